namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when the wheel moved over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
