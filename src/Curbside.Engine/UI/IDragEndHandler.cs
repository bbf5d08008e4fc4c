namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when a dragging touch was lifted.</summary>
public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent e);
}
