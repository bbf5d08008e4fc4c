using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.Core;

/// <summary>
/// A tutorial arrow over the player's head that points at the objective until the player stands in the box around
/// it (bounds inclusive). While the player drives a customer's car it points where that car should go instead.
/// </summary>
public sealed class PointerPlayerBehaviour : Component
{
    private static readonly Vector3 PositionMargin = new(0f, 1.5f, 0f);

    private bool _initialized;
    private float _visibilityDistance;

    /// <summary>Half-widths in x and z of the box around the objective where the arrow hides.</summary>
    [LevelValue("VisibilityArea")]
    private Vector2 _visibilityArea = new(2f, 2f);

    private PlayerController? _playerController;
    private Transform? _objectiveTransform;
    private Transform? _shownGuide;
    private Transform? _arrowTransform;
    private Vector3 _initialArrowLocalPosition;

    [LevelValue("Ease")]
    private Ease _ease = Ease.InOutSine;

    private Vector3 _playerPos;
    private Vector3 _objectivePos;

    public float VisibilityDistance => _visibilityDistance;

    public Transform? ArrowTransform => _arrowTransform;

    public void Initialize(PlayerController playerController, float visibilityDistance)
    {
        _playerController = playerController;
        _visibilityDistance = visibilityDistance;
        _arrowTransform = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _initialArrowLocalPosition = _arrowTransform?.LocalPosition ?? Vector3.Zero;
        _initialized = true;
    }

    public void SetObjective(Transform? objectiveTransform)
    {
        _objectiveTransform = objectiveTransform;
        Bob(objectiveTransform != null);
        if (objectiveTransform is null)
        {
            _arrowTransform?.SceneObject.SetActive(false);
        }
    }

    /// <summary>True when <paramref name="player"/> stands in the box of half-widths <paramref name="area"/> around <paramref name="objective"/>.</summary>
    public static bool IsInsideArea(Vector3 player, Vector3 objective, Vector2 area) =>
        objective.X - area.X <= player.X && player.X <= objective.X + area.X
        && objective.Z - area.Y <= player.Z && player.Z <= objective.Z + area.Y;

    protected override void FrameUpdate()
    {
        if (!_initialized || _playerController is null)
        {
            return;
        }

        Transform? guide = _playerController.DrivingDestination;
        Transform? objective = guide ?? _objectiveTransform;
        if (guide != _shownGuide)
        {
            _shownGuide = guide;
            Bob(objective != null);
            _arrowTransform?.SceneObject.SetActive(objective != null);
        }

        if (objective is null)
        {
            return;
        }

        _playerPos = _playerController.Transform.Position;
        _objectivePos = objective.Position;
        _arrowTransform?.SceneObject.SetActive(!IsInsideArea(_playerPos, _objectivePos, _visibilityArea));
        Transform.Position = _playerPos + PositionMargin;
        Transform.LookAt(_objectivePos);
    }

    protected override void OnDisabled()
    {
        if (_arrowTransform != null)
        {
            Tween.Kill(_arrowTransform);
        }
    }

    private void Bob(bool on)
    {
        if (_arrowTransform is null)
        {
            return;
        }

        Tween.Kill(_arrowTransform);
        _arrowTransform.LocalPosition = _initialArrowLocalPosition;
        if (on)
        {
            Tween.LocalMoveZ(_arrowTransform, _initialArrowLocalPosition.Z + 1f, 0.5f).SetEase(_ease).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
