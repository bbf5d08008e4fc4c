using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;

namespace Curbside.Foundation;

public static class TransformExtensions
{
    /// <summary>
    /// The reveal of a newly unlocked object: from <paramref name="startScale"/> it grows to its own scale over
    /// three quarters of <paramref name="duration"/>, then punches by 0.5 for the last quarter and calls back.
    /// </summary>
    public static void PlayUnlockedAnimation(this Transform tr, Vector3 startScale, float duration = 1f, Ease startEase = Ease.Linear,
        Ease endEase = Ease.OutBack, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(tr);
        Vector3 target = tr.LocalScale;
        tr.LocalScale = startScale;
        Tween.Scale(tr, target, 0.75f * duration).SetEase(startEase).OnComplete(() =>
            Tween.PunchScale(tr, new Vector3(0.5f), 0.25f * duration, 10f, 1f).SetEase(endEase).OnComplete(() => callback?.Invoke()));
    }
}
