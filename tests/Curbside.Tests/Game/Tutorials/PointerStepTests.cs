/*
 * Tests the two pointer steps for staff stands, one for buying a valet and one for upgrading it,
 * placed together so that their hand-over can be observed. Place sets the static PlayerData, puts
 * the template in the world, subscribes to both steps and runs past their start delay. The tests
 * then drive the steps through money changes and purchase events raised with StaticEvent. Results
 * are read from the ordered _events list and from the tutorial flags on PlayerData.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Tutorials;

public sealed class PointerStepTests : IDisposable
{
    private const string StepsPath = "Prefabs/TutorialTest/Steps";

    // The two staff stands and the steps that point at them.
    private const string StepsJson = """
        { "name": "Steps", "children": [
          { "name": "ValetStand", "position": [5, 0, 0] },
          { "name": "UpgradeStand", "position": [-5, 0, 0] },
          { "name": "ValetStep", "components": [ { "type": "ValetUnlockPointerTutorialData", "values": { "Target": { "object": "ValetStand" } } } ] },
          { "name": "UpgradeStep", "components": [ { "type": "ValetUpgradePointerTutorialData", "values": { "Target": { "object": "UpgradeStand" } } } ] }
        ] }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world and the event
    /// list are not shared between cases.
    /// </summary>
    private readonly WorldRun _run = new(templates: new Dictionary<string, string> { [StepsPath] = StepsJson });
    private readonly List<string> _events = [];
    private SceneObject _root = null!;

    public void Dispose() => _run.Dispose();

    private ValetUnlockPointerTutorialData ValetStep => _root.FindChild("ValetStep")!.GetComponent<ValetUnlockPointerTutorialData>()!;

    private ValetUpgradePointerTutorialData UpgradeStep => _root.FindChild("UpgradeStep")!.GetComponent<ValetUpgradePointerTutorialData>()!;

    /// <summary>
    /// Order matters here: the player data is in place before the steps are created, and the
    /// handlers are attached before the 1.6 seconds run, because a step that can begin does so
    /// within that time and its start would otherwise go unrecorded.
    /// </summary>
    private void Place(float money = 0f, int zone = 1, bool valetBought = false)
    {
        PlayerData.CurrentZoneId = zone;
        PlayerData.CurrencyAmount = money;
        if (valetBought)
        {
            PlayerData.CurrentZoneData.IsValetPurchased[(int)UpgradeType.Valet1] = true;
        }

        _root = _run.Place(StepsPath, Vector3.Zero);
        Record(ValetStep, "valet");
        Record(UpgradeStep, "upgrade");
        _run.Seconds(1.6f);
    }

    private void Record(PointerTutorialData step, string name)
    {
        step.OnStarted += (_, _) => _events.Add(name + " started");
        step.OnCanceled += _ => _events.Add(name + " canceled");
        step.OnEnded += _ => _events.Add(name + " ended");
    }

    /// <summary>
    /// Raises the purchase event only. It doesn't mark anything as bought, so a test that needs the
    /// valet to be owned sets IsValetPurchased itself.
    /// </summary>
    private static void Bought(UpgradeType type) => StaticEvent.Raise(typeof(UpgradeLineElement), nameof(UpgradeLineElement.UpgradeUnlocked), type);

    /// <summary>
    /// Walks the money through 40, 130, 100 and 126: nothing, start, cancel, start again. The step
    /// therefore begins somewhere above 100 and at 126 or less.
    /// </summary>
    [Fact]
    public void The_valet_step_follows_the_money_across_the_price_and_buying_a_valet_hands_over_to_the_upgrade_step()
    {
        Place(money: 40f);
        Assert.Empty(_events);

        PlayerData.CurrencyAmount = 130f;
        Assert.Equal(["valet started"], _events);
        Assert.True(PlayerData.ShowValetPurchaseTutorial);

        PlayerData.CurrencyAmount = 100f;
        Assert.Equal(["valet started", "valet canceled"], _events);
        Assert.False(PlayerData.ShowValetPurchaseTutorial);

        PlayerData.CurrencyAmount = 126f;
        // The third entry is the restart at 126; buying a valet tip adds no fourth, so the step is
        // still running.
        Bought(UpgradeType.ValetTip);
        Assert.Equal(3, _events.Count);

        // The flag is set before the event is raised, so that whatever reacts to the event already
        // finds the valet owned.
        PlayerData.CurrentZoneData.IsValetPurchased[(int)UpgradeType.Valet2] = true;
        Bought(UpgradeType.Valet2);
        Assert.Equal("valet ended", _events[^1]);
        Assert.False(PlayerData.ShowValetPurchaseTutorial);

        // The upgrade step hears of the new valet one physics step later and begins, as the money covers an upgrade.
        Assert.DoesNotContain("upgrade started", _events);
        _run.Seconds(0.1f);
        Assert.Equal("upgrade started", _events[^1]);
        Assert.True(PlayerData.ShowUpgradePurchaseTutorial);

        // Money changes no longer reach the ended valet step.
        PlayerData.CurrencyAmount = 10f;
        // The slice skips the first three entries, since the cancel from the drop to 100 sits at
        // index 1 and would fail the check.
        Assert.DoesNotContain("valet canceled", _events[3..]);
    }

    /// <summary>
    /// 200 is more than the 126 that starts the step in the first zone, so the zone is the only
    /// thing that can hold it back.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_valet_step_begins_only_in_the_first_zone(int zone, bool expectedStart)
    {
        Place(money: 200f, zone: zone);

        Assert.Equal(expectedStart, _events.Contains("valet started"));
        Assert.Equal(expectedStart, PlayerData.ShowValetPurchaseTutorial);
    }

    [Fact]
    public void A_step_whose_stand_is_not_yet_shown_does_not_begin_on_a_money_change()
    {
        // With no money neither step begins during Place, so the stand can be hidden before the
        // amount that would otherwise start the valet step arrives.
        Place(money: 0f);
        _root.FindChild("ValetStand")!.SetActive(false);

        PlayerData.CurrencyAmount = 500f;

        Assert.Empty(_events);
    }

    [Fact]
    public void The_upgrade_step_ends_on_the_first_valet_upgrade_only()
    {
        // Owning a valet lets the upgrade step begin at 50, an amount too low for the valet step,
        // so the list holds exactly one entry.
        Place(money: 50f, valetBought: true);
        Assert.Equal(["upgrade started"], _events);

        Bought(UpgradeType.Cashier);
        Assert.Single(_events);

        Bought(UpgradeType.ValetSpeed);
        Assert.Equal(["upgrade started", "upgrade ended"], _events);
        Assert.False(PlayerData.ShowUpgradePurchaseTutorial);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Switching_the_upgrade_step_off_stops_the_pending_delayed_actions_only_during_a_level_teardown(bool tearingDown, int expectedRuns)
    {
        Place();
        int runs = 0;
        // The action is due after 0.5 seconds and the step is switched off before any time passes,
        // so the action is still pending at that moment. Running one second afterwards shows
        // whether it survived.
        CoroutineTracker.DoAfterGivenTime(0.5f, () => runs++);
        if (tearingDown)
        {
            // Creating and disposing the controller is the only difference between the two cases,
            // and it happens before the step is switched off.
            new SceneObject("InGame").AddComponent<InGameController>().Dispose();
        }

        UpgradeStep.SceneObject.SetActive(false);
        _run.Seconds(1f);

        Assert.Equal(expectedRuns, runs);
    }

    [Fact]
    public void A_step_destroyed_before_its_start_delay_never_listens_to_the_next_levels_events()
    {
        // Place isn't used because its 1.6 seconds would carry the step past its start delay; here
        // the step is destroyed before any time runs.
        PlayerData.CurrencyAmount = 500f;
        _root = _run.Place(StepsPath, Vector3.Zero);
        // The reference is taken before the destruction because the ValetStep property searches
        // below _root, and the listener checks need the instance itself.
        ValetUnlockPointerTutorialData step = ValetStep;
        _root.Destroy();
        _run.Seconds(2f);

        Assert.DoesNotContain(step, StaticEvent.Listeners(typeof(PlayerData), nameof(PlayerData.OnCurrencyChanged)));
        Assert.DoesNotContain(step, StaticEvent.Listeners(typeof(Curbside.Game.Staff.ValetBankController), nameof(Curbside.Game.Staff.ValetBankController.Unlocked)));
        Assert.False(PlayerData.ShowValetPurchaseTutorial);
    }
}
