/*
 * Checks the building's waiting-line display: which flags it shows, their colours and numbers, how
 * its background grows, and when it stops or resumes following the queue. Most tests place the
 * display prefab, queue cars through the helper that hands them to the customer manager, and then
 * step simulated time past the display's delayed refresh before reading its first UI set. The
 * steps matter because a queue change reaches the flags only about half a second later, with
 * scaling after that. Two tests also measure allocated bytes around a refresh, and the last two
 * need no queue at all.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Sdk.Backend;
using Curbside.Tests.Game.Tutorials;

namespace Curbside.Tests.Game.Vehicles;

public sealed class WaitingDisplayBehaviourTests : IDisposable
{
    private const string Display = "Prefabs/Customers/WaitingLineDisplay";

    private readonly CustomerWorld _world = new();
    private readonly CustomerManager _manager;
    /// <summary>
    /// Stays null until PlaceDisplay runs, so a test must call that before it reads Set0 or any
    /// display state.
    /// </summary>
    private WaitingDisplayBehaviour _display = null!;

    /// <summary>
    /// Builds the manager and steps one frame, so it is already running before a test places a
    /// display or queues a car.
    /// </summary>
    public WaitingDisplayBehaviourTests()
    {
        _manager = new SceneObject("Building").AddComponent<CustomerManager>();
        _world.Host.Step();
    }

    public void Dispose() => _world.Dispose();

    private WaitingUISet Set0 => _display.WaitingUISets[0];

    private void PlaceDisplay()
    {
        _display = _world.Run.Place(Display, Vector3.Zero).GetComponent<WaitingDisplayBehaviour>()!;
        // Longer than the half-second refresh delay, so a test starts from a settled display and
        // not from one still setting itself up.
        _world.Run.Seconds(1.2f);
    }

    // A car whose owners have come back out and wait at the building for it.
    private VehicleBase Waiting(Color color, int number, int flagIndex = 0, int owners = 1)
    {
        var car = CustomerWorld.BareCar();
        var spawner = new SceneObject("Spawner").AddComponent<CustomerSpawner>();
        spawner.FlagIndex = flagIndex;
        // Only the spawner's FlagIndex is wanted here; it is disabled because the owners are built
        // by hand in the loop below.
        spawner.Enabled = false;
        car.CustomerSpawner = spawner;
        var mark = new MarkData { VehicleColor = color };
        for (int i = 0; i < owners; i++)
        {
            var customer = _world.NewCustomer();
            // Reset comes before the assignments, so nothing it clears can undo the driver flag,
            // car, mark or number given below.
            customer.Reset();
            customer.AmIDriver = i == 0;
            customer.CurrentVehicleBase = car;
            customer.SetMark(mark);
            customer.SetMarkNumber(number);
            car.OwnerCustomers.Add(customer);
        }

        // The car goes to the manager last, when its spawner and complete owner list are in place,
        // because this is the step that puts it on the line.
        _manager.ExecuteVehicle(car);
        return car;
    }

    [Fact]
    public void With_nobody_waiting_every_flag_is_away_and_the_background_is_collapsed_at_the_start_height()
    {
        PlaceDisplay();

        Assert.All(Set0.Flags, f => Assert.False(f.SceneObject.ActiveSelf));
        Assert.Equal(200f, Set0.WaitingBg!.SizeDelta.Y, 2);
        Assert.Equal(0f, Set0.WaitingBg.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Three_waiting_cars_show_three_flags_in_their_mark_colours_with_their_numbers()
    {
        PlaceDisplay();
        var red = new Color(0.9f, 0.2f, 0.2f, 1f);
        var blue = new Color(0.2f, 0.3f, 0.9f, 1f);
        var green = new Color(0.2f, 0.8f, 0.3f, 1f);
        // Three owners share this car, so five customers wait in total, yet three flags are
        // expected: the display counts cars and not people.
        Waiting(red, 12, owners: 3);
        Waiting(blue, 7);
        Waiting(green, 3);
        _world.Run.Seconds(1.2f);

        Assert.Equal(3, _manager.CurrentWaitingVehicles.Count);
        var flags = Set0.Flags;
        Assert.Equal([true, true, true, false, false, false], flags.Select(f => f.SceneObject.ActiveSelf));
        Assert.Equal([red, blue, green], flags.Take(3).Select(f => f.Flag!.Color));
        Assert.Equal(["12", "7", "3"], flags.Take(3).Select(f => f.NumText!.Text));
        Assert.All(flags.Take(3), f => Assert.Equal(Vector3.One, f.Transform.LocalScale));
        // Three flags need two rows, so the height is 200 + 2 × 100 = 400. A shown background
        // settles at scale 0.5, against 0 when collapsed.
        Assert.Equal(400f, Set0.WaitingBg!.SizeDelta.Y, 2);
        Assert.Equal(0.5f, Set0.WaitingBg.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_line_changing_again_and_again_before_its_refresh_shows_the_last_line_and_allocates_nothing()
    {
        PlaceDisplay();
        var first = Waiting(Color.White, 5);
        var second = Waiting(Color.White, 6);
        _world.Run.Seconds(1.2f);

        // A car's owners paid one after another take the car off the line once each.
        for (int i = 0; i < 3; i++)
        {
            // The first pass takes the car off the line; the two repeats name a car that has
            // already left it. This unmeasured round also runs the removal path once, so first-use
            // costs stay out of the measured round below.
            _manager.RemoveCurrentVehicles(first);
        }

        _world.Run.Seconds(1.2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            _manager.RemoveCurrentVehicles(second);
        }

        // The wait belongs to the measured span, because the refresh and the shrinking happen
        // during these frames and not inside the removal calls.
        _world.Run.Seconds(1.2f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(Set0.Flags, f => Assert.False(f.SceneObject.ActiveSelf));
        Assert.Equal(200f, Set0.WaitingBg!.SizeDelta.Y, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_first_refresh_with_owners_waiting_shows_them_without_allocating(int cars)
    {
        PlaceDisplay();
        for (int i = 0; i < cars; i++)
        {
            Waiting(Color.White, i + 1);
        }

        // The refresh runs half a second after the line changed.
        _world.Run.Seconds(0.4f);
        // Measuring starts 0.4 s after the cars were queued and ends at 0.6 s, so the refresh at
        // 0.5 s falls inside while the cost of building cars and customers stays outside. There is
        // no warm-up refresh with cars: the first one itself must be free of garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Run.Seconds(0.2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(cars, Set0.Flags.Count(f => f.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_flag_wanted_again_while_it_shrinks_stays_shown()
    {
        PlaceDisplay();
        var car = Waiting(Color.White, 5);
        _world.Run.Seconds(1.2f);

        _manager.RemoveCurrentVehicles(car);
        // The refresh comes at 0.5 s, so at 0.6 s the flag is about 0.1 s into shrinking. The new
        // car then claims the same flag, and the end of the old shrink must neither hide it nor
        // leave it below full size.
        _world.Run.Seconds(0.6f);
        Waiting(Color.White, 6);
        _world.Run.Seconds(1.5f);

        var flag = Set0.Flags[0];
        Assert.True(flag.SceneObject.ActiveSelf);
        Assert.Equal("6", flag.NumText!.Text);
        Assert.Equal(Vector3.One, flag.Transform.LocalScale);
    }

    [Fact]
    public void With_the_remote_switch_off_the_display_does_not_follow_the_queue()
    {
        // Set before the display is placed and with no handshake afterwards, so this covers a
        // display that starts with the switch already off.
        GameConfig.IsWaitingLineUiActive.TryUpdateValue(new Dictionary<string, string> { ["IsWaitingLineUiActive"] = "false" });
        PlaceDisplay();
        Waiting(Color.White, 1);
        _world.Run.Seconds(1.2f);

        Assert.False(_display.IsFollowingQueue);
        Assert.False(Set0.Flags[0].SceneObject.ActiveSelf);
        Assert.Equal(0f, Set0.WaitingBg!.Transform.LocalScale.X, 3);
    }

    private static void Handshake(bool waitingLineOn)
    {
        // The value is written before the event is raised, so a listener that reads the switch
        // while handling Initialized sees the new setting.
        GameConfig.IsWaitingLineUiActive.TryUpdateValue(new Dictionary<string, string> { ["IsWaitingLineUiActive"] = waitingLineOn ? "true" : "false" });
        StaticEvent.Raise(typeof(ZelGm), nameof(ZelGm.Initialized), new Dictionary<string, object?>(), new ZelGmGameSettings());
    }

    [Fact]
    public void A_later_handshake_that_switches_the_display_off_stops_it_following_however_many_came_before()
    {
        PlaceDisplay();
        // Two handshakes in a row switch it on. If each added another queue subscription, the
        // single switch-off would remove just one and the display would go on following.
        Handshake(waitingLineOn: true);
        Handshake(waitingLineOn: true);
        Handshake(waitingLineOn: false);

        Waiting(Color.White, 1);
        _world.Run.Seconds(1.2f);

        Assert.False(_display.IsFollowingQueue);
        Assert.False(Set0.Flags[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_display_is_let_go_by_every_event_it_listened_to()
    {
        PlaceDisplay();
        _display.SceneObject.Destroy();
        // Gives the destruction a few frames to take effect before the listener lists are read.
        // These events are static, so a listener left behind would outlive its scene object.
        _world.Run.Seconds(0.1f);

        Assert.DoesNotContain(_display, StaticEvent.Listeners(typeof(ZelGm), nameof(ZelGm.Initialized)));
        Assert.DoesNotContain(_display, StaticEvent.Listeners(typeof(CustomerManager), nameof(CustomerManager.CustomerQueueChanged)));
        Assert.DoesNotContain(_display, StaticEvent.Listeners(typeof(LevelBehaviour), nameof(LevelBehaviour.Started)));
        Assert.DoesNotContain(_display, StaticEvent.Listeners(typeof(UnlockBehaviour), nameof(UnlockBehaviour.OnUnlocked)));
    }

    [Fact]
    public void A_hidden_display_stops_following_and_a_shown_one_catches_up()
    {
        PlaceDisplay();
        _display.SceneObject.SetActive(false);
        Waiting(Color.White, 4);
        _world.Run.Seconds(1.2f);
        Assert.False(_display.IsFollowingQueue);

        // No car joins after this point, so the flag can appear only if the display reads the
        // existing line when it is shown again, instead of waiting for the next change.
        _display.SceneObject.SetActive(true);
        _world.Run.Seconds(1.2f);
        Assert.True(_display.IsFollowingQueue);
        Assert.True(Set0.Flags[0].SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "a")]
    [InlineData(-1, "a")]
    public void A_flag_style_beyond_the_sprites_shows_the_first_sprite(int flagIndex, string expected)
    {
        // The prefab offers sprites "a" and "b", so indexes 0 and 1 pick their own, while 2 and -1
        // fall outside and give "a".
        var flag = _world.Run.Place(CustomerWorld.TwoStyleFlag, Vector3.Zero).GetComponent<WaitingFlag>()!;

        flag.SetFlag(Color.White, 3, flagIndex);
        Assert.Equal(expected, flag.Flag!.Sprite);
    }

    /// <summary>
    /// The height is the start height plus 100 for each started pair of flags: 1 and 2 both give
    /// 300, 3 opens a second row at 400, and 0 leaves 200 unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 200f)]
    [InlineData(1, 300f)]
    [InlineData(2, 300f)]
    [InlineData(3, 400f)]
    [InlineData(4, 400f)]
    [InlineData(5, 500f)]
    public void The_background_grows_one_row_per_two_flags(int flags, float height)
    {
        Assert.Equal(height, WaitingDisplayBehaviour.HeightFor(200f, flags));
    }
}
