using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.Vehicles;
using Curbside.Foundation;

namespace Curbside.Game.Vehicles;

/// <summary>
/// One wheel of a car: an intact and a flat model, and the physics wheel whose radius drops while it is flat (the car
/// sits lower on that corner). A repairman changes it from the service point beside it.
/// </summary>
public sealed class WheelData : Component
{
    public const float RepairManDistance = 0.8f;
    public const float SparkLifetime = 0.5f;

    [LevelValue("IsLeftWheel")]
    public bool IsLeftWheel;

    [LevelValue("Wheel")]
    private CarWheel? _wheel;

    [LevelValue("NormalWheelModel")]
    private SceneObject? _normalWheelModel;

    [LevelValue("ExplodeWheelModel")]
    private SceneObject? _explodeWheelModel;

    [LevelValue("TargetPosition")]
    private Transform? _targetPosition;

    [LevelValue("NormalWheelRadius")]
    private float _normalWheelRadius = 0.45f;

    [LevelValue("ExplodeWheelRadius")]
    private float _explodeWheelRadius = 0.2f;

    [LevelValue("SparkFXSpawnTransform")]
    private Transform? _sparkFXSpawnTransform;

    private Vector3 _defaultScale = Vector3.One;
    private Vector3 _changeAt;
    private readonly Action _shrinkFlat;
    private readonly Action _growIntact;
    private readonly Action _rollIntactBack;

    public bool IsExploded;

    // The steps of a wheel change are made with the wheel, not at its first change.
    public WheelData()
    {
        _shrinkFlat = ShrinkFlat;
        _growIntact = GrowIntact;
        _rollIntactBack = RollIntactBack;
    }

    public CarWheel? Wheel => _wheel;

    public SceneObject? NormalWheelModel => _normalWheelModel;

    public SceneObject? ExplodeWheelModel => _explodeWheelModel;

    /// <summary>The service point beside the wheel (the wheel itself when none is placed).</summary>
    public Vector3 ServicePoint => _targetPosition?.Position ?? Transform.Position;

    /// <summary>Where a repairman stands: 0.8 units beyond the service point, seen from the wheel.</summary>
    public Vector3 RepairManPosition
    {
        get
        {
            Vector3 service = ServicePoint;
            Vector3 away = service - Transform.Position;
            float length = away.Length();
            return length < 1e-5f ? service : service + (away / length * RepairManDistance);
        }
    }

    /// <summary>The wheel goes flat at once.</summary>
    public void ExplodeWheel()
    {
        KillModelTweens();
        IsExploded = true;
        SetRadius(_explodeWheelRadius);
        _normalWheelModel?.SetActive(false);
        _explodeWheelModel?.SetActive(true);
        ResetModel(_normalWheelModel);
        ResetModel(_explodeWheelModel);
    }

    /// <summary>
    /// Counts as repaired at once; the models then play the change: the flat one goes to the service point and
    /// shrinks away, the new one grows there and rolls back into place (about 1.25 s).
    /// </summary>
    public void RepairWheel()
    {
        SetRadius(_normalWheelRadius);
        IsExploded = false;
        if (SceneObject.IsAbsent(_explodeWheelModel) || SceneObject.IsAbsent(_normalWheelModel))
        {
            RestoreModel();
            return;
        }

        Transform flat = _explodeWheelModel!.Transform;
        _changeAt = ServicePoint;
        KillModelTweens();
        Tween.Move(flat, _changeAt, 0.5f).OnComplete(_shrinkFlat);
    }

    // The change's steps, each a delegate made once per wheel; a new change kills the tweens of the one before.
    private void ShrinkFlat()
    {
        if (_explodeWheelModel is { } flat)
        {
            Tween.Scale(flat.Transform, 0f, 0.25f).OnComplete(_growIntact);
        }
    }

    private void GrowIntact()
    {
        if (_normalWheelModel is not { } model)
        {
            return;
        }

        Transform intact = model.Transform;
        intact.Position = _changeAt;
        intact.LocalScale = Vector3.Zero;
        intact.SceneObject.SetActive(true);
        Tween.Scale(intact, _defaultScale, 0.25f).OnComplete(_rollIntactBack);
    }

    private void RollIntactBack()
    {
        if (_normalWheelModel is { } model)
        {
            Tween.LocalMove(model.Transform, Vector3.Zero, 0.25f);
        }
    }

    /// <summary>The wheel as new, at once.</summary>
    public void RestoreModel()
    {
        KillModelTweens();
        ResetModel(_normalWheelModel);
        ResetModel(_explodeWheelModel);
        SetRadius(_normalWheelRadius);
        _explodeWheelModel?.SetActive(false);
        _normalWheelModel?.SetActive(true);
        IsExploded = false;
    }

    /// <summary>One spark effect at the spark point, handed back to its pool after half a second.</summary>
    public void SpawnSparkFX(Template? template)
    {
        if (template is null || ObjectPooling.Instance is not { } pools || pools.GetPool(template) is null)
        {
            return;
        }

        Vector3 at = _sparkFXSpawnTransform?.Position ?? Transform.Position;
        SceneObject spark = pools.Spawn(template, at, Quaternion.Identity);
        spark.DestroyByPooling(SparkLifetime);
    }

    protected override void Create()
    {
        if (_normalWheelModel != null)
        {
            _defaultScale = _normalWheelModel.Transform.LocalScale;
        }

        RestoreModel();
    }

    private void SetRadius(float radius)
    {
        if (_wheel != null)
        {
            _wheel.Radius = radius;
        }
    }

    private void KillModelTweens()
    {
        if (_normalWheelModel is { IsDestroyed: false } intact)
        {
            Tween.Kill(intact.Transform);
        }

        if (_explodeWheelModel is { IsDestroyed: false } flat)
        {
            Tween.Kill(flat.Transform);
        }
    }

    private void ResetModel(SceneObject? model)
    {
        if (model is { IsDestroyed: false })
        {
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalScale = _defaultScale;
        }
    }
}
