using System.Globalization;
using System.Numerics;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Engine.Storage;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The player's own ways of collecting money in the real first zone, walked with the move keys again and again:
/// once each has been met, doing it again makes no garbage. The zone goes on around the player meanwhile (customers
/// queue and call out, the vending machine earns), and the walks cross unlock pay zones and the tip jar's spot.
/// </summary>
public sealed class ZoneMoneyAllocationTests : IDisposable
{
    private const int TipJar = 4;
    private const int Rounds = 7;
    private const int WarmRounds = 3;

    private readonly GameFixture _game = new(realLevels: true);
    private HeadlessHost _host = null!;
    private Vector2 _home;
    private long _notCounted;
    private Vector3 _from;
    private MoneyStackController _stack = null!;
    private GoldStackController _gold = null!;
    private TipBoxController _jar = null!;
    private TipBoxInteractable _pad = null!;
    private IdleIncomeController _machine = null!;
    private IdleIncomeInteractable _machineSpot = null!;

    public enum Collect
    {
        MoneyStack,
        FullMoneyStack,
        GoldArea,
        TipJarRing,
        TipJarClaim,
        VendingMachine,
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(Collect.MoneyStack, false)]
    [InlineData(Collect.FullMoneyStack, false)]
    [InlineData(Collect.GoldArea, false)]
    [InlineData(Collect.TipJarRing, false)]
    [InlineData(Collect.TipJarClaim, false)]
    [InlineData(Collect.VendingMachine, false)]
    [InlineData(Collect.MoneyStack, true)]
    [InlineData(Collect.TipJarClaim, true)]
    [InlineData(Collect.VendingMachine, true)]
    public void Collecting_again_and_again_allocates_nothing_once_warm(Collect what, bool tail)
    {
        _host = StartAsReturningPlayer(tail);
        _home = Flat(Player.Transform.Position);
        _from = Find("DeliveryArea").Transform.Position + new Vector3(0f, 1f, 0f);
        _stack = Find("MoneyStack1").GetComponent<MoneyStackController>()!;
        _gold = Find("GoldStack").GetComponent<GoldStackController>()!;
        _jar = TipBoxController.Instance!;
        _pad = _host.World.FindFirst<TipBoxInteractable>()!;
        _machine = Find("VendingMachine1").GetComponent<IdleIncomeController>()!;
        _machineSpot = _host.World.FindAll<IdleIncomeInteractable>().First(i => i.IdleIncomeController == _machine);

        // The HUD counter counts up to each new amount meanwhile, showing a new amount nearly every frame.
        CurrencyElement counter = _host.World.FindFirst<CurrencyElement>(includeInactive: true)!;
        Assert.True(counter.UpdateTween);
        var bytes = new long[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            float money = PlayerData.CurrencyAmount;
            _notCounted = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int paid = Round(what);
            bytes[round] = GC.GetAllocatedBytesForCurrentThread() - before - _notCounted;
            Assert.Equal(money + paid, PlayerData.CurrencyAmount, 2);
            Assert.Equal(KiloFormatter.KiloFormat((int)PlayerData.CurrencyAmount), counter.CurrencyText!.Text);
        }

        // Garbage made by the collecting shows in every round. A loaded machine may drop one stray record into a
        // round now and then (the runtime's shared array pool lets spare arrays go under memory pressure, and the
        // engine's next rent makes a new one), so one round of the four may differ.
        int clean = bytes[WarmRounds..].Count(b => b == 0);
        Assert.True(clean >= Rounds - WarmRounds - 1, what + " rounds allocated " + string.Join(", ", bytes) + " bytes");
        AssertNoErrors(_game);
    }

