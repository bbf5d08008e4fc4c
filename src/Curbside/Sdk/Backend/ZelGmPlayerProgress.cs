/*
 * Moves step records between two tables: StartStep puts one in _unfinished, and StopStep finalizes
 * it, takes it out and passes it to HandToDelivery, which merges it into _finished and starts a
 * send. SendRoutine posts the whole finished table as one array, then clears it on delivery or
 * stores it for a retry; before the handshake it stores the table and waits. A step stopped while
 * a send runs goes to _waiting and joins _finished when that send ends. A level needs a record in
 * _unfinished before it can be stopped, paused or resumed.
 */
using System.Collections;
using System.Globalization;
using Curbside.Engine.Json;
using Curbside.Engine.Net;
using Curbside.Engine.Storage;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Sdk.Backend;

/// <summary>
/// Times each progress step ("GameStart" once per install, then "L" + level) and reports the outcomes to the
/// backend ("/updatePlayerProgress"). Timers pause while the application is paused or out of focus; repeated
/// outcomes of one step merge; undelivered outcomes are stored and retried every 10 s of real time. Stored tables
/// that cannot be read are logged and dropped, never allowed to stop the backend client from starting.
/// </summary>
public sealed class ZelGmPlayerProgress
{
    public const string ProgressLevelKey = "gmProgressLevel";
    public const string GameStartKey = "gmProgressGameStart";
    public const string FinishedKey = "gmPlayerProgress";
    public const string UnfinishedKey = "gmNonFinalizedPlayerProgress";
    /// <summary>
    /// SendRoutine runs under this key, and HandToDelivery asks whether it is running to choose
    /// between merging and queueing. The retry timer has a key of its own, so waiting for a retry
    /// does not count as sending.
    /// </summary>
    public const string SendRoutineKey = "gmSendProgress";
    public const string RetryRoutineKey = "gmRetrySendProgress";
    public const string GameStartStep = "GameStart";

    private const string StatusError =
        "Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";

    private readonly ZelLog _log = new("ZelGm", DebugLevels.Debug);
    /// <summary>
    /// Reused for each send: SendProgress empties it, fills it from _finished and turns it into
    /// text at once, so nothing here has to last until the reply.
    /// </summary>
    private readonly PlayerProgressCollection _collection = new();
    private readonly bool _persistent;
    /// <summary>
    /// Filled by HandToDelivery during a send and emptied by MoveWaitingToFinished at its end, or
    /// dropped when tracking turns out to be off.
    /// </summary>
    private readonly List<PlayerProgress> _waiting = [];
    private SerializableDictionary<string, PlayerProgress> _unfinished = new();
    private SerializableDictionary<string, PlayerProgress> _finished = new();
    /// <summary>
    /// False until the handshake hands over the settings, and after it when TrackProgress is off.
    /// Steps are still timed while it is false; in this class only SendRoutine acts on it.
    /// </summary>
    private bool _trackingActive;
    private bool _sendAfterHandshakePending;

    public ZelGmPlayerProgress(bool persistentProgressEnabled)
    {
        _persistent = persistentProgressEnabled;
        // This must have run before SendRoutine gets past its IsInitialized check, because with
        // _trackingActive still false that routine empties the tables instead of sending.
        ZelGm.DoAfterInitialized((_, settings) => _trackingActive = settings.TrackProgress);
        ZelGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZelGmControllerBase.FocusStateChanged += OnFocusStateChanged;

        PreferenceStore store = Prefs.Store;
        // The flag is set by the first StartProgress, so a run that begins before that starts the
        // GameStart step again.
        if (store.GetInt(GameStartKey, 0) != 1)
        {
            StartStep(GameStartStep);
        }

        // Outcomes left undelivered by an earlier run go out first. If the handshake has not
        // happened yet, SendRoutine stores them again and waits for it.
        if (store.HasKey(FinishedKey) && TryLoad(FinishedKey, out SerializableDictionary<string, PlayerProgress>? finished))
        {
            _finished = finished;
            SendProgress();
        }

        // The loaded table replaces the current one whole, so a GameStart record stored by an
        // earlier run takes the place of the one begun above. When TryLoad fails, the current
        // table stays.
        if (_persistent && store.HasKey(UnfinishedKey) && TryLoad(UnfinishedKey, out SerializableDictionary<string, PlayerProgress>? unfinished))
        {
            _unfinished = unfinished;
        }
    }

    /// <summary>The current progress level (1 until the first level is passed).</summary>
    public int CurrentLevel => Prefs.Store.GetInt(ProgressLevelKey, 1);

