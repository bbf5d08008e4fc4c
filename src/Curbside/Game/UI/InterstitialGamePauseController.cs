using System.Globalization;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Sdk.Ads;

namespace Curbside.Game.UI;

/// <summary>
/// Stops the game while an interstitial or a rewarded video plays: time scale 0 and the player's input off, both
/// given back when the ad ends. Banners only move the two time stamps.
/// </summary>
public sealed class InterstitialGamePauseController : Component
{
    /// <summary>Game time (scaled seconds since start) when the last ad started.</summary>
    public float FirstTime;

    /// <summary>Game time when the last ad finished.</summary>
    public float LastTime;

    private readonly ZelLog _log = new("InterstitialGamePauseController", DebugLevels.Debug);
    private PlayerController? _player;
    private Action<AdFormat>? _onAdStarted;
    private Action<AdFormat, AdUserResult>? _onAdFinished;
    private bool _listening;

    protected override void OnEnabled()
    {
        _onAdStarted ??= OnAdStarted;
        _onAdFinished ??= OnAdFinished;
        if (_listening)
        {
            return;
        }

        _listening = true;
        ZelAdController.AdStarted += _onAdStarted;
        ZelAdController.AdFinished += _onAdFinished;
    }

    protected override void OnDisabled()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        ZelAdController.AdStarted -= _onAdStarted;
        ZelAdController.AdFinished -= _onAdFinished;
    }

    private static bool Pauses(AdFormat format) => format is AdFormat.Interstitial or AdFormat.RewardedVideo;

    private void OnAdStarted(AdFormat format)
    {
        _log.Debug("Last rewarded start date: " + GameTime.UtcNow.ToString(CultureInfo.InvariantCulture));
        FirstTime = GameTime.Time;
        _log.Debug("First time: " + FirstTime.ToString(CultureInfo.InvariantCulture));
        if (!Pauses(format))
        {
            return;
        }

        _log.Debug("Game paused for " + format);
        FindPlayer()?.ToggleInput(false);
        GameTime.TimeScale = 0f;
    }

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        _log.Debug("Last rewarded finished date: " + GameTime.UtcNow.ToString(CultureInfo.InvariantCulture));
        LastTime = GameTime.Time;
        _log.Debug("Last time: " + LastTime.ToString(CultureInfo.InvariantCulture));
        if (!Pauses(format))
        {
            return;
        }

        _log.Debug("Game resume after " + format + "which resulted " + result);
        GameTime.TimeScale = 1f;
        FindPlayer()?.ToggleInput(true);
    }

    private PlayerController? FindPlayer()
    {
        if (_player is null || _player.IsDestroyed)
        {
            _player = WorldLookup.Find<PlayerController>();
        }

        return _player;
    }
}
