/*
 * Runs the backend against a scripted server and checks how play time becomes uploaded session
 * entries. Seconds gather under `DurationKey`; a pause or a start turns them into a keyed entry in
 * the stored outbox, which goes to `/updateSessionData`. Once that is accepted, the key waits in a
 * pending list until `/updateSessionDataSuccess` is answered. The tests pause, resume and step
 * time, then read both the requests the server received and the stored preferences. Runs within
 * one test share a data folder, so the next run finds what the last one left.
 */
using System.Text.RegularExpressions;
using Curbside.Engine.Device;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>Session data in the impression-based mode: nothing queued is lost through failures, restarts and retries.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The fallback makes a missing key read as "{}", so the assertions accept an outbox that was
    /// removed as well as one stored empty.
    /// </summary>
    private static string Outbox => Prefs.Store.GetString(ZelGmSessionReporting.SentImpressionDataKey, "{}");

    /// <summary>
    /// Keys uploaded but not yet acknowledged, joined by commas in upload order, as in
    /// "first,second".
    /// </summary>
    private static string PendingKeys => Prefs.Store.GetString(ZelGmSessionReporting.UpdatedSessionDataKeysKey, string.Empty);

    /// <summary>
    /// Picks the "k" values out with a regular expression, in the order the entries appear; text
    /// without entries, such as "{}", gives an empty list.
    /// </summary>
    private static List<string> KeysIn(string sessionData) =>
        [.. Regex.Matches(sessionData, "\"k\":\"([^\"]+)\"").Select(m => m.Groups[1].Value)];

    /// <summary>
    /// Waits for both flags, so a failed handshake shows up here and not as a puzzling count later.
    /// The caller owns the returned run and has to dispose it.
    /// </summary>
    private BackendRun StartOnline()
    {
        var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
        return run;
    }

    [Fact]
    public void A_failing_upload_is_resent_whole_every_ten_seconds_until_it_is_taken()
    {
        int uploads = 0;
        // The path is tested first, so other requests do not advance the counter. Uploads 1 to 3
        // get status 500; from the fourth on the script returns null and leaves the reply to the
        // server.
        _server.Script = r => r.Path.EndsWith("/updateSessionData", StringComparison.Ordinal) && Interlocked.Increment(ref uploads) <= 3
            ? BackendServer.Json("busy", 500)
            : null;
        using BackendRun run = StartOnline();
        run.StepSeconds(4f);
        run.Host.SetPaused(true);
        Assert.True(run.StepUntil(() => _server.Received("/updateSessionData").Count == 1, 2f));
        run.Host.SetPaused(false);
        string firstKey = Assert.Single(KeysIn(_server.Received("/updateSessionData")[0]["sessionData"]));

        for (int attempt = 2; attempt <= 4; attempt++)
        {
            // Brackets the retry delay: nothing new after 9.8 s, then one more upload within 0.5
            // s. The loop ends at attempt 4, the first that the script lets through.
            run.StepSeconds(9.8f);
            Assert.Equal(attempt - 1, _server.Received("/updateSessionData").Count);
            Assert.True(run.StepUntil(() => _server.Received("/updateSessionData").Count == attempt, 0.5f));
            Assert.Contains(firstKey, KeysIn(_server.Received("/updateSessionData")[attempt - 1]["sessionData"]));
        }

        Assert.True(run.StepUntil(() => _server.Received("/updateSessionDataSuccess").Count == 1, 2f));
        run.StepSeconds(0.2f);
        Assert.Equal("{}", Outbox);
        Assert.Equal(string.Empty, PendingKeys);
        // Equality with the single key shows that an entry sent four times is still acknowledged
        // once and under one name.
        Assert.Equal(firstKey, _server.Received("/updateSessionDataSuccess")[0]["keys"]);
    }

    [Fact]
    public void An_outbox_left_by_a_failed_run_is_sent_by_the_next_one()
    {
        _server.Script = r => r.Path.EndsWith("/updateSessionData", StringComparison.Ordinal) ? BackendServer.Json("busy", 500) : null;
        string key;
        // This scope disposes the first run before the second starts, so the entry can cross over
        // just through the stored preferences.
        using (BackendRun run = StartOnline())
        {
            run.StepSeconds(3f);
            run.Host.SetPaused(true);
            Assert.True(run.StepUntil(() => _server.Received("/updateSessionData").Count == 1, 2f));
            // Gives the run time to handle the 500 reply, so the outbox is read after the failure
            // and not while the upload is still out.
            run.StepSeconds(0.2f);
            key = Assert.Single(KeysIn(Outbox));
        }

        _server.Script = null;
        using (BackendRun run = StartOnline())
        {
            Assert.True(run.StepUntil(() => _server.Received("/updateSessionDataSuccess").Count == 1, 3f));
            run.StepSeconds(0.2f);
            Assert.Contains(key, KeysIn(_server.Received("/updateSessionData")[^1]["sessionData"]));
            Assert.Equal("{}", Outbox);
            Assert.Equal(string.Empty, PendingKeys);
        }
    }

    [Fact]
    public void Seconds_stored_by_an_earlier_run_become_one_entry_sent_at_start()
    {
        using var run = new BackendRun(_data.Path, _server);
        // Has to be written after the run is built and before `Start`, because startup is what
        // turns stored seconds into an entry.
        Prefs.Store.SetInt(ZelGmSessionReporting.DurationKey, 45);
        run.Start();
        Assert.True(run.StepUntil(() => _server.Received("/updateSessionData").Count == 1, 3f));
        // The pattern is anchored at both ends, so a second entry in the list would fail it too.
        Assert.Matches("^\\{\"impressionDataList\":\\[\\{\"k\":\"42_[0-9]+\",\"d\":45,\"i\":\"\\{\\}\"\\}\\]\\}$", _server.Received("/updateSessionData")[0]["sessionData"]);
    }

    [Fact]
    public void Focus_loss_before_the_handshake_keeps_the_seconds_and_the_handshake_sends_them()
    {
        using var run = new BackendRun(_data.Path, _server, online: false);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));
        run.StepSeconds(5f);
        run.Host.SetFocused(false);
        // Five stepped seconds plus the short time spent reaching initialisation give 5 or 6 whole
        // seconds. They are stored, not sent, as the run is offline.
        Assert.InRange(Prefs.Store.GetInt(ZelGmSessionReporting.DurationKey, 0), 5, 6);
        Assert.Equal(0, run.Requests);
        run.Host.SetFocused(true);

        run.Network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(run.StepUntil(() => _server.Received("/updateSessionData").Count == 1, 5f));
        Assert.Matches("\"d\":[56],", _server.Received("/updateSessionData")[0]["sessionData"]);
    }

    [Fact]
    public void An_unreadable_outbox_is_kept_aside_and_later_uploads_still_run()
    {
        using var run = new BackendRun(_data.Path, _server);
        // The JSON breaks off inside an entry, so parsing it must fail.
        Prefs.Store.SetString(ZelGmSessionReporting.SentImpressionDataKey, "{\"impressionDataList\":[{\"k\":");
        Prefs.Store.SetInt(ZelGmSessionReporting.DurationKey, 12);
        run.Start();

        Assert.True(run.StepUntil(() => _server.Received("/updateSessionDataSuccess").Count == 1, 3f));
        Assert.Equal("{\"impressionDataList\":[{\"k\":", Prefs.Store.GetString(ZelGmSessionReporting.DamagedOutboxKey));
        Assert.Matches("\"d\":12,", _server.Received("/updateSessionData")[0]["sessionData"]);
        Assert.True(run.Logged("stored session data cannot be read"));
        // The flag must be down again, and the pause below must upload, or one damaged text would
        // end session reporting for the rest of the run.
        Assert.False(ZelGm.Reporting!.SessionReporting.IsSessionDataUpdateInProgress);

        run.StepSeconds(2f);
        run.Host.SetPaused(true);
        Assert.True(run.StepUntil(() => _server.Received("/updateSessionData").Count == 2, 2f));
    }

    [Fact]
    public void The_acknowledgement_clears_only_the_keys_it_carried()
    {
        int acks = 0;
        // Holds the reply to the first acknowledgement until `Open` is called; later ones get null
        // and are not held.
        _server.Script = r => r.Path.EndsWith("/updateSessionDataSuccess", StringComparison.Ordinal) && Interlocked.Increment(ref acks) == 1
            ? new BackendServer.Reply(200, "{}", Hold: true)
            : null;
        _server.Close();
        using BackendRun run = StartOnline();
        run.StepSeconds(2f);
        run.Host.SetPaused(true);
        Assert.True(run.StepUntil(() => _server.Held == 1, 2f));
        string firstKey = _server.Received("/updateSessionDataSuccess")[0]["keys"];

        // A second entry is uploaded while the first acknowledgement is still out.
        run.Host.SetPaused(false);
        // Longer than the one-second minimum for an entry, so this pause does produce an upload.
        run.StepSeconds(1.5f);
        run.Host.SetPaused(true);
        Assert.True(run.StepUntil(() => _server.Received("/updateSessionData").Count == 2, 2f));
        run.StepSeconds(0.2f);
        string secondKey = Assert.Single(KeysIn(_server.Received("/updateSessionData")[1]["sessionData"]));
        Assert.NotEqual(firstKey, secondKey);
        Assert.Equal(firstKey + "," + secondKey, PendingKeys);

        _server.Open();
        run.StepSeconds(0.3f);
        // The second key was added while the first acknowledgement was out. Emptying the whole
        // list on that reply would lose it.
        Assert.Equal(secondKey, PendingKeys);
    }

    [Fact]
    public void A_failed_acknowledgement_keeps_its_keys_and_retries_after_ten_seconds()
    {
        int acks = 0;
        _server.Script = r => r.Path.EndsWith("/updateSessionDataSuccess", StringComparison.Ordinal) && Interlocked.Increment(ref acks) == 1
            ? BackendServer.Json("no", 502)
            : null;
        using BackendRun run = StartOnline();
        run.StepSeconds(2f);
        run.Host.SetPaused(true);
        Assert.True(run.StepUntil(() => _server.Received("/updateSessionDataSuccess").Count == 1, 2f));
        run.StepSeconds(0.2f);
        string key = PendingKeys;
        Assert.NotEmpty(key);

        // With the 0.2 s above this makes 9.8 s without a retry; the next line allows it up to
        // about 10.4 s.
        run.StepSeconds(9.6f);
        Assert.Single(_server.Received("/updateSessionDataSuccess"));
        Assert.True(run.StepUntil(() => _server.Received("/updateSessionDataSuccess").Count == 2, 0.6f));
        run.StepSeconds(0.2f);
        Assert.Equal(key, _server.Received("/updateSessionDataSuccess")[1]["keys"]);
        Assert.Equal(string.Empty, PendingKeys);
    }

    [Theory]
    [InlineData(0.4, "Duration can NOT be lower than 1!")]
    public void A_pause_too_soon_after_a_restart_sends_nothing(double seconds, string line)
    {
        using BackendRun run = StartOnline();
        // Taken as a baseline, so uploads made during startup do not disturb the counts below.
        int uploads = _server.Received("/updateSessionData").Count;
        run.StepSeconds(1.5f);
        run.Host.SetPaused(true);
        run.StepSeconds(0.2f);
        Assert.Equal(uploads + 1, _server.Received("/updateSessionData").Count);
        run.Host.SetPaused(false);
        // The count of seconds begins again on resume, so 0.4 s is below the minimum of 1 even
        // though 1.5 s were played before the first pause.
        run.StepSeconds((float)seconds);
        run.Host.SetPaused(true);
        run.StepSeconds(0.5f);
        Assert.Equal(uploads + 1, _server.Received("/updateSessionData").Count);
        Assert.True(run.Logged(line));
    }
}
