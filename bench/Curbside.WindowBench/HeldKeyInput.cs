using System.Numerics;
using Curbside.Engine.Input;

namespace Curbside.WindowBench;

/// <summary>The window's input with one key held down as well, as a player pressing it from the moment the game opens.</summary>
internal sealed class HeldKeyInput(IInputSource window, Key held) : IInputSource
{
    public bool Holding { get; set; } = true;

    public Vector2 PointerPosition => window.PointerPosition;

    public bool IsPointerDown => window.IsPointerDown;

    public float WheelDelta => window.WheelDelta;

    public Vector2 ScreenSize => window.ScreenSize;

    public float Dpi => window.Dpi;

    public bool IsKeyDown(Key key) => (Holding && key == held) || window.IsKeyDown(key);

    public string TakeTypedText() => window.TakeTypedText();
}
