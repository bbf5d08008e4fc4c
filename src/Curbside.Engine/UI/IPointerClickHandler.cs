namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when the touch went down and was lifted over this element without a drag taking it elsewhere.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