    [Fact]
    public void Paying_into_an_unlock_again_and_again_counts_down_without_allocating_once_warm()
    {
        _host = StartAsReturningPlayer(tail: false);
        _home = Flat(Player.Transform.Position);
        UnlockBehaviour lot = Find("Unlockables/ParkAreaA").GetComponent<UnlockBehaviour>()!;
        UnlockTrigger zone = lot.UnlockTrigger!;
        CurrencyElement counter = _host.World.FindFirst<CurrencyElement>(includeInactive: true)!;
        PlayerData.CurrencyAmount = 100_000f;
        lot.UpdatePrice(90_000f);

        // Each round the player stands in the pay zone long enough for both texts to count many steps, then walks off.
        var bytes = new long[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            float price = lot.UnlockPrice;
            long before = GC.GetAllocatedBytesForCurrentThread();
            WalkTo(Flat(zone.Transform.Position), 0.4f);
            StepSeconds(0.5f);
            Check(zone.IsDraining, "the price was not being paid");
            WalkTo(_home, 0.6f);
            StepSeconds(1.5f);
            bytes[round] = GC.GetAllocatedBytesForCurrentThread() - before;
            Check(lot.UnlockPrice < price - 1000f, "the price did not fall");
            Assert.Equal(((int)lot.UnlockPrice).ToString(CultureInfo.InvariantCulture), zone.PriceText!.Text);
            Assert.Equal(KiloFormatter.KiloFormat((int)PlayerData.CurrencyAmount), counter.CurrencyText!.Text);
        }

        int clean = bytes[WarmRounds..].Count(b => b == 0);
        Assert.True(clean >= Rounds - WarmRounds - 1, "paying rounds allocated " + string.Join(", ", bytes) + " bytes");
        Assert.False(lot.IsUnlocked);
        AssertNoErrors(_game);
    }

    // One collection, from a payment to the money in the player's hands; the money collected is returned.
    private int Round(Collect what) => what switch
    {
        Collect.MoneyStack => FromTheStack(40),
        Collect.FullMoneyStack => FromTheStack(200), // more bricks than slots: the rest fly to the centre and vanish
        Collect.GoldArea => ThroughTheGoldAreas(),
        Collect.TipJarRing => OntoTheJarAndOffAgain(),
        Collect.TipJarClaim => FromTheJar(),
        _ => FromTheVendingMachine(),
    };

    private int FromTheStack(int amount)
    {
        _stack.AnimateTip(_from, amount, 0.02f);
        StepSeconds(1.5f);
        WalkTo(Flat(_stack.Transform.Position), 0.4f);
        StepSeconds(0.5f);
        WalkTo(_home, 0.6f);
        StepSeconds(2f);
        Check(_stack.OnStackAmount == 0 && _stack.PendingAmount == 0, "the stack was not emptied");
        return amount;
    }

    private int ThroughTheGoldAreas()
    {
        _gold.AddGold(_from, 50);
        StepSeconds(1.5f);
        Check(_gold.CollectibleGolds.Count == GoldStackController.PiecesPerPayment, "the gold did not land");
        WalkTo(Flat(_gold.Transform.Position) + new Vector2(0f, 2f), 0.4f);
        for (int i = 0; i < _gold.GoldAreas.Count; i++)
        {
            WalkTo(Flat(_gold.GoldAreas[i].Transform.Position), 0.3f);
            StepSeconds(0.5f);
        }

        Check(_gold.CollectibleGolds.Count == 0, "the gold was not all picked up");
        WalkTo(_home, 0.6f);
        StepSeconds(2f);
        return 50;
    }

    // Onto the jar and off again before the ring has filled: the ring fills part way and empties.
    private int OntoTheJarAndOffAgain()
    {
        PlayerData.CurrentZoneData.TipBoxMoneyAmount = 10;
        WalkTo(Flat(_pad.Transform.Position), 0.4f);
        StepSeconds(1f);
        Check(_jar.FillAmount is > 0.2f and < 1f, "the ring did not fill part way");
        WalkTo(_home, 0.6f);
        StepSeconds(1f);
        Check(_jar.FillAmount == 0f, "the ring did not empty");
        return 0;
    }

    private int FromTheJar()
    {
        _jar.Tip(_from, 10);
        StepSeconds(3f);
        Check(_jar.MoneyAmount == 10, "the tip did not land in the jar");
        WalkTo(Flat(_pad.Transform.Position), 0.4f);
        WatchTheVideoAndClaim();
        WalkTo(_home, 0.6f);
        StepSeconds(2f);
        Check(_jar.MoneyAmount == 0 && _jar.CollectingAmount == 0 && Player.InputEnabled, "the jar was not claimed");
        return 10;
    }

    // The machine's spot is reached from the front, east of the stands' desks (the tip jar's pay zone is kept
    // clear), and left before its upgrades are offered.
    private int FromTheVendingMachine()
    {
        for (int i = 0; i < 60 * 180 && _machine.CurrentIncome < 2 * IdleIncomeController.StepAmount; i++)
        {
            _host.Step();
        }

        Vector2 spot = Flat(_machineSpot.Transform.Position);
        Vector2 front = new(spot.X, spot.Y + 3.5f);
        Vector2 east = new(5f, spot.Y + 3.5f);
        WalkTo(new Vector2(5f, 2f), 0.6f);
        WalkTo(east, 0.6f);
        WalkTo(front, 0.6f);
        int earned = (int)_machine.CurrentIncome;
        WalkTo(spot, 0.4f);
        for (int i = 0; i < 60 && _machine.CurrentIncome >= IdleIncomeController.StepAmount; i++)
        {
            _host.Step();
        }

        Check(_machine.CurrentIncome < IdleIncomeController.StepAmount, "the machine's income was not collected");
        WalkTo(front, 0.6f);
        WalkTo(east, 0.6f);
        WalkTo(new Vector2(5f, 2f), 0.6f);
        WalkTo(_home, 0.6f);
        StepSeconds(3f);
        return earned;
    }

