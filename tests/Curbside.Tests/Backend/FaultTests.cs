/*
 * Checks that the backend client copes with damaged stored data, hostile or odd server values and
 * sensitive texts. Tests of stored data write broken text to Prefs.Store between building the run
 * and Start, then expect start-up to finish with a log line instead of an exception. The
 * store-page tests replace the URL opener with a list, and the secrecy tests search run.Lines and
 * run.StoredTexts() after exercising the client. Where a second run follows, it opens the same
 * temporary folder and so sees what the first one left.
 */
using System.Reflection;
using Curbside.Engine.Device;
using Curbside.Engine.Templates;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>Each fault of the backend client as first described, and the sound behaviour that replaced it.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void An_unreadable_cache_gives_a_failed_reception_without_throwing_and_is_not_wiped()
    {
        using var run = new BackendRun(_data.Path, null);
        Prefs.Store.SetString(ZelGmRemoteSettings.CacheKey, "{\"SpeedCap\":");
        using var speed = new RemoteInt("SpeedCap", 3);
        // Nullable on purpose: Assert.False fails on null, so the test also catches an event that
        // was never raised.
        bool? reception = null;
        ZelGm.RemoteSettings.RemoteSettingsReceived += ok => reception = ok;
        run.Start();

        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));
        Assert.False(reception);
        Assert.Equal(3, speed.Value);
        Assert.True(run.Logged("cached RemoteSettings cannot be read"));
        Assert.Empty(run.Escaped());
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "https://store.example.com/store/apps/details?id=com.evil%26id%3Dother%20app%2F..%3Fx%3D1%23top")]
    [InlineData(DevicePlatform.IPhone, "https://apps.example.com/app/idcom.evil%26id%3Dother%20app%2F..%3Fx%3D1%23top")]
    public void The_store_page_escapes_the_server_store_id_and_takes_its_host_from_the_settings(DevicePlatform platform, string expected)
    {
        // The id holds characters that would change a URL's structure. Escaped, & becomes %26, =
        // %3D, a space %20, / %2F, ? %3F and # %23, so it stays one value: in the query on
        // Android, in the last path segment on iPhone.
        _server.GameSettingsText = "{\"appStoreId\":\"com.evil&id=other app/..?x=1#top\"}";
        using var run = new BackendRun(_data.Path, _server, extraSettings: new Dictionary<string, string>
        {
            [BackendSettings.AndroidStoreHostKey] = "store.example.com",
            [BackendSettings.IosStoreHostKey] = "apps.example.com",
        });
        var opened = new List<Uri>();
        // Collects the addresses so the test can compare them.
        UrlOpener.SetOpener(opened.Add);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        // Switched only after the handshake, which is enough because the platform is looked up
        // when the page is opened.
        DeviceInfo.Platform = platform;

        Assert.True(ZelGm.OpenStorePage());
        Assert.Equal(expected, Assert.Single(opened).AbsoluteUri);
    }

    [Theory]
    [InlineData("evil.example.com/path?x=")]
    [InlineData("javascript:alert(1)")]
    public void A_store_host_setting_that_is_not_a_host_name_opens_nothing(string host)
    {
        // One case carries a path and a query, the other a scheme and script text; neither is a
        // bare host name, so OpenStorePage must return false and hand nothing to the opener.
        using var run = new BackendRun(_data.Path, _server, extraSettings: new Dictionary<string, string>
        {
            [BackendSettings.AndroidStoreHostKey] = host,
        });
        var opened = new List<Uri>();
        UrlOpener.SetOpener(opened.Add);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));

        Assert.False(ZelGm.OpenStorePage());
        Assert.Empty(opened);
    }

    [Fact]
    public void The_game_id_and_secret_key_are_settings_not_scene_values_and_the_key_is_never_logged_or_stored()
    {
        // Nothing a template could set carries the id or the key.
        FieldInfo[] sceneValues = typeof(ZelGmControllerBase)
            .GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(f => f.GetCustomAttribute<LevelValueAttribute>() != null)
            .ToArray();
        // The exact list makes the test fail as soon as another field gets LevelValueAttribute,
        // private ones included, so a new scene value has to be considered here.
        Assert.Equal(["_gameSettings"], sceneValues.Select(f => f.Name));
        Assert.DoesNotContain(typeof(GameSettings).GetFields(), f => f.Name.Contains("Secret", StringComparison.OrdinalIgnoreCase) || f.Name.Contains("GameId", StringComparison.OrdinalIgnoreCase));

        // Counted with Interlocked so that the number stays right even if requests are answered on
        // different threads.
        int attempts = 0;
        _server.Script = r =>
        {
            // The first answer echoes the form back, as a broken server might.
            if (r.Path.EndsWith("/initialize", StringComparison.Ordinal) && Interlocked.Increment(ref attempts) == 1)
            {
                // The raw form contains the secret key, so the client receives it inside an error
                // body, which is a text it might be tempted to log.
                return BackendServer.Json("{\"echo\":" + BackendServer.Quote(r.RawBody) + "}", 400);
            }

            return null;
        };
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        // Long enough for the failed first attempt, the 10 s wait and the retry that succeeds.
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized, 15f));
        // From here to Quit the test walks through progress, push token, pause and shutdown, so
        // the searches below cover what those paths log and store too.
        ZelGm.PlayerProgress!.StartProgress();
        ZelGm.Reporting!.UpdatePushToken("push-token-0001", "user-1");
        run.Host.SetPaused(true);
        run.Host.SetPaused(false);
        run.StepSeconds(1f);
        run.Host.Quit();
        run.Step();

        Assert.All(_server.Requests, r => Assert.Equal(BackendRun.Secret, r["secretKey"]));
        // Guards the next check, which would pass without meaning on an empty log.
        Assert.True(run.Lines.Count > 20);
        Assert.DoesNotContain(run.Lines, l => l.Text.Contains(BackendRun.Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(run.StoredTexts(), t => t.Contains(BackendRun.Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Unreadable_stored_progress_is_dropped_and_the_backend_client_still_comes_up()
    {
        using var run = new BackendRun(_data.Path, _server);
        // Both texts are cut off in the middle, one inside an object and one inside an array, so
        // neither parses.
        Prefs.Store.SetString(ZelGmPlayerProgress.FinishedKey, "{\"m_keys\":[\"L0010\"],\"m_values\":[{\"stepName\":");
        Prefs.Store.SetString(ZelGmPlayerProgress.UnfinishedKey, "[1,2");
        run.Start(seed => seed.PersistentProgressEnabled = true);

        Assert.NotNull(ZelGm.PlayerProgress);
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
        Assert.False(Prefs.Store.HasKey(ZelGmPlayerProgress.FinishedKey));
        Assert.False(Prefs.Store.HasKey(ZelGmPlayerProgress.UnfinishedKey));
        // One message for each of the two keys: damage in one must not keep the other from being
        // examined.
        Assert.Equal(2, run.LoggedCount("cannot be read"));
        Assert.Empty(ZelGm.PlayerProgress!.Finished);
        // Progress starts over, so the game-start step is there as on a first run.
        Assert.Contains(ZelGmPlayerProgress.GameStartStep, ZelGm.PlayerProgress.Unfinished.Keys);
    }

    // Valid JSON of the wrong shape escaped the loader as an argument or null-reference error, stopped the
    // controller's start and did so again on every run.
    [Theory]
    [InlineData("{\"m_keys\":[null],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}]}")]
    [InlineData("{\"m_keys\":[\"L0011\"],\"m_values\":[null]}")]
    [InlineData("{\"m_keys\":[\"L0011\"],\"m_values\":[{\"stepName\":null}]}")]
    [InlineData("null")]
    public void Stored_progress_of_the_wrong_shape_is_set_aside_and_the_backend_client_comes_up(string stored)
    {
        // The block ends the first run completely before the second opens the same folder.
        using (var run = new BackendRun(_data.Path, _server))
        {
            Prefs.Store.SetString(ZelGmPlayerProgress.FinishedKey, stored);
            Prefs.Store.SetString(ZelGmPlayerProgress.UnfinishedKey, stored);
            run.Start(seed => seed.PersistentProgressEnabled = true);

            Assert.NotNull(ZelGm.PlayerProgress);
            Assert.True(run.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
            Assert.False(Prefs.Store.HasKey(ZelGmPlayerProgress.FinishedKey));
            // The rejected text is kept word for word under the key plus ".damaged", while the
            // normal key is freed.
            Assert.Equal(stored, Prefs.Store.GetString(ZelGmPlayerProgress.FinishedKey + ".damaged"));
            Assert.Equal(stored, Prefs.Store.GetString(ZelGmPlayerProgress.UnfinishedKey + ".damaged"));
            Assert.Contains(ZelGmPlayerProgress.GameStartStep, ZelGm.PlayerProgress!.Unfinished.Keys);
            // Quitting gives the client its normal shutdown, so the next run starts from what an
            // ordinary exit leaves behind.
            run.Host.Quit();
            run.Step();
        }

        using (var next = new BackendRun(_data.Path, _server))
        {
            next.Start(seed => seed.PersistentProgressEnabled = true);
            Assert.True(next.StepUntil(() => ZelGm.IsInitialized && ZelGmControllerBase.IsInitialized));
            // No message this time: the damaged copies are not read again, and what the first run
            // stored is readable.
            Assert.False(next.Logged("cannot be read"));
        }
    }

    [Fact]
    public void The_push_token_is_logged_masked()
    {
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        const string token = "fcm:APA91bHPRgkF3JUikC4ENAHEeMrd41Zxv3hVZjC9KtT8OvPVGJ-hQMRKRrZuJAEcl7B338qju59zJMjw2DeLWz3";
        ZelGm.Reporting!.UpdatePushToken(token, "user-1");
        // The request list is indexed below, so the test first waits until the server has the
        // call.
        Assert.True(run.StepUntil(() => _server.Received("/updatePlayerPushAttributes").Count == 1, 2f));
        // Lets log lines that follow the reply arrive before the log is searched.
        run.StepSeconds(0.2f);

        Assert.Equal(token, _server.Received("/updatePlayerPushAttributes")[0]["pushToken"]);
        Assert.DoesNotContain(run.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
        // Even the first twelve characters must not appear; only the length and the last four
        // characters may, as the next check spells out.
        Assert.DoesNotContain(run.Lines, l => l.Text.Contains(token[..12], StringComparison.Ordinal));
        Assert.True(run.Logged("(" + token.Length + " chars, ..." + token[^4..] + ")"));
    }

    [Fact]
    public void Unsent_impressions_of_an_earlier_run_are_kept_when_a_new_one_arrives()
    {
        const string earlier = "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"applovin\",\"f\":\"rewarded\",\"c\":3,\"r\":12.5}]}";
        using var run = new BackendRun(_data.Path, null);
        Prefs.Store.SetString(ZelGmSessionReporting.RawImpressionDataKey, earlier);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));

        ZelGm.Reporting!.SaveAdWatched(AdFormat.Banner);
        // Matches the stored entry, with the null first argument written as an empty string, so
        // the two merge: c is 3 + 1 = 4 and r is 12.5 + 7.5 = 20. The banner has no match and is
        // added behind it, although it was saved first.
        ZelGm.Reporting.SaveAdWatched(new ImpressionData(null, "applovin", "rewarded", 1, 7.5));
        Assert.Equal(
            "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"applovin\",\"f\":\"rewarded\",\"c\":4,\"r\":20},{\"g\":\"\",\"n\":\"NaN\",\"f\":\"banner\",\"c\":1,\"r\":0}]}",
            Prefs.Store.GetString(ZelGmSessionReporting.RawImpressionDataKey));
    }

    [Fact]
    public void Unreadable_stored_impressions_start_empty_with_an_error()
    {
        using var run = new BackendRun(_data.Path, null);
        Prefs.Store.SetString(ZelGmSessionReporting.RawImpressionDataKey, "{\"impressionDataList\":[{\"n\":");
        run.Start();
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 2f));
        Assert.True(run.Logged("stored impression data cannot be read"));

        ZelGm.Reporting!.SaveAdWatched(AdFormat.Interstitial);
        // Only the new entry is present, so the first save after the error replaces the broken
        // text.
        Assert.Equal(
            "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"NaN\",\"f\":\"interstitial\",\"c\":1,\"r\":0}]}",
            Prefs.Store.GetString(ZelGmSessionReporting.RawImpressionDataKey));
    }
}
