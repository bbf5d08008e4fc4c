/*
 * Checks the cycle in which a spawner offers a VIP car that is paid for by watching a video: a
 * pause of 30 s, the offer, then either the player taking the car or the offer running out and the
 * car driving off to the pool. Start places the spawner, with or without a ready video, and the
 * tests then step the world and watch CurrentVehicle, which is null between offers. Because it is
 * cleared as the car leaves, a test keeps its own reference to the car. The last two tests place a
 * car themselves to check the video and boarding rules.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Tests.Game.Vehicles;

public sealed class VipCustomerSpawnerTests : IDisposable
{
    private readonly CustomerWorld _world = new();
    private readonly PlayerController _player;
    private VipCustomerSpawner _spawner = null!;

    public VipCustomerSpawnerTests()
    {
        PlayerData.BeginnerTutorialPhase = 6;
        // The player starts 40 away from the spawner, so tests that need someone near the car have
        // to move the player there.
        _player = _world.Run.Player(new Vector3(40f, 0f, 0f));
    }

    public void Dispose() => _world.Dispose();

    private void Start(bool videoReady)
    {
        if (videoReady)
        {
            // The ad objects and the ready video are set up before the spawner is placed, so it
            // finds them from its first frame. Without them no video counts as ready.
            var ads = new SceneObject("Ads");
            ads.AddComponent<ZelAd>();
            ads.AddComponent<ZelAdController>();
            _world.Host.GetService<AdMediationSdk>().SetRewardedAvailable(true);
        }

        _spawner = _world.Run.Place(CustomerWorld.VipRoad, Vector3.Zero).GetComponent<VipCustomerSpawner>()!;
    }

    [Fact]
    public void Without_a_ready_video_no_vip_car_comes()
    {
        Start(videoReady: false);
        // Well past the 30 s pause and the tick after it, so a car would have come by now if a
        // video were not needed.
        _world.Run.Seconds(45f);
        Assert.Null(_spawner.CurrentVehicle);
    }

    [Fact]
    public void A_vip_car_is_offered_at_the_first_tick_after_the_pause_and_demands_a_video()
    {
        Start(videoReady: true);
        Assert.True(ZelAdController.Instance!.IsRewardedVideoReady);
        _world.Run.Seconds(29.5f);
        Assert.Null(_spawner.CurrentVehicle);
        // Brings the time to 31.1 s, just past the first tick after the 30 s pause. At 29.5 s
        // there was still no car.
        _world.Run.Seconds(1.6f);

        var car = _spawner.CurrentVehicle!;
        Assert.NotNull(car);
        Assert.True(car.IsRewarded);
        Assert.Same(_spawner, car.CustomerSpawner);
        Assert.Same(_spawner, car.VipCustomerSpawner);
        Assert.Equal(VehicleStatus.MovingToValetArea, car.Status);
        Assert.NotEmpty(car.OwnerCustomers);
        Assert.All(car.OwnerCustomers, o => Assert.True(o.IsVIP));
    }

    [Fact]
    public void An_offer_that_ran_out_waits_for_the_player_to_move_away_then_drives_off_and_the_next_comes_a_pause_later()
    {
        Start(videoReady: true);
        _world.Run.Seconds(31.1f);
        var car = _spawner.CurrentVehicle!;

        // The player keeps beside the car as it drives up to its stop point.
        for (int i = 0; i < 31 * 60; i++)
        {
            _player.Transform.Position = car.Body.Position + new Vector3(2f, 0f, 0f);
            _world.Host.Step();
        }

        Assert.True(_spawner.IsWaitingForPlayer);
        Assert.NotEqual(VehicleStatus.MovingToExit, car.Status);

        _player.Transform.Position = car.Body.Position + new Vector3(20f, 0f, 0f);
        // A few frames at a distance of 20 are enough for the spawner to let the car go. No
        // further waiting time is needed.
        _world.Host.StepFrames(3);
        Assert.False(_spawner.IsWaitingForPlayer);
        Assert.Equal(VehicleStatus.MovingToExit, car.Status);
        Assert.Null(_spawner.CurrentVehicle);
        // The pause counts from the moment the car drives off, not from when the offer was made.
        // The comparison is to one decimal because a few frames have passed.
        Assert.Equal(GameTime.Time + 30f, _spawner.SpawnTimer, 1);
        Assert.Equal(HappinessType.Bad, car.OwnerCustomers[0].HappinessType);
    }

    [Fact]
    public void Offers_running_out_again_and_again_drive_off_and_go_back_to_the_pool_without_allocating_on_the_way_out()
    {
        Start(videoReady: true);
        VipCarBehaviour? car = null;
        // Storing the car here matters: the spawner drops it on the drive-off, and the two
        // conditions below still need it. The delegates are made once, outside the measured
        // stretch.
        Func<bool> offered = () => (car = _spawner.CurrentVehicle) != null;
        Func<bool> leaving = () => car!.Status == VehicleStatus.MovingToExit;
        // A pooled car may be switched off or may stay active at the parking position, so either
        // counts as returned.
        Func<bool> pooled = () => !car!.SceneObject.ActiveInHierarchy || car.Transform.Position == ObjectPoolingExtension.ParkingPosition;
        long measured = 0;
        int returned = 0;
        for (int round = 0; round < 4; round++)
        {
            Assert.True(_world.Run.Until(offered, 40f));
            Assert.True(_world.Run.Until(leaving, 60f));
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool back = _world.Run.Until(pooled, 40f);
            // The first two rounds fill pools and lists. Only the last two are added to the total,
            // from the start of the drive-off to the return.
            if (round >= 2)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // A car counts as returned only if its owners have been taken off it, otherwise its
            // next use would start with old ones.
            returned += back && car!.OwnerCustomers.Count == 0 ? 1 : 0;
        }

        Assert.Equal(4, returned);
        Assert.Equal(0, measured);
    }

    [Fact]
    public void Offers_made_and_running_out_again_and_again_allocate_nothing_from_the_offer_to_the_drive_off()
    {
        // The marks' keeper the real scene has: an offer without one logs its absence each time.
        new SceneObject("Marks").AddComponent<MarkController>();
        Start(videoReady: true);
        VipCarBehaviour? car = null;
        Func<bool> offered = () => (car = _spawner.CurrentVehicle) != null;
        Func<bool> leaving = () => car!.Status == VehicleStatus.MovingToExit;
        Func<bool> pooled = () => !car!.SceneObject.ActiveInHierarchy || car.Transform.Position == ObjectPoolingExtension.ParkingPosition;
        long measured = 0;
        int left = 0;
        for (int round = 0; round < 4; round++)
        {
            // Here the measured stretch covers the pause, the offer and its running out, and it
            // stops before the car goes back to the pool.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool came = _world.Run.Until(offered, 40f);
            // The && keeps leaving from running when no car came, since it reads car without a
            // null check.
            bool went = came && _world.Run.Until(leaving, 60f);
            if (round >= 2)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            left += went ? 1 : 0;
            // Lets the car get back to the pool outside the measurement, so the next round can
            // reuse it.
            _world.Run.Until(pooled, 40f);
        }

        Assert.Equal(4, left);
        Assert.Equal(0, measured);
    }

    [Fact]
    public void Taking_the_car_ends_the_offer_and_the_next_comes_a_pause_later()
    {
        Start(videoReady: true);
        _world.Run.Seconds(31.1f);
        var car = _spawner.CurrentVehicle!;

        car.GetIn(_player, null);
        Assert.Null(_spawner.CurrentVehicle);
        // Taking the car restarts the same 30 s pause as an expired offer, counted from the moment
        // of boarding.
        Assert.Equal(GameTime.Time + 30f, _spawner.SpawnTimer, 1);

        _world.Run.Seconds(29f);
        Assert.Null(_spawner.CurrentVehicle);
        // 31.2 s after boarding, the pause and the next tick have passed. The new offer must be
        // another car, as the first is still in use by the player.
        _world.Run.Seconds(2.2f);
        Assert.NotNull(_spawner.CurrentVehicle);
        Assert.NotSame(car, _spawner.CurrentVehicle);
    }

    [Fact]
    public void A_vip_video_that_cannot_run_calls_failure_and_gives_the_input_back()
    {
        Start(videoReady: false);
        var car = _world.Pools.Spawn(_world.Run.Library.Get(CustomerWorld.TestVipCar)).GetComponent<VipCarBehaviour>()!;
        bool succeeded = false;
        bool failed = false;

        car.StartRewarded(_player, () => succeeded = true, () => failed = true);

        // The failure callback has already run when StartRewarded returns, with no step of the
        // world in between, and the player can move again at once.
        Assert.True(failed);
        Assert.False(succeeded);
        Assert.True(_player.InputEnabled);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_player_boards_an_offered_vip_car_only_after_a_watched_video(bool demandsVideo, bool seated)
    {
        Start(videoReady: false);
        var car = _world.Run.Place("Prefabs/Vehicles/VipSportsCar", new Vector3(0f, 0f, -30f)).GetComponent<VipCarBehaviour>()!;
        car.ResetVehicle(new Vector3(0f, 0f, -30f), false);
        // Set after ResetVehicle, so the values the test needs stand whatever the reset writes.
        car.IsRewarded = demandsVideo;
        car.Status = VehicleStatus.WaitingForValet;

        _player.Transform.Position = car.Body.Position + new Vector3(0f, 0f, 2.2f);
        _world.Run.Seconds(2f);

        Assert.Equal(seated, _player.IsInVehicle);
        Assert.True(_player.InputEnabled);
    }
}
