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

    [LevelValue("InitialScale")]
    private Vector3 _initialScale = Vector3.One;

    private Action<Vector2>? _pointerDown;
    private bool _subscribed;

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

            sequence.AppendInterval(0.5f)
                .Append(Tween.Scale(HandImage.Transform, _initialScale, Scaled(0.6f, speedMultiplier)).SetEase(Ease.Linear));
            if (holdPoint != null)
            {
                sequence.Join(Tween.Scale(holdPoint.Transform, _initialScale, Scaled(0.6f, speedMultiplier)).SetEase(Ease.Linear));
            }

            sequence.SetLoops(-1, LoopType.Restart).SetTarget(HandImage.Transform);
        }

        if (FindInputController() != null && !_subscribed)
        {
            _pointerDown ??= OnPointerDown;
            InputController.PointerDown += _pointerDown;
            _subscribed = true;
        }

        base.Animate(onComplete, text, 1f);
    }

    public override void OnFinish()
    {
        Unsubscribe();
        base.OnFinish();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void OnPointerDown(Vector2 position)
    {
        Unsubscribe();
        if (HandImage != null)
        {
            Tween.Kill(HandImage.Transform);
            HandImage.Transform.LocalScale = _initialScale;
        }

        if (holdPoint != null)
        {
            holdPoint.Transform.LocalScale = _initialScale;
        }

        OnFinish();
    }

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            InputController.PointerDown -= _pointerDown;
            _subscribed = false;
        }
    }
}
