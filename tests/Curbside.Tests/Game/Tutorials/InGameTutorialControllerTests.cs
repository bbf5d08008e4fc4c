/*
 * Checks the controller that guides a new player through the first customer and later gives idle
 * hints. Tests start a TutorialWorld at a chosen stored phase, change the status of test cars, and
 * read which object the arrow points at and which phase was saved. Hints appear after ten idle
 * seconds, so waits of 9.5 and 10.5 seconds bracket that moment. The later tests cover other users
 * of the same controller: pointer steps that borrow the arrows, follow steps that borrow the
 * camera, and unlock reveals that must let the camera go on.
 */
using System.Numerics;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Tutorials;

public sealed class InGameTutorialControllerTests : IDisposable
{
    /// <summary>
    /// Filled by Start, which each test calls first because the phase and zone differ between
    /// tests. Dispose relies on that.
    /// </summary>
    private TutorialWorld _world = null!;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Phase 0 begins the walk-through with the first customer. Tests that are about idle hints
    /// alone pass 6, the phase stored once the walk-through is complete.
    /// </summary>
    private TutorialWorld Start(int storedPhase = 0, int zone = 1) => _world = new TutorialWorld(storedPhase, zone);

    [Fact]
    public void The_first_customer_is_walked_through_from_drop_off_to_payment_and_idle_hints_follow_ten_seconds_later()
    {
        Start();
        TutorialTestVehicle car = _world.Car();

        car.Status = VehicleStatus.WaitingForValet;
        Assert.Same(car.Body, _world.Objective);

        car.Status = VehicleStatus.MovingToParkArea;
        Assert.Same(_world.Child("Park"), _world.Objective);
        // The saved phase moves in larger steps than the arrow. It stays 0 while the car is on its
        // way to the slot, becomes 2 when it is parked, and later stays 4 while the arrow moves
        // from the delivery area to the counter.
        Assert.Equal(0, TutorialWorld.StoredPhase);

        car.Status = VehicleStatus.Parked;
        Assert.Null(_world.Objective);
        Assert.Equal(2, TutorialWorld.StoredPhase);

        car.Status = VehicleStatus.WaitingForReturn;
        Assert.Same(car.Body, _world.Objective);
        Assert.Equal(3, TutorialWorld.StoredPhase);

        car.Status = VehicleStatus.MovingToReturn;
        Assert.Same(_world.Child("Deliver"), _world.Objective);
        Assert.Equal(4, TutorialWorld.StoredPhase);

        car.Status = VehicleStatus.WaitingForPayment;
        Assert.Same(_world.Child("Counter"), _world.Objective);
        // The arrow hovers beside the counter by a fixed offset, so its own position is checked as
        // well as its target.
        Assert.Equal(_world.Child("Counter").Position + InGameTutorialController.CashierOffset, _world.ObjectiveArrow.Transform.Position);
        Assert.Equal(4, TutorialWorld.StoredPhase);

        car.Status = VehicleStatus.MovingToExit;
        Assert.Null(_world.Objective);
        Assert.Equal(6, TutorialWorld.StoredPhase);

        // A waiting car with a free slot is the only hint candidate; none shows before the idle time is up.
        TutorialTestVehicle next = _world.Car("Next");
        next.Status = VehicleStatus.WaitingForReturn;
        // The idle time counts from the end of the walk-through: nothing at 9.5 seconds, a hint by
        // 10.5.
        _world.Seconds(9.5f);
        Assert.Null(_world.Objective);
        _world.Seconds(1f);
        Assert.Same(next.Body, _world.Objective);
    }

    [Fact]
    public void A_second_car_that_parks_after_the_tutorial_ended_never_sets_the_stored_phase_back()
    {
        Start();
        TutorialTestVehicle first = _world.Car("First");
        TutorialTestVehicle second = _world.Car("Second");
        // Second starts waiting before First does, yet First, created earlier, is the car the
        // tutorial watches.
        second.Status = VehicleStatus.WaitingForValet;
        first.Status = VehicleStatus.WaitingForValet;
        Assert.Same(first, _world.Controller.TutorialVehicle);

        // Jumping straight to the exit completes the tutorial, although the steps between were
        // skipped.
        first.Status = VehicleStatus.MovingToExit;
        Assert.Equal(6, TutorialWorld.StoredPhase);

        // These are the changes that would store phases 2 and 3 for a watched car. Here the stored
        // 6 has to stand.
        second.Status = VehicleStatus.MovingToParkArea;
        second.Status = VehicleStatus.Parked;
        second.Status = VehicleStatus.WaitingForReturn;

        Assert.Equal(6, TutorialWorld.StoredPhase);
        Assert.Equal(BeginnerTutorialPhase.Completed, _world.Controller.BeginnerTutorialPhase);
    }

