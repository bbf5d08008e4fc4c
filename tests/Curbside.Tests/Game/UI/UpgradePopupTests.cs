/*
 * Checks the popups that hold upgrade lines: tabs, naming button, tutorial pointers, automatic
 * closing and the player's input while a popup is open. The constructor places a player in the
 * world, because opening a popup takes the input away and closing must return it. A test builds a
 * popup around its lines, registers it, steps time until it is open and then clicks or changes
 * PlayerData. StaffPopup supplies the buttons and tabs that the staff popup needs, and has to run
 * before Open.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Tutorials;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

public sealed class UpgradePopupTests : IDisposable
{
    private readonly UpgradeRun _run = new();
    private readonly PlayerController _player;

    public UpgradePopupTests()
    {
        _player = _run.Host.GetService<TemplateLibrary>().Instantiate("Prefabs/Game/Player", null, new Vector3(0f, 0f, 30f))
            .GetComponent<PlayerController>()!;
        // One step lets the new player start before a test opens anything or reads InputEnabled.
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private static LevelData Zone => PlayerData.CurrentZoneData;

    /// <summary>
    /// Builds a staff popup with the given lines and gives it the tabs, buttons and caption it
    /// works with. The parts are created under the popup's root, so they are found and hidden with
    /// it.
    /// </summary>
    private UpgradePopup StaffPopup(params UpgradeLineElement[] lines)
    {
        UpgradePopup popup = _run.Popup<UpgradePopup>(GameContentTypes.UpgradePopup, lines);
        SceneObject root = popup.SceneObject;
        UiButton Button(string name)
        {
            var o = new SceneObject(name);
            o.SetParent(root);
            return o.AddComponent<UiButton>();
        }

        var staffTab = new SceneObject("StaffTab");
        staffTab.SetParent(root);
        var upgradeTab = new SceneObject("UpgradeTab");
        upgradeTab.SetParent(root);
        UiButton name = Button("NameButton");
        var caption = new SceneObject("Caption");
        caption.SetParent(name.SceneObject);
        // The fields are set by name, so each string has to match the field in UpgradePopup letter
        // for letter, including _staffDectiveButton. A field renamed there must be renamed here
        // too.
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_upgradeActiveButton", Button("UpgradeOn"));
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_upgradeDeactiveButton", Button("UpgradeOff"));
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_staffActiveButton", Button("StaffOn"));
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_staffDectiveButton", Button("StaffOff"));
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_upgradeTabGo", upgradeTab);
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_staffTabGo", staffTab);
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_nameBusinessButton", name);
        Curbside.Tests.Ads.AdsRun.SetField(popup, "_nameBusinessButtonTxt", caption.AddComponent<UiText>());
        return popup;
    }

    /// <summary>
    /// Registers through UpgradePopupParams and then runs half a second, so the popup is open when
    /// the caller continues.
    /// </summary>
    private void Open(string contentType)
    {
        _run.Popups.Register(new UpgradePopupParams(contentType, null));
        _run.Seconds(0.5f);
    }

    [Fact]
    public void A_zone_without_valets_opens_on_the_staff_tab_and_refuses_the_upgrade_tab_with_a_message()
    {
        UpgradePopup popup = StaffPopup();
        Open(GameContentTypes.UpgradePopup);

        Assert.Same(popup, _run.Popups.ActivePopupView);
        Assert.Equal(UpgradeTabType.Staff, popup.CurrentTab);
        // The click must leave the tab, and both tab objects, as they were; the message is the one
        // visible effect.
        popup.UpgradeTabButton!.InvokeClick();

        Assert.Equal(UpgradeTabType.Staff, popup.CurrentTab);
        Assert.Equal(UpgradePopup.ValetNeededMessage, _run.Notification.Text);
        Assert.True(_run.Host.World.FindObject("StaffTab")!.ActiveSelf);
        Assert.False(_run.Host.World.FindObject("UpgradeTab")!.ActiveSelf);
    }

    /// <summary>
    /// Input is off while the popup is open and must come back after an ordinary close, once the
    /// closing has had time to run.
    /// </summary>
    [Fact]
    public void The_popup_keeps_the_player_still_while_open_and_gives_the_input_back_when_closed()
    {
        StaffPopup();
        Open(GameContentTypes.UpgradePopup);
        Assert.False(_player.InputEnabled);

        _run.Popups.Close();
        _run.Seconds(0.5f);

        Assert.Null(_run.Popups.ActivePopupView);
        Assert.True(_player.InputEnabled);
    }

    /// <summary>
    /// The valet costs 125, which leaves 375 of the 500. No time is stepped between the click and
    /// the checks, so the popup has to close within the click itself and not through an animation.
    /// </summary>
    [Fact]
    public void Buying_a_valet_closes_the_staff_popup_at_once_and_reopening_shows_the_line_complete()
    {
        PlayerData.CurrencyAmount = 500;
        UpgradeLineElement valet = _run.Line(UpgradeType.Valet1);
        UpgradePopup popup = StaffPopup(valet);
        Open(GameContentTypes.UpgradePopup);

        valet.PriceButton!.InvokeClick();

        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Null(_run.Popups.ActivePopupView);
        Assert.Equal(375f, PlayerData.CurrencyAmount);
        _run.Seconds(0.5f);
        // Opening again redraws the line from the zone record, which now holds the purchase, so it
        // shows the max face and a disabled button.
        Open(GameContentTypes.UpgradePopup);
        Assert.True(UpgradeRun.Shown(valet, "PriceButton/MaxFace"));
        Assert.False(valet.PriceButton.Interactable);
    }

    /// <summary>
    /// The closing within a purchase is a different path from Popups.Close, so the return of the
    /// input is checked separately for each kind of hire, again with no time stepped after the
    /// click.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.Valet1)]
    [InlineData(UpgradeType.Cashier)]
    [InlineData(UpgradeType.Manager)]
    public void A_hire_without_a_reveal_to_watch_gives_the_player_back_the_input_the_closed_popup_took(UpgradeType type)
    {
        PlayerData.CurrencyAmount = 1000;
        UpgradeLineElement line = _run.Line(type, rewarded: false);
        StaffPopup(line);
        Open(GameContentTypes.UpgradePopup);
        Assert.False(_player.InputEnabled);

        line.PriceButton!.InvokeClick();

        Assert.Null(_run.Popups.ActivePopupView);
        Assert.True(_player.InputEnabled);
    }

    /// <summary>
    /// The flag decides whether the button shows, the name decides its caption. A name of dashes
    /// counts as not yet chosen and keeps the first naming caption, while a real name offers the
    /// rename. The hidden case passes null, as there is no caption to check.
    /// </summary>
    [Theory]
    [InlineData(false, "Shop", false, null)]
    [InlineData(true, "- - - - -", true, UpgradePopup.NameBusinessCaption)]
    [InlineData(true, "Joe's Valet", true, UpgradePopup.RenameBusinessCaption)]
    public void The_name_button_waits_for_the_first_naming_and_then_offers_a_rename(bool named, string name, bool shown, string? caption)
    {
        Zone.NameYourBusinessCompleted = named;
        Zone.BusinessName = name;
        UpgradePopup popup = StaffPopup();
        Open(GameContentTypes.UpgradePopup);

        Assert.Equal(shown, popup.NameBusinessButton!.SceneObject.ActiveSelf);
        if (caption != null)
        {
            Assert.Equal(caption, popup.NameBusinessButton.SceneObject.FindChild("Caption")!.GetComponent<UiText>()!.Text);
        }
    }

    /// <summary>
    /// The second case sets both flags and expects the valet pointer, which fixes the priority; the
    /// third shows that the upgrade pointer runs when it is alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, HandPointerTutorialType.PurchaseValet)]
    [InlineData(true, true, HandPointerTutorialType.PurchaseValet)]
    [InlineData(false, true, HandPointerTutorialType.PurchaseUpgrade)]
    public void Opening_starts_the_valet_pointer_before_the_upgrade_pointer_and_closing_ends_it(bool valetTutorial, bool upgradeTutorial, HandPointerTutorialType expected)
    {
        var pointerObject = new SceneObject("HandPointer");
        HandPointerTutorialController pointers = pointerObject.AddComponent<HandPointerTutorialController>();
        UiButton target = pointerObject.AddComponent<UiButton>();
        Curbside.Tests.Ads.AdsRun.SetField(pointers, "_tutorials", new List<HandPointerTutorialData>
        {
            new() { TutorialType = HandPointerTutorialType.PurchaseValet, Targets = [target] },
            new() { TutorialType = HandPointerTutorialType.PurchaseUpgrade, Targets = [target] },
        });
        PlayerData.ShowValetPurchaseTutorial = valetTutorial;
        PlayerData.ShowUpgradePurchaseTutorial = upgradeTutorial;
        StaffPopup();

        Open(GameContentTypes.UpgradePopup);
        Assert.Equal(expected, pointers.CurrentTutorial?.TutorialType);
        // Kept from before the close, because the controller may no longer point to this tutorial
        // afterwards, and it is this object that must be marked as ended.
        HandPointerTutorialData running = pointers.CurrentTutorial!;
        _run.Popups.Close();
        _run.Seconds(0.5f);

        Assert.True(running.IsEnded);
    }

    /// <summary>
    /// The line costs 50, so 10 shows the free button and 1000 the price button. Right after the
    /// change the old button must still be there, and 0.05 seconds later the new one, without the
    /// test calling UpdateElement.
    /// </summary>
    [Fact]
    public void A_money_change_refreshes_the_lines_one_physics_step_later()
    {
        PlayerData.CurrencyAmount = 10;
        UpgradeLineElement line = _run.Line(UpgradeType.ValetSpeed);
        _run.Popup<CustomerUpgradePopup>(GameContentTypes.CustomerUpgradePopup, line);
        _run.Popups.Register(GameContentTypes.CustomerUpgradePopup, NavigationType.Stack);
        _run.Seconds(0.5f);
        Assert.True(UpgradeRun.Shown(line, "RewardedButton"));

        PlayerData.CurrencyAmount = 1000;
        Assert.True(UpgradeRun.Shown(line, "RewardedButton"));
        _run.Seconds(0.05f);

        Assert.True(UpgradeRun.Shown(line, "PriceButton"));
        Assert.False(UpgradeRun.Shown(line, "RewardedButton"));
    }

    [Fact]
    public void The_wheel_change_popup_opened_with_its_upgrade_complete_closes_by_itself()
    {
        // Level 3 is the maximum for wheel repair, so there is nothing left to sell and the popup
        // must not stay open and hold the player's input.
        Zone.WheelRepairSpeedLevel = 3;
        WheelRepairUpgradePopup popup = _run.Popup<WheelRepairUpgradePopup>(GameContentTypes.WheelChangeUpgradePopup, _run.Line(UpgradeType.WheelRepairSpeed));

        _run.Popups.Register(GameContentTypes.WheelChangeUpgradePopup, NavigationType.Stack);
        _run.Seconds(1f);

        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Null(_run.Popups.ActivePopupView);
        Assert.True(_player.InputEnabled);
    }

    [Fact]
    public void The_wheel_change_popup_closes_once_the_last_crew_upgrade_is_bought()
    {
        // One level below the maximum and exactly the price of 500, so a single click completes
        // the upgrade and empties the balance.
        Zone.WheelRepairSpeedLevel = 2;
        PlayerData.CurrencyAmount = 500;
        UpgradeLineElement line = _run.Line(UpgradeType.WheelRepairSpeed, rewarded: false);
        WheelRepairUpgradePopup popup = _run.Popup<WheelRepairUpgradePopup>(GameContentTypes.WheelChangeUpgradePopup, line);
        _run.Popups.Register(GameContentTypes.WheelChangeUpgradePopup, NavigationType.Stack);
        _run.Seconds(0.5f);
        Assert.True(popup.SceneObject.ActiveSelf);

        line.PriceButton!.InvokeClick();
        _run.Seconds(0.5f);

        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(0f, PlayerData.CurrencyAmount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_vending_machine_popup_raises_the_machine_record_and_reports_its_closing_either_way(bool buy)
    {
        PlayerData.CurrencyAmount = 1000;
        // The record starts at stock level 3. The popup receives this object through its
        // parameters and the purchase must change it in place, as the test reads the level from
        // the same object afterwards.
        var record = new VendingMachineData(VendingMachineType.Zone1Vm1, 3, 1);
        UpgradeLineElement stock = _run.Line(UpgradeType.VendingMachineStock, rewarded: false);
        _run.Popup<VendingMachineUpgradePopup>(GameContentTypes.VendingMachineUpgradePopup, stock);
        var results = new List<bool>();
        var saved = new List<int>();
        // Both listeners are attached before the popup is registered, so the lists hold everything
        // raised from opening to closing.
        VendingMachineUpgradePopup.OnClosed += result => results.Add(result.Closed);
        UpgradeLineElement.VmStockUpgraded += (data, save) => saved.Add(data.StockLevel);
        _run.Popups.Register(new VendingMachineUpgradePopupParams(GameContentTypes.VendingMachineUpgradePopup, record));
        _run.Seconds(0.5f);
        Assert.Equal("230", UpgradeRun.Text(stock, "PriceText"));

        if (buy)
        {
            stock.PriceButton!.InvokeClick();
        }

        _run.Popups.Close();
        _run.Seconds(0.5f);

        // The closing is reported once with or without a purchase. Buying takes the stock from 3
        // to 4, raises the save event once with the new level, and leaves 1000 - 230 = 770;
        // otherwise record and money are unchanged and no save is raised.
        Assert.Equal([true], results);
        Assert.Equal(buy ? 4 : 3, record.StockLevel);
        Assert.Equal(buy ? [4] : [], saved);
        Assert.Equal(buy ? 770f : 1000f, PlayerData.CurrencyAmount);
    }
}
