/*
 * Wraps the window's input source and reports one chosen key as down for as long as Holding is
 * set. Everything else comes from the wrapped source unchanged. Each member brackets its call with
 * WindowAllocations.Begin and End, so that input garbage is not charged to the game.
 */
using System.Numerics;
using Curbside.Engine.Input;

namespace Curbside.WindowBench;

/// <summary>
/// The window's input with one key held down as well, as a player pressing it from the moment the game opens; what
/// the window's input allocates is counted in <see cref="WindowAllocations"/>.
/// </summary>
internal sealed class HeldKeyInput(IInputSource window, Key held) : IInputSource
{
    /// <summary>
    /// The launch clears this once the player has moved, so the key does not keep walking the
    /// player afterwards.
    /// </summary>
    public bool Holding { get; set; } = true;

    public Vector2 PointerPosition
    {
        get
        {
            long begun = WindowAllocations.Begin();
            Vector2 value = window.PointerPosition;
            WindowAllocations.End(begun);
            return value;
        }
    }

    public bool IsPointerDown
    {
        get
        {
            long begun = WindowAllocations.Begin();
            bool value = window.IsPointerDown;
            WindowAllocations.End(begun);
            return value;
        }
    }

    public float WheelDelta
    {
        get
        {
            long begun = WindowAllocations.Begin();
            float value = window.WheelDelta;
            WindowAllocations.End(begun);
            return value;
        }
    }

    public Vector2 ScreenSize
    {
        get
        {
            long begun = WindowAllocations.Begin();
            Vector2 value = window.ScreenSize;
            WindowAllocations.End(begun);
            return value;
        }
    }

    public float Dpi
    {
        get
        {
            long begun = WindowAllocations.Begin();
            float value = window.Dpi;
            WindowAllocations.End(begun);
            return value;
        }
    }

    public bool IsKeyDown(Key key)
    {
        long begun = WindowAllocations.Begin();
        // While holding, the held key is answered without asking the window. Other keys, and the
        // held key once released, report their real state.
        bool value = (Holding && key == held) || window.IsKeyDown(key);
        WindowAllocations.End(begun);
        return value;
    }

    public string TakeTypedText()
    {
        long begun = WindowAllocations.Begin();
        string value = window.TakeTypedText();
        WindowAllocations.End(begun);
        return value;
    }
}
