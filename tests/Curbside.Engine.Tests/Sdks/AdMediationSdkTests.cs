/*
 * Drives the ad mediation service through a headless host and checks which callbacks it raises, in
 * what order and after how much simulated time. The constructor subscribes handlers that append
 * short strings to one shared list; a test then calls the service, steps the host and compares the
 * list. Callbacks arrive while the host steps, so a check made too early sees nothing new. The
 * step lengths must outlast the service's load and countdown delays, so changing those delays
 * means changing the steps here.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;

namespace Curbside.Engine.Tests.Sdks;

public sealed class AdMediationSdkTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AdMediationSdk _sdk;
    /// <summary>
    /// Entries stand in the order in which the handlers ran. xUnit builds a new instance for each
    /// test case, so nothing carries over between tests.
    /// </summary>
    private readonly List<string> _calls = [];

    public AdMediationSdkTests()
    {
        _sdk = _host.GetService<AdMediationSdk>();
        _sdk.BannerLoaded += () => _calls.Add("BannerLoaded");
        _sdk.BannerLoadFailed += e => _calls.Add("BannerLoadFailed " + e.Code);
        _sdk.InterstitialReady += () => _calls.Add("InterstitialReady");
        _sdk.InterstitialLoadFailed += e => _calls.Add("InterstitialLoadFailed " + e.Code);
        _sdk.InterstitialShowSucceeded += () => _calls.Add("InterstitialShowSucceeded");
        _sdk.InterstitialShowFailed += e => _calls.Add("InterstitialShowFailed " + e.Code);
        _sdk.InterstitialClosed += () => _calls.Add("InterstitialClosed");
        _sdk.RewardedVideoAvailabilityChanged += a => _calls.Add("Available " + a);
        _sdk.RewardedVideoOpened += () => _calls.Add("Opened");
        _sdk.RewardedVideoRewarded += _ => _calls.Add("Rewarded");
        _sdk.RewardedVideoClosed += () => _calls.Add("Closed");
        _sdk.RewardedVideoShowFailed += e => _calls.Add("ShowFailed " + e.Code);
        _sdk.ImpressionDataReady += i => _calls.Add("Impression " + i.AdUnit);
    }

    public void Dispose() => _host.Dispose();

    private void InitAll() => _sdk.Init("key", AdMediationSdk.BannerUnit, AdMediationSdk.RewardedVideoUnit, AdMediationSdk.InterstitialUnit);

    [Fact]
    public void Watched_rewarded_video_keeps_the_callback_order_of_a_real_service()
    {
        InitAll();
        // The rewarded video loads without a load call. The other two units are initialised as
        // well, yet add no entry until LoadBanner or LoadInterstitial is called.
        _host.StepSeconds(2.1f);
        Assert.Equal(["Available True"], _calls);

        _sdk.ShowRewardedVideo();
        Assert.Equal(["Available True"], _calls); // nothing inside the call: callbacks come on the main thread
        _host.Step();
        // Watching for 15.1 seconds earns the reward, while the early-close test stops after 3
        // seconds and gets none.
        _host.StepSeconds(15.1f);
        Assert.True(_sdk.UserClose());
        _host.Step();

        Assert.Equal(["Available True", "Opened", "Available False", "Impression rewarded_video", "Rewarded", "Closed"], _calls);
        _calls.Clear();
        _host.StepSeconds(2.1f);
        Assert.Equal(["Available True"], _calls); // fetched again after the close
    }

    [Fact]
    public void Reward_can_be_scripted_to_arrive_after_the_close()
    {
        InitAll();
        _sdk.RewardDelayAfterClose = 0.1;
        _host.StepSeconds(2.1f);
        _sdk.ShowRewardedVideo();
        _host.StepSeconds(15.1f);
        _sdk.UserClose();
        // With a delay of 0.1, the reward is still pending 0.05 seconds after the close and has
        // arrived by 0.15. The Single check below guards against paying it twice.
        _host.StepSeconds(0.05f);
        Assert.Equal("Closed", _calls[^1]);
        _host.StepSeconds(0.1f);
        Assert.Equal("Rewarded", _calls[^1]);
        Assert.Single(_calls, c => c == "Rewarded");
    }

    [Fact]
    public void Closing_a_video_early_gives_no_reward()
    {
        InitAll();
        _host.StepSeconds(2.1f);
        _sdk.ShowRewardedVideo();
        _host.StepSeconds(3f);
        Assert.True(_sdk.UserClose());
        // The long wait would expose a reward timer that kept running after the close.
        _host.StepSeconds(20f);
        Assert.DoesNotContain("Rewarded", _calls);
        Assert.Contains("Closed", _calls);
    }

    /// <summary>
    /// Without afterOpen the failure comes first and "Opened" never appears; with it, the video
    /// opens and availability drops before code 520. Both rows end in "Available True" because a
    /// new video is fetched after the failure.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Available True", "ShowFailed 520", "Available False", "Available True" })]
    [InlineData(true, new[] { "Available True", "Opened", "Available False", "ShowFailed 520", "Available True" })]
    public void Scripted_show_failure_before_or_after_opening(bool afterOpen, string[] expected)
    {
        InitAll();
        _host.StepSeconds(2.1f);
        _sdk.FailNextShow(AdUnitKind.RewardedVideo, afterOpen: afterOpen);
        _sdk.ShowRewardedVideo();
        _host.StepSeconds(3f);
        Assert.Equal(expected, _calls);
        Assert.Null(_sdk.Showing);
    }

    [Fact]
    public void Ad_countdown_runs_in_real_time_while_the_game_is_frozen()
    {
        InitAll();
        _sdk.LoadInterstitial();
        _host.StepSeconds(1.6f);
        Assert.Contains("InterstitialReady", _calls);
        _host.Time.TimeScale = 0f;
        _sdk.ShowInterstitial();
        // Closing is refused after 2 seconds and accepted after 5.1 in total, although the time
        // scale is zero throughout.
        _host.StepSeconds(2f);
        Assert.False(_sdk.UserClose()); // close button not there yet
        _host.StepSeconds(3.1f);
        Assert.True(_sdk.UserClose());
        _host.Step();
        Assert.Equal("InterstitialClosed", _calls[^1]);
        Assert.False(_sdk.IsInterstitialReady());
    }

    [Fact]
    public void Scripted_loads_report_no_fill_and_failure_codes_then_fill()
    {
        InitAll();
        // Each load takes one queued outcome: NoFill reports 509, Fail(520) reports 520, and the
        // third load finds the queue empty and succeeds.
        _sdk.EnqueueLoad(AdUnitKind.Banner, AdLoadOutcome.NoFill, AdLoadOutcome.Fail(520));
        for (int i = 0; i < 3; i++)
        {
            _sdk.LoadBanner();
            _host.StepSeconds(1.05f);
        }

        // The filter drops entries of other units, such as the rewarded video's "Available True".
        Assert.Equal(["BannerLoadFailed 509", "BannerLoadFailed 520", "BannerLoaded"], _calls.FindAll(c => c.StartsWith("Banner", StringComparison.Ordinal)));
        Assert.True(_sdk.IsBannerShown); // a loaded banner shows by itself
    }

    [Fact]
    public void Loads_before_initialisation_fail_as_not_initialised()
    {
        _sdk.LoadInterstitial();
        _host.StepSeconds(2f);
        Assert.Equal(["InterstitialLoadFailed 508"], _calls);
    }

    [Fact]
    public void App_key_is_kept_but_not_recorded()
    {
        _sdk.Init("very-secret-app-key", AdMediationSdk.BannerUnit);
        Assert.Equal("very-secret-app-key", _sdk.AppKey);
        // Searching for the start of the key also catches a record that holds only part of it.
        Assert.DoesNotContain(_sdk.Recorder.Records, r => r.ToString().Contains("very-secret", StringComparison.Ordinal));
    }
}