    [Theory]
    [InlineData(false, "Counter")]
    [InlineData(true, "Returning")]
    public void The_idle_hint_goes_to_the_cashier_only_while_no_cashier_is_hired(bool cashierHired, string expected)
    {
        Start(storedPhase: 6);
        Curbside.Persistence.PlayerData.CurrentZoneData.IsCashierPurchased[3] = cashierHired;
        _world.Car("Paying").Status = VehicleStatus.WaitingForPayment;
        TutorialTestVehicle returning = _world.Car("Returning");
        returning.Status = VehicleStatus.WaitingForReturn;

        _world.Seconds(10.5f);

        Assert.Same(expected == "Counter" ? _world.Child("Counter") : returning.Body, _world.Objective);
    }

    [Fact]
    public void The_watched_car_moving_on_clears_the_hint_and_the_next_one_comes_after_a_new_idle_wait()
    {
        Start(storedPhase: 6);
        TutorialTestVehicle returning = _world.Car("Returning");
        returning.Status = VehicleStatus.WaitingForReturn;
        _world.Seconds(10.5f);
        Assert.Same(returning.Body, _world.Objective);

        returning.Status = VehicleStatus.MovingToReturn;
        // The watched car is noticed by the running routine and not at the moment its status
        // changes, so a short wait is needed.
        _world.Seconds(0.1f);
        Assert.Null(_world.Objective);

        TutorialTestVehicle other = _world.Car("Other");
        other.Status = VehicleStatus.WaitingForReturn;
        // A little over 9 seconds have passed since the hint was cleared, so the new wait is not
        // up yet; 1.5 more take it past ten.
        _world.Seconds(9f);
        Assert.Null(_world.Objective);
        _world.Seconds(1.5f);
        Assert.Same(other.Body, _world.Objective);
    }

    [Fact]
    public void While_a_pointer_step_owns_the_arrows_the_tutorial_cannot_move_them_and_hints_resume_after_it_ends()
    {
        Start();
        TutorialTestVehicle car = _world.Car();
        _world.Step.Start();
        Assert.True(_world.Controller.IsPointersPrioritized);
        Assert.Same(_world.Child("StepTarget"), _world.Objective);

        // In the walk-through these two changes send the arrow to the car and then to the parking
        // area. While the step holds priority, the arrow must not move.
        car.Status = VehicleStatus.WaitingForValet;
        car.Status = VehicleStatus.MovingToParkArea;
        Assert.Same(_world.Child("StepTarget"), _world.Objective);

        _world.Step.End();
        Assert.False(_world.Controller.IsPointersPrioritized);
        // Giving the arrows back clears them; the tutorial's own target is not put back at this
        // point.
        Assert.Null(_world.Objective);

        // Ended for good: a second start is no longer heard.
        _world.Step.Start();
        Assert.False(_world.Controller.IsPointersPrioritized);
    }

    [Fact]
    public void A_cancelled_pointer_step_gives_the_arrows_back_and_may_start_again()
    {
        Start();
        _world.Step.Start();
        // Cancel returns the arrows like End, but the step stays usable, so the second start below
        // is heard.
        _world.Step.Cancel();
        Assert.False(_world.Controller.IsPointersPrioritized);
        Assert.Null(_world.Objective);

        _world.Step.Start();
        Assert.True(_world.Controller.IsPointersPrioritized);
    }

    [Fact]
    public void Getting_into_a_car_stops_the_hints_and_getting_out_restarts_the_idle_wait()
    {
        Start(storedPhase: 6);
        _world.Car("Returning").Status = VehicleStatus.WaitingForReturn;
        // Half of the idle wait is used up here, to show later that the rest is not simply
        // resumed.
        _world.Seconds(5f);

        _world.Controller.OnPlayerGetInVehicle();
        Assert.False(_world.Controller.IsHintRoutineRunning);
        // Together with the 5 seconds before, this is well past ten, so a wait still running would
        // have shown its hint.
        _world.Seconds(10f);
        Assert.Null(_world.Objective);

        // Starts the wait from zero: no hint after 9.5 seconds, one after 10.5.
        _world.Controller.OnPlayerAction();
        _world.Seconds(9.5f);
        Assert.Null(_world.Objective);
        _world.Seconds(1f);
        Assert.NotNull(_world.Objective);
    }

