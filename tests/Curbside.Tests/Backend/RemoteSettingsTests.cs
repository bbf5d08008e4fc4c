/*
 * Checks how remote settings turn JSON into typed values, and how RemoteInt, RemoteBool,
 * RemoteFloat and RemoteString variables follow them. StartFromCache puts the JSON in the cache
 * entry of a run without a server, and Begin starts that run and waits until the settings are
 * initialized; variables made between the two calls are updated by the reception. Where a second
 * reception is needed, a server refuses the first handshake, so the cached values arrive first and
 * the server's follow on the retry.
 */
using System.Globalization;
using Curbside.Engine.Timing;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>Typed reads of the remote settings and the remote variables over them (settings taken from the cache).</summary>
public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// Holds one value per conversion case: 5000000000 exceeds the int range, "T" has padding and
    /// mixed case, "arr" mixes numbers with text, and "n" is present but null.
    /// </summary>
    private const string Settings =
        "{\"i\":12,\"f\":2.5,\"big\":5000000000,\"frac\":2.5,\"word\":\"abc\",\"t\":true,\"T\":\" tRuE \",\"one\":1,"
        + "\"s\":\"text\",\"n\":null,\"obj\":{\"a\":1},\"arr\":[1,\"x\",3],\"empty\":[]}";

    private readonly TempData _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Returns the run unstarted, so a test can still create variables or subscribe to events. The
    /// cache is written before the start because that is when it is read.
    /// </summary>
    private BackendRun StartFromCache(string settings = Settings)
    {
        var run = new BackendRun(_data.Path, null);
        Prefs.Store.SetString(ZelGmRemoteSettings.CacheKey, settings);
        return run;
    }

    private static void Begin(BackendRun run)
    {
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.RemoteSettings.IsInitialized, 2f));
    }

    [Fact]
    public void Typed_reads_follow_the_text_form_of_each_value()
    {
        using BackendRun run = StartFromCache();
        Begin(run);
        ZelRemoteSettingsProvider settings = ZelGm.RemoteSettings;

        // A value that is present but does not convert gives 0, not the default: 2.5, 5000000000
        // and "abc" all do. Only a missing key or a null gives the 9.
        Assert.Equal([12, 0, 0, 0, 9, 9], new[]
        {
            settings.GetInt("i", 9), settings.GetInt("frac", 9), settings.GetInt("big", 9), settings.GetInt("word", 9),
            settings.GetInt("missing", 9), settings.GetInt("n", 9),
        });
        Assert.Equal([2.5f, 0f, 12f], new[] { settings.GetFloat("f", 9f), settings.GetFloat("word", 9f), settings.GetFloat("i", 9f) });
        // Only the text "true" counts, ignoring case and surrounding spaces. The number 1 and
        // "abc" give false even though the default passed is true; the default serves the missing
        // key alone.
        Assert.Equal([true, true, false, false, true], new[]
        {
            settings.GetBool("t", false), settings.GetBool("T", false), settings.GetBool("one", true), settings.GetBool("word", true),
            settings.GetBool("missing", true),
        });
        // Values come back in their .NET text form, so JSON true reads as "True" with a capital.
        Assert.Equal(new string?[] { "12", "True", "text", "2.5", "fallback" }, new string?[]
        {
            settings.GetString("i", null), settings.GetString("t", null), settings.GetString("s", null), settings.GetString("f", null),
            settings.GetString("n", "fallback"),
        });
        // A null counts as absent, in line with the typed reads above.
        Assert.False(settings.HasKey("n"));
        Assert.True(settings.HasKey("s"));
    }

    [Fact]
    public void Arrays_keep_the_elements_that_convert_and_objects_are_the_stored_map_itself()
    {
        using BackendRun run = StartFromCache();
        Begin(run);
        ZelRemoteSettingsProvider settings = ZelGm.RemoteSettings;

        // The element "x" does not convert and is dropped without spoiling the rest.
        Assert.Equal([1, 3], settings.GetArray("arr", new List<int> { 9 }));
        var fallback = new List<int> { 9 };
        List<int> empty = settings.GetArray("empty", fallback);
        Assert.Equal([9], empty);
        // An empty array yields the fallback's contents in a new list, so changing the result
        // leaves the caller's own list alone.
        Assert.NotSame(fallback, empty);
        Assert.Equal([9], settings.GetArray("obj", new List<int> { 9 }));
        Assert.True(run.Logged("Incoming object is NOT list!!!!"));

        // The map handed out is the live one: the added entry shows in the next read, but the
        // cached text stays as received, so such a change is not persisted.
        Dictionary<string, object?> map = settings.GetObject("obj", []);
        map["b"] = 2L;
        Assert.Same(map, settings.GetObject("obj", []));
        Assert.Equal(Settings, Prefs.Store.GetString(ZelGmRemoteSettings.CacheKey));
    }

    [Fact]
    public void Reads_before_any_reception_log_and_give_the_default()
    {
        // Never started, so nothing has been received. GetInt and HasKey log one line each, which
        // makes the two counted below.
        using var run = new BackendRun(_data.Path, null);
        Assert.Equal(4, ZelGm.RemoteSettings.GetInt("i", 4));
        Assert.False(ZelGm.RemoteSettings.HasKey("i"));
        Assert.Equal(2, run.LoggedCount("KivRemoteSettings did NOT received!"));
    }

    [Fact]
    public void Numbers_convert_with_the_invariant_culture_whatever_the_current_one()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // German uses the comma as decimal sign and the dot for grouping, so a culture-bound parse
        // would read "1.25" as 125 and write 2.5 as "2,5".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using BackendRun run = StartFromCache("{\"ratio\":2.5,\"text\":\"1.25\"}");
            using var ratio = new RemoteFloat("ratio", 1f);
            using var text = new RemoteFloat("text", 1f);
            Begin(run);
            Assert.Equal(2.5f, ratio.Value);
            Assert.Equal(1.25f, text.Value);
            Assert.Equal("2.5", ratio.ToString());
        }
        finally
        {
            // The culture belongs to the thread and would otherwise carry over into later tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Variables_take_remote_values_with_the_typed_fallbacks_and_keep_defaults_for_missing_keys()
    {
        using BackendRun run = StartFromCache("{\"word\":\"abc\",\"t\":true,\"T\":\"TRUE\",\"one\":1,\"s\":\"x\"}");
        // All variables exist before the reception, so each one goes through the update: "abc"
        // becomes 0 and counts as updated, while a key that is missing leaves the default and
        // IsUpdated false.
        using var word = new RemoteInt("word", 5);
        using var t = new RemoteBool("t", false);
        using var upper = new RemoteBool("T", false);
        using var one = new RemoteBool("one", true);
        using var missing = new RemoteInt("missing", 8);
        using var absentText = new RemoteString("nothing", null);
        using var noKey = new RemoteInt("", 6);
        Begin(run);

        Assert.Equal(0, word.Value);
        Assert.True(word.IsUpdated);
        // The typed array makes each variable convert implicitly to its bool value.
        Assert.Equal([true, true, false], new bool[] { t, upper, one });
        Assert.Equal(8, missing.Value);
        Assert.False(missing.IsUpdated);
        Assert.Null(absentText.ConvertToString());
        Assert.Null((string?)absentText);
        Assert.Equal(6, noKey.Value);
        Assert.False(noKey.IsUpdated);
        Assert.Equal(1, run.LoggedCount("Key: 'missing' does not exist in KivRemoteSettings."));
        // An empty key is passed over silently, unlike the missing key, which logs once.
        Assert.DoesNotContain(run.Lines, l => l.Text.Contains("Key: ''", StringComparison.Ordinal));
    }

    [Fact]
    public void A_variable_made_after_the_reception_holds_the_remote_value_at_once()
    {
        using BackendRun run = StartFromCache("{\"s\":\"remote\"}");
        Begin(run);
        // No reception follows this point, so the value can only have been fetched during
        // construction. The default is kept beside it.
        using var late = new RemoteString("s", "default");
        Assert.Equal("remote", late.Value);
        Assert.True(late.IsUpdated);
        Assert.Equal("default", late.Default);
    }

    [Fact]
    public void A_disposed_variable_stops_following_the_settings()
    {
        using var data = new TempData();
        using var server = new BackendServer();
        using var run = new BackendRun(data.Path, server);
        Prefs.Store.SetString(ZelGmRemoteSettings.CacheKey, "{\"SpeedCap\":5}");
        // Answers 503 to the first handshake only, when no earlier one is listed. The run then
        // falls back to the cached SpeedCap of 5 until the retry brings the server's 7.
        server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal) && server.Requests.Count(x => x.Path.EndsWith("/initialize", StringComparison.Ordinal)) == 0
            ? BackendServer.Json("down", 503)
            : null;
        // Neither variable is in a using statement, because the moment of disposal is what is
        // being tested.
        var kept = new RemoteInt("SpeedCap", 3);
        var dropped = new RemoteInt("SpeedCap", 3);
        int keptUpdates = 0;
        kept.ValueUpdated += () => keptUpdates++;
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));
        Assert.Equal((5, 5), (kept.Value, dropped.Value));

        dropped.Dispose();
        // The 12 s leave room for the handshake to be tried again after the refusal.
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized, 12f));
        Assert.Equal((7, 5), (kept.Value, dropped.Value));
        // One update came from the cache and one from the server.
        Assert.Equal(2, keptUpdates);
        kept.Dispose();
    }

    [Fact]
    public void Initialization_follows_the_reception_by_one_physics_step_of_scaled_time()
    {
        using BackendRun run = StartFromCache();
        var events = new List<string>();
        ZelGm.RemoteSettings.RemoteSettingsReceived += ok => events.Add("received " + ok);
        ZelGm.RemoteSettings.Initialized += ok => events.Add("initialized " + ok);
        // With time frozen the settings are received but their initialization cannot follow, since
        // its wait runs on scaled time. That separates the two events.
        GameTime.TimeScale = 0f;
        run.Start();
        run.StepSeconds(1f);
        Assert.Equal(["received True"], events);
        // Registered while initialization is pending, so the action is held back and runs after
        // the Initialized event.
        ZelGm.RemoteSettings.DoAfterInitialized(() => events.Add("after"));

        GameTime.TimeScale = 1f;
        run.StepSeconds(0.1f);
        Assert.Equal(["received True", "initialized True", "after"], events);
        // Once initialized, the action runs inside the call; no step is taken before the check.
        ZelGm.RemoteSettings.DoAfterInitialized(() => events.Add("at once"));
        Assert.Equal("at once", events[^1]);
    }

    [Fact]
    public void A_second_reception_inside_the_wait_initializes_again_instead_of_replacing_the_first()
    {
        using var server = new BackendServer();
        int attempts = 0;
        server.Script = r => r.Path.EndsWith("/initialize", StringComparison.Ordinal) && Interlocked.Increment(ref attempts) == 1
            ? BackendServer.Json("down", 503)
            : null;
        using var run = new BackendRun(_data.Path, server);
        Prefs.Store.SetString(ZelGmRemoteSettings.CacheKey, "{\"SpeedCap\":5}");
        var initialized = new List<bool>();
        ZelGm.RemoteSettings.Initialized += initialized.Add;
        GameTime.TimeScale = 0f;
        run.Start();
        // The retry gets through at time scale 0, so it does not depend on scaled time. By now
        // both the cached and the server's reception are waiting to initialize.
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized, 12f));
        Assert.Empty(initialized);

        GameTime.TimeScale = 1f;
        run.StepSeconds(0.2f);
        // Each reception finishes its own wait, so a subscriber must be ready to be called twice.
        Assert.Equal([true, true], initialized);
    }
}
