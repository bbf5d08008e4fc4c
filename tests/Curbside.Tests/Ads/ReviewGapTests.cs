/*
 * Covers three separate behaviours of the ad services: reading and extending the stored ads-off
 * end under different cultures, the order and timing of the events that end a rewarded video, and
 * the path of the app key from the settings to the ad service. Each test creates its run first,
 * prepares prefs, settings or the simulated service, and only then calls Start, since these values
 * have to be in place when the services come up.
 */
using System.Globalization;
using Curbside.Engine.Storage;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Ads;

/// <summary>Wrapper and pacing behaviours not covered elsewhere: the ads-off end under other cultures, the rewarded finish order, the app key setting.</summary>
public sealed class ReviewGapTests : IDisposable
{
    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// German dates put the day first with dots, while the Saudi and Thai cultures use other
    /// calendars by default; in the Thai one 2024 is the year 2567. Parsing with the current
    /// culture would therefore fail or give another date.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void A_stored_ads_off_end_is_read_invariant_and_as_utc_whatever_the_culture(string culture)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var run = new AdsRun(_data.Path);
            DateTime end = GameTime.UtcNow.AddMinutes(3);
            // Cut to whole seconds because the invariant default format writes no fractions;
            // otherwise the value read back would differ from end.
            end = new DateTime(end.Year, end.Month, end.Day, end.Hour, end.Minute, end.Second, DateTimeKind.Utc);
            Prefs.Store.SetString(ZelAdController.AdsDisabledUntilDateKey, end.ToString(CultureInfo.InvariantCulture));
            run.Start();
            run.StepSeconds(1f);

            Assert.Equal(end, run.Controller.AdsDisabledUntilDate);
            // Checked separately because DateTime equality compares the ticks and ignores the
            // kind.
            Assert.Equal(DateTimeKind.Utc, run.Controller.AdsDisabledUntilDate.Kind);
            Assert.False(run.Ad.IsBannerActive);

            run.Controller.DisableForcedAdsFor(2);
            string stored = Prefs.Store.GetString(ZelAdController.AdsDisabledUntilDateKey);
            // The period grows from its stored end and not from now, so 3 minutes plus 2 give 5.
            // The text carries no time zone, hence AssumeUniversal.
            Assert.Equal(end.AddMinutes(2), DateTime.Parse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
        }
        finally
        {
            // Restored even when an assertion fails, so the changed culture does not leak into
            // other tests on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_watched_video_finishes_on_the_main_thread_with_ad_finished_first_a_fifth_of_a_second_after_the_close()
    {
        using var run = new AdsRun(_data.Path);
        run.Sdk.RewardedDuration = 1;
        run.Sdk.AutoCloseAfter = 0;
        run.Start();
        Assert.True(run.StepUntil(() => run.Ad.IsRewardedVideoReady(), 10f));

        // The thread that steps the host is the main thread here, and each event is compared with
        // it.
        int mainThread = Environment.CurrentManagedThreadId;
        var events = new List<(string Name, double Time, int Thread)>();
        run.Sdk.RewardedVideoClosed += () => events.Add(("closed", GameTime.RealTimeSinceStartupAsDouble, Environment.CurrentManagedThreadId));
        run.Ad.AdFinished += (format, result) =>
        {
            if (format == AdFormat.RewardedVideo)
            {
                events.Add(("finished " + result, GameTime.RealTimeSinceStartupAsDouble, Environment.CurrentManagedThreadId));
            }
        };
        run.Ad.RewardedVideoFinished += (reason, result) => events.Add(("video " + reason + " " + result, GameTime.RealTimeSinceStartupAsDouble, Environment.CurrentManagedThreadId));

        run.Controller.StartRewarded("gap");
        run.StepSeconds(3f);

        Assert.Equal(["closed", "finished Watched", "video gap Watched"], events.Select(e => e.Name));
        Assert.InRange(events[1].Time - events[0].Time, 0.19, 0.25);
        // Equal times mean that both finish events are raised in the same step, with AdFinished
        // ahead of the event that carries the reason.
        Assert.Equal(events[1].Time, events[2].Time);
        Assert.All(events, e => Assert.Equal(mainThread, e.Thread));
    }

    [Fact]
    public void The_app_key_setting_reaches_the_ad_service_and_is_never_logged_or_recorded()
    {
        const string appKey = "cfg-app-key-77c1e0";
        using var run = new AdsRun(_data.Path);
        // Put in place before Start, which is when the ad services read their settings.
        BackendSettings.Use(new BuildSettings(new Dictionary<string, string>
        {
            [BackendSettings.GameIdKey] = "7",
            [BackendSettings.SecretKeyKey] = BackendRun.Secret,
            [ZelAd.AppKeySetting] = appKey,
        }));
        run.Start();
        // Waits until the service really holds the key. Without this the two searches below would
        // also pass if the key had never arrived.
        Assert.True(run.StepUntil(() => run.Sdk.AppKey == appKey, 10f));
        run.StepSeconds(2f);

        Assert.DoesNotContain(run.Backend.Lines, l => l.Text.Contains(appKey, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Sdk.Recorder.Records, r => r.ToString().Contains(appKey, StringComparison.Ordinal));
    }
}
