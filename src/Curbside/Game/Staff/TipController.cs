using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// Works out what a customer pays when the car is handed back: a range chosen by who drove the car, scaled by the
/// customer's payment factor, plus a bonus for the lands unlocked so far and the pet's boost; VIPs pay in gold with
/// the VIP tip factor on top.
/// </summary>
public sealed class TipController : SingletonBehaviour<TipController>
{
    [LevelValue("MinTipAmountPlayer")]
    private int _minTipAmountPlayer = 10;

    [LevelValue("MaxTipAmountPlayer")]
    private int _maxTipAmountPlayer = 20;

    [LevelValue("MinTipAmountValetWorker")]
    private int _minTipAmountValetWorker = 8;

    [LevelValue("MaxTipAmountValetWorker")]
    private int _maxTipAmountValetWorker = 15;

    private int _unlockedLandCount;
    private Action<UnlockableTypes, bool>? _unlockHandler;

    public int UnlockedLandCount => _unlockedLandCount;

    /// <summary>The money a customer pays; <paramref name="worker"/> brought the car back (none counts as a valet).</summary>
    public int GetTipAmount(WorkerBase? worker, float happiness) =>
        Truncate(PetFactor() * BaseAmount(worker, happiness));

    /// <summary>The gold a VIP customer pays.</summary>
    public int GetVipTipAmount(WorkerBase? worker, float happiness)
    {
        int vipLevel = PlayerStats.IsInitialized ? PlayerData.VipTips : 0;
        float vip = 1f + (vipLevel * 0.1f);
        return Truncate(PetFactor() * (vip * BaseAmount(worker, happiness)));
    }

    /// <summary>The bonus for this many unlocked lands.</summary>
    public static float LandBonus(int lands) => lands switch
    {
        1 => 10f,
        2 => 15f,
        3 => 20f,
        _ => 0f,
    };

    protected override void OnAwake()
    {
    }

    protected override void Create()
    {
        base.Create();
        if (IsDestroyed)
        {
            return;
        }

        _unlockHandler ??= OnUnlocked;
        UnlockBehaviour.OnUnlocked += _unlockHandler;
    }

    protected override void OnDestroyed()
    {
        if (_unlockHandler != null)
        {
            UnlockBehaviour.OnUnlocked -= _unlockHandler;
        }
    }

    private void OnUnlocked(UnlockableTypes type, bool byController)
    {
        if (type == UnlockableTypes.Land)
        {
            _unlockedLandCount++;
        }
    }

    private float BaseAmount(WorkerBase? worker, float happiness)
    {
        int lo;
        int hi;
        if (worker is PlayerController)
        {
            lo = _minTipAmountPlayer;
            hi = _maxTipAmountPlayer;
        }
        else
        {
            int level = PlayerStats.IsInitialized ? PlayerData.CurrentZoneData.ValetTipLevel : 1;
            float factor = 1f + ((level - 1) * 0.05f);
            lo = (int)(factor * _minTipAmountValetWorker);
            hi = (int)(factor * _maxTipAmountValetWorker);
        }

        // The factor is a share of the range; anything outside it (or not a number) must not pay more, less than
        // nothing, or a garbage amount.
        float share = float.IsFinite(happiness) ? Math.Clamp(happiness, 0f, 1f) : 0f;
        return lo + ((hi - lo) * share) + LandBonus(_unlockedLandCount);
    }

    private static float PetFactor()
    {
        bool adopted = PlayerStats.IsInitialized && PlayerData.IsPetAdopted;
        return adopted ? 1f + (GameConfig.PetTipBoostPercent * 0.01f) : 1f;
    }

    private static int Truncate(float amount) => amount > 0f && float.IsFinite(amount) ? (int)amount : 0;
}
