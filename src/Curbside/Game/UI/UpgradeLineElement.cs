/*
 * Turns one upgrade type into a row that shows its level and price and sells the next step.
 * UpdateElement redraws the texts and ends in SetButtonState, which picks the price or the video
 * button. A price click or a watched video leads to UpgradeElement, where ApplyPurchase changes
 * the saved data and unlocks staff or cars before UpgradeUnlocked is raised. Levels are read from
 * PlayerData on demand, or from the vending machine record handed to UpdateElement, which must
 * come before such a row can show its real level.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Tutorials;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Game.UI;

/// <summary>
/// One row of an upgrade popup: knows what it sells, prices it from the saved levels, offers it for money or a
/// rewarded video, applies the purchase to the saved data and the scene, and announces it. The levels are only
/// changed in memory; the stat store writes them at its next save pass.
/// </summary>
public sealed class UpgradeLineElement : Component
{
    public const string NotEnoughMoneyMessage = "Not Enough Money";
    public const string ManagerNeededMessage = "需要经理";

    /// <summary>The price of a line that is sold for videos only.</summary>
    public const int VideoOnlyPrice = int.MaxValue;

    /// <summary>The level of lines that have none (staff, luxury car).</summary>
    public const int NoLevel = int.MaxValue;

    /// <summary>
    /// Drives the switches below; the car and custom valet IDs and prices are read only for the
    /// LuxuryCar and CustomValet types.
    /// </summary>
    [LevelValue]
    private UpgradeType _upgradeType;

    [LevelValue]
    private UiText? _increaseFromTitleText;

    [LevelValue]
    private UiText? _increaseFromText;

    [LevelValue]
    private UiButton? _upgradePriceButton;

    [LevelValue]
    private UiText? _upgradePriceText;

    [LevelValue]
    private UiButton? _upgradeRewardedButton;

    [LevelValue]
    private UiText? _upgradeRewardedText;

    [LevelValue]
    private UiText? _descriptionText;

    /// <summary>
    /// Takes effect only together with a _rewardedButtonBehaviour; without one SetButtonState goes
    /// on to its other rules.
    /// </summary>
    [LevelValue]
    private bool _isOnlyRewarded;

    /// <summary>
    /// How many counted purchases a luxury car, a custom valet or Valet3 to Valet5 needs before it
    /// unlocks; at 1 the first one does it. It is the second number in captions such as 1/3.
    /// </summary>
    [LevelValue]
    private int _reqRewardedAmount = 1;

    /// <summary>
    /// Keeps the price button in place at every level, and lets a luxury car unlock on its first
    /// purchase whatever _reqRewardedAmount says.
    /// </summary>
    [LevelValue]
    private bool _isOnlyCash;

    [LevelValue]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    [LevelValue]
    private int _luxuryCarID;

    [LevelValue]
    private string _luxuryCarName = string.Empty;

    [LevelValue]
    private int _luxuryCarPrice;

    /// <summary>
    /// Serves both as the key in the zone's purchase and video counts and as the ValetID searched
    /// for in the scene.
    /// </summary>
    [LevelValue]
    private int _customValetID;

    /// <summary>
    /// Zero or less makes PriceAt answer VideoOnlyPrice.
    /// </summary>
    [LevelValue]
    private int _customPrice;

    /// <summary>
    /// Holds level - 1 of the last periodic video offer, so the same level does not fall due twice
    /// in a row. Its starting 0 stands for level 1.
    /// </summary>
    private int _lastRewardedShownLevel;
    /// <summary>
    /// While false, SetButtonState leaves the periodic choice alone, which keeps a video offer on
    /// screen through refreshes. Enabling the row, a price click or a video result sets it again.
    /// </summary>
    private bool _isGonnaCheckLastRewardedShownLevel;
    /// <summary>
    /// Stays null until a record is passed to UpdateElement; until then the vending machine level
    /// reads as 1.
    /// </summary>
    private VendingMachineData? _paramsVendingMachineData;
    /// <summary>
    /// The component that _adResulted was added to. It is kept apart from _rewardedButtonBehaviour,
    /// which Configure can replace, so the handler is removed from the right one.
    /// </summary>
    private RewardedButtonBehaviour? _subscribedBehaviour;

    private readonly Action _priceClicked;
    private readonly Action _rewardedClicked;
    private readonly Action<bool> _connectionChecked;
    private readonly Action<bool> _adResulted;
    private readonly Action _refreshAfterVideo;
    private readonly Action<bool> _cinematicStatusChanged;
    private bool _cinematicStartedDuringPurchase;

    /// <summary>
    /// Static events outlive the rows and their subscribers; the registered reset empties them.
    /// </summary>
    static UpgradeLineElement() => EngineStatics.RegisterReset(static () =>
    {
        UpgradeUnlocked = null;
        VmStockUpgraded = null;
        VmSpeedUpgraded = null;
    });

    public UpgradeLineElement()
    {
        // The delegates are stored once so that adding and removing use the same instance. The
        // cinematic lambda depends on this, since a newly written one would not be matched by -=.
        _priceClicked = OnPriceClicked;
        _rewardedClicked = OnRewardedClicked;
        _connectionChecked = OnConnectionChecked;
        _adResulted = OnAdResulted;
        // Passing null keeps the vending machine record already held.
        _refreshAfterVideo = () => UpdateElement(null);
        // Or-ing keeps a start seen during the purchase even if a false status follows it.
        _cinematicStatusChanged = started => _cinematicStartedDuringPurchase |= started;
    }

    /// <summary>Raised after every applied purchase (also a video-counted one that has not reached its count yet).</summary>
    public static event Action<UpgradeType>? UpgradeUnlocked;

    /// <summary>Raised after a vending machine's stock level was raised; the flag asks the machine to save.</summary>
    public static event Action<VendingMachineData, bool>? VmStockUpgraded;

    /// <summary>Raised after a vending machine's speed level was raised; the flag asks the machine to save.</summary>
    public static event Action<VendingMachineData, bool>? VmSpeedUpgraded;

    public UpgradeType UpgradeType => _upgradeType;

    public string LuxuryCarName => _luxuryCarName;

    public VendingMachineData? VendingMachineData => _paramsVendingMachineData;

    public UiButton? PriceButton => _upgradePriceButton;

    public UiButton? RewardedButton => _upgradeRewardedButton;

    /// <summary>Sets the placed values in code (tests, tools).</summary>
    public void Configure(UpgradeType type, bool isOnlyRewarded = false, bool isOnlyCash = false, int reqRewardedAmount = 1,
        RewardedButtonBehaviour? rewardedButtonBehaviour = null, int luxuryCarID = 0, int luxuryCarPrice = 0,
        int customValetID = 0, int customPrice = 0)
    {
        // Only stores the values; the row looks the same until UpdateElement or SetButtonState
        // runs.
        _upgradeType = type;
        _isOnlyRewarded = isOnlyRewarded;
        _isOnlyCash = isOnlyCash;
        _reqRewardedAmount = reqRewardedAmount;
        _rewardedButtonBehaviour = rewardedButtonBehaviour;
        _luxuryCarID = luxuryCarID;
        _luxuryCarPrice = luxuryCarPrice;
        _customValetID = customValetID;
        _customPrice = customPrice;
    }

    /// <summary>Sets the placed interface elements in code (tests, tools).</summary>
    public void ConfigureElements(UiButton? priceButton, UiText? priceText, UiButton? rewardedButton, UiText? rewardedText,
        UiText? titleText = null, UiText? increaseText = null, UiText? descriptionText = null)
    {
        _upgradePriceButton = priceButton;
        _upgradePriceText = priceText;
        _upgradeRewardedButton = rewardedButton;
        _upgradeRewardedText = rewardedText;
        _increaseFromTitleText = titleText;
        _increaseFromText = increaseText;
        _descriptionText = descriptionText;
    }

    // ---- levels, prices, maxima -------------------------------------------------------------------------------

    /// <summary>The saved level of an upgrade that needs no line; <see cref="NoLevel"/> for those without one.</summary>
    public static int GetLevel(UpgradeType upgradeType)
    {
        LevelData zone = PlayerData.CurrentZoneData;
        // The two VIP levels are read from PlayerData itself and the others from the current
        // zone's record, so those others can change when the player changes zone.
        return upgradeType switch
        {
            UpgradeType.ValetSpeed => zone.ValetSpeedLevel,
            UpgradeType.ValetDriverSkill => zone.ValetDriveSkillLevel,
            UpgradeType.ValetTip => zone.ValetTipLevel,
            UpgradeType.VipPopularity => PlayerData.VipPopularity,
            UpgradeType.VipTips => PlayerData.VipTips,
            UpgradeType.ManagerSpeed => zone.ManagerSpeedLevel,
            UpgradeType.ManagerAuthority => zone.ManagerAuthorityLevel,
            UpgradeType.RepairTotalTime => zone.RepairTotalTimeLevel,
            UpgradeType.WheelRepairSpeed => zone.WheelRepairSpeedLevel,
            UpgradeType.RepairTimeSpeed => zone.RepairTimeSpeedLevel,
            _ => NoLevel,
        };
    }

    /// <summary>The level this line reads (its machine record's for the vending-machine lines).</summary>
    public int GetLevel() => _upgradeType switch
    {
        UpgradeType.VendingMachineStock => _paramsVendingMachineData?.StockLevel ?? 1,
        UpgradeType.VendingMachineSpeed => _paramsVendingMachineData?.SpeedLevel ?? 1,
        _ => GetLevel(_upgradeType),
    };

    /// <summary>
    /// The money price at a level. Staff prices differ in the first zone; <paramref name="linePrice"/> is the price
    /// placed on a luxury-car or custom-valet line.
    /// </summary>
    public static int PriceAt(UpgradeType upgradeType, int level, bool firstZone, int linePrice = 0)
    {
        // Counts the steps above level 1 and treats 0 or less as level 1. ValetSpeed costs 50 at
        // level 1, 50 + 90 = 140 at level 2 and 230 at level 3.
        int l = Math.Max(level, 1) - 1;
        // WheelRepairSpeed starts from 0 with one step more, giving 250 at level 1 and 500 at
        // level 2. Flat prices ignore the level, so callers can pass NoLevel for them.
        return upgradeType switch
        {
            UpgradeType.ValetSpeed => Grow(50, 90, l),
            UpgradeType.ValetDriverSkill => Grow(30, 54, l),
            UpgradeType.ValetTip => Grow(60, 108, l),
            UpgradeType.Cashier => firstZone ? 75 : 200,
            UpgradeType.Valet1 => firstZone ? 125 : 300,
            UpgradeType.Valet2 or UpgradeType.Valet4 or UpgradeType.Valet5 => VideoOnlyPrice,
            UpgradeType.Valet3 => firstZone ? 500 : 1250,
            UpgradeType.VipPopularity => Grow(80, 144, l),
            UpgradeType.VipTips => Grow(100, 180, l),
            UpgradeType.VendingMachineStock => Grow(50, 90, l),
            UpgradeType.VendingMachineSpeed => Grow(50, 90, l),
            UpgradeType.LuxuryCar => linePrice,
            UpgradeType.Manager => firstZone ? 400 : 750,
            UpgradeType.ManagerSpeed => Grow(50, 105, l),
            UpgradeType.ManagerAuthority => Grow(80, 200, l),
            UpgradeType.RepairTotalTime => Grow(60, 108, l),
            UpgradeType.WheelRepairSpeed => Grow(0, 250, l + 1),
            UpgradeType.RepairTimeSpeed => Grow(60, 108, l),
            UpgradeType.CustomValet => linePrice > 0 ? linePrice : VideoOnlyPrice,
            UpgradeType.Cashier2 => 150,
            _ => throw new ArgumentOutOfRangeException(nameof(upgradeType)),
        };
    }

    /// <summary>The money price of a purchase of <paramref name="upgradeType"/> at its current level.</summary>
    public int GetPrice(UpgradeType upgradeType)
    {
        bool firstZone = PlayerData.CurrentZoneId == 1;
        // The vending machine kinds need this line's own level, since the static GetLevel has none
        // for them. Car and custom valet rows bring their placed price instead.
        return upgradeType switch
        {
            UpgradeType.VendingMachineStock or UpgradeType.VendingMachineSpeed when upgradeType == _upgradeType =>
                PriceAt(upgradeType, GetLevel(), firstZone),
            UpgradeType.LuxuryCar => PriceAt(upgradeType, NoLevel, firstZone, _luxuryCarPrice),
            UpgradeType.CustomValet => PriceAt(upgradeType, NoLevel, firstZone, _customPrice),
            _ => PriceAt(upgradeType, GetLevel(upgradeType), firstZone),
        };
    }

    /// <summary>The level at which a levelled upgrade is complete; 0 for the one-purchase kinds.</summary>
    public static int MaxLevel(UpgradeType upgradeType) => upgradeType switch
    {
        UpgradeType.ValetSpeed or UpgradeType.ValetDriverSkill or UpgradeType.ValetTip or UpgradeType.VipPopularity
            or UpgradeType.VipTips or UpgradeType.ManagerSpeed or UpgradeType.ManagerAuthority => 20,
        UpgradeType.RepairTotalTime or UpgradeType.RepairTimeSpeed => 31,
        UpgradeType.WheelRepairSpeed => 3,
        UpgradeType.VendingMachineStock => 10,
        UpgradeType.VendingMachineSpeed => 5,
        _ => 0,
    };

    /// <summary>
    /// Whether the upgrade is complete or already bought. The kinds whose answer needs a line's own values
    /// (vending machine, luxury car, custom valet) answer true here.
    /// </summary>
    public static bool IsMaxLevel(UpgradeType upgradeType)
    {
        LevelData zone = PlayerData.CurrentZoneData;
        switch (upgradeType)
        {
            case UpgradeType.Cashier:
            case UpgradeType.Cashier2:
                // A missing key counts as not bought. The key is the enum's number, here and for
                // the valets below.
                return zone.IsCashierPurchased.TryGetValue((int)upgradeType, out bool cashier) && cashier;
            case UpgradeType.Valet1:
            case UpgradeType.Valet2:
            case UpgradeType.Valet3:
            case UpgradeType.Valet4:
            case UpgradeType.Valet5:
                return zone.IsValetPurchased.TryGetValue((int)upgradeType, out bool valet) && valet;
            case UpgradeType.Manager:
                return zone.IsManagerPurchased;
            case UpgradeType.VendingMachineStock:
            case UpgradeType.VendingMachineSpeed:
            case UpgradeType.LuxuryCar:
            case UpgradeType.CustomValet:
                return true;
            default:
                int max = MaxLevel(upgradeType);
                // MaxLevel answers 0 for kinds without levels. Without this throw the comparison
                // below would hold for them, and an unhandled kind would pass as already bought.
                if (max == 0)
                {
                    throw new ArgumentOutOfRangeException(nameof(upgradeType));
                }

                // A saved level beyond the maximum counts as complete too.
                return GetLevel(upgradeType) >= max;
        }
    }

    /// <summary>Whether this line's upgrade is complete or already bought.</summary>
    public bool IsMaxLevel() => _upgradeType switch
    {
        UpgradeType.VendingMachineStock => (_paramsVendingMachineData?.StockLevel ?? 1) >= MaxLevel(_upgradeType),
        UpgradeType.VendingMachineSpeed => (_paramsVendingMachineData?.SpeedLevel ?? 1) >= MaxLevel(_upgradeType),
        UpgradeType.LuxuryCar => PlayerData.IsUnlockedCar(_luxuryCarID),
        UpgradeType.CustomValet => PlayerData.CurrentZoneData.IsValetPurchased.TryGetValue(_customValetID, out bool bought) && bought,
        _ => IsMaxLevel(_upgradeType),
    };

    // ---- texts ---------------------------------------------------------------------------------------------------

    /// <summary>The "from → to" multiplier text of the plain levelled lines: level 3 reads "1.3 to 1.4".</summary>
    public static string MultiplierText(int level) =>
        string.Format(CultureInfo.CurrentCulture, "{0} to {1}", Multiplier(level).ToString("G7", CultureInfo.CurrentCulture),
            Multiplier(level + 1).ToString("G7", CultureInfo.CurrentCulture));

    /// <summary>The repair bay's total time text: "90 sec. to 89 sec." below the maximum, "60 sec." at it.</summary>
    public static string RepairTotalTimeText(int level, bool atMax) => atMax
        ? string.Format(CultureInfo.InvariantCulture, "{0} sec.", RepairSeconds(level))
        : string.Format(CultureInfo.InvariantCulture, "{0} sec. to {1} sec.", RepairSeconds(level - 1), RepairSeconds(level));

    /// <summary>The repair speed text: "%100 to %103 " below the maximum, "%200" at it.</summary>
    public static string RepairTimeSpeedText(int level, bool atMax) => atMax
        ? "%" + RepairSpeedPercent(level).ToString(CultureInfo.InvariantCulture)
        : "%" + RepairSpeedPercent(level - 1).ToString(CultureInfo.InvariantCulture) + " to %"
            + RepairSpeedPercent(level).ToString(CultureInfo.InvariantCulture) + " ";

    /// <summary>The wheel-change crew text: "1 to 2 Repairman" at level 1.</summary>
    public static string RepairmanText(int level) =>
        string.Format(CultureInfo.InvariantCulture, "{0} to {1} Repairman", Repairmen(level), Repairmen(level + 1));

    /// <summary>The rewarded button's caption, with the video count on the counted lines.</summary>
    public string RewardedText()
    {
        LevelData zone = PlayerData.CurrentZoneData;
        // Valet3 to Valet5 and luxury cars show their count even when one video is enough; a
        // custom valet shows it only from two. One of three videos watched reads FREE with 1/3
        // below it.
        switch (_upgradeType)
        {
            case UpgradeType.Valet3:
            case UpgradeType.Valet4:
            case UpgradeType.Valet5:
                return CountedFree(zone.ValetWatchedRewardedAmountCheck((int)_upgradeType));
            case UpgradeType.LuxuryCar:
                return CountedFree(LuxuryCarWatched());
            case UpgradeType.CustomValet when _reqRewardedAmount > 1:
                return CountedFree(zone.ValetWatchedRewardedAmountCheck(_customValetID));
            default:
                return "FREE";
        }
    }

    // ---- refresh and buttons ------------------------------------------------------------------------------------

    /// <summary>Refreshes texts and buttons; a record that is passed replaces the line's vending-machine record.</summary>
    public void UpdateElement(VendingMachineData? vendingMachineData = null)
    {
        if (vendingMachineData != null)
        {
            _paramsVendingMachineData = vendingMachineData;
        }

        SetText(_descriptionText, string.Empty);
        // Read after the record is replaced above, since vending machine rows take both their
        // level and their completion from it.
        bool atMax = IsMaxLevel();
        int level = GetLevel();
        switch (_upgradeType)
        {
            case UpgradeType.ValetSpeed:
            case UpgradeType.ValetDriverSkill:
            case UpgradeType.ValetTip:
            case UpgradeType.VipPopularity:
            case UpgradeType.VipTips:
            case UpgradeType.VendingMachineStock:
            case UpgradeType.VendingMachineSpeed:
            case UpgradeType.ManagerSpeed:
            case UpgradeType.ManagerAuthority:
                // Written at the maximum as well, where it would name a step that cannot be
                // bought; the text is hidden further down in that case.
                SetText(_increaseFromText, MultiplierText(level));
                break;
            case UpgradeType.RepairTotalTime:
                SetText(_increaseFromText, RepairTotalTimeText(level, atMax));
                break;
            case UpgradeType.RepairTimeSpeed:
                SetText(_increaseFromText, RepairTimeSpeedText(level, atMax));
                break;
            case UpgradeType.WheelRepairSpeed:
                SetText(_increaseFromText, RepairmanText(level));
                break;
            case UpgradeType.LuxuryCar:
                break;
            default:
                SetText(_increaseFromTitleText, string.Empty);
                SetText(_increaseFromText, string.Empty);
                SetText(_descriptionText, " ");
                if (_upgradeType == UpgradeType.CustomValet)
                {
                    PlayerData.CurrentZoneData.IsValetPurchasedCheck(_customValetID);
                }

                break;
        }

        SetText(_upgradePriceText, GetPrice(_upgradeType).ToString(CultureInfo.InvariantCulture));
        // A starting layout that shows the video button below the maximum. SetButtonState changes
        // it at the end, and when its flag is off this layout is what keeps a video offer visible.
        ShowPriceButton(atMax);
        ShowRewardedButton(!atMax);
        if (_upgradePriceButton != null)
        {
            // Children 0 and 1 of the price button show while the upgrade can be bought, and child
            // 2 takes their place at the maximum. A completed row keeps the button on screen but
            // dead.
            SetChildActive(_upgradePriceButton, 0, !atMax);
            SetChildActive(_upgradePriceButton, 1, !atMax);
            SetChildActive(_upgradePriceButton, 2, atMax);
            _upgradePriceButton.Interactable = !atMax;
        }

        // The repair time and speed rows have a final text worth keeping, such as 60 sec. with no
        // next step.
        if (!KeepsFinalValue(_upgradeType))
        {
            SetActive(_increaseFromTitleText, !atMax);
            SetActive(_increaseFromText, !atMax);
        }

        SetButtonState();
    }

    /// <summary>
    /// Decides which of the two buttons shows: the video button on video-only lines, the price button on cash-only
    /// or completed ones; otherwise every few levels the video is offered once in place of the price, and it also
    /// stands in when the player cannot pay.
    /// </summary>
    public void SetButtonState()
    {
        SetText(_upgradeRewardedText, RewardedText());
        bool atMax = IsMaxLevel();
        // A finished video-only row skips this branch and gets the price button, which then
        // carries its completed look.
        if (_isOnlyRewarded && _rewardedButtonBehaviour != null && !atMax)
        {
            ShowRewardedButton(true);
            ShowPriceButton(false);
            return;
        }

        if (_isOnlyCash || atMax)
        {
            ShowPriceButton(true);
            ShowRewardedButton(false);
            return;
        }

        int level = GetLevel();
        // With an interval of 5 the offer falls due at level 5, since (5 - 1) % 5 is 4, and again
        // at 10 and 15. With an interval of 1 each level is due except level 1 on a fresh row,
        // which matches the starting _lastRewardedShownLevel.
        int interval = GameConfig.UpgradeButtonRewardedInterval;

        // An interval below 1 switches the periodic offer off instead of dividing by zero.
        bool offerDue = interval >= 1 && (level - 1) % interval == interval - 1 && level - 1 != _lastRewardedShownLevel;
        bool showPrice = !offerDue;
        // Without a video component the price stays even when it cannot be paid, and a click is
        // answered with the not-enough-money message. VideoOnlyPrice leads here too, so such a row
        // turns to the video when the balance is below it.
        if (showPrice && PlayerData.CurrencyAmount < GetPrice(_upgradeType) && _rewardedButtonBehaviour != null)
        {
            showPrice = false;
        }

        // At a due level the first pass swaps in the video and turns the flag off. A second pass
        // finds the offer no longer due and would bring back an affordable price, but the flag
        // stops it.
        if (_isGonnaCheckLastRewardedShownLevel)
        {
            ShowPriceButton(showPrice);
            ShowRewardedButton(!showPrice);
        }

        // Comes after the buttons are set, because clearing the flag earlier would suppress the
        // very offer being made.
        if (offerDue)
        {
            _isGonnaCheckLastRewardedShownLevel = false;
            _lastRewardedShownLevel = level - 1;
        }
    }

    protected override void OnEnabled()
    {
        // Set first so that enabling the row decides the buttons afresh; an offer already made for
        // this level then gives way to the price if the player can pay it.
        _isGonnaCheckLastRewardedShownLevel = true;
        SetButtonState();
        if (_upgradePriceButton != null)
        {
            // Clears all listeners rather than just this row's, so handlers that other code added
            // earlier go too.
            _upgradePriceButton.RemoveAllClickListeners();
            _upgradePriceButton.Clicked += _priceClicked;
        }

        if (_upgradeRewardedButton != null)
        {
            _upgradeRewardedButton.RemoveAllClickListeners();
            _upgradeRewardedButton.Clicked += _rewardedClicked;
        }

        if (IsMaxLevel() && !KeepsFinalValue(_upgradeType))
        {
            SetActive(_increaseFromTitleText, false);
            SetActive(_increaseFromText, false);
        }
    }

    protected override void OnDisabled()
    {
        // The video handler stays in place, so a result that arrives while the row is hidden still
        // applies the purchase; OnDestroyed removes it.
        _upgradePriceButton?.RemoveAllClickListeners();
        _upgradeRewardedButton?.RemoveAllClickListeners();
    }

    protected override void OnDestroyed() => UnsubscribeVideo();

    // ---- purchases ----------------------------------------------------------------------------------------------

    /// <summary>The price button: buys for money when the player can pay.</summary>
    public void OnPriceClicked()
    {
        if (NeedsManager())
        {
            return;
        }

        _isGonnaCheckLastRewardedShownLevel = true;
        // Read before the purchase because that raises the level: at ValetSpeed level 1 the player
        // pays 50, while the price afterwards is 140.
        int price = GetPrice(_upgradeType);
        if (PlayerData.CurrencyAmount < price)
        {
            UINotification.Instance?.Show(NotEnoughMoneyMessage, true);
            return;
        }

        // The money goes last, so UpgradeUnlocked subscribers still see the old balance and a
        // purchase that throws costs nothing.
        UpgradeElement();
        PlayerData.CurrencyAmount -= price;
    }

    /// <summary>The rewarded button: asks for a video and buys when it was watched.</summary>
    public void OnRewardedClicked()
    {
        if (NeedsManager() || _rewardedButtonBehaviour is null)
        {
            return;
        }

        // Nothing is bought yet: OnConnectionChecked starts listening for the result, and
        // OnAdResulted applies the purchase.
        _rewardedButtonBehaviour.StartRewarded(_connectionChecked, string.Empty);
    }

    /// <summary>Applies one purchase of this line to the saved data and the scene, then raises <see cref="UpgradeUnlocked"/>.</summary>
    public void UpgradeElement()
    {
        // Money and manager are not checked from here on; the click handlers do that first, and a
        // direct caller has to do it too.
        _cinematicStartedDuringPurchase = false;
        // Listens only while the purchase runs, so that CloseStaffPopup can tell whether hiring
        // started a cinematic. The finally block detaches the handler even when ApplyPurchase
        // throws, since the static event would otherwise keep hold of this row.
        CinematicController.OnCinematicStatusChanged += _cinematicStatusChanged;
        try
        {
            ApplyPurchase();
        }
        finally
        {
            CinematicController.OnCinematicStatusChanged -= _cinematicStatusChanged;
        }

        UpgradeUnlocked?.Invoke(_upgradeType);
    }

    private void ApplyPurchase()
    {
        LevelData zone = PlayerData.CurrentZoneData;
        // Driver skill is the purchase that ends the hand pointer's PurchaseUpgrade tutorial.
        if (_upgradeType == UpgradeType.ValetDriverSkill)
        {
            EndPurchaseUpgradeTutorial();
        }

        switch (_upgradeType)
        {
            case UpgradeType.ValetSpeed:
                zone.ValetSpeedLevel++;
                break;
            case UpgradeType.ValetDriverSkill:
                zone.ValetDriveSkillLevel++;
                break;
            case UpgradeType.ValetTip:
                zone.ValetTipLevel++;
                break;
            case UpgradeType.ManagerSpeed:
                zone.ManagerSpeedLevel++;
                break;
            case UpgradeType.ManagerAuthority:
                zone.ManagerAuthorityLevel++;
                break;
            case UpgradeType.RepairTotalTime:
                zone.RepairTotalTimeLevel++;
                break;
            case UpgradeType.WheelRepairSpeed:
                zone.WheelRepairSpeedLevel++;
                break;
            case UpgradeType.RepairTimeSpeed:
                zone.RepairTimeSpeedLevel++;
                break;
            case UpgradeType.VipPopularity:
                PlayerData.VipPopularity++;
                break;
            case UpgradeType.VipTips:
                PlayerData.VipTips++;
                break;
            case UpgradeType.Cashier:
            case UpgradeType.Cashier2:
                // The unlock has to come before the popup closes: CloseStaffPopup reads the flag
                // that a cinematic started by the unlock would set.
                UnlockCashier(first: _upgradeType == UpgradeType.Cashier);
                zone.IsCashierPurchased[(int)_upgradeType] = true;
                CloseStaffPopup();
                break;
            case UpgradeType.Valet1:
            case UpgradeType.Valet2:
                // The scene search uses the valet's ID, 1 or 2, while the saved flag uses the
                // enum's number; the two must not be swapped.
                UnlockValet(_upgradeType == UpgradeType.Valet1 ? 1 : 2);
                zone.IsValetPurchased[(int)_upgradeType] = true;
                CloseStaffPopup();
                break;
            case UpgradeType.Valet3:
            case UpgradeType.Valet4:
            case UpgradeType.Valet5:
                CountValetVideo((int)_upgradeType, ValetIdOf(_upgradeType));
                break;
            case UpgradeType.CustomValet:
                CountValetVideo(_customValetID, _customValetID);
                break;
            case UpgradeType.VendingMachineStock:
                if (_paramsVendingMachineData is { } stock)
                {
                    stock.StockLevel++;
                    VmStockUpgraded?.Invoke(stock, true);
                }

                break;
            case UpgradeType.VendingMachineSpeed:
                if (_paramsVendingMachineData is { } speed)
                {
                    speed.SpeedLevel++;
                    VmSpeedUpgraded?.Invoke(speed, true);
                }

                break;
            case UpgradeType.LuxuryCar:
                // Each purchase adds 1 whether or not it unlocks the car. With 3 required, the
                // third one unlocks it and later ones only raise the count.
                int watched = LuxuryCarWatched() + 1;
                PlayerData.LuxuryCarsWatchedRewardedCounts[_luxuryCarID] = watched;
                if ((watched >= _reqRewardedAmount || _isOnlyCash) && !PlayerData.IsUnlockedCar(_luxuryCarID))
                {
                    PlayerData.UnlockCarByID(_luxuryCarID);
                }

                break;
            case UpgradeType.Manager:
                zone.IsManagerPurchased = true;
                UnlockManager();
                CloseStaffPopup();
                break;
            default:
                // An unhandled type throws, so UpgradeElement does not raise its event and
                // OnPriceClicked does not take the money.
                throw new ArgumentOutOfRangeException(nameof(_upgradeType));
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    private static int Grow(int start, int step, int levelsAbove) => start + (step * levelsAbove);

    /// <summary>
    /// Adds 0.1 for each level, so level 3 gives 1.3; the G7 format in MultiplierText keeps float
    /// noise out of the text.
    /// </summary>
    private static float Multiplier(int level) => 1f + (0.1f * level);

    /// <summary>
    /// Each level takes 1.1% off 90 seconds, up to 33%. Level 1 gives 89.01, cut to 89; level 30
    /// gives 60.3, cut to 60, and the clamp holds level 31 there. RepairTotalTimeText passes level
    /// - 1 as the starting value, so a level 1 bay begins at 90.
    /// </summary>
    private static int RepairSeconds(int level) => (int)((1f - Math.Clamp(0.011f * level, 0f, 0.33f)) * 90f);

    /// <summary>
    /// Rises from 100 at level 0 to 200 at level 30 and stays there. Level 1 gives 103.33, cut to
    /// 103.
    /// </summary>
    private static int RepairSpeedPercent(int level) => (int)((Math.Clamp(level / 30f, 0f, 1f) + 1f) * 100f);

    /// <summary>
    /// The crew is 1, 2 and 4 strong at levels 1, 2 and 3, so the step from level 2 reads "2 to 4
    /// Repairman".
    /// </summary>
    private static int Repairmen(int level) => level < 2 ? 1 : level == 2 ? 2 : 4;

    /// <summary>
    /// A type listed here keeps its text objects at the maximum in both UpdateElement and
    /// OnEnabled, so its text must make sense without a next step.
    /// </summary>
    private static bool KeepsFinalValue(UpgradeType type) =>
        type is UpgradeType.LuxuryCar or UpgradeType.RepairTotalTime or UpgradeType.RepairTimeSpeed;

    /// <summary>
    /// The fallback is right only for Valet5; the one caller passes nothing but Valet3 to Valet5.
    /// </summary>
    private static int ValetIdOf(UpgradeType type) => type switch
    {
        UpgradeType.Valet3 => 3,
        UpgradeType.Valet4 => 4,
        _ => 5,
    };

    private string CountedFree(int watched) =>
        "FREE" + "\n <size=16>" + watched.ToString(CultureInfo.InvariantCulture) + "/"
        + _reqRewardedAmount.ToString(CultureInfo.InvariantCulture) + "</size>";

    private int LuxuryCarWatched()
    {
        var counts = PlayerData.LuxuryCarsWatchedRewardedCounts;
        // Reading also writes: a car without an entry gets 0, so the lookup below cannot miss, and
        // merely drawing the caption can create the entry.
        if (!counts.ContainsKey(_luxuryCarID))
        {
            counts[_luxuryCarID] = 0;
        }

        return counts[_luxuryCarID];
    }

    private void CountValetVideo(int key, int valetId)
    {
        LevelData zone = PlayerData.CurrentZoneData;
        // Each call adds 1, and the valet is hired when the count reaches _reqRewardedAmount. With
        // 3 needed, the first two calls only store 1 and 2. Once the valet is bought, further
        // calls just raise the count.
        int watched = zone.ValetWatchedRewardedAmountCheck(key) + 1;
        zone.ValetWatchedRewardedAmount[key] = watched;
        if (watched < _reqRewardedAmount || zone.IsValetPurchasedCheck(key))
        {
            return;
        }

        UnlockValet(valetId);
        zone.IsValetPurchased[key] = true;
        CloseStaffPopup();
    }

    private bool NeedsManager()
    {
        // Concerns only the two manager upgrades. Besides answering, the method shows a message
        // when it blocks, so it belongs in the reply to a press rather than in a refresh.
        if (_upgradeType is not (UpgradeType.ManagerSpeed or UpgradeType.ManagerAuthority) || PlayerData.CurrentZoneData.IsManagerPurchased)
        {
            return false;
        }

        UINotification.Instance?.Show(ManagerNeededMessage, true);
        return true;
    }

    private void OnConnectionChecked(bool hasConnection)
    {
        if (!hasConnection || _rewardedButtonBehaviour is null)
        {
            return;
        }

        // Drops an earlier subscription, so two requests made before a result lead to one purchase
        // instead of two.
        UnsubscribeVideo();
        _subscribedBehaviour = _rewardedButtonBehaviour;
        _subscribedBehaviour.AdResulted += _adResulted;
    }

    private void OnAdResulted(bool watched)
    {
        // Lets the SetButtonState call below choose the buttons again, which also ends a periodic
        // offer once its video has been tried, watched or not.
        _isGonnaCheckLastRewardedShownLevel = true;
        // Removed before the purchase, so one request can pay out for a single result.
        UnsubscribeVideo();
        if (watched)
        {
            UpgradeElement();
            // The full redraw is put off until after the fixed update, while the buttons are
            // chosen again at once, also when the video was not watched.
            CoroutineTracker.DoAfterFixedUpdate(_refreshAfterVideo);
        }

        SetButtonState();
    }

    private void UnsubscribeVideo()
    {
        if (_subscribedBehaviour != null)
        {
            _subscribedBehaviour.AdResulted -= _adResulted;
            _subscribedBehaviour = null;
        }
    }

    private void UnlockCashier(bool first)
    {
        // Inactive objects are searched too, so a cashier that is still switched off can be found.
        // Only the first match is unlocked.
        foreach (CashierWorkerController cashier in SceneObject.World.FindAll<CashierWorkerController>(includeInactive: true))
        {
            if (cashier.IsFirstCashier == first)
            {
                cashier.UnlockCashier();
                return;
            }
        }
    }

    private void UnlockValet(int valetId)
    {
        foreach (ValetWorkerController valet in SceneObject.World.FindAll<ValetWorkerController>(includeInactive: true))
        {
            if (valet.ValetID == valetId)
            {
                valet.Unlock();
                return;
            }
        }
    }

    private void UnlockManager() => SceneObject.World.FindFirst<ManagerController>(includeInactive: true)?.Unlock();

    private static void EndPurchaseUpgradeTutorial() =>
        HandPointerTutorialController.FindInScene()?.EndTutorial(HandPointerTutorialType.PurchaseUpgrade);

    private void CloseStaffPopup()
    {
        PopupManager? popups = Nav.Popup;
        // Any other popup stays open; a missing manager or no active popup ends here as well.
        if (popups?.ActivePopupView is not UpgradePopup)
        {
            return;
        }

        popups.CloseNow();

        // The immediate close skips the popup's own input hand-back, which the hire's reveal normally gives; without
        // a reveal the player would be left standing on the stand unable to move.
        if (!_cinematicStartedDuringPurchase)
        {
            PlayerController.Current?.ToggleInput(true);
        }
    }

    private void ShowPriceButton(bool show) => SetActive(_upgradePriceButton, show);

    private void ShowRewardedButton(bool show) => SetActive(_upgradeRewardedButton, show);

    private static void SetText(UiText? text, string value) => PopupControls.SetText(text, value);

    private static void SetActive(Component? component, bool active)
    {
        // Compares the object's own flag, so a hidden parent makes no difference and an unchanged
        // state causes no call.
        if (component != null && component.SceneObject.ActiveSelf != active)
        {
            component.SceneObject.SetActive(active);
        }
    }

    private static void SetChildActive(Component parent, int index, bool active)
    {
        Transform transform = parent.Transform;
        // A button with fewer children is accepted, and the missing index is simply ignored.
        if (index < transform.ChildCount)
        {
            transform.GetChild(index).SceneObject.SetActive(active);
        }
    }
}
