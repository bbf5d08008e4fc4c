using System.Numerics;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Input;

/// <summary>
/// The running host's input (<see cref="InputSystem"/>): the mouse as the single touch, the keyboard, the screen.
/// With no host running every query reads as idle.
/// </summary>
public static class Input
{
    private static InputSystem? _cached;
    private static EngineHost? _cachedHost;

    static Input() => EngineStatics.RegisterReset(static () =>
    {
        _cached = null;
        _cachedHost = null;
    });

    /// <summary>The running host's input system, or null when no host runs.</summary>
    public static InputSystem? Current
    {
        get
        {
            if (!EngineHost.HasCurrent)
            {
                return null;
            }

            var host = EngineHost.Current;
            if (!ReferenceEquals(host, _cachedHost) || _cached is null)
            {
                _cached = host.GetService<InputSystem>();
                _cachedHost = host;
            }

            return _cached;
        }
    }

    public static Vector2 PointerPosition => Current?.PointerPosition ?? Vector2.Zero;

    public static Vector2 PointerDelta => Current?.PointerDelta ?? Vector2.Zero;

    public static bool PointerDown => Current?.PointerDown ?? false;

    public static bool PointerPressedThisFrame => Current?.PointerPressedThisFrame ?? false;

    public static bool PointerReleasedThisFrame => Current?.PointerReleasedThisFrame ?? false;

    public static bool IsKeyDown(Key key) => Current?.IsKeyDown(key) ?? false;

    public static bool WasKeyPressed(Key key) => Current?.WasKeyPressed(key) ?? false;

    public static bool WasKeyReleased(Key key) => Current?.WasKeyReleased(key) ?? false;

    /// <summary>WASD / arrows as a unit direction, x right and y up; zero when no key is held.</summary>
    public static Vector2 MoveVector => Current?.MoveVector ?? Vector2.Zero;

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => Current?.BackPressed ?? false;

    /// <summary>Takes this frame's back press, so nothing under the caller sees it; false when there was none.</summary>
    public static bool TakeBackPress() => Current?.TakeBackPress() ?? false;

    /// <summary>Characters typed this frame.</summary>
    public static string TypedText => Current?.TypedText ?? "";

    public static float WheelDelta => Current?.WheelDelta ?? 0f;

    public static Vector2 ScreenSize => Current?.ScreenSize ?? new Vector2(1280f, 720f);

    public static float Dpi => Current?.Dpi ?? InputSystem.DefaultDpi;

    /// <summary>Kept for the game's multi-touch switch; a single touch is tracked either way.</summary>
    public static bool MultiTouchEnabled
    {
        get => Current?.MultiTouchEnabled ?? false;
        set
        {
            if (Current is { } system)
            {
                system.MultiTouchEnabled = value;
            }
        }
    }

    /// <summary>The input on/off switch (used during transitions); off reads everything as idle.</summary>
    public static bool Enabled
    {
        get => Current?.Enabled ?? true;
        set
        {
            if (Current is { } system)
            {
                system.Enabled = value;
            }
        }
    }
}
