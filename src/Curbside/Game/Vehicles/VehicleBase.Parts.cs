using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.Vehicles;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;

namespace Curbside.Game.Vehicles;

public abstract partial class VehicleBase
{
    private const float SparkInterval = 0.15f;
    private const float MovingSpeed = 0.01f;

    private static readonly Curbside.Engine.Routines.Wait SparkPause = Curbside.Engine.Routines.Wait.Seconds(SparkInterval);

    private readonly List<VehiclePartBehaviour> _vehiclePartBehaviours = [];
    private readonly List<WheelData> _wheelDatas = [];
    private readonly List<VehicleFlagBehaviour> _vehicleFlagBehaviours = [];
    private bool _problemPartsCollected;
    private Curbside.Engine.Routines.Routine? _sparkRoutine;
    private readonly SparkSteps _sparkSteps;

    /// <summary>The repair bay holding the car.</summary>
    public RepairAreaController? RepairAreaController;

    /// <summary>The spawner that made the car: its flag style, its customer manager and its service areas.</summary>
    public CustomerSpawnerBase? CustomerSpawner { get; set; }

    public IReadOnlyList<VehiclePartBehaviour> VehiclePartBehaviours
    {
        get
        {
            CollectProblemParts();
            return _vehiclePartBehaviours;
        }
    }

    public IReadOnlyList<WheelData> WheelDatas
    {
        get
        {
            CollectProblemParts();
            return _wheelDatas;
        }
    }

    public IReadOnlyList<VehicleFlagBehaviour> VehicleFlagBehaviours
    {
        get
        {
            CollectProblemParts();
            return _vehicleFlagBehaviours;
        }
    }

    /// <summary>The average health of the body parts; 1 for a car without parts.</summary>
    public float VehicleHealth
    {
        get
        {
            CollectProblemParts();
            if (_vehiclePartBehaviours.Count == 0)
            {
                return 1f;
            }

            float missing = 0f;
            foreach (var part in _vehiclePartBehaviours)
            {
                missing += 1f - part.Health;
            }

            return 1f - (missing / _vehiclePartBehaviours.Count);
        }
    }

    /// <summary>Every part takes a hit, then a 25 % chance of a second and a 35 % chance of a third.</summary>
    public void BrokeTheCar()
    {
        CollectProblemParts();
        IsBroken = true;
        foreach (var part in _vehiclePartBehaviours)
        {
            part.OnCrashed();
            if (GameRandom.Range(0, 100) <= 24)
            {
                part.OnCrashed();
            }

            if (GameRandom.Range(0, 100) <= 34)
            {
                part.OnCrashed();
            }
        }
    }

    /// <summary>Every part as new, repainted in the current mark (the rebuilt loose models too).</summary>
    public void FixTheCar()
    {
        ResetParts();
        if (MarkData is { } mark)
        {
            SetMark(mark);
        }

        IsBroken = false;
    }

    /// <summary>One left wheel, drawn at random, goes flat; it throws sparks while the car moves.</summary>
    public void WheelExplode()
    {
        CollectProblemParts();
        int leftCount = 0;
        foreach (var wheel in _wheelDatas)
        {
            if (wheel.IsLeftWheel)
            {
                leftCount++;
            }
        }

        // Only left wheels go flat: a car without one has no flat-wheel problem at all.
        if (leftCount == 0)
        {
            return;
        }

        WheelExploded = true;
        int pick = GameRandom.Range(0, leftCount);
        foreach (var wheel in _wheelDatas)
        {
            if (wheel.IsLeftWheel && pick-- == 0)
            {
                wheel.ExplodeWheel();
                StopRoutine(_sparkRoutine);
                if (IsActiveAndEnabled)
                {
                    StartRoutine(ref _sparkRoutine, _sparkSteps.Restart(wheel));
                }
                break;
            }
        }
    }

    /// <summary>Clears the flat-wheel flag and changes every flat wheel.</summary>
    public void Repair()
    {
        CollectProblemParts();
        WheelExploded = false;
        foreach (var wheel in _wheelDatas)
        {
            if (wheel.IsExploded)
            {
                wheel.RepairWheel();
            }
        }
    }

    /// <summary>Every wheel as new, at once.</summary>
    public void RestoreWheels()
    {
        CollectProblemParts();
        foreach (var wheel in _wheelDatas)
        {
            wheel.RestoreModel();
        }
    }

