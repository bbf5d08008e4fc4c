namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when a dragging touch moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
