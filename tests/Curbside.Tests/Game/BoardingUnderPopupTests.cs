using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The player stands beside the drop-off's head bay of a staffed zone, where every car that stops at the head reaches
/// them, when the pet's offer opens (as the stray pet opens it by itself) and nobody answers it for minutes: the cars,
/// the one whose ring was filling too, go to the valets and the zone goes on earning. Once the offer is closed the
/// player, still standing there, boards the next car.
/// </summary>
public sealed class BoardingUnderPopupTests : IDisposable
{
    private const float MinutesAway = 3f;

    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_held_by_a_popup_beside_the_head_bay_leaves_the_cars_to_the_valets_and_boards_once_it_closes(bool whileTheRingFills)
    {
        HeadlessHost host = StartPlaying(_game);

        // The stray pet was taken in long ago: the only offer is the one this test opens.
        PlayerData.IsPetAdopted = true;
        Assert.True(StaffedZoneSetup.Apply(host), "the staffed zone never came back");
        Vector3 head = Find("ValetDropOff/Queue1").Transform.Position;
        Assert.True(Walker.WalkTo(host, Flat(head) + new Vector2(0f, 1.6f), 0.3f, stopOnBoarding: true), "the player never got beside the head bay");

        VehicleBase? boarding = null;
        if (whileTheRingFills)
        {
            Assert.True(host.StepUntil(() => (boarding = Player.CurrentInTriggerVehicle) is { RadialProgressbarBehaviour.IsShown: true }, 60f),
                "no car's ring filled for the player beside the head bay");
        }

        var answers = new List<bool>();
        Nav.Popup!.Register(new AdoptPetPopupParams(GameContentTypes.AdoptPetPopup, answers.Add));
        AdoptPetPopup? popup = null;
        Assert.True(host.StepUntil(() => (popup = Nav.Popup.ActivePopupView as AdoptPetPopup) is { IsOpen: true }, 5f), "the pet's offer never opened");
        Assert.False(Player.InputEnabled);

        var census = new StaffedZoneCensus();
        var reached = new HashSet<VehicleBase>();
        bool boardingParked = false;
        for (int i = 0; i < (int)(MinutesAway * 60f / HeadlessHost.DefaultDelta) && !Player.IsInVehicle; i++)
        {
            host.Step();
            census.Observe();
            if (Player.CurrentInTriggerVehicle is { } car)
            {
                reached.Add(car);
            }

            boardingParked |= boarding?.Status == VehicleStatus.Parked;
        }

        Assert.False(Player.IsInVehicle, "the player was seated in " + Player.CurrentVehicleBase?.SceneObject.Name + " under the popup");
        Assert.True(reached.Count >= 3, "only " + reached.Count + " cars reached the player");
        Assert.True(census.Parked >= 5 && census.FirstIdleMinute < 0, census.Describe());
        Assert.True(boarding is null || boardingParked, "the car being boarded when the popup opened was never parked: " + boarding?.Status);

        popup!.SceneObject.FindChild("Card/CloseButton")!.GetComponent<UiButton>()!.InvokeClick();
        Assert.True(host.StepUntil(() => Player.IsInVehicle, 60f),
            "the player beside the head bay never boarded a car after the popup closed (input " + Player.InputEnabled + ")");
        Assert.Equal([false], answers);
        Assert.Equal(VehicleStatus.MovingToParkArea, Player.CurrentVehicleBase!.Status);
    }
}
