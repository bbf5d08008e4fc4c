/*
 * Checks a single upgrade line: its price, its value text, which of its two buttons it shows, and
 * what a purchase changes. A test sets the money in PlayerData and the levels in the zone record,
 * gets a line from UpgradeRun, calls UpdateElement to redraw it and then clicks or reads it.
 * Prices and maximum levels are also tested directly through static methods, without drawing a
 * line. The texts and buttons reflect the last UpdateElement, so the state has to be set before
 * that call.
 */
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

public sealed class UpgradeLineElementTests : IDisposable
{
    private readonly UpgradeRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Fetched on each use, so it follows the zone that is current at that moment.
    /// </summary>
    private static LevelData Zone => PlayerData.CurrentZoneData;

    /// <summary>
    /// Goes through the config value's text form, keyed by its own name, and formats the number
    /// independently of the machine's culture.
    /// </summary>
    private static void SetInterval(int interval) =>
        GameConfig.UpgradeButtonRewardedInterval.TryUpdateValue(new Dictionary<string, string>
        {
            ["UpgradeButtonRewardedInterval"] = interval.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    /// <summary>
    /// The zone matters as well as the level: a cashier costs 75 in the first zone and 200
    /// elsewhere. An upgrade not sold in a zone gets int.MaxValue, a price out of reach, and not an
    /// error. Level 0 is accepted and gives 50, the amount that also buys the first valet speed
    /// step below.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.ValetSpeed, 19, true, 1670)]
    [InlineData(UpgradeType.ValetSpeed, 0, true, 50)]
    [InlineData(UpgradeType.ManagerSpeed, 2, true, 155)]
    [InlineData(UpgradeType.WheelRepairSpeed, 2, true, 500)]
    [InlineData(UpgradeType.Cashier, 1, false, 200)]
    [InlineData(UpgradeType.Cashier, 1, true, 75)]
    [InlineData(UpgradeType.Valet3, 1, false, 1250)]
    [InlineData(UpgradeType.Valet2, 1, true, int.MaxValue)]
    [InlineData(UpgradeType.CustomValet, 1, true, int.MaxValue)]
    public void Prices_follow_the_level_and_the_zone(UpgradeType type, int level, bool firstZone, int expected) =>
        Assert.Equal(expected, UpgradeLineElement.PriceAt(type, level, firstZone));

    /// <summary>
    /// The cast makes a value with no enum member. It must be rejected with the parameter's name
    /// and not fall through to some default price.
    /// </summary>
    [Fact]
    public void A_type_outside_the_list_is_an_argument_error_naming_the_type() =>
        Assert.Equal("upgradeType", Assert.Throws<ArgumentOutOfRangeException>(() => UpgradeLineElement.PriceAt((UpgradeType)99, 1, true)).ParamName);

    /// <summary>
    /// A line shows "current to next" and drops to the single final value at the maximum. Repair
    /// time falls one second per level, from 90 at level 1 to 60 at level 31. Repair speed gains
    /// 100 points over 30 steps, 3.33 each, and the 196 at level 30 fits 196.67 cut down, not
    /// rounded. The space after the second percentage is part of the expected text.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.ValetSpeed, 3, "1.3 to 1.4")]
    [InlineData(UpgradeType.RepairTotalTime, 1, "90 sec. to 89 sec.")]
    [InlineData(UpgradeType.RepairTotalTime, 31, "60 sec.")]
    [InlineData(UpgradeType.RepairTimeSpeed, 1, "%100 to %103 ")]
    [InlineData(UpgradeType.RepairTimeSpeed, 30, "%196 to %200 ")]
    [InlineData(UpgradeType.RepairTimeSpeed, 31, "%200")]
    [InlineData(UpgradeType.WheelRepairSpeed, 1, "1 to 2 Repairman")]
    [InlineData(UpgradeType.WheelRepairSpeed, 2, "2 to 4 Repairman")]
    public void A_line_shows_its_current_and_next_value(UpgradeType type, int level, string expected)
    {
        // All four levels are set so that one body serves every case; the line reads the one that
        // belongs to its type.
        Zone.ValetSpeedLevel = level;
        Zone.RepairTotalTimeLevel = level;
        Zone.RepairTimeSpeedLevel = level;
        Zone.WheelRepairSpeedLevel = level;
        UpgradeLineElement line = _run.Line(type);

        line.UpdateElement();

        Assert.Equal(expected, UpgradeRun.Text(line, "Increase"));
    }

    /// <summary>
    /// Exactly 50 for a price of 50 must be enough, so the comparison includes equality. The event
    /// is raised before the money is taken: the listener records 50, although the balance is 0 once
    /// the click returns.
    /// </summary>
    [Fact]
    public void Money_equal_to_the_price_buys_and_listeners_still_see_the_money_before_the_purchase()
    {
        PlayerData.CurrencyAmount = 50;
        UpgradeLineElement line = _run.Line(UpgradeType.ValetSpeed, rewarded: false);
        line.UpdateElement();
        var seen = new List<(UpgradeType, float)>();
        UpgradeLineElement.UpgradeUnlocked += type => seen.Add((type, PlayerData.CurrencyAmount));

        line.PriceButton!.InvokeClick();

        Assert.Equal(0f, PlayerData.CurrencyAmount);
        Assert.Equal(2, Zone.ValetSpeedLevel);
        Assert.Equal([(UpgradeType.ValetSpeed, 50f)], seen);
    }

    /// <summary>
    /// Both lines cost more than the 10 available. The video line swaps its price button for the
    /// free one, while the money-only line keeps its price button clickable and answers the click
    /// with a message, leaving money and level alone.
    /// </summary>
    [Fact]
    public void Short_of_money_a_video_line_offers_free_and_a_money_only_line_refuses_with_a_message()
    {
        PlayerData.CurrencyAmount = 10;
        UpgradeLineElement video = _run.Line(UpgradeType.ValetTip);
        UpgradeLineElement cash = _run.Line(UpgradeType.ValetDriverSkill, isOnlyCash: true);
        video.UpdateElement();
        cash.UpdateElement();

        Assert.True(UpgradeRun.Shown(video, "RewardedButton"));
        Assert.False(UpgradeRun.Shown(video, "PriceButton"));
        Assert.Equal("FREE", UpgradeRun.Text(video, "RewardedText"));
        Assert.True(UpgradeRun.Shown(cash, "PriceButton"));
        Assert.False(UpgradeRun.Shown(cash, "RewardedButton"));

        cash.PriceButton!.InvokeClick();

        Assert.Equal(UpgradeLineElement.NotEnoughMoneyMessage, _run.Notification.Text);
        Assert.Equal(10f, PlayerData.CurrencyAmount);
        Assert.Equal(1, Zone.ValetDriveSkillLevel);
    }

    /// <summary>
    /// Level 5 with an interval of 5 makes the free offer due, and 100000 in money rules out
    /// poverty as the reason for it.
    /// </summary>
    [Fact]
    public void The_periodic_free_offer_shows_once_per_level_even_when_the_player_could_pay()
    {
        SetInterval(5);
        PlayerData.CurrencyAmount = 100000;
        Zone.ValetSpeedLevel = 5;
        UpgradeLineElement line = _run.Line(UpgradeType.ValetSpeed);
        line.UpdateElement();
        Assert.True(UpgradeRun.Shown(line, "RewardedButton"));
        Assert.False(UpgradeRun.Shown(line, "PriceButton"));

        // Hiding and showing the line stands for closing and reopening its popup. The level is
        // unchanged, so the offer counts as used and the price button returns.
        line.SceneObject.SetActive(false);
        line.SceneObject.SetActive(true);
        line.UpdateElement();

        Assert.True(UpgradeRun.Shown(line, "PriceButton"));
        Assert.False(UpgradeRun.Shown(line, "RewardedButton"));
    }

    /// <summary>
    /// Uses the same level and money as the periodic offer test above, so the interval is the one
    /// difference. Zero cannot serve as a divisor, and neither value may raise an error or show the
    /// offer.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_interval_below_one_switches_the_periodic_offer_off_instead_of_failing(int interval)
    {
        SetInterval(interval);
        PlayerData.CurrencyAmount = 100000;
        Zone.ValetSpeedLevel = 5;
        UpgradeLineElement line = _run.Line(UpgradeType.ValetSpeed);

        line.UpdateElement();

        Assert.True(UpgradeRun.Shown(line, "PriceButton"));
        Assert.False(UpgradeRun.Shown(line, "RewardedButton"));
    }

    [Theory]
    [InlineData(UpgradeType.ManagerSpeed)]
    [InlineData(UpgradeType.ManagerAuthority)]
    public void A_manager_upgrade_without_a_manager_says_so_and_charges_nothing(UpgradeType type)
    {
        PlayerData.CurrencyAmount = 1000;
        UpgradeLineElement line = _run.Line(type);
        line.UpdateElement();
        int raised = 0;
        UpgradeLineElement.UpgradeUnlocked += _ => raised++;

        // Calls the handlers directly, so the refusal is proved to sit in them and not in a
        // disabled button. The paid and the free route both have to check for the manager.
        line.OnPriceClicked();
        Assert.Equal(UpgradeLineElement.ManagerNeededMessage, _run.Notification.Text);
        _run.Seconds(2.5f);
        line.OnRewardedClicked();

        Assert.Equal(UpgradeLineElement.ManagerNeededMessage, _run.Notification.Text);
        Assert.Equal(1000f, PlayerData.CurrencyAmount);
        // No event may be raised either, since its listeners would treat the upgrade as bought.
        Assert.Equal(0, raised);
        Assert.Equal(1, Zone.ManagerSpeedLevel);
        Assert.Equal(1, Zone.ManagerAuthorityLevel);
    }

    /// <summary>
    /// Level 31 is the last one for repair time. The line keeps its value text and reuses the price
    /// button as a disabled label, with the max face in place of the price face.
    /// </summary>
    [Fact]
    public void A_complete_repair_time_line_keeps_its_final_value_and_shows_the_at_maximum_face()
    {
        Zone.RepairTotalTimeLevel = 31;
        UpgradeLineElement line = _run.Line(UpgradeType.RepairTotalTime);

        line.UpdateElement();

        Assert.Equal("60 sec.", UpgradeRun.Text(line, "Increase"));
        Assert.True(UpgradeRun.Shown(line, "Increase"));
        Assert.True(UpgradeRun.Shown(line, "PriceButton"));
        Assert.False(UpgradeRun.Shown(line, "RewardedButton"));
        Assert.False(line.PriceButton!.Interactable);
        Assert.True(UpgradeRun.Shown(line, "PriceButton/MaxFace"));
        Assert.False(UpgradeRun.Shown(line, "PriceButton/PriceFace"));
    }

    /// <summary>
    /// Pins the boundary from both sides: wheel repair ends at 3 and valet speed at 20, with one
    /// level less still open. Repair speed is checked at its end, 31.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.WheelRepairSpeed, 2, false)]
    [InlineData(UpgradeType.WheelRepairSpeed, 3, true)]
    [InlineData(UpgradeType.ValetSpeed, 19, false)]
    [InlineData(UpgradeType.ValetSpeed, 20, true)]
    [InlineData(UpgradeType.RepairTimeSpeed, 31, true)]
    public void Levelled_upgrades_end_at_their_maximum(UpgradeType type, int level, bool atMax)
    {
        Zone.WheelRepairSpeedLevel = level;
        Zone.ValetSpeedLevel = level;
        Zone.RepairTimeSpeedLevel = level;

        Assert.Equal(atMax, UpgradeLineElement.IsMaxLevel(type));
    }

    [Fact]
    public void A_money_only_luxury_car_is_unlocked_by_its_first_purchase()
    {
        PlayerData.CurrencyAmount = 900;
        // The line asks for three videos, yet one payment of 900 has to unlock the car at once, so
        // the video count must not hold back a purchase with money.
        UpgradeLineElement line = _run.Line(UpgradeType.LuxuryCar, isOnlyCash: true, reqRewardedAmount: 3, luxuryCarID: 11, luxuryCarPrice: 900);
        line.UpdateElement();

        line.PriceButton!.InvokeClick();

        Assert.True(PlayerData.IsUnlockedCar(11));
        // Asks the line and not the static method, because whether a car is complete depends on
        // the car ID this line carries.
        Assert.True(line.IsMaxLevel());
        Assert.Equal(0f, PlayerData.CurrencyAmount);
    }

    /// <summary>
    /// A valet is bought once and has no value to compare, so its description is a single space and
    /// its increase text disappears after the purchase. The repair time line, by contrast, keeps
    /// its final value.
    /// </summary>
    [Fact]
    public void A_bought_valet_line_hides_its_value_texts_and_is_complete_in_the_zone_record()
    {
        PlayerData.CurrencyAmount = 125;
        UpgradeLineElement line = _run.Line(UpgradeType.Valet1);
        line.UpdateElement();
        Assert.Equal(" ", UpgradeRun.Text(line, "Description"));

        line.PriceButton!.InvokeClick();
        line.UpdateElement();

        // The zone record is indexed by the number of the enum member, so reordering UpgradeType
        // would move the flags.
        Assert.True(Zone.IsValetPurchased[(int)UpgradeType.Valet1]);
        Assert.True(UpgradeLineElement.IsMaxLevel(UpgradeType.Valet1));
        Assert.False(UpgradeRun.Shown(line, "Increase"));
        Assert.False(line.PriceButton.Interactable);
    }
}
