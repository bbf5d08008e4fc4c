namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer moved over the element or a child.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
