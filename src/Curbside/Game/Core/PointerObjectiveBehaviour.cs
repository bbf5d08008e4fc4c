/*
 * Initialize caches the first child as the arrow and must run before SetObjective, which moves
 * this parent to the target once per call, so a moving target is not followed. The bob runs on the
 * child's local position, so the two movements do not collide.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Core;

/// <summary>A tutorial arrow that bobs above the current objective; hidden while there is none.</summary>
public sealed class PointerObjectiveBehaviour : Component
{
    private Transform? _objectiveTransform;
    private Transform? _arrowTransform;
    private Vector3 _initialArrowLocalPosition;

    [LevelValue("Ease")]
    private Ease _ease = Ease.InOutSine;

    public Transform? ObjectiveTransform => _objectiveTransform;

    public Transform? ArrowTransform => _arrowTransform;

    public void Initialize()
    {
        _arrowTransform = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        // Rest position that each bob starts from; zero when there is no child, and then Bob does
        // nothing.
        _initialArrowLocalPosition = _arrowTransform?.LocalPosition ?? Vector3.Zero;
    }

    public void SetObjective(Transform? objectiveTransform, Vector3 offset)
    {
        _objectiveTransform = objectiveTransform;
        _arrowTransform?.SceneObject.SetActive(objectiveTransform != null);
        if (objectiveTransform != null)
        {
            Transform.Position = objectiveTransform.Position + offset;
        }

        Bob(objectiveTransform != null);
    }

    private void Bob(bool on)
    {
        if (_arrowTransform is null)
        {
            return;
        }

        // Stop the old loop before resetting, so repeated calls neither stack tweens nor shift the
        // base height.
        Tween.Kill(_arrowTransform);
        _arrowTransform.LocalPosition = _initialArrowLocalPosition;
        if (on)
        {
            // With a rest Y of 2, the arrow swings between 2 and 3 until killed.
            Tween.LocalMoveY(_arrowTransform, _initialArrowLocalPosition.Y + 1f, 0.5f).SetEase(_ease).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
