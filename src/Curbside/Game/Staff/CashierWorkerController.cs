using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// A hireable cashier (first or second of the zone). Once hired the cashier serves its counter for good, so the
/// player no longer has to stand there; the hire is kept in the zone record under the cashier's upgrade number.
/// </summary>
public sealed class CashierWorkerController : WorkerBase
{
    static CashierWorkerController() => EngineStatics.RegisterReset(static () => OnUnlocked = null);

    /// <summary>A cashier was bought: <see cref="UnlockableTypes.Cashier"/> or <see cref="UnlockableTypes.Cashier2"/>.</summary>
    public static event Action<UnlockableTypes>? OnUnlocked;

    [LevelValue("HideObjectsOnUnlock")]
    private List<SceneObject> _hideObjectsOnUnlock = [];

    [LevelValue("IsFirstCashier")]
    private bool _isFirstCashier = true;

    public bool IsActive;

    public bool IsFirstCashier => _isFirstCashier;

    /// <summary>The key of this cashier's hire in the zone record.</summary>
    public int PurchaseKey => (int)(_isFirstCashier ? UpgradeType.Cashier : UpgradeType.Cashier2);

    public UnlockableTypes UnlockType => _isFirstCashier ? UnlockableTypes.Cashier : UnlockableTypes.Cashier2;

    public void UnlockCashier() => OnUnlocked?.Invoke(UnlockType);

    /// <summary>Stores whether this cashier is hired.</summary>
    public void SetActive(bool active)
    {
        if (PlayerStats.IsInitialized)
        {
            PlayerData.CurrentZoneData.IsCashierPurchased[PurchaseKey] = active;
        }
    }

    public void ActivateCashier()
    {
        SceneObject.SetActive(true);
        IsActive = true;
        foreach (var hidden in _hideObjectsOnUnlock)
        {
            if (!SceneObject.IsAbsent(hidden))
            {
                hidden.SetActive(false);
            }
        }
    }

    public void DeactiveCashier()
    {
        SceneObject.SetActive(false);
        IsActive = false;
    }

    protected override void Begin()
    {
        bool hired = PlayerStats.IsInitialized && PlayerData.CurrentZoneData.IsCashierPurchasedCheck(PurchaseKey);
        if (hired)
        {
            ActivateCashier();
        }
        else
        {
            DeactiveCashier();
        }
    }
}
