/*
 * Pulses the hand image until a pointer press. Animate starts the pulse, hooks the press event and
 * leaves the wait to the base class. The press handler calls OnFinish, which unhooks the event and
 * sets IsClicked, so the base's wait can hide the hint and report completion.
 */
using System.Numerics;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;

namespace Curbside.Game.Tutorials;

/// <summary>Shows a tapping hand until the player's first press on the input surface.</summary>
public sealed class TapTutorial : TutorialBase
{
    public const float PulseDuration = 0.6f;

    [LevelValue("InitialScale")]
    private Vector3 _initialScale = Vector3.One;

    private Action<Vector2>? _pointerDown;

    public override void Animate(Action? onComplete, string? text, float speedMultiplier)
    {
        if (HandImage != null)
        {
            HandImage.Transform.LocalScale = _initialScale;
            // Each leg runs between full and 80% scale; a multiplier of 2 shortens it from 0.6 s
            // to 0.3 s.
            Tween.Scale(HandImage.Transform, _initialScale * 0.8f, Scaled(PulseDuration, speedMultiplier))
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }

        ListenForGesture();
        base.Animate(onComplete, text, 1f);
    }

    protected override void AddGestureListener() => InputController.PointerDown += _pointerDown ??= OnPointerDown;

    protected override void RemoveGestureListener() => InputController.PointerDown -= _pointerDown;

    private void OnPointerDown(Vector2 position)
    {
        if (HandImage != null)
        {
            // The pulse loops endlessly, so it must be stopped first or it would overwrite the
            // restored scale.
            Tween.Kill(HandImage.Transform);
            HandImage.Transform.LocalScale = _initialScale;
        }

        OnFinish();
    }
}
