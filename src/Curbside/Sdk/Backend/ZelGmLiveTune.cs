/*
 * Picks a quality level by feedback: it measures the frame rate, compares it with a target,
 * changes the level and repeats until it settles on one. Once the backend is initialised, Begin
 * defers LoadConfig, which applies a stored or received level or falls back to QuickTune. After
 * that the caller drives the search in pairs: TakeSnapshot measures, then ApplyResult consumes
 * that measurement and either moves the level or finishes. The flag _waitingForApplyResult
 * enforces this alternation, and IsTuningCompleted ends it. Level changes go through
 * SetQualitySetting, which also detects a return to a level already measured.
 */
using System.Collections;
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Rendering;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Sdk.Backend;

/// <summary>
/// Chooses a rendering quality level from 1 to 10 and keeps the frame rate near a target: a level stored by an
/// earlier run, else one sent in the handshake reply, else one computed from a two-second measurement. Applying a
/// level sets the renderer's target frame rate and raises <see cref="QualitySettingsApplied"/>, on which the
/// backend controller scales the render resolution. A finer search over snapshots ends in a final level that is
/// stored and reported ("/performance").
/// </summary>
public class ZelGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private readonly int _minInitialFpsLimit = 20;
    /// <summary>
    /// First mean frame rate measured at each level. A level found here has been visited before,
    /// which SetQualitySetting takes as the sign that the search is going round in circles.
    /// </summary>
    private readonly OrderedDictionary<int, float> _previousSamples = [];
    private readonly ZelGmFpsSampler _fpsSampler = new();

    /// <summary>
    /// Cached device switch: -1 means not read from the store yet, 0 off, 1 on.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source;
    /// <summary>
    /// The level as stored or received, before clamping. It stays 0 when there was none, and since
    /// applied levels run from 1 to 10, 0 matches no final level and the source then becomes
    /// Runtime.
    /// </summary>
    private int _receivedQualitySetting;
    /// <summary>
    /// Starts at 60 and can only drop to 30, in ApplyResult; nothing raises it again, so later
    /// ratios are all measured against the lower target.
    /// </summary>
    private int _targetFps = 60;
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    /// <summary>
    /// Negative means there is no earlier snapshot to compare with. ApplyResult tests for this
    /// before trusting a difference between the two snapshots.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1f;
    private float _fpsOnlastSnapshot = -1f;
    private bool _waitingForApplyResult;
    /// <summary>
    /// True once a stored or received level was applied. ApplyResult then needs two snapshots
    /// before it judges, because the first one has no predecessor.
    /// </summary>
    private bool _isConfigApplied;
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;

    public ZelGmLiveTune()
    {
        Log = new ZelLog("ZelGmLiveTune", DebugLevels.Debug);
        ZelGm.DoAfterInitialized((_, settings) => Begin(settings));
    }

    /// <summary>Raised each time a level is applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised when a final level is chosen (level, frame rate, where it came from).</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    public enum LiveTuneSource
    {
        None = 0,
        Remote = 1,
        Runtime = 2,
    }

    public bool IsTuningCompleted { get; private set; }

    public ZelLog Log { get; }

    public int InitialWidth => _initialWidth;

    public int InitialHeight => _initialHeight;

    public int CurrentQualitySetting => _currentQualitySetting;

    public int TargetFps => _targetFps;

    /// <summary>Tuning is allowed by this device's stored switch (absent = allowed) and by the backend's settings.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                if (!Prefs.Store.HasKey(LiveTuneEnabledKey))
                {
                    _isLiveTuneEnabled = 1;
                    // With no stored switch the device side counts as allowed, so only the
                    // backend's flag decides. That flag is false until Begin has run.
                    return _isLiveTuneEnabledFromGameSettings;
                }

                _isLiveTuneEnabled = Prefs.Store.GetInt(LiveTuneEnabledKey, 0);
            }

            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }

        set
        {
            // Changes the device side only: setting true has no effect while the backend's
            // settings disallow tuning, and it does not start a search by itself.
            _isLiveTuneEnabled = value ? 1 : 0;
            Prefs.Store.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
            Prefs.Save();
        }
    }

    /// <summary>clamp(round(avg × 9 / target + 1), 1, 10), halves to even.</summary>
    public static int CalculateQualitySetting(float averageFps, float targetFps)
    {
        float raw = averageFps * 9f / targetFps + 1f;
        // With a target of 60, 60 fps gives 10, 50 fps gives 8.5 and so 8, and 30 fps gives 5.5
        // and so 6. Rates above the target are held at 10.
        return Math.Clamp((int)MathF.Round(raw, MidpointRounding.ToEven), 1, 10);
    }

    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("QuickTune is started. Taking sample");
        // 30 samples at 15 per second take about two seconds of real time. The sampler skips
        // frames with no elapsed time, so it can take longer.
        _fpsSampler.TakeSample(30, 15, OnQuickTuneSampled);
    }

    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("Taking Snapshot");
        // The duration is in seconds: 3 gives 30 samples. The floor of 1 keeps a zero or negative
        // duration from making the sampler throw.
        _fpsSampler.TakeSample(Math.Max(1, duration * SampleRate), SampleRate, OnSnapshotSampled);
    }

    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }

        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }

        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0f)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            // Clearing the flag lets CanBeTuned accept the next snapshot; this one then becomes
            // the previous value it is compared with.
            _waitingForApplyResult = false;
            return;
        }

        _waitingForApplyResult = false;
        float last = _fpsOnlastSnapshot;
        float previous = _fpsOnPreviousSnapshot;
        // A slow device gets the easier target: at or below 20 fps at any level, or at or below 40
        // fps once the level is already 5 or less. At level 4 with 38 fps the target becomes 30,
        // the ratio about 1.27, and the search can end. This must come before the ratios, which
        // divide by the target.
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= 2 * _minInitialFpsLimit))
        {
            _targetFps = 30;
        }

        float ratio = last / _targetFps;
        // Change since the previous snapshot as a share of the target, so the thresholds below
        // hold for both targets. Without a previous snapshot the -1 marker makes this slightly
        // larger than the ratio itself.
        float increase = (last - previous) / _targetFps;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio,
            increase,
            previous,
            _currentQualitySetting));

        // A large jump suggests the level was lowered further than needed. Going from 30 to 58 fps
        // at target 60 is a gain of about 0.47; if the level went from 10 to 4, the midpoint 7 is
        // tried next. When the levels are neighbours, such as 5 and 4, the midpoint rounds to 4,
        // so one step up is taken instead.
        if (ratio > 0.9f && ratio > 0.95 && increase > 0.3 && previous >= 0)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            int middle = Middle();
            SetQualitySetting(middle == _currentQualitySetting ? _currentQualitySetting + 1 : middle);
            return;
        }

        if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(_currentQualitySetting);
            return;
        }

        // The target is missed, but the last level change moved the rate by less than 5% of the
        // target, so further changes are not expected to help.
        if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + last.ToString(CultureInfo.InvariantCulture));
            SetFinalQualitySetting(_currentQualitySetting);
            return;
        }

        // A drop from 50 to 35 fps at target 60 is -0.25. With levels 10 and 6 the midpoint 8 is
        // tried; with 7 and 6 it rounds to the current 6, so 5 is used.
        if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            int middle = Middle();
            SetQualitySetting(middle == _currentQualitySetting ? _currentQualitySetting - 1 : middle);
            return;
        }

        if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            // If the previous level already has a sample, SetQualitySetting has finished the
            // tuning itself. The check prevents a second store, report and TuningCompleted event.
            if (!IsTuningCompleted)
            {
                SetFinalQualitySetting(_currentQualitySetting);
            }

            return;
        }

        Log.Debug("Got better");
        int computed = CalculateQualitySetting(last, _targetFps);
        // Moves down by at least one step, so the search advances even when the formula suggests
        // the current level or a higher one. At level 1 the clamp in SetQualitySetting turns 0
        // back into 1, which only reapplies it.
        SetQualitySetting(computed < _currentQualitySetting ? computed : _currentQualitySetting - 1);
    }

    /// <summary>Sends the "/performance" report once; a failure is only logged.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        ReportPerformanceRoutine(qualitySetting, initialFps, finalFps).StartCoroutine();

    protected virtual void SetQualitySetting(int qualitySetting)
    {
        int level = Math.Clamp(qualitySetting, 1, 10);
        // An unchanged level is still applied, so listeners hear of it and the renderer gets the
        // current target, but the previous level is kept. This is what happens when a config asks
        // for 10 at the start.
        if (level == _currentQualitySetting)
        {
            ApplyQualitySetting(level);
            return;
        }

        bool finalise = false;
        if (_previousSamples.ContainsKey(level))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            int bestLevel = level;
            float bestFps = float.MinValue;
            // Picks the highest measured frame rate, not the highest level. The strict comparison
            // keeps the earliest recorded sample on a tie.
            foreach (KeyValuePair<int, float> sample in _previousSamples)
            {
                if (sample.Value > bestFps)
                {
                    bestLevel = sample.Key;
                    bestFps = sample.Value;
                }
            }

            Log.Debug("## BEST SAMPLE: QualitySetting: " + bestLevel + ", FPS: " + bestFps.ToString(CultureInfo.InvariantCulture));
            level = bestLevel;
            // SetFinalQualitySetting reads this field for the final frame rate, so it must hold
            // the rate of the chosen level rather than that of the latest snapshot.
            _fpsOnlastSnapshot = bestFps;
            finalise = true;
        }

        Log.Debug("Set QualitySetting: " + level);
        // Saved before the current level is overwritten; Middle and the step back in ApplyResult
        // depend on this pair.
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = level;
        ApplyQualitySetting(level);
        if (finalise)
        {
            // Must follow ApplyQualitySetting, which sets the renderer to the target rate;
            // finalising then replaces that with the measured one.
            SetFinalQualitySetting(level);
        }
    }

    private static RenderSettings? Render => EngineHost.HasCurrent ? EngineHost.Current.GetService<RenderSettings>() : null;

    private int Middle() => (int)Math.Round((_previousQualitySetting + _currentQualitySetting) * 0.5, MidpointRounding.ToEven);

    private void Begin(ZelGmGameSettings settings)
    {
        _isLiveTuneEnabledFromGameSettings = settings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        System.Numerics.Vector2 size = EngineHost.Current.GetService<RenderSystem>().ScreenSize;
        // Taken before LoadConfig can apply a level, since applying one leads to the render
        // resolution being scaled.
        _initialWidth = (int)size.X;
        _initialHeight = (int)size.Y;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig);
    }

    private void LoadConfig()
    {
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied)
        {
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }

        // A received level is applied without completing the tuning, so snapshots can still refine
        // it. A missing or malformed one leads to the quick measurement.
        ZelGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied)
            {
                QuickTune();
            }
        });
    }

    private bool ApplyLocalConfig()
    {
        int stored = Prefs.Store.GetInt(QualitySettingKey, -1);
        if (stored < 0)
        {
            return false;
        }

        // A stored level is the outcome of an earlier search, so this run refuses further
        // measuring. Nothing is reported and TuningCompleted is not raised, as
        // SetFinalQualitySetting is not involved.
        IsTuningCompleted = true;
        _receivedQualitySetting = stored;
        Log.Debug("Local Config will be applied. QualitySetting: " + stored);
        return ApplyConfig(stored);
    }

    private bool ApplyRemoteConfig(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(QualitySettingKey, out object? value) || value is null)
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }

        if (!RemoteSettingsText.TryToInt(value, out int level))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }

        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = level;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + level);
        return ApplyConfig(level);
    }

    private bool ApplyConfig(int level)
    {
        Log.Info("Config will be applied. QualitySetting: " + level);
        SetQualitySetting(level);
        return true;
    }

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }

        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    private void OnQuickTuneSampled(float mean)
    {
        RecordSample(_currentQualitySetting, mean);
        // Above 75% of the target the level is left alone and no initial rate is noted, leaving
        // that to the first snapshot. At target 60, exactly 45 fps still goes on and gives level
        // 8.
        if (mean / _targetFps > 0.75f)
        {
            Log.Debug("Average FPS: " + mean.ToString(CultureInfo.InvariantCulture) + ", No need to QuickTune!");
            return;
        }

        _initialFps = (int)mean;
        int level = CalculateQualitySetting(mean, _targetFps);
        Log.Debug("QuickTune is finished. Average FPS: " + mean.ToString(CultureInfo.InvariantCulture) + ", QualitySetting: " + level);
        SetQualitySetting(level);
    }

    private void OnSnapshotSampled(float mean)
    {
        Log.Debug("## Average FPS: " + mean.ToString(CultureInfo.InvariantCulture));
        RecordSample(_currentQualitySetting, mean);
        // Only the first snapshot sets the initial rate, and only if QuickTune has not already
        // done so; the reported value is thus the rate from before the search lowered the level.
        if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
        {
            _initialFps = (int)mean;
            Log.Debug("Initial FPS: " + _initialFps);
        }

        _waitingForApplyResult = true;
        // Shift before overwriting: the old last value becomes the previous one. On the first
        // snapshot this passes on -1, the mark for none.
        _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
        _fpsOnlastSnapshot = mean;
    }

    private void RecordSample(int level, float fps)
    {
        if (!_previousSamples.TryAdd(level, fps))
        {
            Log.Warning("Sample is ALREADY recorded");
        }
    }

    private void ApplyQualitySetting(int level)
    {
        if (Render is { } render)
        {
            render.TargetFrameRate = _targetFps;
        }

        QualitySettingsApplied?.Invoke(level);
    }

    private void SetFinalQualitySetting(int level)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + level + ", best FPS available: " + _fpsOnlastSnapshot.ToString(CultureInfo.InvariantCulture));
        Prefs.Store.SetInt(QualitySettingKey, level);
        Prefs.Save();
        int finalFps = (int)_fpsOnlastSnapshot;
        if (Render is { } render)
        {
            // Caps the renderer at the whole part of the measured rate, so 57.8 becomes 57, in
            // place of the nominal target.
            render.TargetFrameRate = finalFps;
        }

        // The source stays as it was only when the search ended on the very level that was
        // received.
        if (_receivedQualitySetting != level)
        {
            _source = LiveTuneSource.Runtime;
        }

        ReportPerformance(level, _initialFps, finalFps);
        TuningCompleted?.Invoke(level, finalFps, _source);
    }

    private IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!ZelGm.IsInitialized)
        {
            Log.Error("ZelGm is NOT Initialized yet!");
            yield break;
        }

        ZelGmConfig config = ZelGm.Config!;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            ZelGm.PlayerId,
            config.GameId,
            qualitySetting,
            initialFps,
            finalFps));

        WebForm form = ZelGm.CreateRequest();
        form.Add("deviceModel", config.DeviceModel);
        form.Add("deviceOs", config.DeviceOs);
        form.Add("qualitySetting", qualitySetting.ToString(CultureInfo.InvariantCulture));
        form.Add("initialFps", initialFps.ToString(CultureInfo.InvariantCulture));
        form.Add("finalFps", finalFps.ToString(CultureInfo.InvariantCulture));
        FormRequest request = ZelGm.Post("/performance", form, 0f);
        // The response code and text are read only after the request has finished. A refused reply
        // with status 200 needs no branch below, because GetServerResult logs it.
        yield return ZelGm.UntilDone(request);

        if (request.ResponseCode != 200)
        {
            Log.Error(ZelGm.RejectionText("Performance report", request));
        }
        else if (ZelGmHelper.GetServerResult(request.Text, out _))
        {
            Log.Info("Performance report is sent!");
        }
    }
}
