/*
 * Loops a press-and-hold hint until a pointer press arrives through InputController. Animate
 * builds the loop and starts listening; OnPointerDown stops the loop, restores the scales and
 * calls OnFinish. Without a hand image nothing moves, but a press still finishes the step.
 */
using System.Numerics;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Game.Core;

namespace Curbside.Game.Tutorials;

/// <summary>Shows a hand pressing and holding, with a circle growing under it, until the player's first press.</summary>
public sealed class HoldTutorial : TutorialBase
{
    [LevelValue]
    public UiImage? holdPoint;

    /// <summary>
    /// Resting scale shared by hand and circle: at 1, the hand shrinks to 0.9 and the circle grows
    /// to 1.5.
    /// </summary>
    [LevelValue("InitialScale")]
    private Vector3 _initialScale = Vector3.One;

    private Action<Vector2>? _pointerDown;

    public override void Animate(Action? onComplete, string? text, float speedMultiplier)
    {
        if (HandImage != null)
        {
            HandImage.Transform.LocalScale = _initialScale;
            SequenceHandle sequence = Tween.Sequence()
                .Append(Tween.Scale(HandImage.Transform, _initialScale * 0.9f, Scaled(0.9f, speedMultiplier)).SetEase(Ease.Linear));
            if (holdPoint != null)
            {
                sequence.Append(Tween.Scale(holdPoint.Transform, _initialScale * 1.5f, Scaled(0.9f, speedMultiplier)).SetEase(Ease.Linear));
            }

            // The half-second hold ignores speedMultiplier, unlike the scalings around it.
            sequence.AppendInterval(0.5f)
                .Append(Tween.Scale(HandImage.Transform, _initialScale, Scaled(0.6f, speedMultiplier)).SetEase(Ease.Linear));
            if (holdPoint != null)
            {
                // Joined, so the circle shrinks while the hand rises; both end at the resting
                // scale, so the restart shows no jump.
                sequence.Join(Tween.Scale(holdPoint.Transform, _initialScale, Scaled(0.6f, speedMultiplier)).SetEase(Ease.Linear));
            }

            // The hand's transform is the target for the whole sequence, so OnPointerDown's one
            // kill by that transform covers the circle too.
            sequence.SetLoops(-1, LoopType.Restart).SetTarget(HandImage.Transform);
        }

        ListenForGesture();
        base.Animate(onComplete, text, 1f);
    }

    /// <summary>
    /// The delegate is kept so that removal passes the same one.
    /// </summary>
    protected override void AddGestureListener() => InputController.PointerDown += _pointerDown ??= OnPointerDown;

    protected override void RemoveGestureListener() => InputController.PointerDown -= _pointerDown;

    private void OnPointerDown(Vector2 position)
    {
        if (HandImage != null)
        {
            // Killed before the reset, or the loop would overwrite the restored scale.
            Tween.Kill(HandImage.Transform);
            HandImage.Transform.LocalScale = _initialScale;
        }

        if (holdPoint != null)
        {
            holdPoint.Transform.LocalScale = _initialScale;
        }

        OnFinish();
    }
}
