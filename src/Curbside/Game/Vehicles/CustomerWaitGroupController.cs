using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The waiting line in front of the cashier: the owners of the first car waiting stand in group 0, the next car's
/// in group 1 and so on; when a car leaves the line the cars behind it move up one group.
/// </summary>
public sealed class CustomerWaitGroupController : Component
{
    [LevelValue("CustomerWaitGroups")]
    private List<CustomerWaitGroup> _customerWaitGroups = [];

    // Room for a car in every group and a few more, so the first car joining the line deep into play grows nothing.
    private const int ExtraLineRoom = 4;
    private readonly List<VehicleBase> _vehicleList = [];

    /// <summary>The point the waiting customers face.</summary>
    [LevelValue("Cashier")]
    public Transform? Cashier;

    public int CustomerGroupCount => _customerWaitGroups.Count;

    public IReadOnlyList<CustomerWaitGroup> CustomerWaitGroups => _customerWaitGroups;

    /// <summary>The cars whose owners stand in the groups, in order of arrival.</summary>
    public IReadOnlyList<VehicleBase> VehicleList => _vehicleList;

    /// <summary>The car's owners join the line: the car now waits for its return and its owners are shown.</summary>
    public void AddVehicle(VehicleBase vehicleBase)
    {
        ArgumentNullException.ThrowIfNull(vehicleBase);
        if (_vehicleList.Contains(vehicleBase))
        {
            return;
        }

        vehicleBase.Status = VehicleStatus.WaitingForReturn;
        foreach (var owner in vehicleBase.OwnerCustomers)
        {
            owner?.ToggleModelVisibility(true);
        }

        _vehicleList.Add(vehicleBase);
        UpdateQueue();
    }

    /// <summary>The car leaves the line; the cars behind it move up.</summary>
    public void RemoveVehicle(VehicleBase vehicleBase)
    {
        if (_vehicleList.Remove(vehicleBase))
        {
            UpdateQueue();
        }
    }

    protected override void Begin()
    {
        _vehicleList.EnsureCapacity(_customerWaitGroups.Count + ExtraLineRoom);
        foreach (var group in _customerWaitGroups)
        {
            if (group != null)
            {
                group.CustomerWaitGroupController = this;
            }
        }
    }

    private void UpdateQueue()
    {
        // A line longer than the groups (too few groups placed) leaves the extra owners where they stand.
        int count = Math.Min(_vehicleList.Count, _customerWaitGroups.Count);
        for (int i = 0; i < count; i++)
        {
            var group = _customerWaitGroups[i];
            if (group != null && group.CustomerWaitGroupController is null)
            {
                group.CustomerWaitGroupController = this;
            }

            group?.MoveCustomers(_vehicleList[i].OwnerCustomers);
        }
    }
}
