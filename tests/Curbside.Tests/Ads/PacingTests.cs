/*
 * Checks when the next interstitial may start and how long a timed ads-off period lasts, by
 * stepping a headless run through simulated seconds and asking the controller on both sides of
 * each limit. Runs that follow each other in one test share a data directory, which is how the
 * first-session flag and the ads-off end reach the next run. An earlier run is disposed before the
 * next one is created. Apart from the remote delay test, the runs have no backend server and use
 * the built-in delays.
 */
using Curbside.Engine.Timing;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

/// <summary>Interstitial pacing within a run and across restarts, and the timed ads-off period.</summary>
public sealed class PacingTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_first_run_waits_120_seconds_and_every_later_run_30()
    {
        using (AdsRun first = StartRun())
        {
            Assert.True(first.Controller.IsFirstSession);
            AssertFirstInterstitialAfter(first, 120);
            // Saved before the run is disposed, because the next run has to find in the same
            // directory that a session has already taken place.
            Prefs.Save();
        }

        using (AdsRun second = StartRun())
        {
            Assert.False(second.Controller.IsFirstSession);
            AssertFirstInterstitialAfter(second, 30);
            Prefs.Save();
        }

        using AdsRun third = StartRun();
        // A third run shows that 30 seconds is the lasting value and not just that of the second
        // run.
        AssertFirstInterstitialAfter(third, 30);
    }

    [Fact]
    public void A_watched_interstitial_starts_the_cooldown_and_a_failed_one_does_not()
    {
        using AdsRun run = StartRun();
        run.Sdk.InterstitialDuration = 1;
        // The simulated ad closes by itself after its one second, so no UserClose call is needed.
        run.Sdk.AutoCloseAfter = 0;
        run.StepSeconds(121f);

        Assert.Equal(StartInterstitialResult.AdStarted, run.Controller.StartInterstitial());
        run.StepSeconds(2f);
        Assert.Equal(1, run.Controller.ShownInterstitialCount);
        run.StepSeconds(18f);
        // 20 s have passed since the start and 19 s since the ad was watched at 1 s, so about 11
        // of the 30 s cooldown remain.
        Assert.Equal(StartInterstitialResult.OnCooldown, run.Controller.StartInterstitial());
        Assert.InRange(run.Controller.RemainingInterstitialCooldown, 10, 11.5); // watched 1 s after the start
        run.StepSeconds(12f);

        run.Sdk.FailNextShow(Engine.Sdks.AdUnitKind.Interstitial);
        // Taken just before the failing show. The date and the shown count must both stay as they
        // are, so a failed ad costs no cooldown.
        DateTime before = run.Controller.NextInterstitalDate;
        Assert.Equal(StartInterstitialResult.AdStarted, run.Controller.StartInterstitial());
        run.StepSeconds(1f);
        Assert.Equal(before, run.Controller.NextInterstitalDate);
        Assert.Equal(1, run.Controller.ShownInterstitialCount);
    }

    [Fact]
    public void A_late_remote_start_delay_moves_the_first_interstitial_once()
    {
        using var server = new BackendServer { RemoteSettingsText = "{\"postponeInterstitialsOnFirstSession\":90}" };
        var run = new AdsRun(_data.Path, server);
        using (run)
        {
            run.Start();
            DateTime started = GameTime.UtcNow;
            // The remote value arrives some time after Start, so the run is stepped until the
            // controller has taken it over.
            Assert.True(run.StepUntil(() => run.Controller.CurrentInterstitialCooldown == 90));
            // The 90 s count from the start of the run and not from the arrival of the setting;
            // otherwise the time spent waiting for it would be added.
            Assert.InRange((run.Controller.NextInterstitalDate - started).TotalSeconds, 89, 90.5);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_pushes_the_next_interstitial_back_by_its_length(bool readyAtRequest)
    {
        using var run = new AdsRun(_data.Path);
        run.Sdk.RewardedDuration = 35;
        run.Sdk.AutoCloseAfter = 0;
        // With 1 s the video is ready after the 2 s step below; with 60 s the request has to wait
        // until the test supplies a fill.
        run.Sdk.RewardedLoadDelay = readyAtRequest ? 1 : 60;
        run.Start();
        run.StepSeconds(2f);
        DateTime before = run.Controller.NextInterstitalDate;
        run.Controller.StartRewarded("extend");
        if (!readyAtRequest)
        {
            run.StepSeconds(3f); // waiting for a fill is not part of the video
            run.Sdk.SetRewardedAvailable(true);
        }

        run.StepSeconds(40f);
        // The shift is the 35 s of the video alone. If the 3 s wait for a fill counted too, it
        // would be 38 s and fall outside the range.
        Assert.InRange((run.Controller.NextInterstitalDate - before).TotalSeconds, 35, 35.5);
    }

    [Fact]
    public void Timed_ads_off_turns_banner_and_interstitial_off_keeps_rewarded_and_ends_on_time()
    {
        using AdsRun run = StartRun();
        int finished = 0;
        ZelAdController.DisableForcedAdTimerFinished += () => finished++;
        run.Controller.StartBanner();
        run.StepSeconds(3f);
        Assert.True(run.Ad.IsBannerVisible);

        run.Controller.DisableForcedAdsFor(10);
        // The two calls add up to 20 minutes, which is 1200 s.
        run.Controller.DisableForcedAdsFor(10); // extends the running period
        run.StepSeconds(1f);
        AssertFormats(run, banner: false, interstitial: false);
        Assert.False(run.Ad.IsBannerVisible);
        Assert.False(run.Controller.IsForcedAdsActive);

        // 1 s + 1140 s = 1141 s is still inside the period; the next 61 s bring it to 1202 s, just
        // past the end.
        run.StepSeconds(19 * 60f);
        AssertFormats(run, banner: false, interstitial: false);
        run.StepSeconds(61f);
        AssertFormats(run, banner: true, interstitial: true);
        Assert.True(run.Controller.IsForcedAdsActive);
        // Two calls made one longer period, so the finish is raised once and not once per call.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_ads_off_period_survives_a_restart_and_ends_at_its_stored_time()
    {
        using (AdsRun first = StartRun())
        {
            first.Controller.DisableForcedAdsFor(5);
            first.StepSeconds(60f);
        }

        // Two minutes pass between the runs.
        using var second = new AdsRun(_data.Path);
        // Shifted before Start, so the services first compare the stored end with the later time.
        second.Host.Clock.ShiftWallClock(TimeSpan.FromMinutes(2));
        second.Start();
        int finished = 0;
        ZelAdController.DisableForcedAdTimerFinished += () => finished++;
        second.StepSeconds(1f);
        AssertFormats(second, banner: false, interstitial: false);

        // The 5 minutes less the 2 shifted leave 180 s: at 171 s the ads are still off, at 181 s
        // they are back. The 60 s stepped in the first run do not shorten this.
        second.StepSeconds(170f);
        AssertFormats(second, banner: false, interstitial: false);
        Assert.Equal(0, finished);
        second.StepSeconds(10f);
        AssertFormats(second, banner: true, interstitial: true);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_stored_ads_off_end_that_is_not_a_date_is_ignored()
    {
        // Written and saved before the run is created, so that the services meet the unreadable
        // text when they start.
        Prefs.Open(_data.Path).SetString(ZelAdController.AdsDisabledUntilDateKey, "soon");
        Prefs.Save();
        using AdsRun run = StartRun();
        run.StepSeconds(1f);
        AssertFormats(run, banner: true, interstitial: true);
    }

    private static void AssertFormats(AdsRun run, bool banner, bool interstitial)
    {
        Assert.Equal(banner, run.Ad.IsBannerActive);
        Assert.Equal(interstitial, run.Ad.IsInterstitialActive);
        // Rewarded videos are expected to stay active in both states, since a timed period only
        // covers the forced formats.
        Assert.True(run.Ad.IsRewardedVideoActive);
    }

    /// <summary>
    /// Tests both sides of the limit: for 120, the start is refused at 118 s and accepted at 120.1
    /// s. The ready check comes first, so the refusal is due to the cooldown and not to a missing
    /// ad.
    /// </summary>
    private static void AssertFirstInterstitialAfter(AdsRun run, int seconds)
    {
        run.StepSeconds(seconds - 2f);
        Assert.True(run.Controller.IsInterstitialReady);
        Assert.Equal(StartInterstitialResult.OnCooldown, run.Controller.StartInterstitial());
        run.StepSeconds(2.1f);
        Assert.Equal(StartInterstitialResult.AdStarted, run.Controller.StartInterstitial());
    }

    private AdsRun StartRun() => new AdsRun(_data.Path).Start();
}
