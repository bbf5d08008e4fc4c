using System.Collections;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Cameras;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using EngineInput = Curbside.Engine.Input.Input;

namespace Curbside.Game.Core;

/// <summary>
/// A full-screen touch surface that turns presses and drags into static events (the gesture tutorials listen). It
/// watches the touch wherever it lands, so it works under every other element, the joystick included. Positions are
/// screen pixels with y <b>up</b> (origin bottom-left); the world direction of a drag follows the main camera's yaw.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>
{
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    /// <summary>A drag starts once the finger is this share of the screen's dots per inch away from the press.</summary>
    public const float InitialInputTreshold = 0.005f;

    [LevelValue("InputType")]
    private InputType _inputType = InputType.LocalJoystick;

    [LevelValue("RaycastCatcher")]
    private SceneObject? _raycastCatcher;

    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _dragStart;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    private Vector2? _cachedEvent;
    private Vector2? _lastBeginEvent;
    private bool _pressed;
    private bool _dragging;
    private Vector2 _lastPosition;
    private readonly ZelLog _log = new("InputController", DebugLevels.Info);

    public ZelLog Log => _log;

    static InputController() => EngineStatics.RegisterReset(static () =>
    {
        IsPressed = false;
        Pressed = null;
        PointerDown = null;
        DragBegin = null;
        Dragging = null;
        ScaledDragging = null;
        DragInProgress = null;
        DragEnd = null;
        PointerUp = null;
    });

    public static bool IsPressed { get; private set; }

    public static event Action<bool>? Pressed;

    public static event Action<Vector2>? PointerDown;

    public static event Action<Vector3>? DragBegin;

    /// <summary>Position and delta of each drag move.</summary>
    public static event Action<Vector2, Vector2>? Dragging;

    public static event Action<Vector3>? ScaledDragging;

    /// <summary>World direction and screen direction of each drag move.</summary>
    public static event Action<Vector3, Vector3>? DragInProgress;

    /// <summary>The position where the drag ended.</summary>
    public static event Action<Vector2>? DragEnd;

    public static event Action? PointerUp;

    public InputType InputType
    {
        get => _inputType;
        set => _inputType = value;
    }

    public bool Idle => _idle;

    public bool Active => _active;

    public Camera? MainCamera => _mainCamera ??= Camera.Main;

    /// <summary>Switches the surface; switched on under a held finger, the drag announces its begin again.</summary>
    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        _raycastCatcher?.SetActive(on);
        if (on && IsPressed)
        {
            if (_lastBeginEvent is { } begin)
            {
                OnDrag(begin, Vector2.Zero);
            }

            _cachedEvent = _dragStart;
        }

        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
        {
            CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        }
    }

    public void Reset()
    {
        IsPressed = false;
        Pressed?.Invoke(false);
        Toggle(false);
    }

    /// <summary>A finger goes down (screen pixels, y up).</summary>
    public void OnPress(Vector2 position)
    {
        if (!_active)
        {
            return;
        }

        PointerDown?.Invoke(position);
        IsPressed = true;
        Pressed?.Invoke(true);
    }

    /// <summary>The finger lifts.</summary>
    public void OnRelease()
    {
        if (!_active)
        {
            return;
        }

        PointerUp?.Invoke();
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
        {
            CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        }

        IsPressed = false;
        Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    public void OnBeginDrag(Vector2 pressPosition)
    {
        _dragStart = pressPosition;
        CoroutineController.StartCoroutine(WaitForJoystick(), WaitJoystickCoroutineKey, overrideIfExists: true, onFinished: stopped =>
        {
            if (stopped)
            {
                return;
            }

            _idle = false;
            if (_active)
            {
                DragBegin?.Invoke(new Vector3(pressPosition, 0f));
                _lastBeginEvent = pressPosition;
            }
            else
            {
                _cachedEvent = pressPosition;
            }
        });
    }

    public void OnDrag(Vector2 position, Vector2 delta)
    {
        float dpi = EngineInput.Dpi;
        if (!_joystickEnabled && Vector2.Distance(position, _dragStart) > dpi * InitialInputTreshold)
        {
            _joystickEnabled = true;
        }

        Vector2 screen = EngineInput.ScreenSize;
        if (_inputType == InputType.ScaledScreenSpace)
        {
            ScaledDragging?.Invoke(new Vector3(position.X / screen.X, position.Y / screen.Y, 0f));
            return;
        }

        if (_inputType == InputType.LocalJoystick && !_joystickEnabled)
        {
            return;
        }

        Vector2 d = _inputType == InputType.LocalJoystick ? position - _dragStart : position - _halfScreen;
        Vector3 world = WorldDirection(d, MainCamera?.Transform.EulerAngles.Y ?? 180f);
        if (!_active)
        {
            return;
        }

        if (_cachedEvent is { } cached)
        {
            DragBegin?.Invoke(new Vector3(cached, 0f));
            _cachedEvent = null;
        }

        Dragging?.Invoke(position, delta);
        DragInProgress?.Invoke(world, new Vector3(d, 0f));
    }

    public void OnEndDrag(Vector2 position)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active)
        {
            DragEnd?.Invoke(position);
        }
        else
        {
            _cachedEvent = null;
        }
    }

    /// <summary>
    /// The world direction of a screen drag (x right, y up) under a camera of the given yaw: with the default
    /// camera (yaw 180, looking along −z) right is +x and up is −z.
    /// </summary>
    public static Vector3 WorldDirection(Vector2 screenDirection, float cameraYaw)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraYaw * VectorMath.Deg2Rad);
        return Vector3.Transform(new Vector3(-screenDirection.X, 0f, screenDirection.Y), rotation);
    }

    protected override void OnAwake()
    {
    }

    protected override void Begin()
    {
        _joystickEnabled = false;
        _idle = false;
        Vector2 screen = EngineInput.ScreenSize;
        _halfScreen = new Vector2(screen.X * 0.5f, screen.Y * 0.5f);
    }

    protected override void FrameUpdate()
    {
        Vector2 screen = EngineInput.ScreenSize;
        Vector2 pointer = EngineInput.PointerPosition;
        var position = new Vector2(pointer.X, screen.Y - pointer.Y);
        if (EngineInput.PointerPressedThisFrame)
        {
            _pressed = true;
            _dragging = false;
            _lastPosition = position;
            _dragStart = position;
            OnPress(position);
            return;
        }

        if (!_pressed)
        {
            return;
        }

        if (!EngineInput.PointerDown)
        {
            _pressed = false;
            if (_dragging)
            {
                OnEndDrag(position);
            }

            OnRelease();
            return;
        }

        if (position == _lastPosition)
        {
            return;
        }

        if (!_dragging)
        {
            _dragging = true;
            OnBeginDrag(_dragStart);
        }

        OnDrag(position, position - _lastPosition);
        _lastPosition = position;
    }

    private IEnumerator WaitForJoystick()
    {
        while (!_joystickEnabled)
        {
            yield return null;
        }
    }
}
