using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// Loads and saves the unlock system's whole persisted state: one remaining price per unlockable in the preference
/// store. At level start it restores every price and shows the paid-off unlockables; it saves after every save pass
/// of the stats and, through the portal, before a zone switch.
/// </summary>
public sealed class UnlockController : SingletonBehaviour<UnlockController>
{
    // Reused by every save pass.
    private static readonly List<UnlockBehaviour> SavedUnlocks = [];

    private Action? _onSave;

    /// <summary>Restores every unlockable of the scene (inactive ones too): saved price or full price, then unlocked or locked.</summary>
    public static void LoadAllUnlockData()
    {
        if (!EngineHost.HasCurrent)
        {
            return;
        }

        var store = Prefs.Store;
        foreach (var unlock in EngineHost.Current.World.FindAll<UnlockBehaviour>(includeInactive: true))
        {
            string key = unlock.PriceKey;
            if (store.HasKey(key))
            {
                unlock.RestorePrice(store.GetFloat(key, unlock.UnlockPrice));
            }
            else
            {
                unlock.RestorePrice(unlock.UnlockPrice);
            }

            unlock.UnlockTrigger?.UpdatePriceText();
            if (unlock.UnlockPrice <= 0f)
            {
                unlock.Unlock(true);
            }
            else
            {
                unlock.Lock();
            }
        }
    }

    /// <summary>Writes every unlockable's remaining price and commits the store.</summary>
    public static void SaveAllUnlockData()
    {
        if (!EngineHost.HasCurrent)
        {
            return;
        }

        var store = Prefs.Store;
        SavedUnlocks.Clear();
        EngineHost.Current.World.FindAll(SavedUnlocks, includeInactive: true);
        foreach (var unlock in SavedUnlocks)
        {
            store.SetFloat(unlock.PriceKey, unlock.UnlockPrice);
        }

        SavedUnlocks.Clear();
        store.Save();
    }

    protected override void OnAwake() => LoadAllUnlockData();

    protected override void OnEnabled()
    {
        _onSave ??= SaveAllUnlockData;
        PlayerStats.OnSaveDirtyStats += _onSave;
    }

    protected override void OnDisabled()
    {
        if (_onSave != null)
        {
            PlayerStats.OnSaveDirtyStats -= _onSave;
        }
    }
}
