/*
 * Drives a WashPointerTutorial through the static get-in and get-off events and reads its started,
 * canceled and ended callbacks, in order, from _events. Place has to run first in a test, because
 * it creates the player and the step that the other helpers rely on. GetIn and GetOff change
 * CurrentVehicleBase before raising the event, so a listener that looks at the player sees the new
 * state.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Tutorials;

public sealed class WashPointerTutorialTests : IDisposable
{
    private readonly WorldRun _run = new();
    private readonly List<string> _events = [];
    private PlayerController _player = null!;
    private WashPointerTutorial _step = null!;

    public void Dispose() => _run.Dispose();

    private void Place(bool completedBefore = false)
    {
        // Stored before the step exists, so whatever the step reads on waking or in its first
        // frame is the value this test asked for.
        PlayerData.CarWashTutorialCompleted = completedBefore;
        _player = _run.Player(Vector3.Zero);
        _step = new SceneObject("WashStep").AddComponent<WashPointerTutorial>();
        _step.OnStarted += (_, _) => _events.Add("started");
        _step.OnCanceled += _ => _events.Add("canceled");
        _step.OnEnded += _ => _events.Add("ended");
        _run.Host.Step();
    }

    private TutorialTestVehicle GetIn(bool dirty)
    {
        var car = new SceneObject("Car").AddComponent<TutorialTestVehicle>();
        if (dirty)
        {
            car.DirtyTheCar();
        }

        _player.CurrentVehicleBase = car;
        StaticEvent.Raise(typeof(PlayerController), nameof(PlayerController.OnGetInVehicle));
        return car;
    }

    private void GetOff()
    {
        _player.CurrentVehicleBase = null;
        StaticEvent.Raise(typeof(PlayerController), nameof(PlayerController.OnGetOffVehicle));
    }

    [Fact]
    public void A_clean_car_never_starts_the_step_and_getting_out_of_a_dirty_one_cancels_it_until_the_next_dirty_car()
    {
        Place();

        GetIn(dirty: false);
        Assert.Empty(_events);
        GetOff();

        TutorialTestVehicle first = GetIn(dirty: true);
        // Only the last two entries are compared: the canceled one may come from leaving the clean
        // car or from entering this one, and both are accepted.
        Assert.Equal(["canceled", "started"], _events[^2..]);
        GetOff();
        Assert.Equal("canceled", _events[^1]);

        // The car left behind is washed later: that no longer ends the step.
        first.CleanTheCar();
        Assert.DoesNotContain("ended", _events);

        GetIn(dirty: true);
        Assert.Equal("started", _events[^1]);
    }

    [Fact]
    public void The_first_wash_ends_the_step_for_good_and_is_remembered()
    {
        Place();
        TutorialTestVehicle car = GetIn(dirty: true);

        car.CleanTheCar();
        Assert.Equal("ended", _events[^1]);
        Assert.True(PlayerData.CarWashTutorialCompleted);

        GetOff();
        GetIn(dirty: true);
        // With ended still last, neither the exit nor the second dirty car logged anything after
        // it.
        Assert.Equal("ended", _events[^1]);
    }

    [Fact]
    public void A_player_who_washed_a_car_before_never_sees_the_step()
    {
        Place(completedBefore: true);

        GetIn(dirty: true);

        Assert.Empty(_events);
    }
}
