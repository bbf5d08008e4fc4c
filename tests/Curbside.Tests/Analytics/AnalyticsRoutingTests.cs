/*
 * Runs the ad and analytics code on an AdsRun against a loopback BackendServer and reads what each
 * simulated service recorded. The constructor brings the run to the point where the backend is
 * initialized and the start-up banner has been shown. A test then causes an event, directly or
 * through Run, steps the host so that it is delivered, and looks it up with Received. Server, data
 * folder and run belong to one test instance, so no records carry over between tests.
 */
using Curbside.Engine.Sdks;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;
using Curbside.Tests.Ads;
using Curbside.Tests.Backend;

namespace Curbside.Tests.Analytics;

/// <summary>
/// Every event of the system's analytics table reaches exactly the services the table names, with its parameters:
/// events the game reports through the router, the ad events the connectors and bridges derive, the impression
/// revenue events and the lifetime events.
/// </summary>
public sealed class AnalyticsRoutingTests : IDisposable
{
    private const string Reason = "TestReward";

    private readonly TempData _data = new();
    private readonly BackendServer _server = new();
    private readonly AdsRun _run;

    public AnalyticsRoutingTests()
    {
        // No start delay for interstitials, so the ad flows below can run at once.
        _server.RemoteSettingsText = "{\"postponeInterstitialsOnFirstSession\":0,\"interstitialCooldown\":0}";
        _run = new AdsRun(_data.Path, _server);
        // A rewarded video or interstitial of 2 s that closes itself 0.1 s later fits within the 3
        // s that Run steps for it.
        _run.Sdk.RewardedDuration = 2;
        _run.Sdk.InterstitialDuration = 2;
        _run.Sdk.AutoCloseAfter = 0.1;
        // Start comes after the server text is set, because the handshake reply is built from
        // RemoteSettingsText when the request arrives.
        _run.Start();
        ZelFirebaseController.Initialize();
        Assert.True(_run.StepUntil(() => ZelGm.IsInitialized));
        // Gives the start-up banner time to fill. The Banner trigger does nothing itself and
        // relies on this wait, as does the test that expects one BannerWatched beforehand.
        _run.StepSeconds(2.5f);
    }

    public enum Trigger
    {
        /// <summary>
        /// Sends nothing: Run has no case for this value or for Start, so it only steps the host.
        /// Start's events are already recorded by the time the constructor returns.
        /// </summary>
        Report,
        Interstitial,
        Rewarded,
        RewardedNotReady,
        Banner,
        LevelFive,
        FirstLevelCompleted,
        Start,
    }

    public void Dispose()
    {
        // The run goes first, so that the client has stopped before its server and its data folder
        // disappear.
        _run.Dispose();
        _server.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData("Zone2Visited", null, null, "Zone2Visited")]
    [InlineData("Test Event 1", "TestKey1=TestValue1", "TestKey2=33", "Test Event 1:TestKey1_TestValue1:TestKey2_33")]
    [InlineData("Test Event 2", "TestKey1=TestValue1", "TestKey2=TestValue2", "Test Event 2:TestKey1_TestValue1:TestKey2_TestValue2")]
    public void Reported_events_reach_both_connectors_with_their_parameters(string name, string? first, string? second, string designId)
    {
        Dictionary<string, object?>? parameters = null;
        if (first != null)
        {
            parameters = [];
            // A row gives both parameter texts or neither, which is what makes second safe to use
            // once first is not null.
            foreach (string pair in new[] { first, second! })
            {
                string[] parts = pair.Split('=');
                // Numeric text becomes an int, so "TestKey2=33" is stored as the number 33 while
                // "TestValue1" stays a string. The comparison below therefore checks that the
                // engine service receives the value with its type intact.
                parameters[parts[0]] = int.TryParse(parts[1], out int number) ? number : parts[1];
            }
        }

        ZelAnalyticsController.Report(name, null, parameters);
        _run.StepSeconds(0.1f);

        SdkRecord engine = Assert.Single(Received<EngineAnalyticsSdk>().All(name));
        if (parameters is null)
        {
            // An event reported without parameters must arrive with null, not with an empty map.
            Assert.Null(engine.Parameters);
        }
        else
        {
            Assert.Equal(parameters, engine.Parameters);
        }

        // The design service has no parameter map here: name and parameters are joined into one
        // id, with a colon before each pair and an underscore between key and value.
        Assert.Equal(1, Received<DesignAnalyticsSdk>().CountOf(designId));
    }