    [Fact]
    public void Idle_hints_shown_and_released_again_and_again_allocate_nothing()
    {
        Start(storedPhase: 6);

        // A parking controller, so the slots' wait for it ends instead of logging its absence every frame.
        new Curbside.Engine.Scenes.SceneObject("Parking").AddComponent<ParkAreaController>();
        var car = _world.Car("Returning");
        car.Status = VehicleStatus.WaitingForReturn;
        var controller = _world.Controller;
        // One full cycle: restart the wait, let the hint show, release it by moving the watched
        // car on, then make the car a candidate again for the next round.
        void Round()
        {
            controller.OnPlayerAction();
            _world.Seconds(10.5f);
            car.Status = VehicleStatus.MovingToReturn;
            _world.Seconds(0.2f);
            car.Status = VehicleStatus.WaitingForReturn;
            _world.Seconds(0.2f);
        }

        // Warm-up rounds, so that what is created on first use falls outside the count.
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that hints still appear after the measured rounds; zero bytes would prove little
        // if no hint had come up.
        controller.OnPlayerAction();
        _world.Seconds(10.5f);
        Assert.NotNull(_world.Objective);
    }

    [Fact]
    public void Unlocks_are_counted_per_record_and_a_restore_shows_the_branding_stand_at_once_without_animation()
    {
        Start();
        var stand = _world.Child("BrandingParent/Branding");

        // One unlock of this type is not enough in this world: the record stays open and the stand
        // hidden. The second one completes the record, which is then removed from the list.
        _world.Controller.OnSomethingUnlocked(UnlockableTypes.Branding, true);
        Assert.False(stand.SceneObject.ActiveInHierarchy);
        Assert.Single(_world.Controller.UnlockEventDatas);

        _world.Controller.OnSomethingUnlocked(UnlockableTypes.Branding, true);
        Assert.True(stand.SceneObject.ActiveInHierarchy);
        // Full scale without a single step in between, so the restore did not go through the
        // scaling animation.
        Assert.Equal(Vector3.One, stand.LocalScale);
        Assert.Empty(_world.Controller.UnlockEventDatas);
    }

    [Fact]
    public void A_bought_branding_stand_scales_in_and_then_lets_the_camera_go_on()
    {
        Start();
        var stand = _world.Child("BrandingParent/Branding");
        bool continued = false;
        var record = new UnlockEventData { Type = UnlockableTypes.Branding };

        _world.Controller.BrandingUnlocked(_world.Level.FindChild("BrandingReveal")!.GetComponent<BrandingUnlockData>(), false, () => continued = true);
        _world.Run.Host.Step();
        Assert.True(stand.SceneObject.ActiveInHierarchy);
        // After one frame the stand is visible but still small, and the callback has to wait until
        // the scaling is done.
        Assert.True(stand.LocalScale.X < 0.5f);
        Assert.False(continued);

        _world.Seconds(0.6f);
        Assert.True(continued);
        // Compared to two decimals, since an animated value need not land on exactly 1.
        Assert.Equal(1f, stand.LocalScale.X, 2);
        Assert.False(record.IsCompleted);
    }

    [Theory]
    [InlineData(nameof(InGameTutorialController.ValetBankUnlocked))]
    [InlineData(nameof(InGameTutorialController.BrandingUnlocked))]
    [InlineData(nameof(InGameTutorialController.CashierUnlocked))]
    [InlineData(nameof(InGameTutorialController.ValetUnlocked))]
    [InlineData(nameof(InGameTutorialController.ManagerUnlocked))]
    public void A_reveal_whose_objects_are_missing_still_lets_the_camera_go_on(string operation)
    {
        Start();
        // A record added fresh to the level has none of its object references set, which is the
        // case under test.
        var record = operation switch
        {
            nameof(InGameTutorialController.ValetBankUnlocked) => (TutorialData)_world.Level.AddComponent<ValetBankUnlockData>(),
            nameof(InGameTutorialController.BrandingUnlocked) => _world.Level.AddComponent<BrandingUnlockData>(),
            nameof(InGameTutorialController.CashierUnlocked) => _world.Level.AddComponent<CashierUnlockData>(),
            nameof(InGameTutorialController.ValetUnlocked) => _world.Level.AddComponent<ValetUnlockData>(),
            _ => _world.Level.AddComponent<ManagerUnlockData>(),
        };
        int continued = 0;
        // Picks the controller method that belongs to the record just made. A mismatched pair
        // would be ignored and the callback would not run.
        Action<TutorialData?, bool, Action?> reveal = operation switch
        {
            nameof(InGameTutorialController.ValetBankUnlocked) => _world.Controller.ValetBankUnlocked,
            nameof(InGameTutorialController.BrandingUnlocked) => _world.Controller.BrandingUnlocked,
            nameof(InGameTutorialController.CashierUnlocked) => _world.Controller.CashierUnlocked,
            nameof(InGameTutorialController.ValetUnlocked) => _world.Controller.ValetUnlocked,
            _ => _world.Controller.ManagerUnlocked,
        };

        // Counted, because running the callback twice would be as wrong as not running it.
        reveal(record, false, () => continued++);
        _world.Seconds(0.5f);

        Assert.Equal(1, continued);
    }

