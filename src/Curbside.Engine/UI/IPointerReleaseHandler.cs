namespace Curbside.Engine.UI;

/// <summary>Implemented by a component that wants to know when the touch that went down on this element was lifted (anywhere).</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEvent e);
}