    private void StepSeconds(float seconds)
    {
        for (int i = (int)MathF.Round(seconds / HeadlessHost.DefaultDelta); i > 0; i--)
        {
            _host.Step();
        }
    }

    private void WalkTo(Vector2 target, float reach)
    {
        if (!Walker.WalkTo(_host, target, reach, 30f))
        {
            Assert.Fail("the player never reached " + target + " from " + Player.Transform.Position);
        }
    }

    private static void Check(bool condition, string what)
    {
        if (!condition)
        {
            Assert.Fail(what);
        }
    }

    // The rewarded video opens once the ring is full; the player watches it to the end and closes it, and the jar
    // is claimed. The ad and its analytics make records of their own for every video: not counted, from the ring
    // all but full to the claim and the next video's fetch.
    private void WatchTheVideoAndClaim()
    {
        AdMediationSdk ads = _host.GetService<AdMediationSdk>();

        // The next video is fetched as this one closes, so the fetch falls in the part not counted.
        ads.RewardedLoadDelay = 0;
        for (int i = 0; i < 600 && _jar.FillAmount < 0.95f; i++)
        {
            _host.Step();
        }

        long from = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120 && ads.Showing == null; i++)
        {
            _host.Step();
        }

        Check(ads.Showing != null, "the video never opened");
        for (int i = 0; i < 60 * 60 && ads.RemainingSeconds > 0; i++)
        {
            _host.Step();
        }

        Check(ads.UserClose(), "the video could not be closed");
        for (int i = 0; i < 120 && (_jar.MoneyAmount > 0 || !ads.IsRewardedVideoAvailable()); i++)
        {
            _host.Step();
        }

        Check(_jar.MoneyAmount == 0, "the jar was not claimed after the video");
        _notCounted = GC.GetAllocatedBytesForCurrentThread() - from;
    }

    private HeadlessHost StartAsReturningPlayer(bool tail)
    {
        void Switches(HeadlessHost host)
        {
            // The network's state is the test's: the system's probe reports on its own clock, whenever it is done.
            DeviceInfo.SetReachabilitySource(new ManualReachabilitySource(NetworkReachability.ReachableViaLocalAreaNetwork));

            // The double-or-lose offer is a popup and a video of its own, not a collection.
            GameConfig.DoubleItOrLoseItEnabled.TryUpdateValue(new Dictionary<string, string> { ["DoubleItOrLoseItEnabled"] = "false" });
            if (tail)
            {
                GameConfig.TailMoneyStackEnabled.TryUpdateValue(new Dictionary<string, string> { ["TailMoneyStackEnabled"] = "true" });
            }
        }

        StartPlaying(_game, Switches);
        PlayerData.BeginnerTutorialPhase = (int)Curbside.Game.Tutorials.BeginnerTutorialPhase.Completed;
        PlayerData.CurrencyAmount = 1000f;
        _game.Quit();
        using (PreferenceStore store = PreferenceStore.Open(_game.DataDir))
        {
            store.SetFloat(UnlockBehaviour.PriceKeyFor(1, TipJar), 0f);
            Assert.True(store.Save());
        }

        HeadlessHost host = StartPlaying(_game, Switches);
        Assert.Equal(tail, TailStackBehaviour.InitializeCompleted && GameConfig.TailMoneyStackEnabled);
        StopSavePass();
        Assert.True(host.StepUntil(() => !ObjectPooling.Instance!.IsWarming, 10f), "the pools were still being filled after 10 s");
        return host;
    }

    // The periodic save pass has figures of its own (see the save pass's allocation tests): stopped here, so the
    // rounds show the collecting alone.
    private static void StopSavePass()
    {
        string? saver = CoroutineController.Coroutines.Keys.FirstOrDefault(k => k.Contains("SavePlayerStats", StringComparison.Ordinal));
        Assert.NotNull(saver);
        CoroutineController.StopCoroutine(saver);
    }
}
