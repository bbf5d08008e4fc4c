using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Game.Tutorials;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// Turns the zone in play into a returning player's finished business: every unlock of the zone bought, every staff
/// member of it hired (the five valets, both cashiers and the manager), the beginner tutorial and the one-time staff
/// tutorials done. The state is written to the saved data the way the purchases write it, then the zone is loaded
/// again, so every area and worker starts as it would after a restart, with no reveal or tutorial in the way.
/// Used by the soak tests, the benchmark and the desktop's benchmark mode, on a running host whose zone has loaded.
/// </summary>
public static class StaffedZoneSetup
{
    private static readonly UpgradeType[] Valets = [UpgradeType.Valet1, UpgradeType.Valet2, UpgradeType.Valet3, UpgradeType.Valet4, UpgradeType.Valet5];

    private static int _zoneLoading = -1;

    /// <summary>
    /// Writes the finished business of the current zone and starts loading the zone again; <see cref="IsReady"/>
    /// tells when it plays. Does nothing before a zone has loaded.
    /// </summary>
    public static void Begin()
    {
        if (!EngineHost.HasCurrent || !PlayerStats.IsInitialized || InGameController.Instance?.CurrentLevel is null || GameController.Instance is not { } game)
        {
            return;
        }

        var store = Prefs.Store;
        foreach (var unlock in EngineHost.Current.World.FindAll<UnlockBehaviour>(includeInactive: true))
        {
            // The live price too: a save pass before the reload writes the prices of the scene back.
            unlock.RestorePrice(0f);
            store.SetFloat(unlock.PriceKey, 0f);
        }

        LevelData zone = PlayerData.CurrentZoneData;
        foreach (UpgradeType valet in Valets)
        {
            zone.IsValetPurchased[(int)valet] = true;
        }

        zone.IsCashierPurchased[(int)UpgradeType.Cashier] = true;
        zone.IsCashierPurchased[(int)UpgradeType.Cashier2] = true;
        zone.IsManagerPurchased = true;
        zone.IsThisFirstLaunch = false;

        PlayerData.BeginnerTutorialPhase = (int)BeginnerTutorialPhase.Completed;
        PlayerData.CarWashTutorialCompleted = true;
        PlayerData.ShowSleepingValet = false;
        PlayerData.ShowUpgradePurchaseTutorial = false;
        PlayerData.ShowValetPurchaseTutorial = false;
        PlayerData.FirstWashingAreaUnlocked = true;
        PlayerData.FirstWheelAreaUnlocked = true;
        PlayerData.FirstRepairAreaUnlocked = true;
        PlayerData.FirstEngineOilAreaUnlocked = true;
        PlayerStats.SaveDirtyStats();

        _zoneLoading = PlayerData.CurrentZoneId;
        game.SwitchZone(_zoneLoading);
    }

    /// <summary>The zone loaded again after <see cref="Begin"/> is in play: level built, in-game panel open, fade gone.</summary>
    public static bool IsReady =>
        _zoneLoading > 0
        && PlayerStats.IsInitialized && PlayerData.CurrentZoneId == _zoneLoading
        && InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
        && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
        && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf
        && PlayerController.Current is { InputEnabled: true };

    /// <summary>
    /// <see cref="Begin"/>, then steps <paramref name="host"/> at its fixed step until the zone plays again; false when
    /// it did not within <paramref name="maxSeconds"/> of game time.
    /// </summary>
    public static bool Apply(HeadlessHost host, float maxSeconds = 30f)
    {
        ArgumentNullException.ThrowIfNull(host);
        _zoneLoading = -1;
        Begin();
        if (_zoneLoading < 0)
        {
            return false;
        }

        // The old level goes at the end of this frame; the new one is built behind the fade.
        host.Step();
        return host.StepUntil(() => IsReady, maxSeconds);
    }
}
