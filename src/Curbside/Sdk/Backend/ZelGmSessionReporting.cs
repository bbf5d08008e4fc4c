/*
 * Collects play seconds and ad impressions in the preference store and carries them to the backend
 * in stages. SaveAdWatched merges impressions into a collection that is stored on each call;
 * pause, focus and interval events go through ReportSession, which adds the measured seconds to
 * the stored Duration and then picks the reporting mode. The impression-based upload moves both
 * into an outbox entry and, once the server has answered 200, moves the entry's key to a second
 * list that NotifyRoutine empties. A single flag, _isSessionDataUpdateInProgress, keeps two
 * uploads from working on the same outbox.
 */
using System.Collections;
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Engine.Net;
using Curbside.Engine.Routines;
using Curbside.Engine.Storage;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Sdk.Backend;

/// <summary>
/// Measures foreground time and the ads shown and reports them. Legacy mode sends one "/updateSession" per pause or
/// focus loss. Impression-based mode puts the seconds and raw impressions into a persistent outbox every 30 s and at
/// each pause or focus loss, uploads the whole outbox ("/updateSessionData"), and after an HTTP 200 queues the sent
/// keys, persistently, for "/updateSessionDataSuccess". Both are retried every 10 s until answered with 200;
/// nothing queued is lost across failures or restarts.
/// </summary>
public sealed class ZelGmSessionReporting
{
    /// <summary>
    /// These four constants name entries in the preference store, so changing one leaves the data
    /// already stored under the old name unread.
    /// </summary>
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentImpressionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";
    public const string DurationKey = "gmSessionDuration";

    /// <summary>Where an outbox that could not be read is kept, so nothing is silently thrown away.</summary>
    public const string DamagedOutboxKey = "gmSentImpressionDataDamaged";

    /// <summary>
    /// The two retry names are coroutine keys, not store entries. They differ so that a waiting
    /// upload retry does not block a waiting acknowledgement retry.
    /// </summary>
    public const string RetrySessionDataKey = "RetrySessionData";
    public const string RetrySessionSuccessKey = "RetrySessionSuccess";

    /// <summary>
    /// In seconds; passed to Wait.Seconds by the interval routine.
    /// </summary>
    private const int SendSessionDataInterval = 30;
    /// <summary>
    /// Stands for "nothing stored". It is compared as text, so code that empties a stored value
    /// must write exactly this string and not a serialised empty container.
    /// </summary>
    private const string EmptyObject = "{}";

