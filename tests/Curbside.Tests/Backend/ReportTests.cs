/*
 * Checks the exact form fields the server receives from each kind of report, and the local state
 * left after the reply. StartOnline brings a run through the handshake, the test then triggers a
 * report by a direct call or by a pause, focus or permission change, and Await returns the
 * matching request. AssertFields compares the full ordered list of names, so an extra, missing or
 * moved field fails. Server scripts and game settings have to be in place before StartOnline,
 * since the handshake happens inside it.
 */
using System.Text.RegularExpressions;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>What the server receives from each report: the common frame, then the endpoint's fields in order.</summary>
public sealed class ReportTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Takes only the names that follow the three common ones and compares the whole sequence,
    /// order included.
    /// </summary>
    private static void AssertFields(BackendServer.Request request, params string[] endpointFields)
    {
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", .. endpointFields], request.Names);
        Assert.Equal("1.2", request["clientApiVersion"]);
        Assert.Equal(BackendRun.Secret, request["secretKey"]);
        Assert.Equal("7", request["gameId"]);
    }

    /// <summary>
    /// Waits for both the handshake and the controller, so reports made afterwards are not held up
    /// by start-up. The caller disposes the run.
    /// </summary>
    private BackendRun StartOnline(Action<GameSettings>? seed = null)
    {
        var run = new BackendRun(_data.Path, _server);
        run.Start(seed);
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
        return run;
    }

    /// <summary>
    /// Gives the request numbered by count, starting from 1, so a test that sends twice to one path
    /// can pick the second. The path doubles as the failure message.
    /// </summary>
    private BackendServer.Request Await(BackendRun run, string path, int count = 1)
    {
        Assert.True(run.StepUntil(() => _server.Received(path).Count >= count, 5f), path);
        // Lets the reply be handled too, so that callbacks and stored state can be checked
        // straight after.
        run.StepSeconds(0.1f);
        return _server.Received(path)[count - 1];
    }

    [Fact]
    public void Progress_sends_the_player_and_the_bare_array_of_records()
    {
        using BackendRun run = StartOnline();
        run.StepSeconds(2.6f);
        // Starting the first level finishes GameStart as completed. That record is what gets sent,
        // while L001 stays unfinished.
        ZelGm.PlayerProgress!.StartProgress();

        BackendServer.Request request = Await(run, "/updatePlayerProgress");
        AssertFields(request, "playerId", "progress");
        Assert.Equal("42", request["playerId"]);
        // The anchors make sure the field is the array itself, with no wrapping object and no
        // second record.
        Assert.Matches(new Regex("^\\[\\{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":[0-9]+,\"status\":1\\}\\]$"), request["progress"]);
        Assert.Empty(ZelGm.PlayerProgress.Finished);
        Assert.Contains("L001", ZelGm.PlayerProgress.Unfinished.Keys);
    }

    [Fact]
    public void Performance_sends_the_device_and_the_three_figures_without_a_player()
    {
        using BackendRun run = StartOnline();
        ZelGm.LiveTune!.ReportPerformance(5, 30, 45);

        BackendServer.Request request = Await(run, "/performance");
        AssertFields(request, "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps");
        Assert.Equal(ZelGm.Config!.DeviceModel, request["deviceModel"]);
        Assert.Equal(ZelGm.Config.DeviceOs, request["deviceOs"]);
        Assert.Equal(["5", "30", "45"], new[] { request["qualitySetting"], request["initialFps"], request["finalFps"] });
    }

    [Fact]
    public void A_pause_sends_the_session_entry_and_then_acknowledges_its_key()
    {
        using BackendRun run = StartOnline();
        run.StepSeconds(3f);
        run.Host.SetPaused(true);

        BackendServer.Request upload = Await(run, "/updateSessionData");
        AssertFields(upload, "playerId", "sessionData", "mediation");
        Assert.Equal("42", upload["playerId"]);
        Assert.Equal("2", upload["mediation"]);
        // The entry key is the player id, an underscore and a time in Unix seconds; "i" is a
        // string that itself holds an empty JSON object.
        Match entry = Regex.Match(upload["sessionData"], "^\\{\"impressionDataList\":\\[\\{\"k\":\"(42_[0-9]+)\",\"d\":([0-9]+),\"i\":\"\\{\\}\"\\}\\]\\}$");
        Assert.True(entry.Success, upload["sessionData"]);
        long unix = new DateTimeOffset(ZelGm.ServerTimeNow).ToUnixTimeSeconds();
        // Dropping the first three characters removes "42_". The key must lie within the last two
        // seconds of server time, which allows for the stepping done since the pause.
        Assert.InRange(long.Parse(entry.Groups[1].Value[3..], System.Globalization.CultureInfo.InvariantCulture), unix - 2, unix);
        // Three seconds were played before the pause; 4 allows for time spent during start-up.
        Assert.InRange(int.Parse(entry.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 3, 4);

        // Delivery takes two requests: the upload, then this acknowledgement naming the uploaded
        // keys. Only after it may the pending keys and the outbox be found empty, as checked
        // below.
        BackendServer.Request ack = Await(run, "/updateSessionDataSuccess");
        AssertFields(ack, "keys");
        Assert.Equal(entry.Groups[1].Value, ack["keys"]);
        run.StepSeconds(0.2f);
        Assert.Equal(string.Empty, Prefs.Store.GetString(ZelGmSessionReporting.UpdatedSessionDataKeysKey));
        Assert.Equal("{}", Prefs.Store.GetString(ZelGmSessionReporting.SentImpressionDataKey));
    }

    [Fact]
    public void A_payment_sends_price_and_currency_only_when_given()
    {
        using BackendRun run = StartOnline();
        var results = new List<(bool Ok, Dictionary<string, object?>? Reply)>();
        ZelGm.Reporting!.Payment(false, "receipt-1", true, 4.99m, "USD", (ok, reply) => results.Add((ok, reply)));
        BackendServer.Request first = Await(run, "/payment");
        AssertFields(first, "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated");
        // Skip(3) passes over the common fields. Booleans travel as 0 or 1, and the price with a
        // decimal point.
        Assert.Equal(["42", "0", "receipt-1", "4.99", "USD", "1"], first.Fields.Skip(3).Select(f => f.Value));

        // A null price and currency must leave their fields out altogether, not send them blank.
        ZelGm.Reporting.Payment(true, "receipt-2", false, null, null, (ok, reply) => results.Add((ok, reply)));
        BackendServer.Request second = Await(run, "/payment", 2);
        AssertFields(second, "playerId", "isSubscription", "receipt", "userInitiated");
        Assert.Equal([true, true], results.Select(r => r.Ok));
        // Compared with a long, because that is how whole numbers from the reply are held.
        Assert.Equal(0L, results[0].Reply!["ServerReturnCode"]);
    }

    [Fact]
    public void Attribution_sends_the_conversion_data_and_stores_only_the_references_it_gets()
    {
        // The reply names a source but no campaign, so the source is taken over and the campaign
        // set locally below must survive.
        _server.Script = r => r.Path.EndsWith("/updatePlayerAppsFlyerAttributes", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":0,\"refSource\":\"social\"}")
            : null;
        using BackendRun run = StartOnline();
        ZelGm.Config!.RefCampaign = "spring";
        ZelGm.Config.ConversionData = "{\"af_status\":\"Non-organic\"}";
        ZelGm.Reporting!.UpdatePlayerAttribution();

        BackendServer.Request request = Await(run, "/updatePlayerAppsFlyerAttributes");
        AssertFields(request, "playerId", "conversionData");
        Assert.Equal("{\"af_status\":\"Non-organic\"}", request["conversionData"]);
        Assert.True(ZelGm.Config.IsAttributionUpdated);
        Assert.Equal(("social", "spring"), (ZelGm.Config.RefSource, ZelGm.Config.RefCampaign));
    }

    [Fact]
    public void The_push_token_goes_with_the_player()
    {
        using BackendRun run = StartOnline();
        ZelGm.Reporting!.UpdatePushToken("token-123456", "user-1");
        BackendServer.Request request = Await(run, "/updatePlayerPushAttributes");
        AssertFields(request, "playerId", "pushToken");
        Assert.Equal("token-123456", request["pushToken"]);
        Assert.True(ZelGm.Config!.IsPushTokenSent);
    }

    [Fact]
    public void The_ab_test_update_counts_http_200_as_success_whatever_the_code()
    {
        // Code 5 would not pass as success if the return code were consulted; for this endpoint
        // the HTTP status decides.
        _server.Script = r => r.Path.EndsWith("/updatePlayerAbTestAttributes", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":5}")
            : null;
        using BackendRun run = StartOnline();
        // Starts as null so that a callback that never runs fails the check instead of passing as
        // false.
        bool? result = null;
        ZelGm.Reporting!.UpdateAbTestAttributes(3, 1, ok => result = ok);
        BackendServer.Request request = Await(run, "/updatePlayerAbTestAttributes");
        AssertFields(request, "playerId", "abTestId", "abTestGroup");
        Assert.Equal(["3", "1"], new[] { request["abTestId"], request["abTestGroup"] });
        Assert.True(result);
    }

    [Fact]
    public void A_granted_tracking_permission_sends_the_advertising_id()
    {
        var run = new BackendRun(_data.Path, _server);
        using (run)
        {
            // Set before the start, so the run begins without permission; the later change to
            // Authorized is what triggers the report.
            ZelGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotDetermined;
            run.Start();
            Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
            ZelGmIDFAController.SetAuthorizationStatus(IDFAAuthorizationStatus.Authorized);

            BackendServer.Request request = Await(run, "/updatePlayerAdvertiserId");
            AssertFields(request, "playerId", "advertiserId");
            Assert.Equal(ZelGm.Config!.AdvertisingId, request["advertiserId"]);
        }
    }

    [Fact]
    public void A_first_session_whose_handshake_carried_the_advertising_id_sends_no_second_report()
    {
        using BackendRun run = StartOnline();
        // Gives an unwanted report time to show up before its absence is checked.
        run.StepSeconds(2f);
        Assert.Empty(_server.Received("/updatePlayerAdvertiserId"));
        Assert.True(run.Logged("Advertising Id is ALREADY Sent!"));
    }

    [Fact]
    public void Legacy_mode_sends_one_session_report_with_the_counts_and_truncated_estimates()
    {
        _server.GameSettingsText = "{\"legacyMarketingEnabled\":true}";
        using BackendRun run = StartOnline();
        ZelGm.Reporting!.SaveAdWatched(AdFormat.Banner);
        ZelGm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        // Estimates are cut, not rounded: 7.9 is sent as 7 and 0.9 as 0, where rounding would give
        // 8 and 1.
        ZelGm.Reporting.UpdateEstimatedAdRevenue(7.9, AdFormat.Banner);
        ZelGm.Reporting.UpdateEstimatedAdRevenue(0.9, AdFormat.RewardedVideo);
        run.StepSeconds(2f);
        run.Host.SetFocused(false);

        BackendServer.Request request = Await(run, "/updateSession");
        AssertFields(request, "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched", "estBannerRevenue", "estInterstitialRevenue", "estRewardedRevenue");
        // Skip(5) passes over the common fields, the player and the duration, which depends on
        // timing. What remains is rewarded 1, interstitial 0, banner 1, then the revenues in the
        // order banner, interstitial, rewarded.
        Assert.Equal(["1", "0", "1", "7", "0", "0"], request.Fields.Skip(5).Select(f => f.Value));
        // Legacy mode replaces the entry-based session upload rather than adding to it.
        Assert.Empty(_server.Received("/updateSessionData"));
    }
}