    public bool IsTrackingActive => _trackingActive;

    /// <summary>Steps started and not stopped yet, by name.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> Unfinished => _unfinished;

    /// <summary>Stopped steps waiting for delivery, by key.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> Finished => _finished;

    public void StartProgress() => StartProgress(CurrentLevel);

    public void StartProgress(int level)
    {
        if (!CheckLevel(level))
        {
            return;
        }

        PreferenceStore store = Prefs.Store;
        if (store.GetInt(GameStartKey, 0) != 1)
        {
            // The first level ever started ends the GameStart step as succeeded. With the flag
            // stored, later calls skip this block, in this run and in the next ones.
            store.SetInt(GameStartKey, 1);
            Prefs.Save();
            StopStep(GameStartStep, 1);
        }

        StartStep(StepName(level));
    }

    public void StopProgress(int status) => StopProgress(CurrentLevel, status);

    /// <summary>Stops the level's step: 0 failed, 1 succeeded, 2 failed but the level still goes up.</summary>
    public void StopProgress(int level, int status)
    {
        if (status is < 0 or > 2)
        {
            _log.Error(StatusError);
            return;
        }

        if (!CheckLevel(level))
        {
            return;
        }

        StopStep(StepName(level), status);
    }

    public void PauseProgress() => PauseProgress(CurrentLevel);

    public void PauseProgress(int level)
    {
        // Find logs and returns null for a step that is not running, so pausing one changes
        // nothing.
        if (CheckLevel(level) && Find(StepName(level), "PauseProgress") is { } progress)
        {
            progress.Pause();
        }
    }

    public void ResumeProgress() => ResumeProgress(CurrentLevel);

    public void ResumeProgress(int level)
    {
        if (CheckLevel(level) && Find(StepName(level), "ResumeProgress") is { } progress)
        {
            progress.Resume();
        }
    }

    /// <summary>
    /// Pads to three digits: 7 gives "L007" and 1000 gives "L1000". The name is the key in
    /// _unfinished, and its capital L is what StopStep looks for before it raises the level.
    /// </summary>
    private static string StepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    private bool CheckLevel(int level)
    {
        if (level > 0)
        {
            return true;
        }

        _log.Error("Level can NOT be lower than 1!");
        return false;
    }

    /// <summary>
    /// Logs a missing step twice, once under the lookup's name and once under the caller's, and
    /// returns null; the callers then leave everything as it is.
    /// </summary>
    private PlayerProgress? Find(string name, string caller)
    {
        if (_unfinished.TryGetValue(name, out PlayerProgress? progress))
        {
            return progress;
        }

        string line = "Player progress with key " + name + " does NOT exist!";
        _log.Error(line, "GetNonFinalizedProgress");
        _log.Error(line, caller);
        return null;
    }

    /// <summary>
    /// A name already in the table keeps its first record, and the new one is discarded. In
    /// persistent mode the record may come from an earlier run, so it is resumed; otherwise the
    /// second start is only logged as an error.
    /// </summary>
    private void StartStep(string name)
    {
        var progress = new PlayerProgress(name);
        _log.Debug("Progress Started: " + name);
        if (!_unfinished.TryGetValue(name, out PlayerProgress? existing))
        {
            _unfinished.Add(name, progress);
        }
        else if (_persistent)
        {
            existing.Resume();
        }
        else
        {
            _log.Error("Same progress with key: " + name + "is ALREADY being tracked!");
        }
    }

