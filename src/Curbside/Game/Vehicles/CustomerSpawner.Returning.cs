using System.Numerics;
using Curbside.Engine.Templates;
using Curbside.Foundation;

namespace Curbside.Game.Vehicles;

public sealed partial class CustomerSpawner
{
    /// <summary>Where this spawner's cars appear on the road.</summary>
    public Vector3 SpawnPoint => _spawnTransform?.Position ?? Transform.Position;

    /// <summary>
    /// Brings back a car that was in someone's hands when the game closed: the same model, its owners seated (VIPs
    /// when <paramref name="vip"/> is set or the model is a VIP car), its problems given back by
    /// <paramref name="giveProblems"/>, driving into the drop-off queue as a new arrival does.
    /// </summary>
    public VehicleBase? SpawnReturning(Template model, Action<VehicleBase> giveProblems, bool vip = false)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(giveProblems);
        var pooling = ObjectPooling.Instance;
        var area = ValetAreaController;
        if (pooling is null || IsAbsent(area))
        {
            return null;
        }

        var car = pooling.Spawn(model).GetComponent<VehicleBase>();
        if (car is null)
        {
            return null;
        }

        Vector3 position = SpawnPoint;
        car.ResetVehicle(position, false);
        if (_spawnTransform != null)
        {
            car.SetVehicleData(position, _spawnTransform.EulerAngles);
        }

        if (car is VipCarBehaviour vipCar)
        {
            // As a VIP car of this road always is: no video asked.
            vipCar.IsRewarded = false;
            vip = true;
        }

        giveProblems(car);
        SeatCustomers(car, vip);
        car.CustomerSpawner = this;
        GiveMark(car);
        car.ToggleHandBrake(false);
        car.Status = VehicleStatus.MovingToValetArea;
        area!.AddVehicle(car);
        return car;
    }
}