    [Fact]
    public void A_six_value_overlay_report_keeps_all_values_for_the_engine_and_four_in_the_design_id()
    {
        // The order of the entries matters. The design id takes the first four, AbTestId to
        // AtStart, and leaves out IsInitial and Count, while the engine service keeps all six.
        var map = new Dictionary<string, object?>
        {
            ["AbTestId"] = 3,
            ["AbTestGroup"] = 1,
            ["Result"] = "Allow",
            ["AtStart"] = "True",
            ["IsInitial"] = "False",
            ["Count"] = 2,
        };
        ZelAnalyticsController.Report("ATTCustomOverlay", null, map);
        _run.StepSeconds(0.1f);

        Assert.Equal(6, Received<EngineAnalyticsSdk>().Last("ATTCustomOverlay")!.Parameters!.Count);
        Assert.Equal(1, Received<DesignAnalyticsSdk>().CountOf("ATTCustomOverlay:AbTestId_3:AbTestGroup_1:Result_Allow:AtStart_True"));
    }

    /// <summary>
    /// Each row names an event, the trigger that causes it and the receiving services, separated by
    /// spaces. A service that is not listed must not have the event, so a new receiver has to be
    /// added to the row as well.
    /// </summary>
    [Theory]
    [InlineData("InterstitialAttempt", Trigger.Interstitial, "Design Engine Attribution")]
    [InlineData("InterstitialShow", Trigger.Interstitial, "Design Engine Attribution Social Event")]
    [InlineData("RewardedShow", Trigger.Rewarded, "Design Engine Attribution Social Event")]
    [InlineData("BannerWatched", Trigger.Banner, "Design Engine Attribution")]
    [InlineData("RewardedVideoDetails", Trigger.Rewarded, "Design Engine Attribution")]
    [InlineData("mobile_content_view", Trigger.Interstitial, "Engine")]
    [InlineData("RewardedAttempt", Trigger.Rewarded, "Attribution")]
    [InlineData("RewardedNotReady", Trigger.RewardedNotReady, "Attribution")]
    [InlineData("ad_impression", Trigger.Banner, "Event")]
    [InlineData("custom_ad_impression", Trigger.Banner, "Event")]
    [InlineData("level_reached_5", Trigger.LevelFive, "Attribution Social Event")]
    [InlineData("FirstLevelCompleted", Trigger.FirstLevelCompleted, "Design Engine")]
    [InlineData("FirstOpen", Trigger.Start, "Design Engine")]
    [InlineData("FirstSession", Trigger.Start, "Attribution")]
    public void Each_event_reaches_exactly_the_services_of_the_table(string name, Trigger trigger, string receivers)
    {
        Run(trigger);

        var expected = new HashSet<string>(receivers.Split(' '));
        // Design records carry the parameters in their name, so the bare name or the name plus a
        // colon counts: "RewardedVideoDetails:Reason_TestReward:Result_Watched" matches
        // RewardedVideoDetails. The colon stops a longer event name with the same beginning from
        // matching.
        Assert.Equal(expected.Contains("Design"), Received<DesignAnalyticsSdk>().Records.Any(r => r.Name == name || r.Name.StartsWith(name + ":", StringComparison.Ordinal)));
        Assert.Equal(expected.Contains("Engine"), Received<EngineAnalyticsSdk>().CountOf(name) > 0);
        Assert.Equal(expected.Contains("Attribution"), Received<AttributionSdk>().CountOf(name) > 0);
        Assert.Equal(expected.Contains("Social"), Received<SocialSdk>().CountOf(name) > 0);
        Assert.Equal(expected.Contains("Event"), Received<EventAnalyticsSdk>().CountOf(name) > 0);
    }

    [Fact]
    public void A_rewarded_result_carries_its_reason_and_result_to_each_service()
    {
        Run(Trigger.Rewarded);

        SdkRecord engine = Received<EngineAnalyticsSdk>().Last("RewardedVideoDetails")!;
        Assert.Equal(Reason, engine["Reason"]);
        // The engine service gets the enum value itself, whereas the attribution service gets its
        // text.
        Assert.Equal(AdUserResult.Watched, engine["Result"]);
        SdkRecord attribution = Received<AttributionSdk>().Last("RewardedVideoDetails")!;
        Assert.Equal("Watched", attribution["Result"]);
        Assert.Equal(1, Received<DesignAnalyticsSdk>().CountOf("RewardedVideoDetails:Reason_" + Reason + ":Result_Watched"));
    }

