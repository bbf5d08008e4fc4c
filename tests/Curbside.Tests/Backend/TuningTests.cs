/*
 * Checks live tuning from its arithmetic up to the rendered picture. The first tests call
 * `ZelGmFpsSampler` and `CalculateQualitySetting` directly, with a bare `HeadlessHost` where
 * frames are needed. The later ones go through `StartTuned`, which makes the server's game
 * settings enable tuning, and then step frames of a chosen length to imitate a slow or fast
 * device. A measured mean rate gives a level, the level gives a render scale, and a completed
 * tuning is stored and reported to the server.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Timing;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>The frame-rate sampler, the quality level it leads to, and what that level does to the picture.</summary>
public sealed class TuningTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Worked case: 60, 60, 60, 30 has mean 52.5 and deviation 12.99, so values from 39.51 to 65.49
    /// stay and 30 goes. For 10 and 20 the mean is 15 and the deviation 5, so both lie exactly on
    /// the bound and are kept. Equal samples have deviation 0 and survive for the same reason.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 60, 60, 60, 30 }, new double[] { 60, 60, 60 })]
    [InlineData(new double[] { 10, 20 }, new double[] { 10, 20 })]
    [InlineData(new double[] { 45, 45, 45 }, new double[] { 45, 45, 45 })]
    [InlineData(new double[] { 1, 50, 52, 48, 200 }, new double[] { 50, 52, 48 })]
    public void Outliers_beyond_one_deviation_are_dropped_and_the_bound_is_kept(double[] samples, double[] kept)
    {
        Assert.Equal(kept, ZelGmFpsSampler.SkipOutliers(samples, 1.0, static s => s));
    }

    [Fact]
    public void The_deviation_is_the_population_one_and_an_empty_sequence_fails()
    {
        // The squared distances add up to 675; divided by the count of 4 and rooted this gives
        // 12.990381. Dividing by 3, as for a sample deviation, would give 15.
        Assert.Equal(12.990381, ZelGmFpsSampler.StandardDeviation(new[] { 60.0, 60, 60, 30 }, static s => s), 5);
        Assert.Throws<InvalidOperationException>(() => ZelGmFpsSampler.StandardDeviation(Array.Empty<double>(), static s => s));
    }

    [Fact]
    public void The_filter_is_lazy_and_reads_the_source_afresh_on_each_pass()
    {
        var source = new List<double> { 10, 20 };
        IEnumerable<double> filtered = ZelGmFpsSampler.SkipOutliers(source, 1.0, static s => s);
        // Added after the filter was built. Mean 17.5 and deviation 4.33 now exclude 10, whereas
        // bounds worked out from the first two values would have kept it.
        source.AddRange([20, 20]);
        Assert.Equal([20, 20, 20], filtered);
        source.Clear();
        source.Add(5);
        Assert.Equal([5], filtered);
    }

    [Theory]
    [InlineData(0, 15)]
    [InlineData(30, 0)]
    [InlineData(-1, -1)]
    public void A_sample_count_or_rate_below_one_is_refused(int count, int rate)
    {
        using var host = new HeadlessHost();
        // The exception is thrown by the `TakeSample` call itself, before a frame is stepped.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ZelGmFpsSampler().TakeSample(count, rate, _ => { }));
    }

    /// <summary>
    /// At time scale 0 game time stands still, so that case passes just if the sampler measures
    /// real time: 30 samples / 15 per second = 2 s.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Thirty_samples_at_fifteen_per_second_take_about_two_seconds_of_real_time_whatever_the_time_scale(float timeScale)
    {
        using var host = new HeadlessHost();
        GameTime.TimeScale = timeScale;
        float? mean = null;
        var sampler = new ZelGmFpsSampler();
        sampler.TakeSample(30, 15, m => mean = m);
        Assert.True(host.StepUntil(() => mean.HasValue, 5f));
        Assert.InRange(host.Time.RealTimeSinceStartup, 1.95, 2.2);
        Assert.Equal(60f, mean!.Value, 2);
        Assert.Equal(30, sampler.Snapshots.Count);
    }

    [Fact]
    public void A_second_run_during_one_is_refused_and_only_the_first_caller_hears()
    {
        using var host = new HeadlessHost();
        var sampler = new ZelGmFpsSampler();
        var heard = new List<string>();
        sampler.TakeSample(5, 10, _ => heard.Add("first"));
        // Five samples at ten per second need about half a second, so after three frames the first
        // run is still under way.
        host.StepFrames(3);
        sampler.TakeSample(5, 10, _ => heard.Add("second"));
        host.StepSeconds(2f);
        Assert.Equal(["first"], heard);
    }

    /// <summary>
    /// The cases fit 1 + 9 × average / target, rounded and held within 1 to 10. For 44 of 60 that
    /// is 7.6, so 8. With target 9, 5.5 gives 6.5 and rounds down to 6, while 6.5 gives 7.5 and
    /// rounds up to 8: halves go to the even number.
    /// </summary>
    [Theory]
    [InlineData(44f, 60f, 8)]
    [InlineData(15f, 60f, 3)]
    [InlineData(5.5f, 60f, 2)]
    [InlineData(5.5f, 9f, 6)]
    [InlineData(6.5f, 9f, 8)]
    [InlineData(200f, 60f, 10)]
    [InlineData(0f, 60f, 1)]
    public void The_computed_level_rounds_halves_to_even_and_is_clamped(float average, float target, int level)
    {
        Assert.Equal(level, ZelGmLiveTune.CalculateQualitySetting(average, target));
    }

    /// <summary>
    /// Runs `beforeStart` between building the run and starting it, so preferences and event
    /// handlers it sets are in place when startup applies a stored level. The caller disposes the
    /// run.
    /// </summary>
    private BackendRun StartTuned(Action? beforeStart = null)
    {
        _server.GameSettingsText = "{\"trackProgress\":false,\"liveTuneEnabled\":true}";
        var run = new BackendRun(_data.Path, _server);
        beforeStart?.Invoke();
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        return run;
    }

    [Fact]
    public void A_slow_device_is_quick_tuned_to_a_lower_level_and_the_picture_scaled_inside_the_window()
    {
        var resolutions = new List<(int, int)>();
        using BackendRun run = StartTuned();
        ZelGmControllerBase.ResolutionChanged += (w, h) => resolutions.Add((w, h));
        for (int i = 0; i < 200; i++)
        {
            // Frames of 1/44 s play a device at 44 frames a second, for about 4.5 s in all, which
            // leaves the quick tune time to finish.
            run.Host.Step(1f / 44f);
        }

        RenderSettings render = run.Host.GetService<RenderSettings>();
        Assert.Equal(8, ZelGm.LiveTune!.CurrentQualitySetting);
        Assert.Equal(16f / 18f, render.RenderScale, 3);
        Assert.Equal(60, render.TargetFrameRate);
        // Level 8 gives scale 16/18, and 1280 × 16/18 = 1137.8 rounds to 1138. The single entry
        // also shows that the change is announced once.
        Assert.Equal([(1138, 640)], resolutions);
        // A quick tune is provisional: the level is in use, but tuning stays open and nothing is
        // stored that would end it on the next start.
        Assert.False(ZelGm.LiveTune.IsTuningCompleted);
        Assert.False(Prefs.Store.HasKey(ZelGmLiveTune.QualitySettingKey));
    }

    [Fact]
    public void A_fast_device_needs_no_quick_tune()
    {
        using BackendRun run = StartTuned();
        run.StepSeconds(3f);
        Assert.Equal(10, ZelGm.LiveTune!.CurrentQualitySetting);
        Assert.Equal(1f, run.Host.GetService<RenderSettings>().RenderScale);
        Assert.True(run.Logged("No need to QuickTune!"));
    }

    /// <summary>
    /// Level 0 halves the picture to 640 by 360. Level 10 is full size, so the resolution does not
    /// change and no event is raised.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, true)]
    [InlineData(10, 1f, false)]
    public void A_stored_level_is_applied_at_start_and_ends_tuning(int stored, float scale, bool changed)
    {
        var resolutions = new List<(int, int)>();
        using BackendRun run = StartTuned(() =>
        {
            Prefs.Store.SetInt(ZelGmLiveTune.QualitySettingKey, stored);
            ZelGmControllerBase.ResolutionChanged += (w, h) => resolutions.Add((w, h));
        });
        run.StepSeconds(0.2f);
        Assert.True(ZelGm.LiveTune!.IsTuningCompleted);
        Assert.Equal(scale, run.Host.GetService<RenderSettings>().RenderScale, 3);
        Assert.Equal(changed ? [(640, 360)] : [], resolutions);
    }

    [Fact]
    public void A_level_sent_in_the_handshake_is_applied()
    {
        // The game settings are a JSON text inside a JSON string, hence the doubled escaping.
        _server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":0,\"playerId\":42,\"qualitySetting\":7,\"gameSettings\":\"{\\\"liveTuneEnabled\\\":true}\"}")
            : null;
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        run.StepSeconds(0.2f);
        Assert.Equal(7, ZelGm.LiveTune!.CurrentQualitySetting);
        // The scale follows from a width in whole pixels: 1280 × 15/18 = 1066.7 becomes 1067, and
        // 1067/1280 = 0.8336. The plain fraction 0.8333 would fail at four decimals.
        Assert.Equal(MathF.Round(15f / 18f * 1280f) / 1280f, run.Host.GetService<RenderSettings>().RenderScale, 4);
    }

    [Fact]
    public void Tuning_switched_off_on_the_device_changes_nothing()
    {
        using BackendRun run = StartTuned(() => Prefs.Store.SetInt(ZelGmLiveTune.LiveTuneEnabledKey, 0));
        for (int i = 0; i < 200; i++)
        {
            run.Host.Step(1f / 20f);
        }

        Assert.Equal(10, ZelGm.LiveTune!.CurrentQualitySetting);
        Assert.Equal(1f, run.Host.GetService<RenderSettings>().RenderScale);
    }

    [Fact]
    public void Two_snapshots_that_reach_the_target_finalise_store_and_report_the_level()
    {
        using BackendRun run = StartTuned(() => Prefs.Store.SetInt(ZelGmLiveTune.LiveTuneEnabledKey, 1));
        // Lets the quick tune finish before the snapshot is asked for.
        run.StepSeconds(3f);
        (int Level, int Fps, ZelGmLiveTune.LiveTuneSource Source)? completed = null;
        ZelGm.LiveTune!.TuningCompleted += (level, fps, source) => completed = (level, fps, source);

        ZelGm.LiveTune.TakeSnapshot(1);
        run.StepSeconds(1.5f);
        ZelGm.LiveTune.ApplyResult();
        run.StepSeconds(0.5f);

        // 60 frames a second measured in single precision, truncated: 59 or 60.
        Assert.NotNull(completed);
        (int level, int fps, ZelGmLiveTune.LiveTuneSource source) = completed.Value;
        Assert.Equal((10, ZelGmLiveTune.LiveTuneSource.Runtime), (level, source));
        Assert.InRange(fps, 59, 60);
        Assert.Equal(10, Prefs.Store.GetInt(ZelGmLiveTune.QualitySettingKey, -1));
        // The measured rate becomes the new frame-rate target, so stored level, event, renderer
        // and server report must agree on one result.
        Assert.Equal(fps, run.Host.GetService<RenderSettings>().TargetFrameRate);
        BackendServer.Request report = Assert.Single(_server.Received("/performance"));
        Assert.Equal("10", report["qualitySetting"]);
        Assert.Equal(fps.ToString(System.Globalization.CultureInfo.InvariantCulture), report["finalFps"]);
    }
}
