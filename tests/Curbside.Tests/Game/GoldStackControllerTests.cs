/*
 * Checks how payments become gold pieces lying in areas, and how those pieces become player
 * currency, in a world that advances only when stepped. The constructor places the stack at the
 * origin and the player 12 units off, then steps once, so tests start with the player away from
 * it. Each test pays with AddGold, runs time so the pieces land, and collects by walking or
 * through CollectAllGolds. Balances are compared with one read at the start, because PlayerData is
 * static.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class GoldStackControllerTests : IDisposable
{
    private static readonly Vector3 Away = new(12f, 0f, 0f);
    private static readonly Vector3 Customer = new(0f, 1f, 5f);

    private readonly WorldRun _run = new();
    private readonly GoldStackController _gold;
    private readonly PlayerController _player;

    public GoldStackControllerTests()
    {
        _gold = _run.Place("Prefabs/Game/GoldStack", Vector3.Zero).GetComponent<GoldStackController>()!;
        _player = _run.Player(Away);
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Stands the player in each area at floor height for 1.5 seconds so its pieces can be
    /// credited, then steps once back at Away so the move out is seen before the caller asserts.
    /// </summary>
    private void CollectAll()
    {
        foreach (var area in _gold.GoldAreas)
        {
            _player.Transform.Position = area.Transform.Position with { Y = 0f };
            _run.Seconds(1.5f);
        }

        _player.Transform.Position = Away;
        _run.Host.Step();
    }

    [Fact]
    public void A_payment_lands_as_five_spinning_pieces_in_the_gold_areas()
    {
        _gold.AddGold(Customer, 100);
        _run.Seconds(1f);

        Assert.Equal(5, _gold.CollectibleGolds.Count);
        Assert.Equal(1, _gold.GoldCount);
        int lying = 0;
        foreach (var area in _gold.GoldAreas)
        {
            lying += area.Transform.ChildCount;
            // 100 split over five pieces is 20 each.
            Assert.Equal(20f, area.CashPerGold);
        }

        Assert.Equal(5, lying);
    }

    [Theory]
    [InlineData(100, 100f)]
    [InlineData(7, 7f)] // 1.4 a piece
    public void Walking_through_the_areas_credits_the_whole_payment_and_no_piece_stays_listed_as_lying_there(int amount, float expected)
    {
        float money = PlayerData.CurrencyAmount;
        _gold.AddGold(Customer, amount);
        _run.Seconds(1f);
        CollectAll();

        // A payment of 7 gives pieces of 1.4, which a float cannot hold exactly, hence three
        // decimals.
        Assert.Equal(money + expected, PlayerData.CurrencyAmount, 3);
        Assert.Empty(_gold.CollectibleGolds);
    }

    [Fact]
    public void Each_piece_keeps_the_worth_of_its_own_payment_so_a_smaller_later_payment_does_not_cheapen_it()
    {
        float money = PlayerData.CurrencyAmount;
        _gold.AddGold(Customer, 100);
        _run.Seconds(1f);
        _gold.AddGold(Customer, 40);
        _run.Seconds(1f);
        CollectAll();

        // Five pieces of 20 plus five of 8 make 140; valuing all ten at the later rate would give
        // only 80.
        Assert.Equal(money + 140f, PlayerData.CurrencyAmount, 3);
    }

    [Fact]
    public void Standing_in_an_area_while_gold_arrives_pulls_each_piece_as_soon_as_it_lies_there()
    {
        float money = PlayerData.CurrencyAmount;
        var area = _gold.GoldAreas[0];
        var other = _gold.GoldAreas[1];
        _player.Transform.Position = area.Transform.Position with { Y = 0f };
        _run.Host.Step();
        _gold.AddGold(Customer, 50);
        _run.Seconds(1f);

        Assert.Equal(0, area.Transform.ChildCount);
        float collected = PlayerData.CurrencyAmount - money;
        // How the pieces split between the areas is left open: with two lying in the other area,
        // three were collected here, so 30 is due.
        Assert.Equal(collected, (5 - other.Transform.ChildCount) * 10f, 3);
    }

    [Fact]
    public void Paying_out_everything_pays_each_completed_payment_at_the_fixed_rate_and_clears_the_pieces()
    {
        float money = PlayerData.CurrencyAmount;
        _gold.AddGold(Customer, 100);
        _gold.AddGold(Customer, 10);
        _run.Seconds(1f);

        _gold.CollectAllGolds();
        _run.Seconds(0.5f);

        // The sum ignores the amounts paid: 100 and 10 each yield VipTips * 3 + 97.
        Assert.Equal(money + 2 * (PlayerData.VipTips * 3 + 97), PlayerData.CurrencyAmount);
        Assert.Equal(0, _gold.GoldCount);
        Assert.Empty(_gold.CollectibleGolds);
    }

    [Fact]
    public void Payments_landing_and_paid_out_again_and_again_allocate_nothing_once_warm()
    {
        float money = PlayerData.CurrencyAmount;
        long measured = 0;
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _gold.AddGold(Customer, 100);
            _run.Seconds(1f);
            int landed = _gold.CollectibleGolds.Count;
            _gold.CollectAllGolds();
            _run.Seconds(0.5f);
            // Rounds 0 and 1 warm up; only rounds 2 and 3 count. The asserts come after the
            // reading, so their own allocations stay out of it.
            if (round >= 2)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(5, landed);
            Assert.Empty(_gold.CollectibleGolds);
        }

        Assert.Equal(money + 4 * (PlayerData.VipTips * 3 + 97), PlayerData.CurrencyAmount);
        Assert.Equal(0, measured);
    }
}