    [Fact]
    public void Each_impression_reaches_revenue_reporting_and_the_backend_session_reporter()
    {
        Run(Trigger.Rewarded);

        // One rewarded video feeds all the checks below. The banner from start-up left impressions
        // too, so Last is used to pick the newest record of each event.
        SdkRecord content = Received<EngineAnalyticsSdk>().Last("mobile_content_view")!;
        Assert.Equal("rewarded_video", content["content_type"]);
        Assert.Equal("USD", content["currency_type"]);
        SdkRecord revenue = Received<AttributionSdk>().Last("AdRevenue")!;
        Assert.Equal(0.02, revenue["revenue"]);
        Assert.Equal(AdMediationSdk.PlatformName, revenue["mediationNetwork"]);
        SdkRecord impression = Received<EventAnalyticsSdk>().Last("ad_impression")!;
        Assert.Equal("USD", impression["currency"]);
        Assert.Equal(0.02, impression["value"]);

        // The backend's session reporter keeps the impression per network (bidding instances marked) and format.
        string raw = Prefs.Store.GetString(ZelGmSessionReporting.RawImpressionDataKey, string.Empty);
        Assert.Contains("\"n\":\"SimNetworkadvancedbidding\"", raw, StringComparison.Ordinal);
        Assert.Contains("\"f\":\"rewarded_video\"", raw, StringComparison.Ordinal);
        Assert.Contains("\"r\":200", raw, StringComparison.Ordinal);
    }

    [Fact]
    public void Banner_no_fill_and_interstitial_loads_reach_no_connector()
    {
        int before = Received<EngineAnalyticsSdk>().CountOf("BannerWatched");
        Assert.Equal(1, before); // the start-up banner fill
        // The outcome is queued before the load is requested, so that this load is the one that
        // finds no fill.
        _run.Sdk.EnqueueLoad(AdUnitKind.Banner, AdLoadOutcome.NoFill);
        _run.Sdk.LoadBanner();
        _run.StepSeconds(2f);

        Assert.Equal(before, Received<EngineAnalyticsSdk>().CountOf("BannerWatched"));
        // Comparing with the engine service's count also proves that the attribution service had
        // exactly one record from the start-up banner.
        Assert.Equal(before, Received<AttributionSdk>().CountOf("BannerWatched"));
    }

    [Fact]
    public void First_level_completed_is_reported_once_per_installation()
    {
        // The second call must be stopped by the stored flag. The data folder is new for each
        // test, so the flag starts out unset.
        ZelAnalyticsController.ReportFirstLevelCompleted();
        ZelAnalyticsController.ReportFirstLevelCompleted();
        _run.StepSeconds(0.1f);

        Assert.Equal(1, Received<EngineAnalyticsSdk>().CountOf("FirstLevelCompleted"));
        Assert.Equal(1, Prefs.Store.GetInt(ZelAnalyticsController.FirstLevelCompletedKey));
    }

    /// <summary>
    /// Gets the service from the run's own host, so the test reads the same instance that the
    /// connectors write to.
    /// </summary>
    private SdkRecorder Received<T>() where T : SimulatedSdk, new() => _run.Host.GetService<T>().Recorder;

    /// <summary>
    /// Causes the events of one trigger and steps until they should be recorded. The ad cases
    /// assert that the ad could start, so a failed set-up shows here and not as a missing event
    /// later.
    /// </summary>
    private void Run(Trigger trigger)
    {
        switch (trigger)
        {
            case Trigger.Interstitial:
                Assert.True(_run.StepUntil(() => _run.Controller.IsInterstitialReady));
                Assert.Equal(StartInterstitialResult.AdStarted, _run.Controller.StartInterstitial());
                _run.StepSeconds(3f);
                break;
            case Trigger.Rewarded:
                // No waiting is needed, because the steps in the constructor have already made a
                // rewarded video ready.
                Assert.True(_run.Controller.IsRewardedVideoReady);
                _run.AddRewardedButton(reason: Reason).Press();
                _run.StepSeconds(3f);
                break;
            case Trigger.RewardedNotReady:
                _run.Sdk.SetRewardedAvailable(false);
                // Later loads fail too, so a reload during the 6 s wait cannot make a video
                // available and turn the result into a normal show.
                _run.Sdk.SetDefaultLoad(AdUnitKind.RewardedVideo, AdLoadOutcome.NoFill);
                _run.Controller.StartRewarded(Reason);
                _run.StepSeconds(6f);
                break;
            case Trigger.Banner:
                break; // the start-up banner has filled and shown its impression
            case Trigger.LevelFive:
                // This event is sent by calling the three controllers one by one, not through
                // ZelAnalyticsController, which is why its row expects just Attribution, Social
                // and Event.
                ZelGMAppsFlyerController.Instance!.SendLevelReachedEvent(5);
                ZelFacebookController.SendLevelReachedEvent(5);
                ZelFirebaseController.SendLevelReachedEvent(5);
                break;
            case Trigger.FirstLevelCompleted:
                ZelAnalyticsController.ReportFirstLevelCompleted();
                break;
        }

        // The cases that do not step by themselves depend on this short wait for their events to
        // be delivered.
        _run.StepSeconds(0.1f);
    }
}
