using System.Collections;
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Analytics;

namespace Curbside.Game.Core;

/// <summary>
/// A trigger volume leading to another zone. When the player stands in it on foot for its trigger time, the
/// zone-switch circle closes, the level is torn down and the other zone's level is loaded; the circle opens again
/// when the new level starts. Cars cannot use portals; an open popup stops the fill until the player walks out and in.
/// </summary>
public sealed class ZonePortalBehaviour : Component
{
    [LevelValue("ZoneId")]
    private int _zoneId = 2;

    [LevelValue("PortalTriggerDuration")]
    private float _portalTriggerDuration = 2f;

    [LevelValue("PortalProgress")]
    private RadialProgressbarBehaviour? _portalProgress;

    [LevelValue("ZoneText")]
    private WorldText? _zoneText;

    private Routine? _portalProgressRoutine;
    private float _vehicleProgressCooldown;

    static ZonePortalBehaviour() => EngineStatics.RegisterReset(static () =>
    {
        ZoneChangeStarted = null;
        PortalActivated = null;
    });

    /// <summary>True when the player enters a portal, false when the player leaves it or once the switch has run.</summary>
    public static event Action<bool>? ZoneChangeStarted;

    /// <summary>Raised when a portal's ring is full, before anything else of the switch.</summary>
    public static event Action? PortalActivated;

    public int ZoneId => _zoneId;

    public float PortalTriggerDuration => _portalTriggerDuration;

    public RadialProgressbarBehaviour? PortalProgress => _portalProgress;

    /// <summary>True while the ring fills.</summary>
    public bool IsFilling => _portalProgressRoutine is { IsRunning: true };

    protected override void Create()
    {
        if (_zoneText != null)
        {
            _zoneText.Text = "ZONE " + _zoneId.ToString(CultureInfo.InvariantCulture);
        }

        _portalProgress?.UpdateFillAmount(0f);
    }

    protected override void TriggerEntered(Collider other)
    {
        PlayerController? player = other.GetComponentInParent<PlayerController>();
        if (player is null)
        {
            return;
        }

        ZoneChangeStarted?.Invoke(true);
        if (player.IsInVehicle)
        {
            return;
        }

        _portalProgress?.UpdateFillAmount(0f);
        StopRoutine(_portalProgressRoutine);
        _portalProgressRoutine = StartRoutine(PortalProgressRoutine(player));
    }

    protected override void TriggerExited(Collider other)
    {
        PlayerController? player = other.GetComponentInParent<PlayerController>();
        if (player is null)
        {
            return;
        }

        ZoneChangeStarted?.Invoke(false);
        if (player.IsInVehicle)
        {
            return;
        }

        _portalProgress?.UpdateFillAmount(0f);
        player.IsPlayerOnZonePortal = false;
        StopRoutine(_portalProgressRoutine);
        _portalProgressRoutine = null;
    }

    // Only a level teardown may stop every tracked action; switching a portal off during play must not end the
    // cinematics and credits that are waiting.
    protected override void OnDisabled()
    {
        if (InGameController.IsLevelTearingDown)
        {
            CoroutineTracker.StopNameGivenRoutines();
        }
    }

    private IEnumerator PortalProgressRoutine(PlayerController player)
    {
        player.IsPlayerOnZonePortal = true;
        _portalProgress?.Show();
        float duration = _portalTriggerDuration > 0f ? _portalTriggerDuration : 0.0001f;
        _vehicleProgressCooldown = GameTime.Time + duration;
        while (true)
        {
            yield return Wait.PhysicsStep;
            if (Nav.Popup?.ActivePopupView != null)
            {
                // The ring keeps its fill; the player has to walk out and back in.
                yield break;
            }

            float fill = 1f - (_vehicleProgressCooldown - GameTime.Time) / duration;
            _portalProgress?.UpdateFillAmount(fill);
            if (fill >= 1f)
            {
                break;
            }
        }

        RunZoneSwitch(player);
    }

    private void RunZoneSwitch(PlayerController player)
    {
        _portalProgress?.UpdateFillAmount(0f);
        PortalActivated?.Invoke();
        if (Nav.Popup is { } popups)
        {
            popups.EmptyQueue();
            popups.CloseNow();
        }

        player.IsPlayerOnZonePortal = false;
        UnlockController.SaveAllUnlockData();
        if (_zoneId == 2 && !PlayerData.IsZone2Visited)
        {
            PlayerData.IsZone2Visited = true;
            ZelAnalyticsController.Report("Zone2Visited");
        }

        int zoneId = _zoneId;
        void OnCircleClosed()
        {
            GameController.Instance?.SwitchZone(zoneId);
            ZoneChangeStarted?.Invoke(false);
        }

        if (ZoneSwitchTransition.Instance is { } transition)
        {
            transition.StartTransition(OnCircleClosed);
        }
        else
        {
            CoroutineController.DoAfterGivenTime(ZoneSwitchTransition.Duration, OnCircleClosed, key: null, overrideIfExists: false, ignoreTimeScale: false);
        }

        CoroutineTracker.StopNameGivenRoutines();
        player.ToggleInput(false);
    }
}
