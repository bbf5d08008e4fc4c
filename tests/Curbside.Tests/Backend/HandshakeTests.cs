/*
 * Follows the handshake from Start to its outcome: which settings source wins, when attempts time
 * out and repeat, what the form contains, and when nothing may be sent at all. BackendServer
 * records the requests and can fail or hold its replies, while BackendRun steps the frames and
 * counts what the client sends. Durations are measured on the host's RealTimeSinceStartup between
 * two observed states, so a test first waits for a state and then notes the time. ZelGm.Status
 * tells how the handshake stands; ZelGmControllerBase.IsInitialized tells that the game may start,
 * which can happen without a server.
 */
using Curbside.Engine.Device;
using Curbside.Game.Core;
using Curbside.Persistence;
using Curbside.Sdk.Backend;
using static Curbside.Sdk.Backend.ZelGm;

namespace Curbside.Tests.Backend;

/// <summary>
/// The ranges for times are a little wider than the nominal 5 s and 10 s, because a change is only
/// noticed at the next stepped frame.
/// </summary>
public sealed class HandshakeTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void A_start_online_then_with_the_server_down_then_without_a_cache_uses_remote_cached_and_default_settings()
    {
        // First run, online: the server's 7 replaces the default 3, and the settings text is
        // cached exactly as it was sent.
        using (var run = new BackendRun(_data.Path, _server))
        {
            using var speed = new RemoteInt("SpeedCap", 3);
            using var tips = new RemoteBool("ShowTips", false);
            run.Start();
            Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized));

            Assert.True(ZelGm.IsInitialized);
            Assert.Equal(42, ZelGm.PlayerId);
            Assert.Equal(InitializationStatus.Initialized, ZelGm.Status);
            Assert.Equal(7, (int)speed);
            Assert.True(tips);
            Assert.Equal("Valet Co", GameConfig.DefaultBusinessName.Value);
            Assert.Equal(_server.RemoteSettingsText, Prefs.Store.GetString(ZelGmRemoteSettings.CacheKey));
        }

        // The address is taken before the server goes away, so the later runs call a place where
        // nobody answers.
        string downUrl = _server.Url;
        _server.Dispose();
        // Second run, same folder: the handshake fails but the cache of the first run supplies 7,
        // which still counts as settings received and as an updated value.
        using (var run = new BackendRun(_data.Path, null, baseAddress: downUrl))
        {
            using var speed = new RemoteInt("SpeedCap", 3);
            // Before Start the default shows again, so the value checked later really comes from
            // this run's cache and not from the previous run.
            Assert.Equal("- - - - -", GameConfig.DefaultBusinessName.Value);
            run.Start();
            Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized));

            Assert.False(ZelGm.IsInitialized);
            Assert.Equal(InitializationStatus.Failed, ZelGm.Status);
            Assert.True(ZelGm.RemoteSettings.IsRemoteSettingsReceived);
            Assert.Equal(7, speed.Value);
            Assert.True(speed.IsUpdated);
            Assert.Equal("Valet Co", GameConfig.DefaultBusinessName.Value);
        }

        // Third run, empty folder: with neither server nor cache, Initialized reports false and
        // the defaults stay, not marked as updated.
        using var fresh = new TempData();
        using (var run = new BackendRun(fresh.Path, null, baseAddress: downUrl))
        {
            using var speed = new RemoteInt("SpeedCap", 3);
            bool? initializedWith = null;
            ZelGm.RemoteSettings.Initialized += ok => initializedWith = ok;
            run.Start();
            Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized));

            Assert.False(initializedWith);
            Assert.Equal(3, speed.Value);
            Assert.False(speed.IsUpdated);
            Assert.Equal("- - - - -", GameConfig.DefaultBusinessName.Value);
        }
    }

    [Fact]
    public void The_handshake_is_retried_every_ten_seconds_of_real_time_until_the_server_answers()
    {
        int attempts = 0;
        // Attempts 1 and 2 get status 500; from the third on the script returns null and the
        // server gives its normal reply.
        _server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal) && Interlocked.Increment(ref attempts) <= 2
            ? BackendServer.Json("oops", 500)
            : null;
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.Failed));
        Assert.Single(_server.Received("/initialize"));

        // Offline fallback: the game may start while the handshake keeps trying.
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 1f));

        // The loop covers attempts 2 and 3. Each round waits for the failure, notes the time and
        // expects the next request about 10 s later. Its last line waits for the attempt to
        // finish, which leads back to Failed after attempt 2 and to Initialized after attempt 3.
        for (int retry = 2; retry <= 3; retry++)
        {
            Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.Failed, 1f));
            double failedAt = run.Host.Time.RealTimeSinceStartup;
            Assert.True(run.StepUntil(() => _server.Received("/initialize").Count == retry, 11f));
            Assert.InRange(run.Host.Time.RealTimeSinceStartup - failedAt, 9.95, 10.1);
            Assert.True(run.StepUntil(() => ZelGm.Status != InitializationStatus.RetryingToSolveConnectionProblems, 2f));
        }

        Assert.Equal(InitializationStatus.Initialized, ZelGm.Status);
        Assert.Equal(42, ZelGm.PlayerId);
    }

    [Fact]
    public void The_first_attempt_times_out_after_five_seconds_and_retries_after_ten()
    {
        // With the server closed and Hold set, requests arrive but stay unanswered, so only the
        // client's own time limit can end an attempt.
        _server.Close();
        _server.Script = r => new BackendServer.Reply(200, _server.HandshakeReply(), Hold: true);
        using var run = new BackendRun(_data.Path, _server);
        var statuses = new List<InitializationStatus>();
        ZelGm.StatusChanged += statuses.Add;
        run.Start();
        // Timing starts once the server holds the request, which keeps start-up frames out of the
        // measured 5 s.
        Assert.True(run.StepUntil(() => _server.Held == 1, 2f));
        float started = (float)run.Host.Time.RealTimeSinceStartup;

        Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.Failed, 6f));
        float failedAfter = (float)run.Host.Time.RealTimeSinceStartup - started;
        Assert.InRange(failedAfter, 4.95f, 5.2f);

        Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.RetryingToSolveConnectionProblems, 11f));
        started = (float)run.Host.Time.RealTimeSinceStartup;
        Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.Failed, 11f));
        // A retry is allowed about 10 s, twice the limit of the first attempt.
        Assert.InRange((float)run.Host.Time.RealTimeSinceStartup - started, 9.95f, 10.2f);
        // Initializing appears a second time between the failure and the retry, so a listener must
        // not take it as a sign of a first start.
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing,
             InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Failed],
            statuses);
        _server.Open();
    }

    [Fact]
    public void The_handshake_form_carries_the_frame_then_the_device_fields_in_order()
    {
        DeviceInfo.SetApplication(null, "1.4");
        using var run = new BackendRun(_data.Path, _server);
        DeviceInfo.SetApplication(null, "1.4");
        // The lang field carries the language's English name, so a tr-TR culture has to arrive as
        // "Turkish".
        DeviceInfo.SetUiCulture(new System.Globalization.CultureInfo("tr-TR"));
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));

        BackendServer.Request request = Assert.Single(_server.Received("/initialize"));
        Assert.Equal("/tracker/initialize", request.Path);
        // The comparison covers order as well as names, so adding, dropping or moving a form field
        // fails here.
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang",
             "deviceModel", "deviceOs", "clientVersion", "advertiserId"],
            request.Names);
        Assert.Equal("1.2", request["clientApiVersion"]);
        Assert.Equal(BackendRun.Secret, request["secretKey"]);
        Assert.Equal("7", request["gameId"]);
        Assert.Equal("2", request["platform"]);
        Assert.Equal("3", request["environment"]);
        Assert.Equal(DeviceInfo.UniqueId, request["deviceId"]);
        Assert.Equal("0", request["userAge"]);
        Assert.Equal("Turkish", request["lang"]);
        Assert.Equal("1.4", request["clientVersion"]);
        Assert.Equal(DeviceInfo.AdvertisingId, request["advertiserId"]);
        Assert.True(ZelGm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void Without_an_advertising_id_the_handshake_sends_none()
    {
        using var run = new BackendRun(_data.Path, _server);
        // This answer counts as having no advertising id: the field is left out of the form
        // altogether, not sent empty, and the config flag stays false.
        DeviceInfo.SetAdvertisingAnswer(ZelGmConfig.ZeroAdvertisingId, false);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        Assert.DoesNotContain("advertiserId", Assert.Single(_server.Received("/initialize")).Names);
        Assert.False(ZelGm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void An_offline_start_waits_for_the_connection_without_sending_and_the_game_starts_meanwhile()
    {
        using var run = new BackendRun(_data.Path, _server, online: false);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, ZelGm.Status);
        // Twice the 10 s retry delay passes without a request, so waiting for a connection is a
        // state of its own and not a series of failed attempts.
        run.StepSeconds(20f);
        Assert.Equal(0, run.Requests);

        run.Network.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        // A carrier connection is enough, and it must be noticed within 3 s, sooner than a normal
        // retry would come.
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized, 3f));
        Assert.True(run.Logged("Initialization is started"));
    }

    [Fact]
    public void Without_a_base_address_the_client_says_so_once_and_never_spins()
    {
        using var run = new BackendRun(_data.Path, null);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));
        // A minute would hold several retries. No request and a single log line show that a
        // missing address ends the attempts for this run.
        run.StepSeconds(60f);

        Assert.Equal(0, run.Requests);
        Assert.Equal(1, run.LoggedCount("Backend is off for this run"));
        // The message has to name the setting, so that whoever reads the log knows what to fill
        // in.
        Assert.Contains(run.Lines, l => l.Text.Contains(BackendSettings.BaseAddressKey, StringComparison.Ordinal));
        Assert.Equal(InitializationStatus.Failed, ZelGm.Status);
        Assert.False(ZelGm.IsInitialized);
    }

    /// <summary>
    /// Plain http to a remote host and a foreign scheme are both turned down before sending, and
    /// the game still starts. The 15 s cover the time in which a retry would have gone out.
    /// </summary>
    [Theory]
    [InlineData("http://backend.example.com/tracker")]
    [InlineData("ftp://backend.example.com/tracker")]
    public void A_base_address_that_is_neither_https_nor_loopback_is_refused_without_sending(string address)
    {
        using var run = new BackendRun(_data.Path, null, baseAddress: address);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));
        run.StepSeconds(15f);
        Assert.Equal(0, run.Requests);
        Assert.True(run.Logged("refused"));
    }

    [Fact]
    public void After_success_do_after_initialized_runs_at_once_with_the_reply_and_server_time_is_corrected()
    {
        using var run = new BackendRun(_data.Path, _server);
        // Before any reply there is no correction, so server time equals the game clock.
        DateTime before = ZelGm.ServerTimeNow;
        Assert.Equal(Curbside.Engine.Timing.GameTime.UtcNow, before);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));

        Dictionary<string, object?>? seen = null;
        // Runs inside the call, because the handshake is already done, and hands over the parsed
        // reply.
        ZelGm.DoAfterInitialized((parameters, _) => seen = parameters);
        Assert.NotNull(seen);
        // Whole numbers in the reply are held as long, hence 42L.
        Assert.Equal(42L, seen!["playerId"]);

        // The reply's server time is 2026-01-01 12:00 UTC, the test clock started at the same moment.
        TimeSpan drift = ZelGm.ServerTimeNow - new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock moves on while the handshake is stepped, so the difference may be a few
        // seconds but not negative.
        Assert.InRange(drift.TotalSeconds, 0, 5);
    }
}
