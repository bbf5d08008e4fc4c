/*
 * Checks the flight of dollar bills to the counter and the rising amount text on a game started by
 * GameFixture. AnimateDollars takes world bills made by WorldBills, hides them and shows
 * MovingDollarImages in their place over the next frames. The tests step the host to follow these
 * images, the start callback and the endless haptic until the bills have landed.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;

namespace Curbside.Tests.Game;

public sealed class MovingDollarElementTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly HeadlessHost _host;

    public MovingDollarElementTests()
    {
        // Both levels hold a HapticController; level 2 is there for the test that switches zones.
        _game.WriteLevel(1, """{ "name": "Haptics", "components": [ { "type": "HapticController" } ] }""");
        _game.WriteLevel(2, """{ "name": "Haptics", "components": [ { "type": "HapticController" } ] }""");
        _host = _game.StartAndLoad();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up anew on each use, inactive objects included, so no reference is kept across a zone
    /// switch.
    /// </summary>
    private MovingDollarElement Flight => _host.World.FindFirst<MovingDollarElement>(includeInactive: true)!;

    private List<SceneObject> WorldBills(int count)
    {
        var bills = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var bill = new SceneObject("WorldBill" + i);
            bill.Transform.Position = new Vector3(i * 0.1f, 0.5f, 0f);
            bills.Add(bill);
        }

        return bills;
    }

    private int VisibleBills() => Flight.MovingDollarImages.Count(b => b.SceneObject.ActiveSelf);

    [Fact]
    public void Twenty_five_bills_appear_ten_a_frame_and_the_endless_haptic_stops_when_the_last_lands()
    {
        int started = 0;
        Flight.AnimateDollars(WorldBills(25), 25, Vector3.Zero, () => started++, sendObjectsToPool: false);

        // Each frame adds up to ten bills, so 25 appear as 10, 10 and 5, and by the third frame
        // the start callback has run.
        _host.Step();
        Assert.Equal(10, VisibleBills());
        _host.Step();
        Assert.Equal(20, VisibleBills());
        _host.Step();
        Assert.Equal(25, VisibleBills());
        Assert.Equal(1, started);
        Assert.True(HapticController.Instance!.IsEndlessHapticPerforming);

        _host.StepSeconds(1.2f);
        // The list empties as the bills land, and the endless haptic must have ended with it.
        Assert.Empty(Flight.MovingDollarImages);
        Assert.False(HapticController.Instance.IsEndlessHapticPerforming);
    }

    [Fact]
    public void Starting_a_flight_to_the_counter_again_and_again_allocates_nothing_once_warm()
    {
        var bills = WorldBills(6);
        int started = 0;
        // The delegate is created once outside the loop, so its own allocation is not measured.
        Action onStart = () => started++;
        long measured = 0;
        for (int round = 0; round < 4; round++)
        {
            // Only the call that starts a flight is measured, not the flight itself, and only in
            // rounds 2 and 3, after two rounds of warming up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Flight.AnimateDollars(bills, 6, Vector3.Zero, onStart, sendObjectsToPool: false);
            if (round >= 2)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            _host.StepSeconds(1.5f);

            // A flight hides the world bills it is given, so they are shown again before the next
            // round reuses them.
            foreach (var bill in bills)
            {
                bill.SetActive(true);
            }
        }

        Assert.Equal(4, started);
        Assert.Empty(Flight.MovingDollarImages);
        Assert.Equal(0, measured);
    }

    [Fact]
    public void Bills_fly_to_the_counter_and_go_back_to_their_pool()
    {
        Vector3 target = _host.World.FindObject("Coin")!.Transform.Position;
        Flight.AnimateDollars(WorldBills(3), 3, Vector3.Zero, null, sendObjectsToPool: false);
        _host.StepFrames(3);
        // The flight removes landed bills from its list, so a copy is taken while they are in the
        // air; the assertions would otherwise run over an empty list.
        List<MovingDollarImageElement> bills = [.. Flight.MovingDollarImages];

        _host.StepSeconds(1.2f);

        Assert.All(bills, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(bills, b => Assert.True(Vector3.Distance(target, b.Transform.Position) < 1f));
    }

    [Fact]
    public void Without_sending_to_the_pool_the_world_bills_are_only_hidden()
    {
        List<SceneObject> world = WorldBills(4);

        Flight.AnimateDollars(world, 4, Vector3.Zero, null, sendObjectsToPool: false);

        // The checks follow the call without a step, so hiding has to happen inside
        // AnimateDollars. Having no ObjectPoolData and no parent shows that the bills were not
        // handed to a pool.
        Assert.All(world, w => Assert.False(w.ActiveSelf));
        Assert.All(world, w => Assert.Null(w.GetComponent<Curbside.Foundation.ObjectPoolData>()));
        Assert.All(world, w => Assert.Null(w.Parent));
    }

    [Fact]
    public void The_start_callback_runs_once_for_an_empty_list_too()
    {
        int started = 0;
        // The count of 10 does not match the empty list on purpose: no bill can trigger the
        // callback, yet it must still run.
        Flight.AnimateDollars([], 10, Vector3.Zero, () => started++, sendObjectsToPool: true);
        _host.StepSeconds(1.5f);

        Assert.Equal(1, started);
    }

    [Fact]
    public void A_zone_switch_before_the_flight_starts_still_runs_the_start_callback_once()
    {
        int started = 0;
        Flight.AnimateDollars(WorldBills(5), 5, Vector3.Zero, () => started++, sendObjectsToPool: false);

        // No frame passes between the call and the switch, so the callback is still outstanding
        // when the level goes and has to be run by the switch.
        GameController.Instance!.SwitchZone(2);
        Assert.True(_host.StepUntil(GameFixture.IsPlaying, 20f));

        Assert.Equal(1, started);
    }

    [Theory]
    [InlineData(25, "+$25")]
    [InlineData(0, "+$0")]
    public void The_amount_text_reads_plus_dollars(int amount, string text)
    {
        Flight.AnimateAmountText(Vector3.Zero, amount);

        // Single also fails if more than one text is active, so exactly one may show for each
        // amount.
        MovingDollarTextElement shown = _host.World.FindAll<MovingDollarTextElement>().Single(t => t.SceneObject.ActiveSelf);
        Assert.Equal(text, shown.Text!.Text);
        _host.StepSeconds(1.7f);
        Assert.False(shown.SceneObject.ActiveSelf);
    }
}
