/*
 * Runs MoneyStackController through payment, landing, collection and restart, and checks where the
 * money is counted at each stage. AnimateTip adds an amount that counts in OnStackAmount at once
 * and in LandingAmount while its bricks fly. Standing on the stack moves it to PendingAmount, and
 * a delayed credit moves it on to PlayerData.CurrencyAmount. The constructor starts a run with the
 * player away from the stack, and the tests advance time with _run.Seconds, so their figures
 * depend on the order and length of those steps.
 */
using System.Numerics;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class MoneyStackControllerTests : IDisposable
{
    private static readonly Vector3 Away = new(12f, 0f, 0f);
    private static readonly Vector3 Customer = new(0f, 1f, 6f);

    /// <summary>
    /// The path stays the same across restarts within one test, so a second run reads what the
    /// first one saved. The GUID keeps the tests apart.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-money-" + Guid.NewGuid().ToString("N"));
    private WorldRun _run;
    private MoneyStackController _stack;
    private PlayerController _player;

    public MoneyStackControllerTests()
    {
        (_run, _stack, _player) = Start();
    }

    public void Dispose()
    {
        _run.Dispose();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The caller assigns the returned tuple to all three fields together, so that none of them
    /// still points into a disposed run.
    /// </summary>
    private (WorldRun, MoneyStackController, PlayerController) Start(string? stackTemplate = null, Dictionary<string, string>? templates = null)
    {
        var run = new WorldRun(_dataDir, templates: templates);
        var stack = run.Place(stackTemplate ?? "Prefabs/Game/MoneyStack", Vector3.Zero).GetComponent<MoneyStackController>()!;
        var player = run.Player(Away);
        run.Host.Step();
        return (run, stack, player);
    }

    /// <summary>Saves the way a quit does, ends the process and starts again on the same data.</summary>
    private void QuitAndRestart()
    {
        // Saving has to come before Dispose, because the new run knows only what reached the data
        // directory.
        PlayerStats.SaveDirtyStats();
        _run.Dispose();
        (_run, _stack, _player) = Start();
    }

    private void StepOn() => _player.Transform.Position = new Vector3(0f, 0f, 0.5f);

    private void StepOff() => _player.Transform.Position = Away;

    /// <summary>
    /// Counts the slots whose first child is active in the hierarchy, so neither an empty slot nor
    /// a hidden brick is counted.
    /// </summary>
    private int ShownBricks()
    {
        int count = 0;
        foreach (var slot in _stack.MoneyTransforms)
        {
            if (slot.ChildCount > 0 && slot.GetChild(0).SceneObject.ActiveInHierarchy)
            {
                count++;
            }
        }

        return count;
    }

    [Fact]
    public void A_payment_lands_as_bricks_in_the_lowest_slots_and_standing_on_the_stack_credits_it()
    {
        float money = PlayerData.CurrencyAmount;
        // At 5 money per brick, 30 makes 6 bricks, which are expected in slots 0 to 5.
        _stack.AnimateTip(Customer, 30, 0.0001f);
        _run.Seconds(1.2f);
        Assert.Equal(6, ShownBricks());
        Assert.Equal(30, _stack.OnStackAmount);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(1, _stack.MoneyTransforms[i].ChildCount);
        }

        StepOn();
        _run.Seconds(0.3f);
        // Collecting empties the stack right away, but the credit follows about a second later;
        // until then the amount is held as pending.
        Assert.Equal(0, _stack.OnStackAmount);
        Assert.Equal(30, _stack.PendingAmount);
        Assert.Equal(0, ShownBricks());

        _run.Seconds(1.1f);
        Assert.Equal(0, _stack.PendingAmount);
        Assert.Equal(money + 30f, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Two_claims_within_a_second_each_take_only_their_own_amount_off_pending_so_a_quit_loses_nothing()
    {
        float money = PlayerData.CurrencyAmount;
        // In seconds from here, the payments start at 0 and 0.5, the player steps on at 1.12 and
        // the checks come at 1.32, 1.82 and 2.32. Pending reads 30, 50 and 20, because the first
        // credit takes off its own 30 and leaves the 20 of the second claim.
        _stack.AnimateTip(Customer, 30, 0.0001f);
        _run.Seconds(0.5f);
        _stack.AnimateTip(Customer, 20, 0.0001f); // lands about 0.5 s after the first
        _run.Seconds(0.62f);
        StepOn();
        _run.Seconds(0.2f); // first claim: 30
        Assert.Equal(30, _stack.PendingAmount);
        _run.Seconds(0.5f); // second claim: 20, while the first is still in flight
        Assert.Equal(50, _stack.PendingAmount);

        _run.Seconds(0.5f); // the first credit has run, the second not yet
        Assert.Equal(money + 30f, PlayerData.CurrencyAmount);
        Assert.Equal(20, _stack.PendingAmount);

        QuitAndRestart();
        // The restart credits the 20 that was still pending at the quit, which brings the gain to
        // 50 and clears pending.
        Assert.Equal(money + 50f, PlayerData.CurrencyAmount);
        Assert.Equal(0, _stack.PendingAmount);
    }

    [Fact]
    public void Money_in_the_air_counts_on_the_stack_at_once_so_a_quit_mid_flight_keeps_it()
    {
        _stack.AnimateTip(Customer, 40, 0.0001f);
        _run.Seconds(0.5f);
        // The 40 in flight is part of OnStackAmount already, so saving that figure is enough to
        // bring back 40 / 5 = 8 bricks after the restart.
        Assert.Equal(40, _stack.OnStackAmount);
        Assert.Equal(40, _stack.LandingAmount);

        QuitAndRestart();
        Assert.Equal(40, _stack.OnStackAmount);
        Assert.Equal(8, ShownBricks());
    }

    [Fact]
    public void Money_in_the_air_is_not_collected_before_it_lands_and_survives_every_tween_being_killed()
    {
        float money = PlayerData.CurrencyAmount;
        _stack.AnimateTip(Customer, 40, 0.0001f);
        StepOn();
        _run.Seconds(0.5f);
        Assert.Equal(40, _stack.OnStackAmount);
        Assert.Equal(0, _stack.PendingAmount);

        Tween.KillAll(); // what a zone switch does before the level goes
        // Killing the tweens ends the landing, so the 40 becomes collectable and the player, who
        // is already standing there, gets it without stepping on again.
        Assert.Equal(0, _stack.LandingAmount);
        _run.Seconds(1.5f);
        Assert.Equal(money + 40f, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void A_saved_amount_refills_whole_bricks_and_collecting_takes_the_exact_amount()
    {
        // The amount is written straight into the zone data, so the restart has to rebuild the
        // bricks without a payment. The remainder of 2 has no brick of its own, yet the collection
        // must still pay it.
        PlayerData.CurrentZoneData.MoneyStackAmount[1] = 27;
        QuitAndRestart();
        float money = PlayerData.CurrencyAmount;
        Assert.Equal(5, ShownBricks()); // 27 / 5 per brick
        Assert.Equal(27, _stack.OnStackAmount);

        StepOn();
        _run.Seconds(1.5f);
        Assert.Equal(money + 27f, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void A_payment_below_one_brick_shows_nothing_and_waits_for_one_that_brings_a_brick()
    {
        float money = PlayerData.CurrencyAmount;
        // 3 is less than one brick stands for, so nothing is collected even with the player on the
        // stack. The later 5 raises the total to 8, which is enough for a brick and releases all
        // 8.
        _stack.AnimateTip(Customer, 3, 0.0001f);
        StepOn();
        _run.Seconds(1.5f);
        Assert.Equal(0, ShownBricks());
        Assert.Equal(3, _stack.OnStackAmount);
        Assert.Equal(money, PlayerData.CurrencyAmount);

        _stack.AnimateTip(Customer, 5, 0.0001f);
        _run.Seconds(2.5f);
        Assert.Equal(money + 8f, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Bricks_beyond_the_slots_fly_to_the_centre_and_vanish_while_the_whole_amount_counts()
    {
        _stack.AnimateTip(Customer, 200, 0.0001f); // 40 bricks, 36 slots
        _run.Seconds(1.3f);
        // The four bricks without a slot are not shown, but their 20 stays in the total of 200.
        Assert.Equal(36, ShownBricks());
        Assert.Equal(200, _stack.OnStackAmount);
        Assert.Equal(0, _stack.FreeSlotCount);
    }

    [Fact]
    public void After_a_collection_a_new_payment_fills_the_slots_from_the_lowest_again()
    {
        _stack.AnimateTip(Customer, 20, 0.0001f);
        _run.Seconds(1.2f);
        StepOn();
        _run.Seconds(0.3f);
        // The player has to leave before the next payment, or it would be collected and its bricks
        // could not be counted.
        StepOff();
        _run.Seconds(1.2f);

        _stack.AnimateTip(Customer, 10, 0.0001f);
        _run.Seconds(2.5f);
        // A single child in each slot shows that no collected brick was left behind in it; 10 / 5
        // gives the two bricks for slots 0 and 1.
        Assert.Equal(1, _stack.MoneyTransforms[0].ChildCount);
        Assert.Equal(1, _stack.MoneyTransforms[1].ChildCount);
        Assert.Equal(2, ShownBricks());
    }

    [Fact]
    public void With_the_tail_each_landing_brick_credits_its_share_and_pending_falls_by_the_share_rounded_up()
    {
        var templates = new Dictionary<string, string>
        {
            ["Prefabs/WorldTest/ThreePerBrickStack"] = "{ \"template\": \"Prefabs/Game/MoneyStack\", \"overrides\": [ { \"component\": \"MoneyStackController\", \"values\": { \"MoneyPerModel\": 3 } } ] }",
        };
        // The run from the constructor has no tail and uses the same data directory, so it is
        // ended before the new one starts. Assigning the fields lets Dispose end the new run.
        _run.Dispose();
        _run = new WorldRun(_dataDir, tail: true, templates: templates);
        _stack = _run.Place("Prefabs/WorldTest/ThreePerBrickStack", Vector3.Zero).GetComponent<MoneyStackController>()!;
        _player = _run.Player(Away);
        _run.Host.Step();
        Assert.True(TailStackBehaviour.InitializeCompleted);
        float money = PlayerData.CurrencyAmount;

        _stack.AnimateTip(Customer, 10, 0.0001f); // three bricks of 10/3
        _run.Seconds(1.2f);
        var pending = new List<int>();
        var seen = new List<float>();
        // Pending is read inside the currency event, so the list also shows that pending has
        // already been lowered when the event is raised.
        PlayerData.OnCurrencyChanged += () =>
        {
            seen.Add(PlayerData.CurrencyAmount - money);
            pending.Add(_stack.PendingAmount);
        };
        StepOn();
        _run.Seconds(2f);

        // A share of 10 / 3 is rounded up to 4, so pending goes from 10 to 6, to 2 and then to 0
        // rather than -2. The currency receives the unrounded shares, which add up to 10.
        Assert.Equal([6, 2, 0], pending);
        Assert.Equal(3, seen.Count);
        Assert.Equal(10f / 3f, seen[0], 3);
        Assert.Equal(10f, PlayerData.CurrencyAmount - money, 3);
    }

    [Fact]
    public void Walking_onto_the_stack_again_and_again_collects_every_payment_and_allocates_nothing_once_warm()
    {
        float money = PlayerData.CurrencyAmount;
        long measured = 0;
        // Rounds 0 and 1 warm up the code and only rounds 2 and 3 are measured. The byte count is
        // taken after the landing, so it covers the collection and not the payment.
        for (int round = 0; round < 4; round++)
        {
            _stack.AnimateTip(Customer, 30, 0.0001f);
            _run.Seconds(1.2f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            StepOn();
            _run.Seconds(0.3f);
            StepOff();
            _run.Seconds(1.1f);
            if (round >= 2)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.Equal(0, _stack.OnStackAmount);
        Assert.Equal(0, _stack.PendingAmount);
        Assert.Equal(money + 4 * 30f, PlayerData.CurrencyAmount);
        Assert.Equal(0, measured);
    }

    [Fact]
    public void Tips_landing_at_once_on_a_full_stack_fly_to_its_centre_and_allocate_nothing_once_the_bricks_are_pooled()
    {
        // One large payment first: the slots fill, the rest vanish, and the brick pool has grown to its size.
        _stack.AnimateTip(Customer, 400, 0.0001f);
        _run.Seconds(2f);
        // The 400 made 80 bricks for 36 slots. A later round sends 10 + 12 + 8 = 30, fewer than
        // were already needed at once, so the pool can supply them.
        Assert.Equal(0, _stack.FreeSlotCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            // Three customers paying within the same second, each beyond the full stack.
            _stack.AnimateTip(Customer, 50, 0.0001f);
            _stack.AnimateTip(Customer, 60, 0.0001f);
            _stack.AnimateTip(Customer, 40, 0.0001f);
            _run.Seconds(2f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The player stays away throughout, so nothing is collected and the total is 400 + 450 =
        // 850.
        Assert.Equal(400 + 3 * 150, _stack.OnStackAmount);
        Assert.Equal(0, _stack.LandingAmount);
    }
}