    public void EngineFailure()
    {
        IsEngineFailure = true;
        if (_oilFX != null)
        {
            _oilFX.SceneObject.SetActive(true);
            _oilFX.Play();
        }
    }

    /// <summary>The oil lift's fix: the leak stops and the car sparkles as after a wash.</summary>
    public void RepairEngineOil()
    {
        IsEngineFailure = false;
        if (_oilFX != null)
        {
            _oilFX.Stop();
            _oilFX.SceneObject.SetActive(false);
        }

        if (_glowParticle != null)
        {
            _glowParticle.Play();
            CoroutineTracker.DoAfterGivenTime(GlowSeconds, _stopGlow, ref _glowKey);
        }
    }

    public void RestoreEngineOil() => IsEngineFailure = false;

    /// <summary>Shows the one flag the car's spawner points at (none when that index has no flag).</summary>
    public void ShowMark() => ShowMark(MarkFlagIndex());

    public void ShowMark(int flagIndex)
    {
        CollectProblemParts();
        if (flagIndex >= 0 && flagIndex < _vehicleFlagBehaviours.Count)
        {
            _vehicleFlagBehaviours[flagIndex].ShowMark();
        }
    }

    public void HideMark()
    {
        CollectProblemParts();
        foreach (var flag in _vehicleFlagBehaviours)
        {
            flag.HideMark();
        }
    }

    /// <summary>Leaves the flags as they are.</summary>
    public void ReturnBackMark()
    {
    }

    /// <summary>Every part reset, in list order.</summary>
    protected void ResetParts()
    {
        CollectProblemParts();
        foreach (var part in _vehiclePartBehaviours)
        {
            part.ResetPart();
        }
    }

    /// <summary>The flags take the mark and the owner car.</summary>
    protected void MarkFlags(MarkData markData)
    {
        CollectProblemParts();
        foreach (var flag in _vehicleFlagBehaviours)
        {
            flag.SetMark(markData, this);
        }
    }

    /// <summary>Every flag shows the parking number.</summary>
    protected void NumberFlags(int id)
    {
        CollectProblemParts();
        foreach (var flag in _vehicleFlagBehaviours)
        {
            flag.SetMarkNumber(id);
        }
    }

    /// <summary>The parts take the body's colour.</summary>
    protected void PaintParts(Color color)
    {
        CollectProblemParts();
        foreach (var part in _vehiclePartBehaviours)
        {
            part.SetColor(color);
        }
    }

    // Parts and wheels from the active children, flags from all children (moved under the body so they turn with it).
    private void CollectProblemParts()
    {
        if (_problemPartsCollected)
        {
            return;
        }

        _problemPartsCollected = true;
        SceneObject.GetComponentsInChildren(_vehiclePartBehaviours);
        SceneObject.GetComponentsInChildren(_wheelDatas);
        SceneObject.GetComponentsInChildren(_vehicleFlagBehaviours, includeInactive: true);
        var body = Body;
        foreach (var flag in _vehicleFlagBehaviours)
        {
            if (body != Transform && flag.SceneObject.Parent != body.SceneObject)
            {
                flag.SceneObject.SetParent(body.SceneObject, keepWorldPlacement: true);
            }
        }
    }

    private int MarkFlagIndex() => CustomerSpawner?.FlagIndex ?? -1;

    // Sparks fly from the flat wheel while the car moves, until the wheel is changed. Kept per car and started again
    // in the kept handle for its next flat wheel.
    private sealed class SparkSteps(VehicleBase car) : System.Collections.IEnumerator
    {
        private WheelData _wheel = null!;

        public object? Current { get; private set; }

        public SparkSteps Restart(WheelData wheel)
        {
            _wheel = wheel;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (!car.WheelExploded)
            {
                Current = null;
                return false;
            }

            if (car._controller is { } controller && MathF.Abs(controller.ForwardSpeed) > MovingSpeed)
            {
                _wheel.SpawnSparkFX(car._sparkFXTemplate);
            }

            Current = SparkPause;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>A collision at <paramref name="point"/>: the nearest part that is not yet crashed takes the hit.</summary>
    protected void HitNearestPart(Vector3 point)
    {
        CollectProblemParts();
        VehiclePartBehaviour? nearest = null;
        float best = float.MaxValue;
        foreach (var part in _vehiclePartBehaviours)
        {
            if (part.Status == VehiclePartStatus.Crashed)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(part.Transform.Position, point);
            if (d < best)
            {
                best = d;
                nearest = part;
            }
        }

        nearest?.OnCrashed();
    }
}
