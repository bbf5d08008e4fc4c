/*
 * Covers edge cases of settings lookup, advertiser-id reporting and the session outbox. The outbox
 * is a JSON text in Prefs: entries are put there before upload and leave it only after the server
 * has acknowledged their keys. Outbox and KeysIn read that text, so the tests can compare what is
 * stored with what was sent. Preferences and replaced settings are put in place after the
 * BackendRun is built and before it starts.
 */
using System.Text.RegularExpressions;
using Curbside.Engine.Storage;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>Backend behaviours not covered elsewhere: settings from the environment, advertiser-id success, session uploads that never arrive, entries sharing a key.</summary>
public sealed class ReviewGapTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Falls back to "{}", the same text an emptied outbox holds, so a store without the entry
    /// reads the same.
    /// </summary>
    private static string Outbox => Prefs.Store.GetString(ZelGmSessionReporting.SentImpressionDataKey, "{}");

    /// <summary>
    /// Lists keys in order and keeps duplicates, which the shared-second test depends on.
    /// </summary>
    private static List<string> KeysIn(string sessionData) =>
        [.. Regex.Matches(sessionData, "\"k\":\"([^\"]+)\"").Select(m => m.Groups[1].Value)];

    [Fact]
    public void Address_game_id_and_secret_key_can_come_from_environment_variables_alone()
    {
        var environment = new Dictionary<string, string>
        {
            ["CURBSIDE_BACKEND_BASE_ADDRESS"] = _server.Url,
            ["CURBSIDE_GAME_ID"] = "31",
            ["CURBSIDE_SECRET_KEY"] = "env-only-key-5521",
        };
        using var run = new BackendRun(_data.Path, _server);
        // The file values are empty and the lookup returns null for unknown names, so a setting
        // can only come from the three entries above.
        BackendSettings.Use(new BuildSettings(new Dictionary<string, string>(), name => environment.GetValueOrDefault(name)));
        run.Start();

        Assert.True(run.StepUntil(() => ZelGm.IsInitialized, 5f));
        BackendServer.Request handshake = _server.Received("/initialize")[0];
        Assert.Equal("31", handshake["gameId"]);
        Assert.Equal("env-only-key-5521", handshake["secretKey"]);
        // The key must travel in the request but not appear in any log line.
        Assert.DoesNotContain(run.Lines, l => l.Text.Contains("env-only-key-5521", StringComparison.Ordinal));
    }

    [Fact]
    public void The_advertiser_id_update_counts_http_200_as_success_whatever_the_code()
    {
        _server.Script = r => r.Path.EndsWith("/updatePlayerAdvertiserId", StringComparison.Ordinal)
            ? BackendServer.Json("{\"ServerReturnCode\":5}")
            : null;
        using var run = new BackendRun(_data.Path, _server);
        ZelGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotDetermined;
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        ZelGmIDFAController.SetAuthorizationStatus(IDFAAuthorizationStatus.Authorized);

        Assert.True(run.StepUntil(() => ZelGm.Config!.IsAdvertisingIdUpdated, 5f));
        // Stepping past ten seconds shows that code 5 does not cause a retry.
        run.StepSeconds(11f);
        Assert.Single(_server.Received("/updatePlayerAdvertiserId"));
    }

    [Theory]
    [InlineData("refused connection")]
    [InlineData("time-out")]
    public void A_session_upload_that_never_arrives_keeps_the_outbox_and_is_retried(string fault)
    {
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
        // The fault starts only after the handshake, so it is the session upload that fails and
        // not the start-up.
        if (fault == "refused connection")
        {
            _server.Dispose();
        }
        else
        {
            // The reply is held back until Open at the end of the test, so the client meets its
            // own time-out and not a refused connection.
            _server.Close();
            _server.Script = r => r.Path.EndsWith("/updateSessionData", StringComparison.Ordinal) ? new BackendServer.Reply(200, "{\"ServerReturnCode\":0}", Hold: true) : null;
        }

        run.StepSeconds(3f);
        run.Host.SetPaused(true);
        run.StepSeconds(0.5f);
        string key = Assert.Single(KeysIn(Outbox));

        // With the half second above, 33.5 s have passed. A held upload fails at 10 s, is sent
        // again at 20 s and fails again at 30 s, hence at least two failures below.
        run.StepSeconds(33f); // a held upload times out after 10 s and is retried 10 s later
        Assert.True(run.LoggedCount("ReportSessionForNewMarketing FAILED!") >= 2, fault);
        // The same single key shows that retries reuse the stored entry and neither drop nor
        // duplicate it.
        Assert.Equal([key], KeysIn(Outbox));
        Assert.Equal(string.Empty, Prefs.Store.GetString(ZelGmSessionReporting.UpdatedSessionDataKeysKey, string.Empty));
        Assert.Empty(run.Escaped());
        _server.Open();
    }

    [Fact]
    public void Two_entries_sharing_a_second_are_both_sent_and_both_acknowledged()
    {
        // The handshake reply carries serverTime 1767268800000 ms, so the start entry is keyed in that second.
        const string sharedKey = "42_1767268800";
        using var run = new BackendRun(_data.Path, _server);
        // Leaves an entry in the outbox as if an earlier run had not delivered it, under the very
        // key the start is about to use.
        Prefs.Store.SetString(ZelGmSessionReporting.SentImpressionDataKey, "{\"impressionDataList\":[{\"k\":\"" + sharedKey + "\",\"d\":9,\"i\":\"{}\"}]}");
        // The stored duration makes the start create an entry of its own for the previous session.
        Prefs.Store.SetInt(ZelGmSessionReporting.DurationKey, 45);
        run.Start();

        Assert.True(run.StepUntil(() => _server.Received("/updateSessionDataSuccess").Count == 1, 5f));
        run.StepSeconds(0.2f);
        // Entries are not merged or overwritten by key: both go out in one upload, and the
        // acknowledgement lists the key twice.
        Assert.Equal([sharedKey, sharedKey], KeysIn(_server.Received("/updateSessionData")[0]["sessionData"]));
        Assert.Equal(sharedKey + "," + sharedKey, _server.Received("/updateSessionDataSuccess")[0]["keys"]);
        Assert.Equal("{}", Outbox);
        Assert.Equal(string.Empty, Prefs.Store.GetString(ZelGmSessionReporting.UpdatedSessionDataKeysKey, string.Empty));
    }
}
