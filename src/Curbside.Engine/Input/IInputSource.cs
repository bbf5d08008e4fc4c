using System.Numerics;

namespace Curbside.Engine.Input;

/// <summary>
/// Where input comes from: the window (mouse as the single touch, keyboard) or a test script. Polled once per frame
/// at the input stage.
/// </summary>
public interface IInputSource
{
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>True while the single touch (left mouse button) is held.</summary>
    bool IsPointerDown { get; }

    bool IsKeyDown(Key key);

    /// <summary>Characters typed since the previous poll (for text fields).</summary>
    string TakeTypedText();

    /// <summary>Mouse wheel movement since the previous poll.</summary>
    float WheelDelta { get; }

    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Physical dots per inch when known, else 96.</summary>
    float Dpi { get; }
}
