namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when the touch went down on the element or a child.</summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent e);
}
