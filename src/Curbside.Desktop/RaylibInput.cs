using System.Numerics;
using System.Text;
using Curbside.Engine.Input;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// The window's input: the left mouse button is the single touch, the keyboard keys the game reads, typed
/// characters for text fields, the wheel, the window size and the monitor's dots per inch (96 when the window system
/// does not report a physical size).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    public const float DefaultDpi = 96f;

    /// <summary>Reads of <see cref="Dpi"/> (one a frame) between two looks at which monitor the window is on.</summary>
    public const int MonitorCheckInterval = 60;

    private readonly StringBuilder _typed = new();
    private int _dpiMonitor = -1;
    private float _dpi = DefaultDpi;
    private int _dpiReads;

    public Vector2 PointerPosition => Raylib.GetMousePosition();

    public bool IsPointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public float WheelDelta => Raylib.GetMouseWheelMove();

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// The current monitor's dots per inch. Finding the window's monitor asks the window system several questions
    /// (a few milliseconds on a busy X server), so it is asked once every <see cref="MonitorCheckInterval"/> reads.
    /// </summary>
    public float Dpi
    {
        get
        {
            if (_dpiReads++ % MonitorCheckInterval != 0)
            {
                return _dpi;
            }

            int monitor = Raylib.GetCurrentMonitor();
            if (monitor != _dpiMonitor)
            {
                _dpiMonitor = monitor;
                _dpi = ComputeDpi(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
            }

            return _dpi;
        }
    }

    /// <summary>Pixels per inch from a monitor's width in pixels and millimetres; 96 when either is unknown or absurd.</summary>
    public static float ComputeDpi(int widthPixels, int widthMillimetres)
    {
        if (widthPixels <= 0 || widthMillimetres <= 0)
        {
            return DefaultDpi;
        }

        float dpi = widthPixels * 25.4f / widthMillimetres;
        return dpi is >= 48f and <= 1000f ? dpi : DefaultDpi;
    }

    public bool IsKeyDown(Key key) => key switch
    {
        Key.None => false,
        Key.LeftShift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        Key.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        _ => ToRaylib(key) is var raylibKey && raylibKey != KeyboardKey.Null && Raylib.IsKeyDown(raylibKey),
    };

    public string TakeTypedText()
    {
        int codepoint;
        Span<char> chars = stackalloc char[2];
        while ((codepoint = Raylib.GetCharPressed()) > 0)
        {
            if (Rune.IsValid(codepoint))
            {
                _typed.Append(chars[..new Rune(codepoint).EncodeToUtf16(chars)]);
            }
        }

        if (_typed.Length == 0)
        {
            return "";
        }

        string text = _typed.ToString();
        _typed.Clear();
        return text;
    }

    private static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Tab => KeyboardKey.Tab,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F12 => KeyboardKey.F12,
        Key.K => KeyboardKey.K,
        Key.L => KeyboardKey.L,
        Key.Y => KeyboardKey.Y,
        Key.R => KeyboardKey.R,
        _ => KeyboardKey.Null,
    };
}
