/*
 * Checks the steps that lend the camera to a moving target, for a sleeping valet and for the first
 * customer walking to the hand-back area. Each camera change is recorded in _camera as true when
 * taken and false when handed back, so comparing the whole list also catches repeats.
 */
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Tutorials;

public sealed class FollowStepTests : IDisposable
{
    private readonly TutorialWorld _world = new();
    private readonly List<bool> _camera = [];

    public FollowStepTests() => CinematicController.OnCinematicStatusChanged += _camera.Add;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_valet_falling_asleep_behind_the_welcome_back_panel_is_followed_for_three_seconds_once_the_panel_closes()
    {
        _world.WelcomeBackShowing(true);
        Transform valet = _world.Child("StepTarget");

        SleepingValetFollowData.Instance!.Follow(valet);
        // Longer than the three-second follow, so a follow whose time ran on behind the panel
        // would be over by now.
        _world.Seconds(5f);
        Assert.Empty(_camera);

        _world.WelcomeBackShowing(false);
        _world.Seconds(0.1f);
        Assert.Equal([true], _camera);

        // 2.8 seconds after the panel closed the camera is still held; the next wait brings it to
        // 3.2, past the three-second limit.
        _world.Seconds(2.7f);
        Assert.Equal([true], _camera);
        _world.Seconds(0.4f);
        Assert.Equal([true, false], _camera);
    }

    [Fact]
    public void The_first_customer_walking_to_the_hand_back_area_is_followed_once_and_the_camera_is_handed_back_once()
    {
        Transform customer = _world.Child("StepTarget");

        StaticEvent.Raise(typeof(CustomerManager), nameof(CustomerManager.OnCustomerMovingToDeliverArea), customer);
        _world.Seconds(0.1f);
        Assert.Equal([true], _camera);

        StaticEvent.Raise(typeof(CustomerManager), nameof(CustomerManager.OnCustomerReachedToDeliverArea));
        _world.Seconds(2.5f);
        Assert.Equal([true, false], _camera);

        // A second customer is not followed: the step runs once per level.
        StaticEvent.Raise(typeof(CustomerManager), nameof(CustomerManager.OnCustomerMovingToDeliverArea), customer);
        _world.Seconds(3f);
        Assert.Equal([true, false], _camera);
    }
}
