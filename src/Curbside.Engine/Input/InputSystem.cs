using System.Numerics;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Input;

/// <summary>
/// Per-host input state, polled from <see cref="Source"/> once per frame at <see cref="FrameStage.Input"/>. The static
/// <see cref="Input"/> facade reads the running host's instance. While <see cref="Enabled"/> is false everything reads
/// as released; a touch held through a switch-on counts only after it has been lifted, so no stray press appears.
/// </summary>
public sealed class InputSystem : IHostService
{
    public const float DefaultDpi = 96f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly int KeySlots = MaxKey() + 1;

    private readonly bool[] _rawKeys = new bool[KeySlots];
    private readonly bool[] _previousRawKeys = new bool[KeySlots];
    private IInputSource _source;
    private bool _rawPointerDown;
    private bool _pointerAccepted;
    private bool _previousPointerAccepted;
    private bool _enabled = true;
    private bool _backTaken;
    private Vector2 _screenSize = new(1280f, 720f);
    private float _dpi = DefaultDpi;

    public InputSystem()
    {
        Scripted = new ScriptedInput();
        _source = Scripted;
    }

    /// <summary>The scripted source this system starts with; tests drive it.</summary>
    public ScriptedInput Scripted { get; }

    /// <summary>Where input comes from; the window installs its own. Null restores <see cref="Scripted"/>.</summary>
    public IInputSource Source
    {
        get => _source;
        set => _source = value ?? Scripted;
    }

    /// <summary>The input on/off switch: while off, the pointer, keys, wheel and typed text read as idle.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Kept for the game's multi-touch switch; only one touch is ever tracked.</summary>
    public bool MultiTouchEnabled { get; set; }

    /// <summary>Number of polls so far (one per frame).</summary>
    public int PollCount { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerDown => _pointerAccepted;

    public bool PointerPressedThisFrame => _pointerAccepted && !_previousPointerAccepted;

    public bool PointerReleasedThisFrame => _enabled && !_pointerAccepted && _previousPointerAccepted && !_rawPointerDown;

    /// <summary>True when the touch was cut off this frame by switching input off (no click should follow).</summary>
    public bool PointerCancelledThisFrame => !_pointerAccepted && _previousPointerAccepted && !PointerReleasedThisFrame;

    public float WheelDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    public Vector2 ScreenSize => _screenSize;

    public float Dpi => _dpi;

    /// <summary>
    /// True for a frame in which a text field had the keyboard focus: the keys of that frame belong to the field, so
    /// every key query below reads as released (typing "r" in a name field does not also switch the gear).
    /// </summary>
    public bool KeyboardCaptured { get; internal set; }

    public bool IsKeyDown(Key key) => !KeyboardCaptured && FieldKeyDown(key);

    public bool WasKeyPressed(Key key) => !KeyboardCaptured && FieldKeyPressed(key);

    public bool WasKeyReleased(Key key) => !KeyboardCaptured && _enabled && Slot(key) is int i && !_rawKeys[i] && _previousRawKeys[i];

    // The focused text field reads the keys past the capture.
    internal bool FieldKeyDown(Key key) => _enabled && Slot(key) is int i && _rawKeys[i];

    internal bool FieldKeyPressed(Key key) => _enabled && Slot(key) is int i && _rawKeys[i] && !_previousRawKeys[i];

    /// <summary>
    /// The direction from WASD and the arrow keys, x right and y up, of length 1 when any is held (0 otherwise):
    /// the same vector the on-screen joystick gives.
    /// </summary>
    public Vector2 MoveVector
    {
        get
        {
            float x = Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
            float y = Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
            var move = new Vector2(x, y);
            float length = move.Length();
            return length > 1e-5f ? move / length : Vector2.Zero;
        }
    }

    /// <summary>The back key (Escape) went down this frame and no layer above the game has taken it yet.</summary>
    public bool BackPressed => !_backTaken && WasKeyPressed(Key.Escape);

    /// <summary>
    /// Takes this frame's back press for the caller (a screen drawn over the game, which answers it first): true
    /// when there was one to take; <see cref="BackPressed"/> then reads false for the rest of the frame.
    /// </summary>
    public bool TakeBackPress()
    {
        if (!BackPressed)
        {
            return false;
        }

        _backTaken = true;
        return true;
    }

    void IHostService.Attach(EngineHost host) => host.AddStageHandler(FrameStage.Input, Poll);

    /// <summary>Reads the source once; the host calls this at the input stage.</summary>
    public void Poll()
    {
        var source = _source;
        PollCount++;

        Vector2 position = SafePoint(source.PointerPosition, PointerPosition);
        PointerDelta = PollCount == 1 ? Vector2.Zero : position - PointerPosition;
        PointerPosition = position;

        bool wasRawDown = _rawPointerDown;
        _rawPointerDown = source.IsPointerDown;
        _previousPointerAccepted = _pointerAccepted;
        if (!_enabled || !_rawPointerDown)
        {
            _pointerAccepted = false;
        }
        else if (!wasRawDown)
        {
            _pointerAccepted = true;
        }

        KeyboardCaptured = false;
        _backTaken = false;
        Array.Copy(_rawKeys, _previousRawKeys, _rawKeys.Length);
        foreach (var key in AllKeys)
        {
            _rawKeys[(int)key] = key != Key.None && source.IsKeyDown(key);
        }

        string typed = source.TakeTypedText() ?? "";
        float wheel = source.WheelDelta;
        TypedText = _enabled ? typed : "";
        WheelDelta = _enabled && float.IsFinite(wheel) ? wheel : 0f;

        Vector2 size = source.ScreenSize;
        if (size.X >= 1f && size.Y >= 1f && float.IsFinite(size.X) && float.IsFinite(size.Y))
        {
            _screenSize = size;
        }

        float dpi = source.Dpi;
        _dpi = dpi > 1f && float.IsFinite(dpi) ? dpi : DefaultDpi;
    }

    private float Axis(Key a, Key b) => IsKeyDown(a) || IsKeyDown(b) ? 1f : 0f;

    private static int? Slot(Key key) => (uint)key < (uint)KeySlots ? (int)key : null;

    private static Vector2 SafePoint(Vector2 point, Vector2 fallback) =>
        float.IsFinite(point.X) && float.IsFinite(point.Y) ? point : fallback;

    private static int MaxKey()
    {
        int max = 0;
        foreach (var key in Enum.GetValues<Key>())
        {
            max = Math.Max(max, (int)key);
        }

        return max;
    }
}
