/*
 * Runs the backend handshake against scripted faulty replies and checks what survives: the status,
 * the player id, the cached remote settings and the log. A test sets up the server's reply first,
 * builds a BackendRun over its temporary folder, seeds Prefs.Store and attaches listeners, and
 * only then calls Start, because the handshake reads that state. StepUntil and StepSeconds then
 * move the frames along until the outcome can be checked. Arrange turns a fault name from
 * FailingReplies into a server script and returns the address the client should call.
 */
using Curbside.Persistence;
using Curbside.Sdk.Backend;
using static Curbside.Sdk.Backend.ZelGm;

namespace Curbside.Tests.Backend;

/// <summary>
/// The handshake against a server that misbehaves. Every start has good settings cached from an earlier run; a bad
/// reply must never replace them, never throw out of a frame, and either retry 10 s later or (when only an optional
/// member is bad) succeed without it.
/// </summary>
public sealed class BadServerTests : IDisposable
{
    /// <summary>
    /// SpeedCap is 5 here while the tests register RemoteInt with a default of 3, so reading 5
    /// proves the cache was used and reading 3 would mean it was lost.
    /// </summary>
    private const string CachedSettings = "{\"SpeedCap\":5,\"DefaultBusinessName\":\"Cached Co\"}";
    private const string GoodGameSettings = "{\"trackProgress\":true}";

    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    /// <summary>
    /// xUnit calls this after each case. In the "refused connection" case Arrange has already
    /// disposed the server, so disposing it a second time must stay harmless.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Each name must match an arm of the switch in Arrange, which throws
    /// ArgumentOutOfRangeException for an unknown one. The name also serves as the failure message
    /// of the first assertion.
    /// </summary>
    public static TheoryData<string> FailingReplies => new()
    {
        "refused connection",
        "time-out",
        "HTTP 500",
        "empty body",
        "truncated JSON",
        "JSON array body",
        "huge body",
        "ServerReturnCode 3",
        "ServerReturnCode missing",
        "ServerReturnCode true",
        "playerId missing",
        "playerId text",
        "playerId fraction",
        "playerId zero",
        "gameSettings missing",
        "gameSettings number",
        "gameSettings truncated",
        "gameSettings member of the wrong type",
    };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void A_bad_reply_fails_the_attempt_keeps_the_cache_and_is_retried(string fault)
    {
        // Has to come before the run is built: in the refused case it shuts the server down, and
        // only the address it returns is left for the client to call.
        string url = Arrange(fault);
        using var run = new BackendRun(_data.Path, fault == "refused connection" ? null : _server, baseAddress: url);
        Prefs.Store.SetString(ZelGmRemoteSettings.CacheKey, CachedSettings);
        using var speed = new RemoteInt("SpeedCap", 3);
        run.Start();

        // Seven seconds leaves room for the five-second limit of a first attempt, so the held
        // "time-out" reply fits as well as the faults that fail at once.
        Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.Failed, 7f), fault);
        // Two flags with the same name differ here: the controller comes up on the cached
        // settings, while ZelGm itself stays uninitialized because no handshake succeeded.
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 1f));
        Assert.False(ZelGm.IsInitialized);
        Assert.Equal(0, ZelGm.PlayerId);
        Assert.Equal(5, speed.Value);
        Assert.Equal(CachedSettings, Prefs.Store.GetString(ZelGmRemoteSettings.CacheKey));
        Assert.True(run.Logged("Initialization FAILED!"));

        // The count is taken after the failure. Stepping 10.3 s passes the 10 s retry delay with a
        // little slack but is too short for a second retry, so exactly one more request is
        // expected.
        int sent = run.Requests;
        run.StepSeconds(10.3f);
        Assert.Equal(sent + 1, run.Requests);
        Assert.Empty(run.Escaped());
        // Pairs with the Close that Arrange makes for the "time-out" case, so the held replies are
        // let go before the test ends.
        _server.Open();
    }

    /// <summary>
    /// The first value only labels a failure; the second is raw JSON spliced in after "settings":.
    /// Quote makes a JSON string, so "array text" is a string holding [1,2], while 5 and true go in
    /// as bare tokens.
    /// </summary>
    public static TheoryData<string, string> UnreadableSettings => new()
    {
        { "number", "5" },
        { "array text", BackendServer.Quote("[1,2]") },
        { "truncated text", BackendServer.Quote("{\"SpeedCap\":9") },
        { "plain word", BackendServer.Quote("fast") },
        { "boolean", "true" },
    };

    [Theory]
    [MemberData(nameof(UnreadableSettings))]
    public void Unreadable_remote_settings_in_a_good_reply_keep_the_cached_settings(string kind, string settingsMember)
    {
        // Only the handshake path gets the scripted reply; returning null leaves any other request
        // to the server's own answer.
        _server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":" + BackendServer.Quote(GoodGameSettings) + ",\"settings\":" + settingsMember + "}")
            : null;
        using var run = new BackendRun(_data.Path, _server);
        Prefs.Store.SetString(ZelGmRemoteSettings.CacheKey, CachedSettings);
        using var speed = new RemoteInt("SpeedCap", 3);
        int updates = 0;
        speed.ValueUpdated += () => updates++;
        run.Start();

        Assert.True(run.StepUntil(() => ZelGm.IsInitialized), kind);
        // The extra half second gives a late second update the chance to show before the updates
        // are counted.
        run.StepSeconds(0.5f);
        Assert.True(ZelGmControllerBase.IsInitialized);
        Assert.Equal(5, speed.Value);
        // One update in the whole run, ending on the cached 5. A second one would mean the
        // unreadable member had touched the value too.
        Assert.Equal(1, updates);
        Assert.Equal(CachedSettings, Prefs.Store.GetString(ZelGmRemoteSettings.CacheKey));
        Assert.True(run.Logged("unreadable RemoteSettings"));
        Assert.Empty(run.Escaped());
    }

    [Fact]
    public void Unreadable_settings_on_a_first_run_start_the_game_on_defaults()
    {
        // The text breaks off after the colon, and no cache was seeded, so the registered default
        // is the only value left.
        _server.RemoteSettingsText = "{\"SpeedCap\":";
        using var run = new BackendRun(_data.Path, _server);
        using var speed = new RemoteInt("SpeedCap", 3);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
        Assert.Equal(3, speed.Value);
        // The broken text must not be stored, or the next start would find it as its cache.
        Assert.False(Prefs.Store.HasKey(ZelGmRemoteSettings.CacheKey));
    }

    [Fact]
    public void Settings_sent_as_an_object_are_taken_and_cached_as_compact_text()
    {
        // Both gameSettings and settings are plain objects here, not quoted text. The spaces
        // around SpeedCap matter: the cached text can only match the compact form if the object
        // was written out again.
        _server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":{\"trackProgress\":true},\"settings\":{ \"SpeedCap\" : 11 }}")
            : null;
        using var run = new BackendRun(_data.Path, _server);
        using var speed = new RemoteInt("SpeedCap", 3);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        Assert.Equal(11, speed.Value);
        Assert.Equal("{\"SpeedCap\":11}", Prefs.Store.GetString(ZelGmRemoteSettings.CacheKey));
        Assert.True(ZelGm.GameSettings.TrackProgress);
    }

    /// <summary>
    /// Values are raw JSON, so "soon" and "blue" arrive as strings and null as a JSON null.
    /// </summary>
    public static TheoryData<string, string> IgnorableMembers => new()
    {
        { "serverTime", "\"soon\"" },
        { "abTestId", "\"blue\"" },
        { "abTestId", "null" },
    };

    [Theory]
    [MemberData(nameof(IgnorableMembers))]
    public void A_bad_optional_member_is_ignored_and_the_handshake_succeeds(string member, string value)
    {
        _server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":" + BackendServer.Quote(GoodGameSettings) + ",\"" + member + "\":" + value + "}")
            : null;
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        // Both checks run for each case. AbTestId stays 0 whether the member is bad or absent, and
        // exact equality with the game clock shows that no server offset was applied.
        Assert.Equal(0, ZelGm.Config!.AbTestId);
        Assert.Equal(Curbside.Engine.Timing.GameTime.UtcNow, ZelGm.ServerTimeNow);
        Assert.Empty(run.Escaped());
    }

    [Fact]
    public void An_initialized_listener_that_throws_is_logged_and_the_status_still_becomes_initialized()
    {
        using var run = new BackendRun(_data.Path, _server);
        // Attached before Start so that it throws during the handshake's own success step, before
        // the status is checked.
        ZelGm.Initialized += (_, _) => throw new InvalidOperationException("listener broke");
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.Status == InitializationStatus.Initialized));
        Assert.True(run.Logged("listener broke"));
        Assert.True(ZelGm.IsInitialized);
    }

    [Fact]
    public void A_reply_with_ab_test_fields_sets_them()
    {
        _server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":0,\"playerId\":42,\"abTestId\":12,\"abTestGroup\":2,\"gameSettings\":" + BackendServer.Quote(GoodGameSettings) + "}")
            : null;
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        Assert.Equal((12, 2), (ZelGm.Config!.AbTestId, ZelGm.Config.AbTestGroup));
    }

    /// <summary>
    /// Prepares the server for one fault and returns the address to call. A null reply stands for a
    /// server that is gone; the Hold flag stands for one that accepts the request but does not
    /// answer.
    /// </summary>
    private string Arrange(string fault)
    {
        string Handshake(string body) => body;
        // Kept without braces so the arms can wrap, extend or cut it. good[..20] is exactly
        // "ServerReturnCode":0 with its quotes, so the truncated body lacks only the later members
        // and the closing brace. The time-out and HTTP 500 arms send this valid body, so only the
        // delay or the status can fail them. The huge body adds 3 << 20 = 3,145,728 characters.
        string good = "\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":" + BackendServer.Quote(GoodGameSettings);
        (int Status, string Body, bool Hold)? reply = fault switch
        {
            "refused connection" => null,
            "time-out" => (200, "{" + good + "}", true),
            "HTTP 500" => (500, "{" + good + "}", false),
            "empty body" => (200, string.Empty, false),
            "truncated JSON" => (200, "{" + good[..20], false),
            "JSON array body" => (200, "[{" + good + "}]", false),
            "huge body" => (200, "{" + good + ",\"pad\":\"" + new string('x', 3 << 20) + "\"}", false),
            "ServerReturnCode 3" => (200, "{\"ServerReturnCode\":3,\"playerId\":42}", false),
            "ServerReturnCode missing" => (200, "{\"playerId\":42,\"gameSettings\":\"{}\"}", false),
            "ServerReturnCode true" => (200, "{\"ServerReturnCode\":true,\"playerId\":42,\"gameSettings\":\"{}\"}", false),
            "playerId missing" => (200, "{\"ServerReturnCode\":0,\"gameSettings\":\"{}\"}", false),
            "playerId text" => (200, "{\"ServerReturnCode\":0,\"playerId\":\"42\",\"gameSettings\":\"{}\"}", false),
            "playerId fraction" => (200, "{\"ServerReturnCode\":0,\"playerId\":4.5,\"gameSettings\":\"{}\"}", false),
            "playerId zero" => (200, "{\"ServerReturnCode\":0,\"playerId\":0,\"gameSettings\":\"{}\"}", false),
            "gameSettings missing" => (200, "{\"ServerReturnCode\":0,\"playerId\":42}", false),
            "gameSettings number" => (200, "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":5}", false),
            "gameSettings truncated" => (200, "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{\\\"trackProgress\\\":\"}", false),
            "gameSettings member of the wrong type" => (200, "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{\\\"minClientVersion\\\":\\\"new\\\"}\"}", false),
            _ => throw new ArgumentOutOfRangeException(nameof(fault), fault),
        };

        if (reply is null)
        {
            // The address is read before the server is disposed; afterwards nothing listens there.
            string url = _server.Url;
            _server.Dispose();
            return url;
        }

        if (reply.Value.Hold)
        {
            _server.Close();
        }

        // This script answers every path and every attempt alike, so the retry meets the same
        // fault as the first try.
        _server.Script = r => new BackendServer.Reply(reply.Value.Status, Handshake(reply.Value.Body), reply.Value.Hold);
        return _server.Url;
    }
}
