/*
 * Drives the interstitial loop and the ad pause through RewardPopupRun, which supplies the popups,
 * the ads and the clock. Most tests here build a run from a JSON settings string, add the
 * controller under test, wait out the first cooldown, then advance time until something shows or
 * fails to show. The settings string decides whether the loop registers a popup or starts an
 * interstitial itself. Waits go through Until, whose limit turns a condition that never comes true
 * into a failed assertion rather than a hang.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Sdk.Ads;

namespace Curbside.Tests.Game.UI;

/// <summary>The interstitial pacing loop and the game pause during ads, on the simulated ad service.</summary>
public sealed class InterstitialControllerTests
{
    /// <summary>
    /// With both flags on, the loop is expected to register NewInterstitialPopup, so that system
    /// wins over the day system.
    /// </summary>
    private const string BothOn = "{\"NewInterstitialSystemEnabledAndroid\":true,\"NewDaySystemEnabledAndroid\":true}";
    private const string NewDayOnly = "{\"NewDaySystemEnabledAndroid\":true}";
    private const string BothOff = "{}";

    /// <summary>
    /// The controller sits on its own scene object and is added after the run exists, because it
    /// works against the ads and popups the run sets up.
    /// </summary>
    private static InterstitialController AddController() =>
        new SceneObject("Interstitials").AddComponent<InterstitialController>();

    // The first session holds interstitials back for 120 s.
    private static void PassFirstCooldown(RewardPopupRun run) =>
        Assert.True(run.Until(() => !run.Ads.Controller.IsInterstitialInCooldown, 130f));

    /// <summary>
    /// With either flag on, the content type proves which popup was chosen, and the log count
    /// proves it was registered once.
    /// </summary>
    [Theory]
    [InlineData(BothOn, "NewInterstitialPopup")]
    [InlineData(NewDayOnly, "NewDaySystemPopup")]
    public void With_a_reward_system_on_the_loop_registers_its_popup_once_until_it_closes(string settings, string expected)
    {
        using var run = new RewardPopupRun(settings);
        Curbside.Engine.Hosting.DebugSwitch.IsOn = true; // the registering line is a tester's trace
        InterstitialController controller = AddController();
        Assert.True(run.Until(() => controller.IsLoopRunning, 10f));
        PassFirstCooldown(run);
        Assert.True(run.Until(() => run.Popups.ActivePopupView != null, 5f));

        Assert.Equal(expected, run.Popups.ActivePopupView!.ContentType);
        Assert.True(controller.IsPopupOpen);
        // Three more seconds with the popup open give the loop time to queue a second one, which
        // it must not do.
        run.Seconds(3f);
        Assert.True(run.Popups.IsQueueStackEmpty);
        Assert.Equal(1, run.Ads.Backend.LoggedCount(InterstitialController.RegisteringLog));
    }

    [Fact]
    public void With_both_systems_off_and_forced_ads_inactive_nothing_is_ever_shown()
    {
        using var run = new RewardPopupRun(BothOff);
        // Without this call the loop would start interstitials itself, as the next test shows, so
        // it is what makes the zero count below meaningful.
        run.Ads.Controller.SetForcedAdsActive(false);
        InterstitialController controller = AddController();
        PassFirstCooldown(run);
        run.Seconds(5f);

        Assert.Null(run.Popups.ActivePopupView);
        Assert.False(controller.IsTryingToStartAd);
        Assert.Equal(0, run.Ads.Controller.ShownInterstitialCount);
    }

    [Fact]
    public void With_both_systems_off_the_loop_starts_interstitials_directly()
    {
        using var run = new RewardPopupRun(BothOff);
        run.Ads.Sdk.InterstitialDuration = 1;
        run.Ads.Sdk.AutoCloseAfter = 0;
        AddController();
        PassFirstCooldown(run);

        Assert.True(run.Until(() => run.Ads.Controller.ShownInterstitialCount == 1, 10f));
        Assert.Null(run.Popups.ActivePopupView);
    }

    [Fact]
    public void A_game_started_offline_runs_no_loop_until_the_handshake_succeeds()
    {
        using var run = new RewardPopupRun(BothOn, online: false);
        InterstitialController controller = AddController();
        run.Seconds(3f);
        Assert.False(controller.IsLoopRunning);

        run.SetOnline(true);

        Assert.True(run.Until(() => controller.IsLoopRunning, 10f));
    }

    [Fact]
    public void A_zone_change_or_a_popup_hold_keeps_the_loop_from_registering()
    {
        using var run = new RewardPopupRun(BothOn);
        InterstitialController controller = AddController();
        PassFirstCooldown(run);
        // Raised only after the cooldown has passed, so the zone change alone explains why no
        // popup appears in the next three seconds.
        RaiseZoneChange(true);
        run.Seconds(3f);
        Assert.Null(run.Popups.ActivePopupView);
        Assert.True(controller.IsZoneChangeInProgress);

        RaiseZoneChange(false);
        Assert.True(run.Until(() => run.Popups.ActivePopupView is NewInterstitialPopup, 5f));
    }

    [Fact]
    public void An_interstitial_stops_game_time_and_a_banner_does_not()
    {
        using var run = new RewardPopupRun(BothOff);
        InterstitialGamePauseController pause = new SceneObject("Pause").AddComponent<InterstitialGamePauseController>();
        run.Ads.Sdk.InterstitialDuration = 3;
        run.Ads.Sdk.AutoCloseAfter = 0;
        PassFirstCooldown(run);
        // StartInterstitial is expected to answer AdStarted, so the ad has to be ready before the
        // call.
        Assert.True(run.Until(() => run.Ads.Controller.IsInterstitialReady, 10f));

        Assert.Equal(StartInterstitialResult.AdStarted, run.Ads.Controller.StartInterstitial());
        Assert.True(run.Until(() => GameTime.TimeScale == 0f, 5f));
        // Taken once the scale is zero. The run still steps through the next second, so an equal
        // reading proves that game time stood still.
        float stopped = GameTime.Time;
        run.Seconds(1f);
        Assert.Equal(stopped, GameTime.Time);

        Assert.True(run.Until(() => GameTime.TimeScale == 1f, 10f));
        Assert.True(pause.LastTime >= pause.FirstTime);

        run.Ads.Controller.StartBanner();
        Assert.True(run.Until(() => run.Ads.Controller.IsBannerVisible, 10f));
        run.Seconds(1f);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    // The portal raises this when the player enters or leaves it; a scene-free stand-in raises the same event.
    private static void RaiseZoneChange(bool started)
    {
        // An event can be raised only inside its declaring type, so the delegate is read from the
        // private static field behind it. The field is null while nobody listens, and then nothing
        // is called.
        var field = typeof(ZonePortalBehaviour).GetField(nameof(ZonePortalBehaviour.ZoneChangeStarted),
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        ((Action<bool>?)field!.GetValue(null))?.Invoke(started);
    }
}
