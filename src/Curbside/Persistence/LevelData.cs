using System.Diagnostics.CodeAnalysis;
using Curbside.Engine.Json;
using Curbside.Game.Core;
using Curbside.Game.UI;

namespace Curbside.Persistence;

/// <summary>
/// Everything the game keeps per zone. Game code changes the fields in place; the whole list of records is written
/// as one JSON text with the next save pass. Member order is the stored order.
/// </summary>
public sealed class LevelData : IJsonHooks
{
    public Dictionary<int, int> MoneyStackAmount;
    public Dictionary<int, int> CollectingMoneyStackAmount;
    public int TipBoxMoneyAmount;
    public int CollectingTipBoxMoneyAmount;
    public Dictionary<int, bool> IsCashierPurchased;
    public Dictionary<int, bool> IsValetPurchased;
    public Dictionary<int, int> ValetWatchedRewardedAmount;
    public bool IsManagerPurchased;
    public bool NameYourBusinessCompleted;
    public string BusinessName;
    public bool IsThisFirstLaunch;
    public int ValetSpeedLevel;
    public int ValetDriveSkillLevel;
    public int ValetTipLevel;
    public Dictionary<int, int> VendingMachineStockLevel;
    public Dictionary<int, int> VendingMachineSpeedLevel;
    public int ManagerSpeedLevel;
    public int ManagerAuthorityLevel;
    public int RepairTotalTimeLevel;
    public int RepairTimeSpeedLevel;
    public int WheelRepairSpeedLevel;

    public LevelData()
    {
        SetDefaultData();
    }

    /// <summary>Every field to its default, with new maps; the business name is the remote default as of now.</summary>
    [MemberNotNull(nameof(MoneyStackAmount), nameof(CollectingMoneyStackAmount), nameof(IsCashierPurchased),
        nameof(IsValetPurchased), nameof(ValetWatchedRewardedAmount), nameof(BusinessName),
        nameof(VendingMachineStockLevel), nameof(VendingMachineSpeedLevel))]
    public void SetDefaultData()
    {
        MoneyStackAmount = DefaultMoneyStacks();
        CollectingMoneyStackAmount = DefaultMoneyStacks();
        TipBoxMoneyAmount = 0;
        CollectingTipBoxMoneyAmount = 0;
        IsCashierPurchased = [];
        IsValetPurchased = [];
        ValetWatchedRewardedAmount = [];
        IsManagerPurchased = false;
        NameYourBusinessCompleted = false;
        BusinessName = DefaultBusinessName();
        IsThisFirstLaunch = true;
        ValetSpeedLevel = 1;
        ValetDriveSkillLevel = 1;
        ValetTipLevel = 1;
        VendingMachineStockLevel = [];
        VendingMachineSpeedLevel = [];
        ManagerSpeedLevel = 1;
        ManagerAuthorityLevel = 1;
        RepairTotalTimeLevel = 1;
        RepairTimeSpeedLevel = 1;
        WheelRepairSpeedLevel = 1;
    }

    public int ValetWatchedRewardedAmountCheck(int id) => GetOrAdd(ValetWatchedRewardedAmount, id);

    public int VendingMachineStockLevelCheck(int id) => GetOrAdd(VendingMachineStockLevel, id);

    public int VendingMachineSpeedLevelCheck(int id) => GetOrAdd(VendingMachineSpeedLevel, id);

    public bool IsCashierPurchasedCheck(int id) => GetOrAdd(IsCashierPurchased, id);

    public bool IsValetPurchasedCheck(int id) => GetOrAdd(IsValetPurchased, id);

    public bool IsAnyValetPurchased()
    {
        foreach (bool purchased in IsValetPurchased.Values)
        {
            if (purchased)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsAnyValetUpgradeMade() => ValetSpeedLevel >= 2 || ValetTipLevel >= 2 || ValetDriveSkillLevel >= 2;

    void IJsonHooks.BeforeWrite()
    {
    }

    // The stored maps are laid over the default ones, so a stack the text lacks still reads 0; a member stored as
    // null gets its default back rather than leaving game code a missing map.
    void IJsonHooks.AfterRead()
    {
        MoneyStackAmount = OverDefaults(MoneyStackAmount);
        CollectingMoneyStackAmount = OverDefaults(CollectingMoneyStackAmount);
        IsCashierPurchased ??= [];
        IsValetPurchased ??= [];
        ValetWatchedRewardedAmount ??= [];
        VendingMachineStockLevel ??= [];
        VendingMachineSpeedLevel ??= [];
        // A name from the save goes through the same filter as a typed one: markup, control characters and
        // overlong text never reach the signs.
        BusinessName = BusinessName is null ? DefaultBusinessName() : BusinessNameFilter.ToName(BusinessName);
    }

    private static Dictionary<int, int> DefaultMoneyStacks() => new() { [1] = 0, [2] = 0 };

    // The default comes from the backend: it is cleaned like a typed name.
    private static string DefaultBusinessName() => BusinessNameFilter.ToName(GameConfig.DefaultBusinessName.Value);

    private static Dictionary<int, int> OverDefaults(Dictionary<int, int>? stored)
    {
        Dictionary<int, int> merged = DefaultMoneyStacks();
        if (stored != null)
        {
            foreach (KeyValuePair<int, int> entry in stored)
            {
                merged[entry.Key] = entry.Value;
            }
        }

        return merged;
    }

    private static TValue GetOrAdd<TValue>(Dictionary<int, TValue> map, int id)
        where TValue : struct
    {
        if (map.TryGetValue(id, out TValue value))
        {
            return value;
        }

        map[id] = default;
        return default;
    }
}
