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

    // The list the pending keys move to when every pending action is stopped: the two take turns, so a zone switch
    // does not leave the pending keys to grow from nothing again.
    private static List<string>? _spareKeys = [];
    private static int _routineCounter;

    static CoroutineTracker() => EngineStatics.RegisterReset(static () =>
    {
        _pendingKeys = [];
        _spareKeys = [];
        _routineCounter = 0;
    });

    /// <summary>Room for <paramref name="count"/> pending keys at once.</summary>
    internal static void Reserve(int count)
    {
        _pendingKeys.EnsureCapacity(count);
        _spareKeys?.EnsureCapacity(count);
    }

    /// <summary>Keys whose action has not run yet, oldest first.</summary>
    public static IReadOnlyList<string> PendingKeys => _pendingKeys;

    public static string DoAfterGivenTime(float time, Action actionToInvoke, bool ignoreTimeScale = true)
    {
        string key = Track(actionToInvoke);
        CoroutineController.DoAfterGivenTimeTracked(time, actionToInvoke, key, ignoreTimeScale);
        return key;
    }

    /// <summary>
    /// As <see cref="DoAfterGivenTime(float, Action, bool)"/>, under the key kept in <paramref name="key"/>: a kept key
    /// whose action is no longer pending or running is used again, so an object that schedules the same kind of action
    /// again and again makes its key once. For a slot only its owner keeps; the key left there is the action's key.
    /// </summary>
    public static string DoAfterGivenTime(float time, Action actionToInvoke, ref string? key, bool ignoreTimeScale = true)
    {
        key = Track(actionToInvoke, key);
        CoroutineController.DoAfterGivenTimeTracked(time, actionToInvoke, key, ignoreTimeScale);
        return key;
    }

    /// <summary>As <see cref="DoAfterCondition(Func{bool}, Action)"/>, under the key kept in <paramref name="key"/> (see the kept-key <c>DoAfterGivenTime</c>).</summary>
    public static string DoAfterCondition(Func<bool> predicate, Action actionToInvoke, ref string? key)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        key = Track(actionToInvoke, key);
        CoroutineController.DoAfterConditionTracked(predicate, actionToInvoke, key);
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
        _pendingKeys = _spareKeys ?? [];
        _spareKeys = null;
        foreach (string key in pending)
        {
            CoroutineController.StopCoroutine(key);
        }

        pending.Clear();
        _spareKeys = pending;
    }

    // The action itself is handed on as it is: the routine service takes the key off the pending keys just before
    // it runs the action (ActionStarting), so no wrapper is made per call.
    private static string Track(Action actionToInvoke, string? kept = null)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);

        // A kept key is free again once the service no longer holds it: its action ran or was stopped.
        if (kept != null && !CoroutineController.Coroutines.ContainsKey(kept) && IsOwnKey(kept))
        {
            // Stopped by hand through the service, it may still be listed as pending: it is listed once.
            if (!_pendingKeys.Contains(kept))
            {
                _pendingKeys.Add(kept);
            }

            return kept;
        }

        string key = GetUniqueRoutineName();
        _pendingKeys.Add(key);
        return key;
    }

    /// <summary>
    /// A fresh key for a kept-key slot, made ahead (with the record that keeps it) so that its first delayed action
    /// makes no key; nothing is scheduled or listed as pending under it yet.
    /// </summary>
    public static string NewKey() => GetUniqueRoutineName();

    private static bool IsOwnKey(string key) => key.StartsWith(KeyPrefix, StringComparison.Ordinal);

    /// <summary>The tracked action under <paramref name="key"/> is about to run: it is no longer pending.</summary>
    internal static void ActionStarting(string key) => _pendingKeys.Remove(key);

    private static string GetUniqueRoutineName()
    {
        _routineCounter++;

        // Built in one go, the number written straight into the key: the key is the only object made, whether this
        // code runs optimised yet or not (a formatting helper generic over the number may box it until then).
        int counter = _routineCounter;
        if (counter < 0)
        {
            // Past the last positive number (never in a session): the plain way.
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{KeyPrefix}{counter}");
        }

        int digits = 1;
        for (int rest = counter / 10; rest > 0; rest /= 10)
        {
            digits++;
        }

        return string.Create(KeyPrefix.Length + digits, counter, static (span, value) =>
        {
            KeyPrefix.AsSpan().CopyTo(span);
            value.TryFormat(span[KeyPrefix.Length..], out _, default, System.Globalization.CultureInfo.InvariantCulture);
        });
    }
}
