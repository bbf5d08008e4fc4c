using System.Numerics;
using System.Reflection;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Navigation;
using Curbside.Navigation.Demos;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Ads.Views;

namespace Curbside.Tests.Game.Staff;

/// <summary>The double-or-lose offer of a vending machine, against a popup manager with a stand-in popup.</summary>
public sealed class IdleIncomeOfferTests : IDisposable
{
    private const string Machine = "Prefabs/StaffTest/OfferMachine";

    private static readonly Vector3 Inside = new(0f, 0f, 0.3f);
    private static readonly Vector3 Away = new(0f, 0f, 12f);

    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Machine] = """
            { "name": "OfferMachine", "components": [
                { "type": "IdleIncomeController", "values": { "VendingMachineType": "Zone1Vm1", "MoneyTransform": { "object": "." } } },
                { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2, 2, 2], "Center": [0, 1, 0] } },
                { "type": "IdleIncomeInteractable", "values": { "IdleIncomeController": { "object": ".", "component": "IdleIncomeController" } } } ] }
            """,
    });

    private readonly IdleIncomeController _machine;
    private readonly PlayerController _player;
    private readonly PopupManager _popups;

    /// <summary>
    /// Runs after the field initialisers, so the world already exists when these scene objects are
    /// made. The popups are registered before the machine is placed and can ask for them.
    /// </summary>
    public IdleIncomeOfferTests()
    {
        var canvas = new SceneObject("PopupCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        _popups = canvas.AddComponent<PopupManager>();
        var view = new SceneObject(DoubleOrLoseRewardedPopupParams.DefaultContentType);
        view.SetParent(canvas);
        // Starts hidden. The manager finds the popup by the content type it is registered under.
        view.SetActive(false);
        var popup = view.AddComponent<MyPopup>();
        popup.ContentType = DoubleOrLoseRewardedPopupParams.DefaultContentType;
        _popups.Definitions.Add(popup.ContentType, popup);
        var upgrades = new SceneObject(GameContentTypes.VendingMachineUpgradePopup);
        upgrades.SetParent(canvas);
        upgrades.SetActive(false);
        var upgradePopup = upgrades.AddComponent<MyPopup>();
        upgradePopup.ContentType = GameContentTypes.VendingMachineUpgradePopup;
        _popups.Definitions.Add(upgradePopup.ContentType, upgradePopup);

        _machine = _run.Place(Machine, Vector3.Zero).GetComponent<IdleIncomeController>()!;
        _player = _run.Player(Away);
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private void Visit()
    {
        // The stay of 0.4 s is long enough for a payout and too short to bring up the upgrade
        // offer. The 0.2 s outside let the exit register, so that the next visit counts as a new
        // entry.
        _player.Transform.Position = Inside;
        _run.Seconds(0.4f);
        _player.Transform.Position = Away;
        _run.Seconds(0.2f);
    }

    private void CloseOffer(bool doubleIt)
    {
        _popups.CloseNow();
        // An event can be raised only by its own class, so the delegate behind it is fetched by
        // reflection. Renaming OnClosed would not break the build, but this lookup would then fail
        // at run time. With no subscriber the value is null and nothing is called.
        var field = typeof(DoubleOrLoseRewardedPopup).GetField("OnClosed", BindingFlags.Static | BindingFlags.NonPublic);
        (field!.GetValue(null) as Action<DoubleItOrLoseItPopupResult>)?.Invoke(new DoubleItOrLoseItPopupResult { Closed = true, DoubleIt = doubleIt });
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Every_third_payout_first_offers_to_double_with_input_off_and_pays_what_the_machine_holds_at_the_close(bool doubleIt, int times)
    {
        _run.Seconds(5.2f);
        Visit();
        _run.Seconds(5.2f);
        Visit();
        Assert.Equal(2, _machine.ClaimCount);
        Assert.Null(_popups.ActivePopupView);

        _run.Seconds(5.2f);
        float money = PlayerData.CurrencyAmount;
        _player.Transform.Position = Inside;
        _run.Seconds(0.5f);
        var offer = Assert.IsType<DoubleOrLoseRewardedPopupParams>(_popups.ActivePopupView?.Params);
        // The offer names the 5 held when it opened. The machine goes on filling behind the popup
        // and holds 10 by the close, so the payout is 10 or, doubled, 20.
        Assert.Equal(5, offer.Amount);
        Assert.False(_player.InputEnabled);
        _run.Seconds(5.2f);
        // Nothing is paid while the offer is open.
        Assert.Equal(money, PlayerData.CurrencyAmount);

        CloseOffer(doubleIt);
        _run.Seconds(0.3f);

        Assert.Equal(money + (10f * times), PlayerData.CurrencyAmount);
        Assert.True(_player.InputEnabled);
        // The count starts again after the offer, so the next one is three payouts away.
        Assert.Equal(0, _machine.ClaimCount);
        Assert.Equal(0f, _machine.CurrentIncome);
    }

    [Fact]
    public void With_the_offer_switched_off_no_popup_ever_opens_and_the_count_only_grows()
    {
        GameConfig.DoubleItOrLoseItEnabled.TryUpdateValue(new Dictionary<string, string> { ["DoubleItOrLoseItEnabled"] = "false" });
        // Four visits go one past the third, where the offer would otherwise have opened and reset
        // the count.
        for (int i = 0; i < 4; i++)
        {
            _run.Seconds(5.2f);
            Visit();
        }

        Assert.Null(_popups.ActivePopupView);
        Assert.Equal(4, _machine.ClaimCount);
        Assert.True(_player.InputEnabled);
    }

    [Theory]
    [InlineData(1, 1, 1.7f, true)]
    [InlineData(1, 1, 1.2f, false)]
    [InlineData(10, 4, 1.7f, true)]
    [InlineData(9, 5, 1.7f, true)]
    [InlineData(10, 5, 1.7f, false)]
    public void Standing_in_the_machine_offers_its_upgrades_unless_both_lines_are_maxed(int stock, int speed, float stay, bool offered)
    {
        // Written straight into the machine's live record. The rows show the limits: stock 10 with
        // speed 5 brings no offer, but one line a level lower does. At full length, a stay of 1.2
        // s is too short and 1.7 s is enough.
        _machine.VendingMachineData!.StockLevel = stock;
        _machine.VendingMachineData.SpeedLevel = speed;
        _player.Transform.Position = Inside;
        _run.Seconds(stay);
        _player.Transform.Position = Away;
        _run.Seconds(1f);

        // The cast gives null for no popup and for one of another kind, so a double-or-lose offer
        // would not pass as an upgrade offer.
        var shown = _popups.ActivePopupView?.Params as Curbside.Game.UI.VendingMachineUpgradePopupParams;
        Assert.Equal(offered, shown != null);
        if (shown != null)
        {
            // The popup has to receive the same record object, so that a change made through it
            // reaches the machine's own levels.
            Assert.Same(_machine.VendingMachineData, shown.VendingMachineData);
        }
    }
}
