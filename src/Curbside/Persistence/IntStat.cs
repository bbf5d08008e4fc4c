namespace Curbside.Persistence;

/// <summary>
/// A bounded 32-bit integer. Creation stores the value as given (saved values load unclamped); every
/// <see cref="Set{T}"/> clamps into [<see cref="Min"/>, <see cref="Max"/>].
/// </summary>
public class IntStat : BaseStat
{
    public IntStat(int min, int max, int current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public IntStat(int min, int max)
        : this(min, max, min)
    {
    }

    public int Min { get; }

    public int Max { get; }

    public int Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        int next = Math.Clamp((int)(object)value!, Min, Max);
        if (next == Current)
        {
            return false;
        }

        Current = next;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(int);
}
