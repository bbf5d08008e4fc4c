/*
 * Plays one long drive on the real level: buy the first lot, board a waiting car, set off, have a
 * popup interrupt, close it and park. The move keys set in the last driving frame stay down until
 * the finally block, so the car can only move on after the popup if input is handed back while
 * they are held.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.UI;
using Curbside.Engine.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// A popup that opens on its own while the player drives (the stray pet's offer) stops the car; closing it with its
/// close button while the move keys are still held gives the driving back, and the car still gets parked.
/// </summary>
public sealed class PopupWhileDrivingTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_pet_offer_closed_mid_drive_stops_the_car_and_then_lets_it_drive_on_into_its_bay()
    {
        HeadlessHost host = RealLevelDriver.StartPlaying(_game);
        BuyTheFirstLot(host);
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 20f), "no customer car reached the drop-off");
        GetIn(host, car!);
        CarPhysicsController controller = car!.Controller!;

        // Drive off toward the first bay's mouth and keep the keys held through the popup.
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        ParkAreaInteractable slot = Slot("ParkAreaA", 1);
        // Aims 7 in front of the bay on +z, measured from the slot's Bay child if it has one and
        // otherwise from the slot itself.
        Vector3 mouth = (slot.SceneObject.FindChild("Bay")?.Transform ?? slot.Transform).Position + new Vector3(0f, 0f, 7f);
        var answers = new List<bool>();
        AdoptPetPopup? popup = null;
        try
        {
            // The direction is worked out again each frame because the car moves; the speed check
            // below makes sure there is motion for the popup to stop.
            for (int i = 0; i < 40; i++)
            {
                HoldToward(keys, mouth);
                host.Step();
            }

            Assert.True(MathF.Abs(controller.ForwardSpeed) > 1f, "the car never got going: " + controller.ForwardSpeed);
            Nav.Popup!.Register(new AdoptPetPopupParams(GameContentTypes.AdoptPetPopup, answers.Add));
            Assert.True(host.StepUntil(() => (popup = Nav.Popup.ActivePopupView as AdoptPetPopup) is { IsOpen: true }, 5f), "the pet's offer never opened");
            host.StepSeconds(2f);
            Assert.False(Player.InputEnabled);
            Assert.True(controller.Brake, "the offer left the car without its brake");
            Assert.Equal(0f, controller.ForwardSpeed);
            Vector3 stoppedAt = car.Position;

            UiButton close = popup!.SceneObject.FindChild("Card/CloseButton")!.GetComponent<UiButton>()!;
            close.InvokeClick();
            Assert.True(host.StepUntil(() => Nav.Popup.ActivePopupView is null && Player.InputEnabled, 5f), "the offer never closed");
            // The close button must answer the offer exactly once, with false.
            Assert.Equal([false], answers);
            Assert.True(Player.IsInVehicle);
            Assert.True(host.StepUntil(() => Vector3.Distance(car.Position, stoppedAt) > 2f, 3f),
                "the car stayed at " + car.Position + " after the offer closed (brake " + controller.Brake + ", motor " + controller.MotorInput + ")");
        }
        finally
        {
            // Runs on failure too, and lets go of the keys before Park starts steering with its
            // own input.
            keys.ReleaseAll();
            host.Step();
        }

        Park(host, slot);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.Parked && !Player.IsInVehicle, 10f), "the car was not parked: " + car.Status);
    }

    /// <summary>
    /// Sets all four keys each call, so earlier directions are cleared. A direction of (0.6, −0.8)
    /// passes 0.3827 on both axes and holds D and W; (0.2, −0.98) holds only W.
    /// </summary>
    private static void HoldToward(ScriptedInput keys, Vector3 target)
    {
        const float Octant = 0.3827f;
        Vector3 to = target - Player.Transform.Position;
        to.Y = 0f;
        // At the target itself there is no direction to normalise, so zero is used and every key
        // is let go.
        Vector3 dir = to.Length() > 1e-3f ? Vector3.Normalize(to) : Vector3.Zero;
        keys.SetKey(Key.D, dir.X > Octant);
        keys.SetKey(Key.A, dir.X < -Octant);
        keys.SetKey(Key.W, dir.Z < -Octant);
        keys.SetKey(Key.S, dir.Z > Octant);
    }
}
