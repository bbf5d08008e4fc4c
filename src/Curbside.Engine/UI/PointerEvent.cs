using System.Numerics;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.UI;

/// <summary>
/// One touch as the UI routes it, in screen pixels (origin top-left, y down). The UI system reuses a single instance
/// for all events; a handler that keeps an event beyond its call keeps a <see cref="Clone"/>.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this touch.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the touch went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The element that took the press (receives release and click); null once a drag elsewhere took over.</summary>
    public SceneObject? PressedElement { get; internal set; }

    /// <summary>The element that receives drag events of this touch, if any.</summary>
    public SceneObject? DragElement { get; internal set; }

    /// <summary>The topmost element under the pointer when the event was made.</summary>
    public SceneObject? HitElement { get; internal set; }

    /// <summary>True between drag begin and drag end.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement for scroll events (positive: scroll up).</summary>
    public float ScrollDelta { get; internal set; }

    public PointerEvent Clone() => (PointerEvent)MemberwiseClone();

    internal void Reset(Vector2 position)
    {
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        PressedElement = null;
        DragElement = null;
        HitElement = null;
        IsDragging = false;
        ScrollDelta = 0f;
    }
}
