using System.Collections;
using System.Collections.Concurrent;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Timing;

namespace Curbside.Foundation;

/// <summary>
/// The process-wide routine service. Every routine runs on the persistent <see cref="CoroutineWorker"/>, so a
/// level unload does not stop it. Tracked routines have a key: they can be queried and stopped by it, report their
/// end once to an optional callback (true when stopped), and a second start under a registered key is refused or,
/// with override, replaces the first. Delayed actions without a key are untracked and cannot be stopped.
/// </summary>
public static class CoroutineController
{
    private const string AlreadyExistsError =
        "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    private static readonly ZelLog Log = new("CoroutineController", DebugLevels.Warning);
    private static readonly Dictionary<string, ZelCoroutine> Registry = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, string> GeneratedKeys = new();

    static CoroutineController() => EngineStatics.RegisterReset(Reset);

    public static event Action<ZelCoroutine>? CoroutineStarted;

    public static event Action<ZelCoroutine, bool>? CoroutineFinished;

    /// <summary>The registry of tracked routines by key.</summary>
    public static IReadOnlyDictionary<string, ZelCoroutine> Coroutines => Registry;

    /// <summary>
    /// Room for <paramref name="routines"/> tracked routines and delayed actions at once, their records made now, so
    /// a level's busiest moment finds them ready. Past that the registry and the records grow as needed.
    /// </summary>
    public static void SetCapacity(int routines)
    {
        routines = Math.Clamp(routines, 0, 1 << 12);
        Registry.EnsureCapacity(routines);
        ZelCoroutine.Reserve(routines);
        DelayedAction.Reserve(routines);
        CoroutineWorker.Reserve(routines);
        CoroutineTracker.Reserve(routines);
    }

    public static void StartCoroutine(IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <summary>Tracked start under <paramref name="key"/>; a null key means the routine's generated key.</summary>
    public static void StartCoroutine(IEnumerator routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(routine);
        if (Registry.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(AlreadyExistsError, key));
                return;
            }

            if (Log.IsInfoEnabled)
            {
                Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            }

            StopCoroutine(key);
        }

        Register(key, routine, onFinished);
    }

    public static void StopCoroutine(string key)
    {
        if (!Registry.TryGetValue(key, out ZelCoroutine? record))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }

        record.Stop();
        Registry.Remove(key);
        CoroutineFinished?.Invoke(record, true);
        if (Log.IsDebugEnabled)
        {
            Log.Debug("Coroutine is STOPPED! Key: " + key);
        }
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null)
        {
            StopCoroutine(GenerateKey(routine));
        }
    }

    public static bool IsCoroutineRunning(string key) => Registry.TryGetValue(key, out ZelCoroutine? record) && record.Running;

    public static bool IsCoroutineRunning(IEnumerator routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>
    /// Runs <paramref name="actionToInvoke"/> after <paramref name="time"/> seconds, of real time by default.
    /// Without a key the wait begins now; with a key the action is tracked and its wait begins next frame.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        ScheduleAfterWait(time, ignoreTimeScale, actionToInvoke, key, overrideIfExists, null);
    }

    /// <summary>
    /// A delayed action whose key the tracker also keeps as pending: the key leaves the pending keys just before the
    /// action runs.
    /// </summary>
    internal static void DoAfterGivenTimeTracked(float time, Action actionToInvoke, string key, bool ignoreTimeScale) =>
        ScheduleAfterWait(time, ignoreTimeScale, actionToInvoke, key, overrideIfExists: true, key);

    internal static void DoAfterConditionTracked(Func<bool> predicate, Action actionToInvoke, string key) =>
        ScheduleAfterCondition(predicate, actionToInvoke, key, key);

    private static void ScheduleAfterWait(float time, bool realTime, Action action, string? key, bool overrideIfExists, string? pendingKey)
    {
        IEnumerator body = DelayedAction.AfterWait(time, realTime, action, pendingKey);
        if (key is null)
        {
            CoroutineWorker.Instance.Run(body);
            return;
        }

        StartCoroutine(body, key, overrideIfExists);
    }

    private static void ScheduleAfterCondition(Func<bool> predicate, Action? action, string? key, string? pendingKey)
    {
        IEnumerator body = DelayedAction.AfterCondition(predicate, action, pendingKey);
        if (key is null)
        {
            CoroutineWorker.Instance.Run(body);
            return;
        }

        StartCoroutine(body, key, overrideIfExists: true);
    }

    /// <summary>
    /// Runs the action after one fixed-step length, read now, of real time by default. A key already registered
    /// is replaced.
    /// </summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        ScheduleAfterWait(GameTime.FixedDeltaTime, ignoreTimeScale, actionToInvoke, key, overrideIfExists: true, null);
    }

    internal static void DoAfterFixedUpdateTracked(Action actionToInvoke, string key, bool ignoreTimeScale) =>
        ScheduleAfterWait(GameTime.FixedDeltaTime, ignoreTimeScale, actionToInvoke, key, overrideIfExists: true, key);

    /// <summary>
    /// Runs the action once the predicate holds, testing it once per frame. A key already registered is replaced.
    /// </summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? actionToInvoke, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        ScheduleAfterCondition(predicate, actionToInvoke, key, null);
    }

    /// <summary>
    /// The key of a routine started without one: the declaring class's name followed by the routine's own type
    /// name, stable per routine function.
    /// </summary>
    public static string GenerateKey(IEnumerator? routine)
    {
        if (routine is null)
        {
            return string.Empty;
        }

        // Made once per routine function: a routine restarted again and again does not build its key each time.
        return GeneratedKeys.GetOrAdd(routine.GetType(), static type => type.DeclaringType is { } declaring ? declaring.Name + type.Name : string.Empty);
    }

    /// <summary>A tracked routine whose step threw: it leaves the registry as if it had been stopped.</summary>
    internal static void EndFailed(ZelCoroutine record)
    {
        if (Registry.TryGetValue(record.Key, out ZelCoroutine? registered) && ReferenceEquals(registered, record))
        {
            Registry.Remove(record.Key);
            CoroutineFinished?.Invoke(record, true);
        }
    }

    private static void Register(string key, IEnumerator routine, Action<bool>? callback)
    {
        if (Log.IsDebugEnabled)
        {
            Log.Debug("Coroutine will be started. Key: " + key);
        }

        var record = ZelCoroutine.Rent(key, routine, callback);
        record.Finished += OnFinished;
        record.Start();
        Registry.Add(key, record);
        CoroutineStarted?.Invoke(record);
    }

    private static void OnFinished(ZelCoroutine record, bool isStopped)
    {
        record.Finished -= OnFinished;
        if (record.IsStopped)
        {
            return;
        }

        if (!Registry.TryGetValue(record.Key, out ZelCoroutine? registered) || !ReferenceEquals(registered, record))
        {
            Log.Error("Coroutine does NOT exist! Key: " + record.Key);
            return;
        }

        Registry.Remove(record.Key);
        CoroutineFinished?.Invoke(record, false);
    }

    private static void Reset()
    {
        Registry.Clear();
        CoroutineStarted = null;
        CoroutineFinished = null;
    }
}
