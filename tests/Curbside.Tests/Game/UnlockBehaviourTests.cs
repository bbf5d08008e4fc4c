/*
 * Covers how an unlockable object restores, sells, saves and numbers itself, with its remaining
 * price kept in the preference store under a key made of level and unlock id. Most tests call
 * Start to create the world and listen for unlocks, then place the shop so that its kiosks load
 * their saved state, and look the kiosks up by name. Anything the kiosks should find in the store
 * must be written between those two steps. The key tests at the end need no shop.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class UnlockBehaviourTests : IDisposable
{
    private readonly List<(UnlockableTypes Type, bool ByController)> _unlocked = [];
    /// <summary>
    /// Stays null in the tests that never call Start, hence the conditional call in Dispose.
    /// </summary>
    private WorldRun? _run;

    public void Dispose() => _run?.Dispose();

    /// <summary>
    /// The two integers in a tuple are the unlock id and then the level id: ("First", 4, 2, ...) is
    /// saved under "UnlockPrice_L2_U4".
    /// </summary>
    private WorldRun Start(params (string, int, int, float, UnlockableTypes)[] kiosks)
    {
        _run = new WorldRun(templates: UnlockWorld.Shop(kiosks), startLevel: true);
        // Subscribing before the shop is placed lets the list catch announcements made while saved
        // unlocks are restored.
        UnlockBehaviour.OnUnlocked += (type, byController) => _unlocked.Add((type, byController));
        return _run;
    }

    [Fact]
    public void A_missing_saved_price_means_the_full_price_and_a_locked_object_with_its_pay_zone_showing()
    {
        var run = Start(("Wash", 1, 1, 300f, UnlockableTypes.WashingArea));
        run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        run.Seconds(0.5f);
        var kiosk = UnlockWorld.Kiosk("Wash");

        Assert.Equal(300f, kiosk.UnlockPrice);
        // The locked kiosk is itself inactive while its pay zone is active, so the zone cannot
        // depend on the kiosk being active.
        Assert.False(kiosk.SceneObject.ActiveSelf);
        Assert.True(kiosk.UnlockTrigger!.SceneObject.ActiveInHierarchy);
        Assert.Equal("300", kiosk.UnlockTrigger.PriceText!.Text);
        Assert.Empty(_unlocked);
    }

    [Fact]
    public void A_saved_price_of_zero_restores_the_unlock_without_a_hint_and_announces_it_half_a_second_later()
    {
        var run = Start(("Wash", 1, 1, 300f, UnlockableTypes.WashingArea));
        // Zero means fully paid, unlike a missing key, which means the full price. It has to be
        // stored before Place, as the kiosk takes its state from the store when it is set up.
        Prefs.Store.SetFloat("UnlockPrice_L1_U1", 0f);
        run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        var kiosk = UnlockWorld.Kiosk("Wash");
        run.Seconds(0.3f);
        // The 0.3 and 0.7 second checks bracket the half-second delay: the objects have already
        // switched at the first, but the event has not been raised until the second.
        Assert.Empty(_unlocked);
        Assert.True(kiosk.SceneObject.ActiveSelf);
        Assert.False(kiosk.UnlockTrigger!.SceneObject.ActiveSelf);
        Assert.True(UnlockWorld.Find("WashLamp").ActiveSelf);
        Assert.False(UnlockWorld.Find("WashFence").ActiveSelf);

        run.Seconds(0.4f);
        Assert.Equal([(UnlockableTypes.WashingArea, true)], _unlocked);
        Assert.Equal(Vector3.One, kiosk.Transform.LocalScale);
        // Restoring a purchase from the store is not a first purchase, so the hint flag stays
        // unset.
        Assert.False(PlayerData.FirstWashingAreaUnlocked);
    }

    [Theory]
    [InlineData(UnlockableTypes.WashingArea, true)]
    [InlineData(UnlockableTypes.RepairAreaGroup, true)]
    [InlineData(UnlockableTypes.RepairArea, false)]
    [InlineData(UnlockableTypes.ParkArea, false)]
    public void Buying_a_service_area_the_first_time_sets_its_hint_flag(UnlockableTypes type, bool hinted)
    {
        var run = Start(("Area", 1, 1, 300f, type));
        run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        run.Host.Step();

        UnlockWorld.Kiosk("Area").Unlock(false);

        // Types other than WashingArea are checked against the repair flag, so the RepairArea and
        // ParkArea rows prove that neither sets it; among the repair types here, the group is the
        // one that does.
        bool flag = type == UnlockableTypes.WashingArea ? PlayerData.FirstWashingAreaUnlocked : PlayerData.FirstRepairAreaUnlocked;
        Assert.Equal(hinted, flag);
    }

    [Fact]
    public void Two_unlockables_with_the_same_ids_share_one_saved_price()
    {
        var run = Start(("First", 4, 2, 300f, UnlockableTypes.Land), ("Twin", 4, 2, 300f, UnlockableTypes.Land));
        run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        run.Host.Step();
        UnlockWorld.Kiosk("First").UnlockPrice = 120f;
        UnlockWorld.Kiosk("Twin").UnlockPrice = 80f;
        UnlockController.SaveAllUnlockData();

        // Both kiosks write to the same key, and the expected 80 is Twin's price, so the later
        // write replaces First's 120.
        Assert.Equal(80f, Prefs.Store.GetFloat("UnlockPrice_L2_U4"));
    }

    [Fact]
    public void Renumbering_gives_every_unlockable_of_the_level_a_distinct_positive_id()
    {
        // The starting ids cover both bad cases, an unset 0 and a duplicate 3.
        var run = Start(("A", 0, 1, 100f, UnlockableTypes.Land), ("B", 3, 1, 100f, UnlockableTypes.Land), ("C", 3, 1, 100f, UnlockableTypes.Land));
        run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        run.Host.Step();
        var kiosks = new[] { UnlockWorld.Kiosk("A"), UnlockWorld.Kiosk("B"), UnlockWorld.Kiosk("C") };
        foreach (var kiosk in kiosks)
        {
            kiosk.SceneObject.SetActive(true); // as a level is laid out
        }

        // One call on one kiosk must renumber its siblings as well and move them to level 2, as
        // the loop below checks on all three.
        kiosks[0].UpdateUnlockID(2);

        var ids = new HashSet<int>();
        foreach (var kiosk in kiosks)
        {
            Assert.True(kiosk.UnlockID > 0);
            Assert.Equal(2, kiosk.LevelID);
            ids.Add(kiosk.UnlockID);
        }

        Assert.Equal(3, ids.Count);
    }

    [Fact]
    public void The_price_ladder_tool_starts_at_twenty_five_whatever_the_start_price()
    {
        var run = Start(("A", 1, 1, 900f, UnlockableTypes.ParkArea), ("B", 2, 1, 300f, UnlockableTypes.ParkArea), ("C", 3, 1, 500f, UnlockableTypes.Land));
        run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        run.Host.Step();
        foreach (var name in new[] { "A", "B", "C" })
        {
            UnlockWorld.Kiosk(name).SceneObject.SetActive(true);
        }

        // The 1000 is ignored and the 50 is the step. Park areas are ranked by their current
        // price, not by id: B at 300 becomes 25, A at 900 becomes 25 + 50 = 75, and C keeps 500
        // because its type differs.
        UnlockWorld.Kiosk("A").ChangePrices(UnlockableTypes.ParkArea, 1000, 50);

        Assert.Equal(25f, UnlockWorld.Kiosk("B").UnlockPrice);
        Assert.Equal(75f, UnlockWorld.Kiosk("A").UnlockPrice);
        Assert.Equal(500f, UnlockWorld.Kiosk("C").UnlockPrice);
    }

    [Fact]
    public void Every_save_pass_of_the_stats_saves_the_remaining_prices()
    {
        var run = Start(("Wash", 7, 1, 300f, UnlockableTypes.WashingArea));
        run.Place(UnlockWorld.ShopPath, Vector3.Zero);
        run.Host.Step();
        UnlockWorld.Kiosk("Wash").UpdatePrice(140f);
        // UpdatePrice changes the kiosk's price without storing it. The check accepts either a
        // missing key or one that holds another value.
        Assert.False(Prefs.Store.HasKey("UnlockPrice_L1_U7") && Prefs.Store.GetFloat("UnlockPrice_L1_U7") == 140f);

        // Saving the stats must carry the unlock prices along, although nothing is called on the
        // unlock controller here.
        PlayerStats.SaveDirtyStats();

        Assert.Equal(140f, Prefs.Store.GetFloat("UnlockPrice_L1_U7"));
    }

    [Fact]
    public void The_price_key_joins_the_level_and_unlock_ids()
    {
        Assert.Equal("UnlockPrice_L1_U12", UnlockBehaviour.PriceKeyFor(1, 12));
    }

    [Fact]
    public void An_unlockable_keeps_its_price_key_and_makes_it_again_when_its_numbers_change()
    {
        // A bare host is enough, because the key depends on the two ids and not on a placed shop.
        using var host = new Curbside.Engine.Hosting.HeadlessHost();
        var unlock = new Curbside.Engine.Scenes.SceneObject("Kiosk").AddComponent<UnlockBehaviour>();
        unlock.LevelID = 2;
        unlock.UnlockID = 5;
        string key = unlock.PriceKey;

        // The first read above has already built the key, so this measures a repeated read alone.
        // The assertions wait until both counter readings are taken, since they could allocate
        // themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = unlock.PriceKey;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("UnlockPrice_L2_U5", key);
        Assert.Same(key, again);
        Assert.Equal(0, allocated);
        // Changing either id must discard the kept key, or prices would go on being saved under
        // the old one; each id is changed separately to prove both.
        unlock.UnlockID = 6;
        Assert.Equal("UnlockPrice_L2_U6", unlock.PriceKey);
        unlock.LevelID = 3;
        Assert.Equal("UnlockPrice_L3_U6", unlock.PriceKey);
    }
}
