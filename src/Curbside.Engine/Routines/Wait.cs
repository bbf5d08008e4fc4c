namespace Curbside.Engine.Routines;

/// <summary>
/// What a routine yields. <c>yield return null</c> waits for the next frame; a nested <see cref="System.Collections.IEnumerator"/>
/// runs inline; a <see cref="Routine"/> waits until that routine ends. Wait objects hold no per-run state, so a routine
/// may keep and reuse one.
/// </summary>
public abstract class Wait
{
    internal abstract WaitKind Kind { get; }

    // Recently asked-for waits, so that routines asking for the same wait again and again allocate nothing.
    // A set holds two waits of its own (no set shares a slot with another); a third asked for in the same set
    // replaces the older. Waits hold no state, so handing one out to several routines, on any thread, is safe.
    private const int CacheBits = 7;
    private const int CacheSets = 1 << CacheBits;
    private const int CacheSlots = CacheSets * 2;
    private static readonly SecondsWait?[] ScaledCache = new SecondsWait?[CacheSlots];
    private static readonly SecondsWait?[] RealCache = new SecondsWait?[CacheSlots];
    private static readonly ConditionWait?[] UntilCache = new ConditionWait?[CacheSlots];
    private static readonly ConditionWait?[] WhileCache = new ConditionWait?[CacheSlots];

    /// <summary>Waits this many seconds of scaled game time (stops while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => CachedSeconds(ScaledCache, seconds, realTime: false);

    /// <summary>Waits this many seconds of real time (goes on while the time scale is 0).</summary>
    public static Wait RealSeconds(float seconds) => CachedSeconds(RealCache, seconds, realTime: true);

    public static Wait Until(Func<bool> condition) => CachedCondition(UntilCache, condition, whileTrue: false);

    public static Wait While(Func<bool> condition) => CachedCondition(WhileCache, condition, whileTrue: true);

    private static SecondsWait CachedSeconds(SecondsWait?[] cache, float seconds, bool realTime)
    {
        // Durations written by hand (0.5, 1, 2, 3) differ only in their top bits: a multiplicative hash spreads
        // them over the sets, and two ways per set keep two durations that share a set from replacing each other.
        int bits = BitConverter.SingleToInt32Bits(seconds);
        uint set = ((uint)bits * 2654435769u) >> (32 - CacheBits);
        ref var first = ref cache[set * 2];
        if (first is not null && BitConverter.SingleToInt32Bits(first.Duration) == bits)
        {
            return first;
        }

        ref var second = ref cache[(set * 2) + 1];
        if (second is not null && BitConverter.SingleToInt32Bits(second.Duration) == bits)
        {
            return second;
        }

        var wait = new SecondsWait(seconds, realTime);
        second = first;
        first = wait;
        return wait;
    }

    private static ConditionWait CachedCondition(ConditionWait?[] cache, Func<bool> condition, bool whileTrue)
    {
        if (condition is null)
        {
            // Fails when the routine waits on it, as any throwing condition does.
            return new ConditionWait(condition!, whileTrue);
        }

        // Two ways per set, so two conditions whose hashes share a set do not push each other out on every wait.
        uint set = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(condition) % CacheSets;
        ref var first = ref cache[set * 2];
        if (first is not null && ReferenceEquals(first.Condition, condition))
        {
            return first;
        }

        ref var second = ref cache[(set * 2) + 1];
        if (second is not null && ReferenceEquals(second.Condition, condition))
        {
            return second;
        }

        var wait = new ConditionWait(condition, whileTrue);
        second = first;
        first = wait;
        return wait;
    }

    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly Wait PhysicsStep = new MarkerWait(WaitKind.PhysicsStep);

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new MarkerWait(WaitKind.EndOfFrame);

    /// <summary>Resumes on the next frame, same as yielding null.</summary>
    public static readonly Wait NextFrame = new MarkerWait(WaitKind.NextFrame);
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Until,
    While,
    PhysicsStep,
    EndOfFrame,
    Routine,
    Source,
}

internal sealed class SecondsWait(float seconds, bool realTime) : Wait
{
    public float Duration { get; } = seconds;

    internal override WaitKind Kind { get; } = realTime ? WaitKind.RealSeconds : WaitKind.ScaledSeconds;
}

/// <summary>Something a routine can wait on without a delegate: done once it says so for the token it handed out.</summary>
internal interface IWaitSource
{
    bool IsDone(int token);
}

/// <summary>
/// A wait on a source for one token, kept by the source and handed out again with the token of the moment: the
/// scheduler reads the token when the wait is yielded, so the wait must be yielded at once, not kept for later.
/// </summary>
internal sealed class SourceWait(IWaitSource source) : Wait
{
    public IWaitSource Source { get; } = source;

    public int Token { get; set; }

    internal override WaitKind Kind => WaitKind.Source;
}

internal sealed class ConditionWait(Func<bool> condition, bool whileTrue) : Wait
{
    public Func<bool> Condition { get; } = condition;

    internal override WaitKind Kind { get; } = whileTrue ? WaitKind.While : WaitKind.Until;
}

internal sealed class MarkerWait(WaitKind kind) : Wait
{
    internal override WaitKind Kind { get; } = kind;
}