    [Fact]
    public void A_reveal_given_a_record_of_another_kind_does_nothing()
    {
        Start();
        bool continued = false;
        var branding = _world.Level.FindChild("BrandingReveal")!.GetComponent<BrandingUnlockData>();

        // The branding record goes to the valet bank reveal, and the next call passes null. Unlike
        // a record of the right kind with missing objects, neither may run the callback, even
        // after two seconds.
        _world.Controller.ValetBankUnlocked(branding, false, () => continued = true);
        _world.Controller.BoutiqueUnlocked(null, false, () => continued = true);
        _world.Seconds(2f);

        Assert.False(continued);
        Assert.False(_world.Child("BrandingParent").SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_follow_step_waits_for_the_welcome_back_panel_and_hands_the_camera_back_when_it_ends()
    {
        Start();
        var changes = new List<bool>();
        CinematicController.OnCinematicStatusChanged += changes.Add;
        _world.WelcomeBackShowing(true);

        _world.Follow.Follow(_world.Child("StepTarget"));
        // The follow has been requested but is held back while the panel shows, so it has not
        // started and the camera is untouched.
        _world.Seconds(0.5f);
        Assert.Equal(0, _world.Follow.AfterStartedCount);

        _world.WelcomeBackShowing(false);
        _world.Seconds(0.1f);
        Assert.Equal(1, _world.Follow.AfterStartedCount);
        Assert.Equal([true], changes);

        // Ending the step is what hands the camera back; this one does not stop by itself here.
        _world.Follow.End();
        Assert.Equal([true, false], changes);

        // Each follow step runs once per level.
        _world.Follow.Follow(_world.Child("StepTarget"));
        _world.Seconds(0.1f);
        Assert.Equal(1, _world.Follow.AfterStartedCount);
    }

    [Fact]
    public void A_follow_step_that_ends_while_the_panel_shows_never_takes_the_camera_afterwards()
    {
        Start();
        var changes = new List<bool>();
        CinematicController.OnCinematicStatusChanged += changes.Add;
        _world.WelcomeBackShowing(true);

        _world.Follow.Follow(_world.Child("StepTarget"));
        // Ended while still waiting for the panel. Closing the panel afterwards must not bring the
        // dropped request back to life, so not even a false may be recorded.
        _world.Follow.End();
        _world.WelcomeBackShowing(false);
        _world.Seconds(0.5f);

        Assert.Equal(0, _world.Follow.AfterStartedCount);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_controller_switched_off_and_on_again_still_counts_unlocks_and_lends_the_arrows_to_pointer_steps()
    {
        Start();
        // Leaves a frame between off and on, so that the controller really goes through both
        // changes.
        _world.Controller.SceneObject.SetActive(false);
        _world.Run.Host.Step();
        _world.Controller.SceneObject.SetActive(true);

        // Sent through the static event and not by calling the controller, so the list can only
        // empty if the controller is listening again. Two unlocks complete the branding record.
        StaticEvent.Raise(typeof(UnlockBehaviour), nameof(UnlockBehaviour.OnUnlocked), UnlockableTypes.Branding, true);
        StaticEvent.Raise(typeof(UnlockBehaviour), nameof(UnlockBehaviour.OnUnlocked), UnlockableTypes.Branding, true);
        Assert.Empty(_world.Controller.UnlockEventDatas);

        _world.Step.Start();
        Assert.True(_world.Controller.IsPointersPrioritized);
        // Switching on again must not register the controller twice, which would count each unlock
        // double.
        Assert.Single(StaticEvent.Listeners(typeof(UnlockBehaviour), nameof(UnlockBehaviour.OnUnlocked)), l => ReferenceEquals(l, _world.Controller));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Switching_the_controller_off_stops_the_pending_delayed_actions_only_during_a_level_teardown(bool tearingDown, int expectedRuns)
    {
        Start();
        int runs = 0;
        // Still pending when the controller is switched off below. The one-second wait afterwards
        // is long enough for it to run if it was not stopped.
        CoroutineTracker.DoAfterGivenTime(0.5f, () => runs++);
        if (tearingDown)
        {
            // Disposing an InGameController is what marks the level as being torn down. Without
            // that mark, switching the tutorial controller off leaves pending actions alone.
            new Curbside.Engine.Scenes.SceneObject("InGame").AddComponent<InGameController>().Dispose();
        }

        _world.Controller.SceneObject.SetActive(false);
        _world.Seconds(1f);

        Assert.Equal(expectedRuns, runs);
    }
}
