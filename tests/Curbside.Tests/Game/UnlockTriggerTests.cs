/*
 * Runs the pay zone of an unlockable through simulated time, from the first step of the drain to
 * the unlock. The constructor places one kiosk priced at 300 and a player well outside its zone. A
 * test then sets the money, moves the player in, advances the clock and compares price, balance,
 * HUD counter and recorded haptics. PlayerData and UnlockTrigger.IsPlayerIn are static, so tests
 * set the money they need before stepping into the zone.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class UnlockTriggerTests : IDisposable
{
    /// <summary>
    /// The kiosk stands at the origin with its zone at z 3, which leaves the player 17 units from
    /// the zone's centre.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 0f, 20f);

    private readonly WorldRun _run;
    private readonly UnlockBehaviour _kiosk;
    private readonly PlayerController _player;
    private readonly CurrencyElement _counter;
    private readonly List<(UnlockableTypes Type, bool ByController)> _unlocked = [];

    public UnlockTriggerTests()
    {
        _run = new WorldRun(templates: UnlockWorld.Shop(("Stand", 1, 1, 300f, UnlockableTypes.ParkArea)));
        _counter = new SceneObject("Counter").AddComponent<CurrencyElement>();
        _run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        _kiosk = UnlockWorld.Kiosk("Stand");
        _player = _run.Player(Away);
        UnlockBehaviour.OnUnlocked += (type, byController) => _unlocked.Add((type, byController));
        _run.Seconds(0.3f);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Sets the position with no key held, so the player counts as standing still from the first
    /// step in the zone.
    /// </summary>
    private void StandInZone() => _player.Transform.Position = UnlockWorld.ZonePosition(_kiosk);

    private void Leave() => _player.Transform.Position = Away;

    [Fact]
    public void Standing_still_drains_money_into_the_price_until_it_unlocks()
    {
        PlayerData.CurrencyAmount = 500f;
        StandInZone();
        _run.Seconds(0.2f);
        Assert.True(UnlockTrigger.IsPlayerIn);
        // UpdateTween is off while the drain drives the counter, and must come back on once the
        // drain ends.
        Assert.False(_counter.UpdateTween);

        _run.Seconds(1.5f); // 300 takes 1.5 s
        Assert.Equal(200f, PlayerData.CurrencyAmount);
        Assert.True(_kiosk.IsUnlocked);
        Assert.False(UnlockTrigger.IsPlayerIn);
        Assert.True(_counter.UpdateTween);
        Assert.Equal(200, _counter.CurrentCoin);

        _run.Seconds(0.6f);
        // The whole list is compared, so a missing unlock event, a second one or a true flag would
        // fail.
        Assert.Equal([(UnlockableTypes.ParkArea, false)], _unlocked);
    }

    [Fact]
    public void Without_enough_money_the_price_falls_only_by_what_the_money_pays_and_the_empty_steps_give_no_haptic()
    {
        PlayerData.CurrencyAmount = 120f;
        StandInZone();
        _run.Seconds(2f);

        Assert.Equal(0f, PlayerData.CurrencyAmount);
        // All 120 is spent: 300 - 120 = 180 is left on the price.
        Assert.Equal(180f, _kiosk.UnlockPrice);
        Assert.False(_kiosk.IsUnlocked);
        Assert.Equal("180", _kiosk.UnlockTrigger!.PriceText!.Text);
        int haptics = _run.HapticsRecord.Played.Count;
        // At least one tick, yet fewer than the 120 units paid: a tick for each unit of money
        // would fail here.
        Assert.InRange(haptics, 1, 119);
        _run.Seconds(1f);
        Assert.Equal(haptics, _run.HapticsRecord.Played.Count);
    }

    [Fact]
    public void Moving_pauses_the_drain_and_standing_still_again_resumes_it()
    {
        PlayerData.CurrencyAmount = 1000f;
        StandInZone();
        _run.Seconds(0.8f);
        float paid = 300f - _kiosk.UnlockPrice;
        // Proves the drain is under way but unfinished, so there is something left to pause.
        Assert.InRange(paid, 50f, 250f);

        _run.HoldKeys(left: true);
        _run.Host.Step();
        _run.Host.Step();
        float price = _kiosk.UnlockPrice;
        _run.ReleaseKeys();
        // The held key moved the player, so they are put back. No step runs before the next
        // assert, which therefore sees what the pause itself did to the counter.
        _player.Transform.Position = UnlockWorld.ZonePosition(_kiosk);
        Assert.True(_counter.UpdateTween, "the paused drain gave the counter back");

        _run.Seconds(2f);
        Assert.True(price > 0f);
        Assert.True(_kiosk.IsUnlocked);
    }

    [Fact]
    public void Leaving_mid_drain_keeps_what_was_paid_and_gives_the_counter_back_in_step_with_the_money()
    {
        PlayerData.CurrencyAmount = 1000f;
        StandInZone();
        _run.Seconds(0.7f);
        Leave();
        _run.Seconds(0.1f);

        float price = _kiosk.UnlockPrice;
        Assert.InRange(price, 60f, 280f);
        Assert.True(_counter.UpdateTween, "a drain killed on leaving must not freeze the HUD counter");
        Assert.Equal((int)PlayerData.CurrencyAmount, _counter.CurrentCoin);
        _run.Seconds(1f);
        // An exact match after another second shows that no part of the drain outlives the
        // player's leaving.
        Assert.Equal(price, _kiosk.UnlockPrice);
        Assert.False(UnlockTrigger.IsPlayerIn);
    }

    /// <summary>
    /// Each price is checked on both sides of its time. For 51 the kiosk is still locked after one
    /// step and 0.4 s, and open 0.25 s later. The 5000 in hand covers each price, so money never
    /// cuts a drain short.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.2f)] // the 0.5 s band starts above 50
    [InlineData(51f, 0.5f)]
    [InlineData(101f, 1f)]
    [InlineData(501f, 2f)]
    public void The_drain_takes_the_time_of_the_price_band(float price, float seconds)
    {
        PlayerData.CurrencyAmount = 5000f;
        _kiosk.UpdatePrice(price);
        StandInZone();
        _run.Host.Step();
        _run.Seconds(seconds - 0.1f);
        Assert.False(_kiosk.IsUnlocked);
        _run.Seconds(0.25f);
        Assert.True(_kiosk.IsUnlocked);
    }

    [Fact]
    public void A_fractional_price_shows_its_whole_part_and_is_never_paid_off_by_draining()
    {
        PlayerData.CurrencyAmount = 500f;
        _kiosk.UpdatePrice(99.5f);
        Assert.Equal("99", _kiosk.UnlockTrigger!.PriceText!.Text);
        StandInZone();
        _run.Seconds(2f);

        // Only whole units are taken: 99 leaves the balance at 401 and 0.5 on the price, which is
        // above zero and so keeps the kiosk locked.
        Assert.Equal(0.5f, _kiosk.UnlockPrice, 3);
        Assert.False(_kiosk.IsUnlocked);
        Assert.Equal(401f, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Less_than_one_money_starts_a_drain_that_takes_nothing()
    {
        PlayerData.CurrencyAmount = 0.5f;
        StandInZone();
        _run.Seconds(0.5f);

        Assert.Equal(300f, _kiosk.UnlockPrice);
        Assert.Equal(0.5f, PlayerData.CurrencyAmount);
        Assert.Empty(_run.HapticsRecord.Played);
    }

    [Fact]
    public void Each_paying_step_ticks_a_soft_haptic_unless_haptics_are_off()
    {
        PlayerData.CurrencyAmount = 1000f;
        PlayerData.HapticEnabled = false;
        StandInZone();
        _run.Seconds(0.5f);
        Assert.Empty(_run.HapticsRecord.Played);

        // Switched on in the middle of the same drain, since a price of 300 is still unpaid after
        // 0.8 s.
        PlayerData.HapticEnabled = true;
        _run.Seconds(0.5f);
        Assert.NotEmpty(_run.HapticsRecord.Played);
        Assert.All(_run.HapticsRecord.Played, record => Assert.Equal(Curbside.Engine.Device.HapticImpact.Soft, record.Impact));
    }
}
