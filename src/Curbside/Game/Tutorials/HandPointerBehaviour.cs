using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Tutorials;

/// <summary>A pulsing hand that sits just below the button the player should press next.</summary>
public sealed class HandPointerBehaviour : Component
{
    /// <summary>Where the hand sits on its button (interface space is y-down: a little below the button's centre).</summary>
    public static readonly Vector3 HandOffset = new(0f, 50f, 0f);

    public const float PulseDuration = 0.5f;

    private Transform? _objectiveTransform;
    private Vector3 _initialHandScale = Vector3.One;

    [LevelValue("HandTransform")]
    private Transform? _handTransform;

    [LevelValue("Ease")]
    private Ease _ease = Ease.InOutSine;

    public Transform? ObjectiveTransform => _objectiveTransform;

    public Transform? HandTransform => _handTransform;

    public Vector3 InitialHandScale => _initialHandScale;

    public void Initialize()
    {
        if (_handTransform != null)
        {
            _initialHandScale = _handTransform.LocalScale;
        }
    }

    public void ToggleHand(bool on) => _handTransform?.SceneObject.SetActive(on);

    /// <summary>Puts the hand on <paramref name="objectiveTransform"/> and pulses it; null takes it back and stops.</summary>
    public void SetObjective(Transform? objectiveTransform)
    {
        _objectiveTransform = objectiveTransform;
        if (_handTransform is null)
        {
            return;
        }

        if (objectiveTransform != null && !objectiveTransform.SceneObject.IsDestroyed)
        {
            ToggleHand(true);
            _handTransform.SceneObject.SetParent(objectiveTransform.SceneObject, false);
            _handTransform.LocalPosition = HandOffset;
            StartAnimation();
        }
        else
        {
            _objectiveTransform = null;
            ToggleHand(false);
            _handTransform.SceneObject.SetParent(SceneObject, false);
            FinishAnimation();
        }
    }

    public void StartAnimation()
    {
        if (_handTransform is null)
        {
            return;
        }

        Tween.Kill(_handTransform);
        _handTransform.LocalScale = _initialHandScale;
        Tween.Scale(_handTransform, _initialHandScale * 2f, PulseDuration).SetEase(_ease).SetLoops(-1, LoopType.Yoyo);
    }

    public void FinishAnimation()
    {
        if (_handTransform is null)
        {
            return;
        }

        Tween.Kill(_handTransform);
        _handTransform.LocalScale = _initialHandScale;
    }

    // The hand may be parented under a popup's button; it goes when this behaviour goes.
    protected override void OnDestroyed()
    {
        if (_handTransform != null && !_handTransform.SceneObject.IsDestroyed)
        {
            Tween.Kill(_handTransform);
            if (_handTransform.SceneObject.Parent != SceneObject)
            {
                _handTransform.SceneObject.Destroy();
            }
        }
    }
}
