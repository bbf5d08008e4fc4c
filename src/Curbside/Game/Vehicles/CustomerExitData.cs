using Curbside.Engine.Timing;

namespace Curbside.Game.Vehicles;

/// <summary>When a parked car's owners may come back out of the building.</summary>
public sealed class CustomerExitData
{
    private float _exitTime;

    public CustomerExitData(VehicleBase vehicleBase, float exitTime)
    {
        VehicleBase = vehicleBase;
        _exitTime = exitTime;
    }

    // A record made ahead, for the manager's free records; it serves a car only once reused.
    internal CustomerExitData() => VehicleBase = null!;

    public VehicleBase VehicleBase { get; private set; }

    public float ExitTime => _exitTime;

    /// <summary>Makes a record that was let go of the manager's list serve another parked car.</summary>
    internal void Reuse(VehicleBase vehicleBase, float exitTime)
    {
        VehicleBase = vehicleBase;
        _exitTime = exitTime;
    }

    /// <summary>True once the exit time lies in the past (scaled game time).</summary>
    public bool CanExit => _exitTime < GameTime.Time;
}
