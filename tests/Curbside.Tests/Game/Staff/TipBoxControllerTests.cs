/*
 * Runs the tip jar in a simulated world and checks its money: how tips fill it, how a claim moves
 * it to the player's balance, and what a player standing on it sets off. Start builds the jar from
 * a JSON template and has to come first in a test, because it assigns the world and the jar that
 * the other steps use. The tests then push time forward with Seconds and compare the jar with the
 * static PlayerData. QuitAndRestart opens a second world on the same data folder, which is how
 * money caught in mid-claim is followed across a quit.
 */
using System.Numerics;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class TipBoxControllerTests : IDisposable
{
    private const string Jar = "Prefabs/StaffTest/Jar";

    // No lid and no bill template: tips land and claims start at once, so the jar's arithmetic shows directly.
    private static readonly string JarJson = """
        { "name": "Jar", "components": [ { "type": "TipBoxController", "values": { "TipChance": 1.0,
            "ModelledBills": [ BILLS ], "CurrentTipText": { "object": "Label", "component": "WorldText" }, "Canvas": { "object": "Label" },
            "RewardedButtonBehaviour": { "object": ".", "component": "RewardedButtonBehaviour" } } },
            { "type": "RewardedButtonBehaviour" },
            { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2, 2, 2], "Center": [0, 1, 0] } }, { "type": "TipBoxInteractable" } ],
          "children": [ { "name": "Label", "components": [ { "type": "WorldText" } ] }, CHILDREN ] }
        """
        .Replace("BILLS", string.Join(", ", Enumerable.Range(0, 10).Select(i => "{ \"object\": \"B" + i + "\" }")))
        .Replace("CHILDREN", string.Join(", ", Enumerable.Range(0, 10).Select(i => "{ \"name\": \"B" + i + "\" }")));

    /// <summary>
    /// Held in a field so that the world opened by QuitAndRestart reads what the first one saved.
    /// The GUID keeps test cases out of each other's saves.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-tipjar-" + Guid.NewGuid().ToString("N"));
    private WorldRun _run = null!;
    private TipBoxController _jar = null!;

    /// <summary>
    /// The world is disposed before its folder is deleted, so it no longer works with the files.
    /// The folder check covers a run that wrote nothing.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Leaving inJar null keeps the amount already in the save, which QuitAndRestart depends on. A
    /// number overwrites it before the jar is placed, so the jar starts up with that amount.
    /// </summary>
    private void Start(int? inJar = null, bool lid = false, bool flyingBills = false)
    {
        // The options are spliced in by text replacement, so the searched strings must match
        // JarJson to the letter; a mismatch changes nothing and raises no error. The lid text
        // keeps "TipChance": 1.0, in place, so the bill replacement below still finds it.
        string json = lid
            ? JarJson.Replace("\"TipChance\": 1.0,", "\"TipChance\": 1.0, \"JarLid\": { \"object\": \"Lid\" },").Replace("\"children\": [", "\"children\": [ { \"name\": \"Lid\" },")
            : JarJson;
        if (flyingBills)
        {
            json = json.Replace("\"TipChance\": 1.0,", "\"TipChance\": 1.0, \"BillTemplate\": { \"template\": \"" + WorldRun.Brick + "\" },");
        }

        _run = new WorldRun(_dataDir, templates: new Dictionary<string, string> { [Jar] = json });
        if (inJar is { } amount)
        {
            PlayerData.CurrentZoneData.TipBoxMoneyAmount = amount;
        }

        _jar = _run.Place(Jar, Vector3.Zero).GetComponent<TipBoxController>()!;
        // One frame lets the placed jar start up before a test touches it.
        _run.Host.Step();
    }

    /// <summary>
    /// Saves, drops the world and starts again without an amount, so the new jar has just the saved
    /// state to go on. Start replaces both _run and _jar; objects fetched from the old world must
    /// not be used afterwards.
    /// </summary>
    private void QuitAndRestart()
    {
        PlayerStats.SaveDirtyStats();
        _run.Dispose();
        Start();
    }

    /// <summary>
    /// Bills are worth 2 and an odd tip rounds up: 3 needs two bills and lands as 4. From 18, a tip
    /// of 5 would be three bills and reach 24, but the jar stops at 20.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4)]   // two bills of 2
    [InlineData(0, 2, 2)]   // one bill
    [InlineData(18, 5, 20)] // capped by the landing bills
    public void A_fixed_tip_throws_one_bill_per_two_and_the_jar_never_overflows(int before, int tip, int after)
    {
        Start(before);
        _jar.Tip(new Vector3(0f, 1f, 5f), tip);
        _run.Seconds(0.2f);

        Assert.Equal(after, _jar.MoneyAmount);
    }

    // Opening and closing the lid both cut the running lid animation: a tip that began while the previous close
    // was pending (or while another tip's opening ran) went with it and was never counted.
    [Theory]
    [InlineData(1.5f)] // the first tip's close is due while the second tip's lid opens
    [InlineData(0.2f)] // the second tip comes while the first one's lid is still opening
    [InlineData(0f)]
    public void Every_tip_lands_however_its_lid_animation_overlaps_another(float gap)
    {
        Start(0, lid: true);
        _jar.Tip(new Vector3(0f, 1f, 5f), 4);
        _run.Seconds(gap);
        _jar.Tip(new Vector3(0f, 1f, 5f), 4);
        // Long enough for both tips to land and the lid to close again. The lid must be back at
        // its local zero, so a tip that lands but leaves the jar open fails too.
        _run.Seconds(4f);

        Assert.Equal(8, _jar.MoneyAmount);
        var lid = _run.Host.World.FindObject("Jar")!.FindChild("Lid")!.Transform;
        Assert.Equal(Vector3.Zero, lid.LocalPosition);
    }

    /// <summary>
    /// One bill on top of 19 would make 21, so the cap has to cut inside a bill's value and not
    /// just refuse whole bills.
    /// </summary>
    [Fact]
    public void A_random_tip_into_a_jar_of_nineteen_ends_at_twenty_and_a_full_jar_takes_nothing()
    {
        Start(19);
        _jar.Tip(new Vector3(0f, 1f, 5f));
        _run.Seconds(0.2f);
        Assert.Equal(20, _jar.MoneyAmount);

        _jar.Tip(new Vector3(0f, 1f, 5f), 10);
        _run.Seconds(0.2f);
        Assert.Equal(20, _jar.MoneyAmount);
    }

    [Fact]
    public void Tips_offered_to_a_full_jar_again_and_again_allocate_nothing()
    {
        Start(20);
        var from = new Vector3(0f, 1f, 5f);
        // One call of each overload before measuring, so that first-call costs stay out of the
        // count.
        _jar.Tip(from);
        _jar.Tip(from, 4);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            _jar.Tip(from);
            _jar.Tip(from, 4);
        }

        // The difference is worked out before Assert.Equal runs, so the assertion's own
        // allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, _jar.MoneyAmount);
    }

    [Fact]
    public void Tips_thrown_through_the_lid_again_and_again_land_and_allocate_nothing_once_warm()
    {
        Start(0, lid: true, flyingBills: true);
        var from = new Vector3(0f, 1f, 5f);
        void Round()
        {
            // Emptying the jar each round keeps the cap out of play: a round adds at most 4 + 4 +
            // 2 = 10, well under 20.
            PlayerData.CurrentZoneData.TipBoxMoneyAmount = 0;
            _jar.Tip(from);
            _jar.Tip(from, 4);
            // The third tip comes 0.3 s after the first two, while the lid is still busy with
            // them, so the measured rounds include overlapping lid animations.
            _run.Seconds(0.3f);
            _jar.Tip(from, 2);
            _run.Seconds(3f);
        }

        // Past the first save pass too, which warms the store.
        for (int i = 0; i < 6; i++)
        {
            Round();
        }

        int landed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Round();
            landed += _jar.MoneyAmount;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Each round: a random tip (two to four), four and two.
        Assert.InRange(landed, 10 * 8, 10 * 10);
        var lid = _run.Host.World.FindObject("Jar")!.FindChild("Lid")!.Transform;
        Assert.Equal(Vector3.Zero, lid.LocalPosition);
    }

    /// <summary>
    /// Ten bills of 2 make the full 20, so every modelled bill shows. After the claim,
    /// CollectingAmount must be back at zero as well as MoneyAmount, or the same money could be
    /// paid again at a later start.
    /// </summary>
    [Fact]
    public void A_full_jar_shows_every_bill_and_shakes_until_it_is_claimed()
    {
        Start(20);
        float money = PlayerData.CurrencyAmount;
        Assert.Equal(10, _jar.ShownBillCount);
        Assert.True(_jar.IsFullAnimationPlaying);
        Assert.True(_jar.IsLabelShown);
        Assert.Equal("20", _jar.AmountText);

        _jar.ClaimMoney();
        _run.Seconds(1.5f);

        Assert.Equal(money + 20f, PlayerData.CurrencyAmount);
        Assert.Equal(0, _jar.MoneyAmount);
        Assert.Equal(0, _jar.CollectingAmount);
        Assert.False(_jar.IsFullAnimationPlaying);
        Assert.False(_jar.IsLabelShown);
    }

    [Fact]
    public void A_claim_cut_short_by_a_quit_is_paid_once_at_the_next_start()
    {
        Start(10);
        float money = PlayerData.CurrencyAmount;
        _jar.ClaimMoney();
        _run.Seconds(0.3f);
        // After 0.3 s the payout is still running, so the whole 10 counts as being collected when
        // the quit comes.
        Assert.Equal(10, _jar.CollectingAmount);

        QuitAndRestart();
        Assert.Equal(money + 10f, PlayerData.CurrencyAmount);
        Assert.Equal(0, _jar.CollectingAmount);
        // The restart has already paid. Two more seconds would expose a second payment from a
        // claim that was resumed as well.
        _run.Seconds(2f);
        Assert.Equal(money + 10f, PlayerData.CurrencyAmount);
    }

    /// <summary>
    /// The tip of 6 lands as three bills during the first payout. The second claim must add to the
    /// amount being collected, 10 + 6 = 16; replacing it would lose the first 10 at the quit.
    /// </summary>
    [Fact]
    public void A_second_claim_while_the_first_is_still_paying_keeps_both_amounts_safe()
    {
        Start(10);
        float money = PlayerData.CurrencyAmount;
        _jar.ClaimMoney();
        _run.Seconds(0.3f);
        _jar.Tip(Vector3.Zero, 6);
        _run.Seconds(0.1f);
        _jar.ClaimMoney();
        Assert.Equal(16, _jar.CollectingAmount);

        QuitAndRestart();

        Assert.Equal(money + 16f, PlayerData.CurrencyAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_on_the_jar_fills_the_ring_and_a_video_that_does_not_pay_claims_nothing_and_gives_input_back(bool online)
    {
        Start(10);
        InternetConnectionController.HasConnection = online;
        // The trigger box reaches from -1 to 1 along Z, so 20 is outside and 0.3 is inside.
        // Starting outside makes the player really enter the jar.
        var player = _run.Player(new Vector3(0f, 0f, 20f));
        _run.Host.Step();
        float money = PlayerData.CurrencyAmount;

        player.Transform.Position = new Vector3(0f, 0f, 0.3f);
        // The ring is partly filled after one second and full by 2.5 seconds. The wide range
        // leaves room for frame timing.
        _run.Seconds(1f);
        Assert.InRange(_jar.FillAmount, 0.3f, 0.7f);
        _run.Seconds(1.5f);

        Assert.Equal(1f, _jar.FillAmount);
        Assert.True(player.InputEnabled);
        Assert.Equal(10, _jar.MoneyAmount);
        Assert.Equal(money, PlayerData.CurrencyAmount);

        player.Transform.Position = new Vector3(0f, 0f, 20f);
        _run.Seconds(0.7f);
        Assert.Equal(0f, _jar.FillAmount);
    }

    [Fact]
    public void An_empty_jar_fills_no_ring()
    {
        Start();
        var player = _run.Player(new Vector3(0f, 0f, 0.3f));
        // As long as the ring needs to fill in the test above, so a ring that had merely started
        // late would show here.
        _run.Seconds(2.5f);

        Assert.Equal(0f, _jar.FillAmount);
        Assert.True(player.InputEnabled);
    }
}
