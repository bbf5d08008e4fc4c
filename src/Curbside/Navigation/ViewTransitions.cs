using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Navigation;

/// <summary>
/// The look popups and overlays share: scale in to full size (0.3 s, out-back), scale out to <see cref="SmallScale"/>
/// (0.2 s, in-back), both in game time, and a close button that shows, with its companion elements, only while open.
/// </summary>
internal static class ViewTransitions
{
    internal const float SmallScale = 0.3f;

    private const float OpeningDuration = 0.3f;
    private const float ClosingDuration = 0.2f;

    internal static TweenHandle ScaleIn(Transform transform, Action onDone) =>
        Tween.Scale(transform, Vector3.One, OpeningDuration).SetEase(Ease.OutBack).OnComplete(onDone);

    internal static TweenHandle ScaleOut(Transform transform, Action onDone) =>
        Tween.Scale(transform, SmallScale, ClosingDuration).SetEase(Ease.InBack).OnComplete(onDone);

    /// <summary>Shows or hides the button and its elements; the click handler is subscribed only while shown.</summary>
    internal static void SetCloseButtonVisibility(UiButton? closeButton, List<SceneObject> elements, bool visible, Action onClicked)
    {
        if (closeButton is null)
        {
            return;
        }

        foreach (SceneObject element in elements)
        {
            if (!SceneObject.IsAbsent(element))
            {
                element.SetActive(visible);
            }
        }

        closeButton.SceneObject.SetActive(visible);
        closeButton.Clicked -= onClicked;
        if (visible)
        {
            closeButton.Clicked += onClicked;
        }
    }
}
