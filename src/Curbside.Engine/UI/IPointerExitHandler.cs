namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer left the element and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
