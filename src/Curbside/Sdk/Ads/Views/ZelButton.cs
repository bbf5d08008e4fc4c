using System.Numerics;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Sdk.Ads.Views;

/// <summary>
/// A button that shrinks while pressed and clicks only when released over itself after a press on it; moving out
/// ends the press. The scale tween is its only press feedback.
/// </summary>
public class ZelButton : UiButton
{
    private const float PressDuration = 0.2f;
    private static readonly Vector3 PressedScale = new(0.9f, 0.9f, 0.9f);

    public bool isTargeted;
    public bool isPressed;

    protected override void PointerPressed(PointerEvent e)
    {
        if (!Interactable)
        {
            return;
        }

        isPressed = true;
        Tween.Scale(Transform, PressedScale, PressDuration);
    }

    protected override void PointerReleased(PointerEvent e)
    {
        if (!isPressed || !isTargeted)
        {
            return;
        }

        InvokeClick();
        EndInteraction();
    }

    protected override void PointerEntered(PointerEvent e) => isTargeted = true;

    protected override void PointerExited(PointerEvent e)
    {
        isTargeted = false;
        EndInteraction();
    }

    // The toolkit's own click does nothing: the release above decides.
    protected override void PointerClicked(PointerEvent e)
    {
    }

    private void EndInteraction()
    {
        isPressed = false;
        Tween.Scale(Transform, Vector3.One, PressDuration);
    }
}
