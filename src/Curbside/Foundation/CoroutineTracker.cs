using Curbside.Engine.Hosting;

namespace Curbside.Foundation;

/// <summary>
/// The game's front to delayed actions: each gets a fresh key "RoutineId" + number, stays pending until its action
/// runs, and <see cref="StopNameGivenRoutines"/> cancels every pending one at once (a zone switch, a tutorial step
/// ending). The returned key works with <see cref="CoroutineController.IsCoroutineRunning(string)"/> and
/// <see cref="CoroutineController.StopCoroutine(string)"/>.
/// </summary>
public static class CoroutineTracker
{
    private const string KeyPrefix = "RoutineId";

    private static List<string> _pendingKeys = [];
    private static int _routineCounter;

    static CoroutineTracker() => EngineStatics.RegisterReset(static () =>
    {
        _pendingKeys = [];
        _routineCounter = 0;
    });

    /// <summary>Keys whose action has not run yet, oldest first.</summary>
    public static IReadOnlyList<string> PendingKeys => _pendingKeys;

    public static string DoAfterGivenTime(float time, Action actionToInvoke, bool ignoreTimeScale = true)
    {
        string key = Track(actionToInvoke);
        CoroutineController.DoAfterGivenTimeTracked(time, actionToInvoke, key, ignoreTimeScale);
        return key;
    }

    public static string DoAfterFixedUpdate(Action actionToInvoke)
    {
        string key = Track(actionToInvoke);
        CoroutineController.DoAfterFixedUpdateTracked(actionToInvoke, key, ignoreTimeScale: true);
        return key;
    }

    public static string DoAfterCondition(Func<bool> predicate, Action actionToInvoke)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        string key = Track(actionToInvoke);
        CoroutineController.DoAfterConditionTracked(predicate, actionToInvoke, key);
        return key;
    }

    /// <summary>
    /// Stops every pending action; none of them runs, but copies due back to their pools go back at once. The counter
    /// keeps counting, so a key kept from before can never name an action scheduled afterwards.
    /// </summary>
    public static void StopNameGivenRoutines()
    {
        DelayedPoolReturns.ReturnAllNow();
        List<string> pending = _pendingKeys;
        _pendingKeys = [];
        foreach (string key in pending)
        {
            CoroutineController.StopCoroutine(key);
        }
    }

    // The action itself is handed on as it is: the routine service takes the key off the pending keys just before
    // it runs the action (ActionStarting), so no wrapper is made per call.
    private static string Track(Action actionToInvoke)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        string key = GetUniqueRoutineName();
        _pendingKeys.Add(key);
        return key;
    }

    /// <summary>The tracked action under <paramref name="key"/> is about to run: it is no longer pending.</summary>
    internal static void ActionStarting(string key) => _pendingKeys.Remove(key);

    private static string GetUniqueRoutineName()
    {
        _routineCounter++;
        // Built in one go: the key is the only text made.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{KeyPrefix}{_routineCounter}");
    }
}
