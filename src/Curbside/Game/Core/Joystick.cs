using System.Numerics;
using Curbside.Engine.Input;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;

namespace Curbside.Game.Core;

/// <summary>
/// The on-screen joystick, on a touch area of the first scene's interface. A floating stick shows its base where the
/// finger goes down and its handle follows the finger within the base, with a dead zone, an axis restriction and
/// snapping. It adds an on/off switch and press and release events. The move keys (WASD, arrows) work the same
/// stick: pressing one is a press, letting all go a release.
/// <para>
/// <see cref="Direction"/> has x to the right and y <b>up</b> the screen, each −1 … 1.
/// </para>
/// </summary>
public sealed class Joystick : Component, IPointerPressHandler, IPointerReleaseHandler, IDragHandler
{
    [LevelValue("Background")]
    private UiRect? _background;

    [LevelValue("Handle")]
    private UiRect? _handle;

    private bool _isEnabled = true;
    private bool _pointerDown;
    private bool _keyboardHeld;
    private Vector2 _input;
    private Vector2 _lastPointer;
    private Vector2 _pressPoint;

    /// <summary>How far the handle may leave the base's centre, in base radii.</summary>
    [LevelValue]
    public float HandleRange { get; set; } = 1f;

    /// <summary>Pushes shorter than this share of the base radius read as zero.</summary>
    [LevelValue]
    public float DeadZone { get; set; }

    [LevelValue]
    public JoystickAxis AxisOptions { get; set; } = JoystickAxis.Both;

    [LevelValue]
    public bool SnapX { get; set; }

    [LevelValue]
    public bool SnapY { get; set; }

    /// <summary>The base appears where the finger goes down and hides on release.</summary>
    [LevelValue]
    public bool Floating { get; set; } = true;

    /// <summary>The move keys drive the stick too.</summary>
    [LevelValue]
    public bool KeyboardInput { get; set; } = true;

    /// <summary>Raised when an accepted press starts (a touch on the stick or the first move key).</summary>
    public event Action? PointerDown;

    /// <summary>Raised on every release, and by <see cref="Disable"/>.</summary>
    public event Action? PointerUp;

    public bool IsEnabled => _isEnabled;

    /// <summary>True between an accepted press and its release.</summary>
    public bool IsPointerDown => _pointerDown || _keyboardHeld;

    /// <summary>The raw input, each axis −1 … 1 (y up).</summary>
    public Vector2 Input => _input;

    /// <summary>The input with the snapping options applied.</summary>
    public Vector2 Direction => new(SnapX ? Snap(_input.X) : _input.X, SnapY ? Snap(_input.Y) : _input.Y);

    public UiRect? Background => _background;

    public UiRect? HandleRect => _handle;

    public void Enable() => _isEnabled = true;

    /// <summary>Switches presses off, hides the base and lets go of the stick as if the finger had lifted.</summary>
    public void Disable()
    {
        _isEnabled = false;
        _background?.SceneObject.SetActive(false);
        Release();
    }

    /// <summary>A finger goes down at a screen point (pixels, origin top-left, y down).</summary>
    public void Press(Vector2 screenPosition)
    {
        if (!_isEnabled)
        {
            return;
        }

        if (!_pointerDown)
        {
            _pressPoint = screenPosition;
            if (Floating && _background != null)
            {
                _background.Transform.Position = new Vector3(screenPosition, _background.Transform.Position.Z);
                _background.SceneObject.SetActive(true);
            }

            // A finger taking over from the move keys is the same press.
            if (!_keyboardHeld)
            {
                PointerDown?.Invoke();
            }

            _keyboardHeld = false;
        }

        _pointerDown = true;
        Drag(screenPosition);
    }

    /// <summary>The finger moves (ignored unless a press was accepted).</summary>
    public void Drag(Vector2 screenPosition)
    {
        if (!_pointerDown)
        {
            return;
        }

        _lastPointer = screenPosition;
        Vector2 center = _background != null ? new Vector2(_background.Transform.Position.X, _background.Transform.Position.Y) : _pressPoint;
        float radius = BaseRadius();
        Vector2 delta = screenPosition - center;
        SetInput(new Vector2(delta.X / radius, -delta.Y / radius));
    }

    /// <summary>The finger lifts (also while disabled): the base hides, the stick centres, <see cref="PointerUp"/> is raised.</summary>
    public void Release()
    {
        if (Floating)
        {
            _background?.SceneObject.SetActive(false);
        }

        _pointerDown = false;
        _keyboardHeld = false;
        _input = Vector2.Zero;
        if (_handle != null)
        {
            _handle.AnchoredPosition = Vector2.Zero;
        }

        PointerUp?.Invoke();
    }

    public void OnPointerPress(PointerEvent e) => Press(e.Position);

    public void OnDrag(PointerEvent e) => Drag(e.Position);

    public void OnPointerRelease(PointerEvent e) => Release();

    protected override void Begin()
    {
        if (Floating)
        {
            _background?.SceneObject.SetActive(false);
        }
    }

    protected override void FrameUpdate()
    {
        if (_pointerDown)
        {
            // Follow the finger every frame, also below the drag threshold.
            Vector2 pointer = Engine.Input.Input.PointerPosition;
            if (pointer != _lastPointer)
            {
                Drag(pointer);
            }

            return;
        }

        if (!KeyboardInput)
        {
            return;
        }

        Vector2 keys = Engine.Input.Input.MoveVector;
        bool held = keys != Vector2.Zero;
        if (held && _isEnabled)
        {
            if (!_keyboardHeld)
            {
                _keyboardHeld = true;
                PointerDown?.Invoke();
            }

            SetInput(keys);
        }
        else if (_keyboardHeld)
        {
            Release();
        }
    }

    private void SetInput(Vector2 raw)
    {
        raw = AxisOptions switch
        {
            JoystickAxis.Horizontal => new Vector2(raw.X, 0f),
            JoystickAxis.Vertical => new Vector2(0f, raw.Y),
            _ => raw,
        };

        float magnitude = raw.Length();
        if (!float.IsFinite(magnitude) || magnitude < DeadZone || magnitude < 1e-6f)
        {
            raw = Vector2.Zero;
        }
        else if (magnitude > 1f)
        {
            raw /= magnitude;
        }

        _input = raw;
        if (_handle != null && _background != null)
        {
            Vector2 half = _background.Size * 0.5f;
            _handle.AnchoredPosition = new Vector2(raw.X * half.X, -raw.Y * half.Y) * HandleRange;
        }
    }

    private float BaseRadius()
    {
        if (_background is null)
        {
            return 100f;
        }

        float width = _background.ScreenRect.Width;
        return width > 1f ? width * 0.5f : MathF.Max(_background.SizeDelta.X * 0.5f, 1f);
    }

    private static float Snap(float value) => value > 0f ? 1f : value < 0f ? -1f : 0f;
}
