using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>
/// A number flag on a car, in its mark's colour, showing its parking number on both sides. While the car drives the
/// flag stands across it; once parked, a flag seen side-on turns once to face the camera and then stays.
/// </summary>
public sealed class VehicleFlagBehaviour : Component
{
    public const float SideOnTolerance = 30f;

    [LevelValue("MainObject")]
    private SceneObject? _mainObject;

    [LevelValue("TxtNumber")]
    private WorldText? _txtNumber;

    [LevelValue("TxtNumber2")]
    private WorldText? _txtNumber2;

    [LevelValue("Renderer")]
    private ShapeRenderer? _renderer;

    private VehicleBase? _vehicle;
    private Transform? _flagTransform;
    private bool _parkedFlagSet;
    private bool _shownBeforeStart;
    private bool _started;

    public bool IsShown => _mainObject is { IsDestroyed: false, ActiveSelf: true };

    public string NumberText => _txtNumber?.Text ?? "";

    /// <summary>The part that turns (the cloth's object, taken on the first frame).</summary>
    public Transform? FlagTransform => _flagTransform ?? _renderer?.Transform;

    /// <summary>Takes the mark's flag colour and remembers the owner car.</summary>
    public void SetMark(MarkData markData, VehicleBase vehicle)
    {
        ArgumentNullException.ThrowIfNull(markData);
        if (_txtNumber != null)
        {
            _txtNumber.Color = Color.White;
        }

        if (_txtNumber2 != null)
        {
            _txtNumber2.Color = Color.White;
        }

        _vehicle = vehicle;
        if (_renderer != null)
        {
            _renderer.Color = markData.FlagMaterial;
        }
    }

    /// <summary>Shows the parking number on both sides; the digits go into the texts' own buffers, making no string.</summary>
    public void SetMarkNumber(int ID)
    {
        _txtNumber?.SetNumber(ID);
        _txtNumber2?.SetNumber(ID);
    }

    public void ShowMark()
    {
        if (!_started)
        {
            _shownBeforeStart = true;
        }

        _mainObject?.SetActive(true);
    }

    public void HideMark() => _mainObject?.SetActive(false);

    /// <summary>The flag's turn for one frame, given the car's status and yaw (degrees).</summary>
    public void UpdateOrientation(VehicleStatus status, float carYaw)
    {
        if (FlagTransform is not { } flag)
        {
            return;
        }

        var euler = flag.LocalEulerAngles;
        if (status is VehicleStatus.Parked or VehicleStatus.WaitingForReturn)
        {
            if (_parkedFlagSet)
            {
                return;
            }

            float yaw = VectorMath.WrapDegrees(euler.Y);
            if (MathF.Abs(yaw - 90f) <= SideOnTolerance || MathF.Abs(yaw - 270f) <= SideOnTolerance)
            {
                _parkedFlagSet = true;
                float turn = MathF.Abs(yaw - 180f) < MathF.Abs(yaw - 360f) ? 180f : 360f;
                flag.LocalEulerAngles = euler with { Y = carYaw + turn };
            }

            return;
        }

        flag.LocalEulerAngles = euler with { Y = carYaw + 90f };
        _parkedFlagSet = false;
    }

    protected override void Create()
    {
        _txtNumber?.ReserveNumber();
        _txtNumber2?.ReserveNumber();
    }

    protected override void Begin()
    {
        _started = true;
        _flagTransform = _renderer?.Transform;
        if (!_shownBeforeStart)
        {
            HideMark();
        }
    }

    protected override void FrameUpdate()
    {
        if (_vehicle is null || _vehicle.IsDestroyed || _mainObject is not { ActiveInHierarchy: true })
        {
            return;
        }

        UpdateOrientation(_vehicle.Status, VectorMath.ToEuler(_vehicle.Transform.Rotation).Y);
    }
}
