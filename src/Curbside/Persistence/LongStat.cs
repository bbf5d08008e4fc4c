/*
 * Keeps one long with its bounds and exposes it through the generic Get and Set, which validate
 * the requested type before converting through object.
 */
namespace Curbside.Persistence;

/// <summary>A bounded 64-bit integer; clamped on every set, never on creation.</summary>
public class LongStat : BaseStat
{
    public LongStat(long min, long max, long current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public LongStat(long min, long max)
        : this(min, max, min)
    {
    }

    public long Min { get; }

    public long Max { get; }

    public long Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        // With bounds 0 and 100 and Current at 100, setting 250 clamps to 100, so nothing changes
        // and the result is false.
        long next = Math.Clamp((long)(object)value!, Min, Max);
        if (next == Current)
        {
            return false;
        }

        Current = next;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(long);
}
