namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when a touch that went down on the element moved past the drag threshold.</summary>
public interface IDragBeginHandler
{
    void OnDragBegin(PointerEvent e);
}
