using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Vehicles;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A car people sit in and drive: its status, its seats, the worker taking or driving it, its colour mark and its
/// physics controller. This is the part the player needs to board, drive and leave a car; the customers' road
/// (spawning, paths, parking, service, payment) builds on it.
/// </summary>
public abstract class VehicleBase : Component, IMarkable
{
    private VehicleStatus _status;

    [LevelValue("RadialProgressbarBehaviour")]
    private RadialProgressbarBehaviour? _radialProgressbarBehaviour;

    [LevelValue("Controller")]
    private CarPhysicsController? _controller;

    [LevelValue("HideCharacterModel")]
    private bool _hideCharacterModel = true;

    [LevelValue("SeatTransforms")]
    private List<Transform> _seatTransforms = [];

    [LevelValue("WorkerGetOffTransform")]
    private Transform? _workerGetOffTransform;

    [LevelValue("SteeringWheelTransforms")]
    private List<Transform> _steeringWheelTransforms = [];

    [LevelValue("VehicleMeshRenderers")]
    private List<ShapeRenderer> _vehicleMeshRenderers = [];

    [LevelValue("SeatMeshRenderer")]
    private ShapeRenderer? _seatMeshRenderer;

    private readonly List<CharacterControllerBase> _insideCharacters = [];
    private MarkData? _markData;

    /// <summary>Cap on the motor and boost inputs, 0 … 1.</summary>
    protected float _motorMaxPower = 1f;

    /// <summary>The worker who is taking or driving the car.</summary>
    public WorkerBase? GettingWorker;

    /// <summary>Set while the player drives the car by hand.</summary>
    public WorkerBase? DriverWorkerBase;

    public bool IsBroken;

    public bool IsWashing;

    /// <summary>Raised with the new status before it is stored, on every write.</summary>
    public event Action<VehicleStatus>? OnStatusChanged;

    public VehicleStatus Status
    {
        get => _status;
        set
        {
            OnStatusChanged?.Invoke(value);
            _status = value;
        }
    }

    public RadialProgressbarBehaviour? RadialProgressbarBehaviour => _radialProgressbarBehaviour;

    public CarPhysicsController? Controller => _controller;

    public float MaxPower => _motorMaxPower;

    public IReadOnlyList<CharacterControllerBase> InsideCharacters => _insideCharacters;

    public IReadOnlyList<Transform> SteeringWheelTransforms => _steeringWheelTransforms;

    public MarkData? MarkData => _markData;

    public int SeatCount => _seatTransforms.Count;

    /// <summary>The car's position on the ground.</summary>
    public Vector3 Position => _controller?.Position ?? Transform.Position;

    /// <summary>Seats <paramref name="character"/> in the first free seat (the driver's for a worker) and calls back.</summary>
    public virtual void GetIn(CharacterControllerBase character, Action? callBack)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (!_insideCharacters.Contains(character))
        {
            _insideCharacters.Add(character);
        }

        Transform? seat = FreeSeat();
        if (seat != null)
        {
            character.SceneObject.SetParent(seat.SceneObject, keepWorldPlacement: false);
            character.Transform.LocalPosition = Vector3.Zero;
            character.Transform.LocalRotation = Quaternion.Identity;
        }

        if (_hideCharacterModel)
        {
            character.ToggleModelVisibility(false);
        }

        if (character is WorkerBase)
        {
            character.EnableSteeringWheelIK(_steeringWheelTransforms);
        }

        callBack?.Invoke();
    }

    /// <summary>Lets <paramref name="character"/> out beside the car, under <paramref name="newParent"/>, and calls back.</summary>
    public virtual void GetOff(CharacterControllerBase character, Transform? newParent, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(character);
        _insideCharacters.Remove(character);
        Vector3 exit = _workerGetOffTransform?.Position ?? Transform.Position + Transform.Right * 2f;
        character.SceneObject.SetParent(newParent?.SceneObject, keepWorldPlacement: true);
        character.Transform.Position = exit;
        character.Transform.Rotation = VectorMathYaw(character.Transform.Rotation);
        character.ToggleModelVisibility(true);
        character.DisableSteeringWheelIK();
        callback?.Invoke();
    }

    /// <summary>True stops the car at once; false changes nothing, since stopping locks nothing.</summary>
    public void ToggleHandBrake(bool toggle)
    {
        if (toggle)
        {
            _controller?.Immobilize();
        }
    }

    /// <summary>Boost and motor off, brake on, wheels straight.</summary>
    public void StopVehicle()
    {
        if (_controller is not { } controller)
        {
            return;
        }

        controller.BoostInput = 0f;
        controller.SetBrake(true);
        controller.MotorInput = 0f;
        controller.SteeringInput = 0f;
    }

    /// <summary>Paints the car with the mark's colours.</summary>
    public virtual void SetMark(MarkData markData)
    {
        _markData = markData;
        foreach (var renderer in _vehicleMeshRenderers)
        {
            renderer.Color = markData.VehicleColor;
        }

        if (_seatMeshRenderer != null)
        {
            _seatMeshRenderer.Color = markData.SeatColor;
        }
    }

    protected override void FrameUpdate()
    {
        // Nobody at the wheel: the car stands.
        if (DriverWorkerBase is null && !IsWashing)
        {
            StopVehicle();
        }
    }

    private Transform? FreeSeat()
    {
        foreach (var seat in _seatTransforms)
        {
            bool taken = false;
            for (int i = 0; i < seat.ChildCount && !taken; i++)
            {
                taken = seat.GetChild(i).SceneObject.GetComponent<CharacterControllerBase>() != null;
            }

            if (!taken)
            {
                return seat;
            }
        }

        return null;
    }

    private static Quaternion VectorMathYaw(Quaternion rotation)
    {
        var euler = Curbside.Engine.VectorMath.ToEuler(rotation);
        return Curbside.Engine.VectorMath.FromEuler(new Vector3(0f, euler.Y, 0f));
    }
}