    /// <summary>
    /// Running means the time now passing is counted. Both the pause handler and the focus handler
    /// decide by IsRunning whether there is anything to do.
    /// </summary>
    private readonly ElapsedCounter _stopwatch = new();
    /// <summary>
    /// Mirrors the stored raw impressions: SaveAdWatched rewrites the stored text from it, and
    /// ClearImpressionData empties both together.
    /// </summary>
    private readonly OrderedDictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);
    private readonly ZelLog _log = new("ZelGmSessionReporting", DebugLevels.Debug);

    /// <summary>
    /// Set just before an upload starts and cleared in its finally block, so early returns and
    /// exceptions release it too.
    /// </summary>
    private bool _isSessionDataUpdateInProgress;
    /// <summary>
    /// The three counters and three revenue sums below live in memory only. The legacy report alone
    /// reads them, and it zeroes them after posting.
    /// </summary>
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private double _estimatedBannerRevenue;
    private double _estimatedInterstitialRevenue;
    private double _estimatedRewardedRevenue;
    /// <summary>
    /// Kept so that the running interval coroutine can be found and stopped; null when none has
    /// been started or the last one was stopped.
    /// </summary>
    private IEnumerator? _sendSessionDataInIntervalEnumerator;

    public ZelGmSessionReporting()
    {
        // Stored impressions are loaded before anything can be recorded, because the first
        // SaveAdWatched overwrites the stored text with the collection's contents.
        LoadImpressionData();
        ZelGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        ZelGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        // Pause and focus events are only heard once the controller is ready, and counting starts
        // at the same moment, so no report can precede the counter's start.
        ZelGmControllerBase.DoAfterInitialized(() =>
        {
            ZelGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            ZelGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            _stopwatch.Start();
        });
        ZelGm.DoAfterInitialized((_, settings) =>
        {
            // Legacy mode has neither an outbox to resend nor an interval; its reports come from
            // pause and focus loss alone.
            if (settings.LegacyMarketingEnabled)
            {
                return;
            }

            if (SentSessionData.Length != 0)
            {
                // Passing false skips adding seconds and lifts the demand for a positive duration,
                // so leftovers of an earlier run can go up before there is any new play time.
                ReportSession(0, false);
            }
            else if (UpdatedSessionDataKeyString.Length != 0)
            {
                NotifyServerWithKeys();
            }

            // Started after the report above, which stops any interval on its way; in the other
            // order that call would end the new routine.
            StartIntervalRoutine();
        });
    }

    /// <summary>The impression entries of this run and of unsent earlier runs, by network and unit.</summary>
    public IReadOnlyDictionary<string, ImpressionData> ImpressionDataCollection => _impressionDataCollection;

    public bool IsSessionDataUpdateInProgress => _isSessionDataUpdateInProgress;

    private static string RawImpressionData
    {
        get => Prefs.Store.GetString(RawImpressionDataKey, EmptyObject);
        set => Prefs.Store.SetString(RawImpressionDataKey, value);
    }

    private static string SentSessionData
    {
        get => Prefs.Store.GetString(SentImpressionDataKey, EmptyObject);
        set => Prefs.Store.SetString(SentImpressionDataKey, value);
    }

    private static string UpdatedSessionDataKeyString
    {
        get => Prefs.Store.GetString(UpdatedSessionDataKeysKey, string.Empty);
        set => Prefs.Store.SetString(UpdatedSessionDataKeysKey, value);
    }

    private static int Duration
    {
        get => Prefs.Store.GetInt(DurationKey, 0);
        set => Prefs.Store.SetInt(DurationKey, value);
    }

    /// <summary>
    /// Adds to the entry with the same key or creates one, then stores the whole collection. Two
    /// calls with a watch count of 1 and revenues of 0.5 and 0.25 leave one entry with count 2 and
    /// revenue 0.75. Null throws before anything changes.
    /// </summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        string key = impressionData.Key;
        if (_impressionDataCollection.TryGetValue(key, out ImpressionData? stored))
        {
            // A new object replaces the stored one, so an instance that a caller passed in earlier
            // is not altered.
            _impressionDataCollection[key] = new ImpressionData(
                stored.AdGroupType,
                stored.AdNetwork,
                stored.AdUnitFormat,
                stored.WatchCount + impressionData.WatchCount,
                stored.AdRevenue + impressionData.AdRevenue);
        }
        else
        {
            _impressionDataCollection.Add(key, impressionData);
        }

        var container = new ImpressionDataContainer();
        foreach (KeyValuePair<string, ImpressionData> pair in _impressionDataCollection)
        {
            container.ImpressionDataList.Add(pair.Value);
        }

        // Saved on each impression, so a run that ends without a pause event still leaves it for
        // LoadImpressionData.
        RawImpressionData = JsonRecord.Serialize(container);
        Prefs.Save();
    }

    /// <summary>
    /// Counts an ad for which only the format is known. It raises the legacy counter and also
    /// records an impression with count 1 and no revenue, so both modes find their data. An unknown
    /// format is logged and leaves everything unchanged.
    /// </summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        string format;
        switch (adFormat)
        {
            case AdFormat.Banner:
                format = "banner";
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                format = "rewarded_video";
                _rewardedCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                format = "interstitial";
                _interstitialCountInCurrentSession++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }

        SaveAdWatched(new ImpressionData(null, "NaN", format, 1, 0));
        _log.Debug("Ad Watch is count");
    }

    /// <summary>
    /// Sums revenue for the next legacy report. In impression-based mode the call has no effect, as
    /// revenue travels there inside the impressions.
    /// </summary>
    public void UpdateEstimatedAdRevenue(double revenue, AdFormat adFormat)
    {
        if (!ZelGm.GameSettings.LegacyMarketingEnabled)
        {
            _log.Debug("Can not update estimated ad revenues because legacy marketing is not enabled!");
            return;
        }

        switch (adFormat)
        {
            case AdFormat.RewardedVideo:
                _estimatedRewardedRevenue += revenue;
                break;
            case AdFormat.Interstitial:
                _estimatedInterstitialRevenue += revenue;
                break;
            case AdFormat.Banner:
                _estimatedBannerRevenue += revenue;
                break;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Updated estimated ad revenue for {0} by {1}", adFormat, revenue));
    }

    internal void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    /// <summary>
    /// Focus has the opposite sense to pause: losing focus (false) must stop the counter, hence the
    /// negation.
    /// </summary>
    internal void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4; anything up to 0.5 gives 0.
    /// </summary>
    private static int RoundSeconds(double seconds) => (int)Math.Round(seconds, MidpointRounding.ToEven);

    private void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        // The time spent before the system's prompt is not play time; it is dropped at the next restart.
        if (atStart)
        {
            _stopwatch.Stop();
        }
    }

    /// <summary>
    /// Once the authorization status is reported, counting begins again from zero if it was
    /// stopped; a running counter is left alone.
    /// </summary>
    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>
    /// Acts only on a real change of state, so a pause and a focus loss arriving together report
    /// once. For example, focus loss at 12.4 s stops the counter and reports 12; the pause that
    /// follows finds it stopped and does nothing.
    /// </summary>
    private void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop && _stopwatch.IsRunning)
        {
            _stopwatch.Stop();
            ReportSession(RoundSeconds(_stopwatch.ElapsedSeconds), true);
        }
        else if (!shouldStop && !_stopwatch.IsRunning)
        {
            RestartTimer();
        }
    }

    private void RestartTimer() => _stopwatch.Restart();

    /// <summary>
    /// Entry point for all reports. With updateDuration true the seconds are first added to the
    /// stored total; with false the duration argument is ignored and only what is already stored is
    /// sent.
    /// </summary>
    private void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration)
        {
            // Added and saved before any check below can return, so seconds measured before
            // initialisation or during a running upload stay in the total for a later report.
            Duration += duration;
            Prefs.Save();
        }

        if (!ZelGm.IsInitialized)
        {
            return;
        }

        if (ZelGm.GameSettings.LegacyMarketingEnabled)
        {
            ReportSessionForLegacyMarketing();
            return;
        }

        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }

        // Set before the call because the async method runs synchronously up to its first await.
        // The task can be discarded since the method catches and logs its own exceptions.
        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForImpressionBasedMarketing(updateDuration);
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!ZelGm.IsInitialized)
        {
            _log.Error("Zelkor GM is NOT initialized yet!");
            return;
        }

        // Uses the stored total, not just the latest stretch: 5 s kept from before initialisation
        // plus 12 s now are sent as 17.
        int duration = Duration;
        // Returning here leaves the counters and revenue sums untouched, so they go out with the
        // next report that has a duration.
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        WebForm form = ZelGm.CreateRequest();
        form.Add("playerId", ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.Add("duration", duration.ToString(CultureInfo.InvariantCulture));
        form.Add("rewardedWatched", _rewardedCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        form.Add("interstitialWatched", _interstitialCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        form.Add("bannerWatched", _bannerCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        form.Add("estBannerRevenue", Truncate(_estimatedBannerRevenue));
        form.Add("estInterstitialRevenue", Truncate(_estimatedInterstitialRevenue));
        form.Add("estRewardedRevenue", Truncate(_estimatedRewardedRevenue));

        // Sent once, not awaited: a lost legacy report is not repeated.
        ZelGm.Post("/updateSession", form, 0f);

        // The form already holds these values as text, so zeroing them does not change the
        // request.
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        _estimatedBannerRevenue = 0;
        _estimatedInterstitialRevenue = 0;
        _estimatedRewardedRevenue = 0;
        // SaveAdWatched fills the impression collection in legacy mode too, so it is emptied here
        // along with the stored duration.
        ClearImpressionData();
    }

    /// <summary>
    /// Cuts a sum to a whole number toward zero and keeps it within int: 12.9 gives "12", -3.7
    /// gives "-3", NaN gives "0" and 1e12 gives "2147483647". Clamping comes before the cast
    /// because casting an out-of-range double to int has no dependable result.
    /// </summary>
    private static string Truncate(double value)
    {
        double truncated = Math.Truncate(value);
        int whole = double.IsNaN(truncated) ? 0 : (int)Math.Clamp(truncated, int.MinValue, int.MaxValue);
        return whole.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Empties the collection, its stored text and the duration together. The Prefs.Save at the end
    /// also writes store changes the caller made just before, which the outbox step relies on.
    /// </summary>
    private void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyObject;
        Duration = 0;
        Prefs.Save();
    }

    /// <summary>
    /// Moves pending seconds and impressions into the outbox, uploads the whole outbox, and on a
    /// 200 queues the sent keys for acknowledgement. ReportSession must have set the in-progress
    /// flag first, as this method only clears it.
    /// </summary>
    private async Task ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        try
        {
            if (!ZelGm.IsInitialized)
            {
                _log.Error("Zelkor GM is NOT initialized yet!");
                return;
            }

            int duration = Duration;
            // Resending (updateDuration false) is allowed with zero seconds, because the outbox
            // alone may hold something to send.
            if (updateDuration && duration <= 0)
            {
                _log.Error("Duration can NOT be lower than 1!");
                return;
            }

            // Keeps interval ticks out of a running upload. A successful upload starts a fresh
            // interval, and after any other answer the scheduled retry carries on.
            StopIntervalRoutine();
            SentSessionDataContainer outbox = ReadOutbox(out string text);
            string raw = RawImpressionData;
            // Either part alone is enough for an entry; with neither, no empty entry is added and
            // only older ones are sent.
            if (duration > 0 || raw != EmptyObject)
            {
                // Marking the time as UTC stops DateTimeOffset from reading an unspecified kind as
                // local time, which would shift the key by the device's time zone.
                long seconds = new DateTimeOffset(DateTime.SpecifyKind(ZelGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
                // Joins player and server second: player 42 at Unix second 1000 gives "42_1000".
                // This key is what the acknowledgement request later sends.
                string key = ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + seconds.ToString(CultureInfo.InvariantCulture);
                _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, raw));
                // The impressions go in as the raw JSON text, so the outbox holds JSON nested as a
                // string inside JSON.
                outbox.SentImpressionDataList.Add(new SentSessionData(key, duration, raw));
                text = JsonRecord.Serialize(outbox);
                // The outbox is set before the pending data is cleared, and the one save inside
                // ClearImpressionData writes both. Clearing first would open a gap in which the
                // data is in neither place.
                SentSessionData = text;
                ClearImpressionData();
            }

            var sentKeys = new List<string>(outbox.SentImpressionDataList.Count);
            foreach (SentSessionData entry in outbox.SentImpressionDataList)
            {
                sentKeys.Add(entry.Key);
            }

            if (sentKeys.Count == 0)
            {
                return;
            }

            _log.Debug("Sending Session Data:\n" + text);
            WebForm form = ZelGm.CreateRequest();
            form.Add("playerId", ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            // The text sent is the same text that is stored, older unsent entries included.
            form.Add("sessionData", text);
            form.Add("mediation", "2");
            FormRequest request = ZelGm.Post("/updateSessionData", form, ZelGm.RequestTimeout);
            await request;

            if (request.ResponseCode != 200)
            {
                _log.Error(ZelGm.FailureText("ReportSessionForNewMarketing", request));
                // The entries are still in the stored outbox, so the retry needs no data of its
                // own. With updateDuration false the captured duration is not added a second time.
                ScheduleRetry(RetrySessionDataKey, () => ReportSession(duration, false));
                return;
            }

            foreach (string sentKey in sentKeys)
            {
                List<SentSessionData> entries = outbox.SentImpressionDataList;
                // Removes one entry per sent key. If two entries share a key, that key also stands
                // twice in sentKeys, so both go.
                for (int i = entries.Count - 1; i >= 0; i--)
                {
                    if (entries[i].Key == sentKey)
                    {
                        entries.RemoveAt(i);
                        break;
                    }
                }
            }

            SentSessionData = outbox.SentImpressionDataList.Count == 0 ? EmptyObject : JsonRecord.Serialize(outbox);
            string joined = string.Join(",", sentKeys);
            string pending = UpdatedSessionDataKeyString;
            // Appends to keys still awaiting acknowledgement: "a" pending and "b,c" sent become
            // "a,b,c".
            UpdatedSessionDataKeyString = pending.Length == 0 ? joined : pending + "," + joined;
            // One save covers both the emptied outbox and the queued keys, and it comes before the
            // request, so the keys are stored whatever the request's outcome.
            Prefs.Save();
            NotifyServerWithKeys();
            StartIntervalRoutine();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Session data upload failed");
        }
        finally
        {
            _isSessionDataUpdateInProgress = false;
        }
    }

    /// <summary>The stored outbox; text that cannot be read is kept aside under <see cref="DamagedOutboxKey"/> and treated as empty.</summary>
    private SentSessionDataContainer ReadOutbox(out string text)
    {
        text = SentSessionData;
        try
        {
            // A null result takes the same path as a format error: control falls through to the
            // code that sets the text aside.
            if (JsonRecord.Deserialize<SentSessionDataContainer>(text) is { } outbox)
            {
                return outbox;
            }
        }
        catch (JsonFormatException e)
        {
            _log.Error("The stored session data cannot be read (" + e.Problem + "); it is kept aside and a new outbox is started.");
        }

        PreferenceStore store = Prefs.Store;
        string previous = store.GetString(DamagedOutboxKey, string.Empty);
        // Appended on a new line, so a second damaged outbox does not overwrite the first.
        store.SetString(DamagedOutboxKey, previous.Length == 0 ? text : previous + "\n" + text);
        SentSessionData = EmptyObject;
        Prefs.Save();
        // The caller sends this text as the outbox, so it has to match the empty container
        // returned with it.
        text = EmptyObject;
        return new SentSessionDataContainer();
    }

    /// <summary>
    /// Starts the acknowledgement of all queued keys. It reads the stored list anew each time, so a
    /// retry also carries keys queued since the failed attempt.
    /// </summary>
    private void NotifyServerWithKeys()
    {
        if (UpdatedSessionDataKeyString.Length == 0)
        {
            _log.Error("No keys to notify server!");
            return;
        }

        NotifyRoutine().StartCoroutine();
    }

    private IEnumerator NotifyRoutine()
    {
        if (!ZelGm.IsInitialized)
        {
            _log.Error("Zelkor GM is NOT initialized yet!");
            yield break;
        }

        // A snapshot: an upload may append keys to the stored list while this request is under
        // way, and the cleanup below must know which ones were sent.
        string keys = UpdatedSessionDataKeyString;
        WebForm form = ZelGm.CreateRequest();
        form.Add("keys", keys);
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        FormRequest request = ZelGm.Post("/updateSessionDataSuccess", form, ZelGm.RequestTimeout);
        yield return ZelGm.UntilDone(request);

        if (request.ResponseCode != 200)
        {
            _log.Error(ZelGm.FailureText("NotifyServer", request));
            ScheduleRetry(RetrySessionSuccessKey, NotifyServerWithKeys);
            yield break;
        }

        _log.Debug("UpdateSessionDataSuccess successful");

        // Only the keys this request carried are acknowledged; keys queued meanwhile wait for the next one.
        var remaining = new List<string>(UpdatedSessionDataKeyString.Split(',', StringSplitOptions.RemoveEmptyEntries));
        foreach (string sent in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Remove takes out the first match only and ignores a missing key. With "a,b" sent and
            // "a,b,c" stored by now, "c" remains.
            remaining.Remove(sent);
        }

        UpdatedSessionDataKeyString = string.Join(",", remaining);
        Prefs.Save();
    }

    // One pending retry of each kind: a retry asked for while one waits is dropped.
    private static void ScheduleRetry(string key, Action action)
    {
        if (CoroutineController.Coroutines.ContainsKey(key))
        {
            return;
        }

        CoroutineController.DoAfterGivenTime(ZelGm.RetryInterval, action, key);
    }

    /// <summary>
    /// Stops the earlier routine first, so two intervals never run side by side and the wait begins
    /// anew.
    /// </summary>
    private void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        _sendSessionDataInIntervalEnumerator.StartCoroutine();
    }

    private void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator != null && CoroutineController.IsCoroutineRunning(_sendSessionDataInIntervalEnumerator))
        {
            CoroutineController.StopCoroutine(_sendSessionDataInIntervalEnumerator);
        }

        _sendSessionDataInIntervalEnumerator = null;
    }

    /// <summary>
    /// Reports on each tick without waiting for a pause, so a long unbroken session is sent in
    /// pieces of about 30 s.
    /// </summary>
    private IEnumerator SendSessionDataInInterval()
    {
        Wait interval = Wait.Seconds(SendSessionDataInterval);
        while (true)
        {
            yield return interval;
            _log.Debug("Interval arrived. Send Session Data!");
            // Stopped directly rather than through HandleTimerAndReportSession, because counting
            // must resume at once after the report.
            _stopwatch.Stop();
            ReportSession(RoundSeconds(_stopwatch.ElapsedSeconds), true);
            // ReportSession may stop this very routine through StopIntervalRoutine, but the
            // current step still runs on to the next yield, so the counter restarts here either
            // way.
            RestartTimer();
        }
    }

    /// <summary>Unsent impressions of earlier runs are carried on, so a new impression never overwrites them.</summary>
    private void LoadImpressionData()
    {
        string raw = RawImpressionData;
        if (raw == EmptyObject || raw.Length == 0)
        {
            return;
        }

        try
        {
            if (JsonRecord.Deserialize<ImpressionDataContainer>(raw) is { } container)
            {
                foreach (ImpressionData entry in container.ImpressionDataList)
                {
                    // Null entries are skipped, and for a repeated key the first entry stays;
                    // without this check Add would throw on the duplicate.
                    if (entry != null && !_impressionDataCollection.ContainsKey(entry.Key))
                    {
                        _impressionDataCollection.Add(entry.Key, entry);
                    }
                }
            }
        }
        catch (JsonFormatException e)
        {
            _log.Error("The stored impression data cannot be read (" + e.Problem + "); starting with none.");
            // Drops entries added before the failure, so the collection starts empty; the stored
            // text itself is not touched here.
            _impressionDataCollection.Clear();
        }
    }
}