    private void StopStep(string name, int status)
    {
        PlayerProgress? progress = Find(name, "StopProgress");
        if (progress is null)
        {
            return;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", name, status));
        // Status 2 is reported as a failure, with the same 0 as status 0; it differs only below,
        // where the level goes up.
        progress.Finalize(status == 1 ? 1 : 0);
        // Taken out before delivery, so the record is no longer paused, resumed or stored as
        // running, and the step can be started again under the same name.
        _unfinished.Remove(name);
        HandToDelivery(progress);
        // Only level steps move the level: "L007" has a capital L and "GameStart" has none, so
        // ending that one with status 1 leaves the level alone. With 1 stored, status 1 or 2
        // stores 2, and status 0 keeps 1.
        if (status is 1 or 2 && name.Contains('L', StringComparison.Ordinal))
        {
            Prefs.Store.SetInt(ProgressLevelKey, CurrentLevel + 1);
            Prefs.Save();
        }
    }

    private void HandToDelivery(PlayerProgress progress)
    {
        // Merging during a send would lose the record: the text being posted is already fixed
        // without it, and a delivered send clears _finished.
        if (CoroutineController.IsCoroutineRunning(SendRoutineKey))
        {
            _waiting.Add(progress);
            return;
        }

        Merge(progress);
        SendProgress();
    }

    /// <summary>
    /// Adds up counts and durations when the key is present: counts 1 and 1 with durations 30 and
    /// 45 become one record with 2 and 75. Otherwise the record itself enters the table and
    /// collects the later ones.
    /// </summary>
    private void Merge(PlayerProgress progress)
    {
        if (_finished.TryGetValue(progress.Key, out PlayerProgress? existing))
        {
            existing.StepCount += progress.StepCount;
            existing.StepDuration += progress.StepDuration;
        }
        else
        {
            _finished.Add(progress.Key, progress);
        }
    }

    /// <summary>
    /// Turns the whole of _finished into text before the routine starts, so a send carries the
    /// outcomes kept from failed attempts along with the newest. An empty table is logged and
    /// starts nothing.
    /// </summary>
    private void SendProgress()
    {
        _collection.ProgressList.Clear();
        foreach (KeyValuePair<string, PlayerProgress> pair in _finished)
        {
            _collection.ProgressList.Add(pair.Value);
        }

        if (_collection.ProgressList.Count == 0)
        {
            _log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }

        string text = JsonRecord.Serialize(_collection);
        CoroutineController.StartCoroutine(SendRoutine(text), SendRoutineKey);
    }

    private IEnumerator SendRoutine(string collectionText)
    {
        if (!ZelGm.IsInitialized)
        {
            _log.Error("ZelGm is NOT Initialized yet!");
            // One callback is enough however many steps stop before the handshake, because
            // SendProgress reads the full table when it runs.
            if (!_sendAfterHandshakePending)
            {
                _sendAfterHandshakePending = true;
                ZelGm.DoAfterInitialized(() =>
                {
                    _sendAfterHandshakePending = false;
                    SendProgress();
                });
            }

            // Steps stopped while this routine was starting are stored too, so a restart loses none.
            MoveWaitingToFinished();
            StoreFinished();
            yield break;
        }

        // With tracking off nothing is kept. Running steps are dropped as well, so a later
        // StopProgress for one of them only logs that it does not exist.
        if (!_trackingActive)
        {
            _log.Error("Player Progress is disabled in GM. Please enable it.");
            _waiting.Clear();
            _finished.Clear();
            _unfinished.Clear();
            DeleteStored();
            yield break;
        }

        // The server takes the bare array: {"ProgressList":[...]} → [...].
        string array = collectionText.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        // With the name cut out the text reads {[...]}, and the range drops its first and last
        // characters, the braces. The cut works only while the serializer writes the name and the
        // colon with no space between them.
        array = array.Length >= 2 ? array[1..^1] : "[]";

        WebForm form = ZelGm.CreateRequest();
        form.Add("playerId", ZelGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.Add("progress", array);
        FormRequest request = ZelGm.Post("/updatePlayerProgress", form, 30f);
        _log.Debug("Sending UpdatePlayerProgress request");
        yield return ZelGm.UntilDone(request);

        ZelGmHelper.GetServerResult(request.Text, out Dictionary<string, object?>? result, out int code);
        bool isRetry = false;
        // The reply decides about a retry, not the HTTP status: no result or code -1 keeps the
        // records, while any other readable reply counts as delivered, even with a status other
        // than 200, which is only logged.
        if (result is null || code == -1)
        {
            LogRejected(request);
            isRetry = true;
        }
        else
        {
            if (request.ResponseCode != 200)
            {
                LogRejected(request);
            }

            // The clearing has to come before MoveWaitingToFinished; the other way round it would
            // also wipe the queued steps, which this request did not carry.
            _finished.Clear();
            DeleteStored();
        }

        MoveWaitingToFinished();
        if (isRetry)
        {
            // Kept until delivered, waiting records included.
            StoreFinished();
            // SendRoutineKey is free during the wait, so a step stopped meanwhile is merged and
            // sent at once, together with the records kept here.
            CoroutineController.DoAfterGivenTime(ZelGm.RetryInterval, SendProgress, RetryRoutineKey, overrideIfExists: true);
        }
        else if (_finished.Count > 0)
        {
            // Queued steps need a send of their own. Putting it off to a fixed update lets this
            // routine end before another starts under the same key.
            CoroutineController.DoAfterFixedUpdate(SendProgress);
        }
    }

    private void MoveWaitingToFinished()
    {
        foreach (PlayerProgress waiting in _waiting)
        {
            _log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            Merge(waiting);
        }

        _waiting.Clear();
    }

    private void LogRejected(FormRequest request) =>
        _log.Error(ZelGm.RejectionText("UpdatePlayerProgress", request));

    private void OnPauseStateChanged(bool paused)
    {
        if (paused)
        {
            PauseAll();
        }
        else
        {
            ResumeAll();
        }
    }

    /// <summary>
    /// Leaving the application can raise both the pause and the focus event, so a record may get
    /// Pause or Resume twice in a row.
    /// </summary>
    private void OnFocusStateChanged(bool focused)
    {
        if (focused)
        {
            ResumeAll();
        }
        else
        {
            PauseAll();
        }
    }

    private void PauseAll()
    {
        // The unfinished table is written only here, since a paused application may be ended
        // without returning. SaveDuration is called on each record before the table becomes text,
        // and a step started after the last pause is not in the stored copy.
        if (_persistent)
        {
            foreach (KeyValuePair<string, PlayerProgress> pair in _unfinished)
            {
                pair.Value.SaveDuration();
            }

            Prefs.Store.SetString(UnfinishedKey, JsonRecord.Serialize(_unfinished));
            Prefs.Save();
        }

        foreach (KeyValuePair<string, PlayerProgress> pair in _unfinished)
        {
            pair.Value.Pause();
        }
    }

    private void ResumeAll()
    {
        foreach (KeyValuePair<string, PlayerProgress> pair in _unfinished)
        {
            pair.Value.Resume();
        }
    }

    /// <summary>
    /// Overwrites the stored copy with the full table, so storing again after more merges counts
    /// nothing twice.
    /// </summary>
    private void StoreFinished()
    {
        Prefs.Store.SetString(FinishedKey, JsonRecord.Serialize(_finished));
        Prefs.Save();
    }

    /// <summary>
    /// Removes the stored copies only; the tables in memory are left to the caller. The unfinished
    /// copy comes back at the next PauseAll.
    /// </summary>
    private void DeleteStored()
    {
        PreferenceStore store = Prefs.Store;
        if (store.HasKey(FinishedKey))
        {
            store.DeleteKey(FinishedKey);
        }

        if (_persistent && store.HasKey(UnfinishedKey))
        {
            store.DeleteKey(UnfinishedKey);
        }

        Prefs.Save();
    }

    /// <summary>Reads a stored table; unreadable text is logged and its key deleted, so the run starts clean.</summary>
    // Text that is not JSON, or JSON of another shape (a null key, a null record), is damaged: its text is set
    // aside under the key's damaged copy and the step table starts empty, so a bad value never stops the start.
    private bool TryLoad(string key, out SerializableDictionary<string, PlayerProgress> table)
    {
        string text = Prefs.Store.GetString(key, string.Empty);
        string problem;
        try
        {
            SerializableDictionary<string, PlayerProgress>? loaded = JsonRecord.Deserialize<SerializableDictionary<string, PlayerProgress>>(text);
            // Each way of failing ends in a problem text, so the checks here and both catch blocks
            // share the handling below; no problem text means that the table can be used.
            problem = loaded is null ? "no table" : WrongShape(loaded);
            if (problem.Length == 0)
            {
                table = loaded!;
                return true;
            }
        }
        catch (JsonFormatException e)
        {
            problem = e.Problem;
        }
        catch (Exception e) when (e is ArgumentException or NullReferenceException or InvalidCastException or InvalidOperationException)
        {
            problem = e.GetType().Name + ": " + e.Message;
        }

        // The text is set aside before its key is deleted, since afterwards it could not be read
        // again. With the key gone, the next start does not meet the same damage.
        DamagedValues.KeepAside(key, text, "stored progress cannot be read: " + problem);
        Prefs.Store.DeleteKey(key);
        Prefs.Save();
        table = new SerializableDictionary<string, PlayerProgress>();
        return false;
    }

    /// <summary>
    /// Stops at the first bad record, and that one costs the whole table: a good "L001" beside a
    /// null "L002" gives a problem naming 'L002', and TryLoad drops both.
    /// </summary>
    private static string WrongShape(SerializableDictionary<string, PlayerProgress> table)
    {
        foreach (KeyValuePair<string, PlayerProgress> pair in table)
        {
            if (pair.Value is null || pair.Value.StepName is null)
            {
                return "a record without a step under '" + pair.Key + "'";
            }
        }

        return string.Empty;
    }
}
