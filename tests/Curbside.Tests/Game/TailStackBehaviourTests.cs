/*
 * Checks how the stack of money pieces behind the player follows the player's currency. Two static
 * calculations are tested with plain numbers: how many pieces a sum shows, and when the cap it is
 * measured against rises. The other tests run a world with the tail switched on or off and read
 * CurrentStackIndex, the index of the topmost shown piece, after changing
 * PlayerData.CurrencyAmount. The money is set before the player's first step, so the tail starts
 * from it.
 */
using System.Numerics;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class TailStackBehaviourTests
{
    /// <summary>
    /// The share of the cap is multiplied by the number of pieces and rounded, so 48 of 96 on 10
    /// pieces gives 5. A sum above the cap shows the full stack and no more.
    /// </summary>
    [Theory]
    [InlineData(60f, 96, 4, 2)] // 2.5 rounds to the even 2
    [InlineData(84f, 96, 4, 4)] // 3.5 rounds to the even 4
    [InlineData(48f, 96, 10, 5)]
    [InlineData(96f, 96, 10, 10)]
    [InlineData(500f, 96, 10, 10)]
    [InlineData(0f, 96, 10, 0)]
    public void The_tail_shows_the_money_as_a_share_of_the_cap(float money, int cap, int pieces, int shown)
    {
        Assert.Equal(shown, TailStackBehaviour.ShownPieces(money, cap, pieces));
    }

    /// <summary>
    /// The cap moves to the next rung only when the money is above that rung too: 97 is over 96 but
    /// not over 256 and changes nothing, while 257 lifts the cap to 256.
    /// </summary>
    [Theory]
    [InlineData(3000f, 96, 256)] // one rung per change, however rich
    [InlineData(3000f, 256, 512)]
    [InlineData(96f, 96, 96)] // exactly at the cap: no rise
    [InlineData(97f, 96, 96)] // above the cap but not above the next rung
    [InlineData(257f, 96, 256)]
    [InlineData(9000f, 5120, 5120)]
    public void The_cap_climbs_one_rung_when_the_money_is_strictly_above_it(float money, int cap, int next)
    {
        Assert.Equal(next, TailStackBehaviour.NextCap(money, cap));
    }

    [Fact]
    public void With_the_switch_off_the_tail_stays_as_placed_and_sends_no_coins()
    {
        using var run = new WorldRun();
        var player = run.Player(Vector3.Zero);
        run.Host.Step();
        var tail = player.TailStackBehaviour!;

        Assert.False(TailStackBehaviour.InitializeCompleted);
        // Minus one means no piece is shown, since the index is one less than the count.
        Assert.Equal(-1, tail.CurrentStackIndex);
        int before = CountActivePools(run);
        tail.DecreaseStack(new Vector3(5f, 0f, 0f), null);
        Assert.Equal(before, CountActivePools(run));
    }

    [Fact]
    public void With_the_switch_on_the_tail_follows_the_money_and_its_cap_rises_a_rung_per_change()
    {
        using var run = new WorldRun(tail: true);
        PlayerData.CurrencyAmount = 48f;
        var player = run.Player(Vector3.Zero);
        run.Host.Step();
        var tail = player.TailStackBehaviour!;
        Assert.True(TailStackBehaviour.InitializeCompleted);
        Assert.Equal(12, tail.PieceCount);
        Assert.Equal(5, tail.CurrentStackIndex); // 48 of 96 on 12 pieces: 6 shown

        PlayerData.CurrencyAmount = 3000f;
        Assert.Equal(256, PlayerData.TailStackMaxCurrencyAmount);
        // 3000 is far above the new cap of 256, so all 12 pieces show and the last index is 11.
        Assert.Equal(11, tail.CurrentStackIndex);
        // Even a change of 1 is enough for the next rung, because the money was already above 512.
        PlayerData.CurrencyAmount = 3001f;
        Assert.Equal(512, PlayerData.TailStackMaxCurrencyAmount);
    }

    [Fact]
    public void A_money_change_inside_a_pay_zone_leaves_the_tail_to_the_drain()
    {
        using var run = new WorldRun(tail: true);
        PlayerData.CurrencyAmount = 96f;
        var player = run.Player(Vector3.Zero);
        run.Host.Step();
        var tail = player.TailStackBehaviour!;
        Assert.Equal(11, tail.CurrentStackIndex);

        UnlockTrigger.IsPlayerIn = true;
        PlayerData.CurrencyAmount = 10f;
        // Outside a pay zone this change would have redrawn the tail at once.
        Assert.Equal(11, tail.CurrentStackIndex);

        tail.DecreaseStack(new Vector3(4f, 0f, 0f), null); // the drain's coin re-shows it
        // 10 of 96 on 12 pieces is 1.25, which rounds to one piece and so index 0.
        Assert.Equal(0, tail.CurrentStackIndex);
    }

    [Fact]
    public void A_bill_jumps_onto_the_top_and_its_callback_credits_on_landing()
    {
        using var run = new WorldRun(tail: true);
        PlayerData.CurrencyAmount = 0f;
        var player = run.Player(Vector3.Zero);
        run.Host.Step();
        var tail = player.TailStackBehaviour!;
        var bill = ObjectPooling.Instance!.Spawn(run.Library.Get(WorldRun.Brick), new Vector3(3f, 0f, 3f));
        bool landed = false;

        tail.IncreaseStack(bill.Transform, 1f, () =>
        {
            landed = true;
            PlayerData.CurrencyAmount += 40f;
        });
        // The two waits bracket the jump: still in the air after 0.2 seconds, landed by 0.5.
        run.Seconds(0.2f);
        Assert.False(landed);
        run.Seconds(0.3f);

        Assert.True(landed);
        Assert.False(bill.ActiveSelf); // back in its pool
        Assert.Equal(4, tail.CurrentStackIndex); // 40 of 96 on 12 pieces: 5 shown
    }

    private static int CountActivePools(WorldRun run)
    {
        int active = 0;
        foreach (var data in ObjectPooling.Instance!.ObjectDatas)
        {
            // Objects that belong to a pool but are not resting in it are the ones in use, so a
            // spawned coin would raise this sum.
            active += data.All.Count - data.Pooled.Count;
        }

        return active;
    }
}
