/*
 * Checks that a stand's trigger volume opens the staff popup for a player on foot and closes it
 * again, and that a hint object hides once its listed upgrades are bought. The constructor builds
 * the scene on an UpgradeRun without ads, so money purchases work but videos cannot be watched.
 * Enter and exit events are sent to the stand by hand, and stepping the run then gives the popup
 * manager time to react. xUnit creates a new instance per test, so the scene is rebuilt and
 * disposed around every case.
 */
using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

public sealed class UpgradeStandTests : IDisposable
{
    private readonly UpgradeRun _run = new();
    private readonly PlayerController _player;
    private readonly UpgradeStandInteractable _stand;
    private readonly UpgradePopup _staffPopup;

    public UpgradeStandTests()
    {
        // The view is registered closed and without upgrade lines, which is enough here because
        // the tests look at which popup is active and not at its content.
        _staffPopup = _run.Popup<UpgradePopup>(GameContentTypes.UpgradePopup);
        var stand = new SceneObject("UpgradeStand");
        BoxCollider box = stand.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 2f);
        _stand = stand.AddComponent<UpgradeStandInteractable>();
        // The stand's box reaches one unit from the origin, so a player at z = 30 is far outside
        // it and the enter and exit events come from the tests.
        _player = _run.Host.GetService<TemplateLibrary>().Instantiate("Prefabs/Game/Player", null, new Vector3(0f, 0f, 30f))
            .GetComponent<PlayerController>()!;
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private Collider PlayerCollider => _player.GetComponent<Collider>()!;

    [Fact]
    public void Walking_on_opens_the_staff_popup_and_walking_off_closes_it_at_once_and_frees_the_player()
    {
        _run.Host.World.SendTriggerEntered(_stand.SceneObject, PlayerCollider);
        // Input is locked within the enter event itself, before any step, while the popup gets
        // half a second to become the active view.
        Assert.False(_player.InputEnabled);
        _run.Seconds(0.5f);
        Assert.Same(_staffPopup, _run.Popups.ActivePopupView);

        _run.Host.World.SendTriggerExited(_stand.SceneObject, PlayerCollider);

        // Nothing is stepped between the exit event and these checks, so closing the view,
        // clearing the active popup and returning the input must all happen inside the event.
        Assert.False(_staffPopup.SceneObject.ActiveSelf);
        Assert.Null(_run.Popups.ActivePopupView);
        Assert.True(_player.InputEnabled);
    }

    [Fact]
    public void Driving_onto_the_stand_opens_nothing()
    {
        // Setting the field directly makes the player count as driving without needing a car in
        // the scene.
        Curbside.Tests.Ads.AdsRun.SetField(_player, "_isInVehicle", true);

        _run.Host.World.SendTriggerEntered(_stand.SceneObject, PlayerCollider);
        _run.Seconds(0.5f);

        Assert.Null(_run.Popups.ActivePopupView);
        Assert.True(_player.InputEnabled);
    }

    [Fact]
    public void Leaving_while_another_popup_is_open_closes_nothing_and_leaves_the_input_alone()
    {
        CustomerUpgradePopup other = _run.Popup<CustomerUpgradePopup>(GameContentTypes.CustomerUpgradePopup);
        // This popup is opened through the manager and not by the stand, and it locks the input
        // too. The exit event must therefore tell it apart from the staff popup, or it would free
        // the player behind an open view.
        _run.Popups.Register(GameContentTypes.CustomerUpgradePopup, Curbside.Navigation.NavigationType.Stack);
        _run.Seconds(0.5f);
        Assert.False(_player.InputEnabled);

        _run.Host.World.SendTriggerExited(_stand.SceneObject, PlayerCollider);

        Assert.Same(other, _run.Popups.ActivePopupView);
        Assert.False(_player.InputEnabled);
    }

    [Theory]
    [InlineData(new UpgradeType[0], false)]
    [InlineData(new[] { UpgradeType.Valet1 }, true)]
    [InlineData(new[] { UpgradeType.Cashier, UpgradeType.Valet1 }, true)]
    public void A_hide_trigger_shows_while_something_listed_can_be_bought(UpgradeType[] upgrades, bool shownAtStart)
    {
        var hidden = new SceneObject("Hint");
        // The object stays inactive until the list is set, so the behaviour already has its
        // upgrades when it is activated and stepped.
        hidden.SetActive(false);
        HideTriggerBehaviour hide = hidden.AddComponent<HideTriggerBehaviour>();
        Curbside.Tests.Ads.AdsRun.SetField(hide, "_upgrades", new List<UpgradeType>(upgrades));
        hidden.SetActive(true);
        _run.Host.Step();
        Assert.Equal(shownAtStart, hidden.ActiveSelf);
        if (!shownAtStart)
        {
            return;
        }

        PlayerData.CurrencyAmount = 1000;
        UpgradeLineElement valet = _run.Line(UpgradeType.Valet1, rewarded: false);
        valet.PriceButton!.InvokeClick();
        // With Cashier and Valet1 listed, buying Valet1 leaves Cashier to buy and the hint stays;
        // with Valet1 alone the hint hides at the click, without a step.
        Assert.Equal(upgrades.Length > 1, hidden.ActiveSelf);

        if (upgrades.Length > 1)
        {
            UpgradeLineElement cashier = _run.Line(UpgradeType.Cashier, rewarded: false);
            cashier.PriceButton!.InvokeClick();
            Assert.False(hidden.ActiveSelf);
        }
    }
}
