using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Shows a hand running along a drag path until the player's first drag on the input surface. The path points are
/// placed beside the hand (same parent), so their local positions are the hand's.
/// </summary>
public sealed class DragTutorial : TutorialBase
{
    public const float PathDuration = 1f;

    [LevelValue("PathTransforms")]
    private Transform?[] _pathTransforms = [];

    private Action<Vector3>? _dragBegin;
    private Vector3[] _points = [];

    public override void Animate(Action? onComplete, string? text, float speedMultiplier)
    {
        if (HandImage != null && CollectPoints() > 0)
        {
            HandImage.Transform.LocalPosition = _points[0];
            Tween.LocalPath(HandImage.Transform, _points, PathDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }

        ListenForGesture();
        base.Animate(onComplete, text, 1f);
    }

    protected override void AddGestureListener() => InputController.DragBegin += _dragBegin ??= OnDragBegin;

    protected override void RemoveGestureListener() => InputController.DragBegin -= _dragBegin;

    // Missing points are skipped rather than stopping the hint.
    private int CollectPoints()
    {
        int count = 0;
        foreach (Transform? point in _pathTransforms)
        {
            if (point != null && !point.SceneObject.IsDestroyed)
            {
                count++;
            }
        }

        if (_points.Length != count)
        {
            _points = new Vector3[count];
        }

        int i = 0;
        foreach (Transform? point in _pathTransforms)
        {
            if (point != null && !point.SceneObject.IsDestroyed)
            {
                _points[i++] = point.LocalPosition;
            }
        }

        return count;
    }

    private void OnDragBegin(Vector3 position) => OnFinish();
}
