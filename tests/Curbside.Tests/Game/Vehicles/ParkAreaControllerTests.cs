/*
 * Tests how the parking controller counts and picks slots, finds car templates by id, and keeps a
 * player out of a waiting car while no slot is free. The lot has four slots, of which only Slot1
 * and Slot2 are usable at the start, so reserving or filling these two is enough to make it full.
 */
using Curbside.Game.Vehicles;
using Xunit;

namespace Curbside.Tests.Game.Vehicles;

public sealed class ParkAreaControllerTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-parkc-" + Guid.NewGuid().ToString("N"));
    private readonly ParkingWorld _world;

    public ParkAreaControllerTests()
    {
        Directory.CreateDirectory(_dataDir);
        _world = new ParkingWorld(_dataDir);
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void Two_usable_slots_are_each_chosen_about_half_the_time()
    {
        int first = 0;
        for (int i = 0; i < 400; i++)
        {
            var slot = _world.Controller.GetValidParkArea();
            Assert.True(slot == _world.Slot1 || slot == _world.Slot2);
            first += slot == _world.Slot1 ? 1 : 0;
        }

        // A fair choice gives about 200 with a standard deviation of 10, so the range is five
        // deviations wide on each side; always taking the same slot would give 400 or 0.
        Assert.InRange(first, 150, 250);
    }

    /// <summary>
    /// Starting from two usable slots, a reservation and a parked car each take one away: 2, 1, 1,
    /// 0. At zero the controller must return null and not an unusable slot.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    public void Reserved_or_taken_slots_are_not_valid_and_a_hidden_lot_does_not_count(bool reserveFirst, bool fillSecond, int expected)
    {
        _world.Slot1.IsReserved = reserveFirst;
        if (fillSecond)
        {
            _world.Slot2.SetVehicle(_world.NewCar());
        }

        Assert.Equal(4, _world.Controller.ParkAreaInteractables.Count);
        Assert.False(_world.SlotB.IsUsable);
        Assert.Equal(expected, _world.Controller.ValidParkAreaCount);
        var chosen = _world.Controller.GetValidParkArea();
        Assert.Equal(expected == 0, chosen is null);
        Assert.True(chosen is null || chosen.IsUsable);
    }

    [Fact]
    public void Emptying_a_reserved_slot_clears_its_reservation()
    {
        _world.Slot1.IsReserved = true;
        _world.Slot1.SetVehicle(_world.NewCar());

        // Taking the car out must free the slot entirely; a reservation left behind would keep it
        // out of the choice.
        _world.Slot1.SetVehicle(null);

        Assert.False(_world.Slot1.IsReserved);
        Assert.True(_world.Slot1.IsUsable);
    }

    [Theory]
    [InlineData(ParkingWorld.ModelId, true)]
    [InlineData(0, false)]
    [InlineData(12, false)]
    public void A_model_id_names_its_template(int id, bool known)
    {
        var template = _world.Controller.GetVehicleByID(id);

        Assert.Equal(known, template is not null);
        // The path is only compared for the known id, because the template is null for the others.
        Assert.True(!known || template!.Path == ParkingWorld.CarPath);
    }

    [Fact]
    public void The_player_is_not_seated_in_a_waiting_car_while_no_slot_is_free_and_gets_in_once_one_frees_up()
    {
        var player = _world.Player();
        // One slot is taken and the other reserved, so both reasons for a slot being unusable add
        // up to a full lot.
        _world.Slot1.SetVehicle(_world.NewCar());
        _world.Slot2.IsReserved = true;
        var waiting = _world.NewCar(owners: 1, at: new System.Numerics.Vector3(60f, 0f, 58f));
        waiting.Status = VehicleStatus.WaitingForValet;
        var trigger = waiting.SceneObject.FindChild("Trigger")!.GetComponent<Curbside.Engine.Physics.Collider>()!;

        _world.Host.World.SendTriggerEntered(player.SceneObject, trigger);
        _world.Seconds(3f);
        bool seatedWhileFull = player.IsInVehicle;
        // No second trigger event is sent after this. The player entered once while the lot was
        // full, so the waiting car has to try again by itself when a slot frees up.
        _world.Slot2.IsReserved = false;
        _world.Seconds(3f);

        Assert.False(seatedWhileFull);
        Assert.True(player.IsInVehicle);
        Assert.Same(waiting, player.CurrentVehicleBase);
    }
}
