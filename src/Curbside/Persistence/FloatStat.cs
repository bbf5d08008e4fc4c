namespace Curbside.Persistence;

/// <summary>A bounded 32-bit float; clamped on every set, never on creation.</summary>
public class FloatStat : BaseStat
{
    public FloatStat(float min, float max, float current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public FloatStat(float min, float max)
        : this(min, max, min)
    {
    }

    public float Min { get; }

    public float Max { get; }

    public float Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <summary>Not-a-number is refused (false, nothing changes): it would compare unequal forever and poison money.</summary>
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        float raw = (float)(object)value!;
        if (float.IsNaN(raw))
        {
            return false;
        }

        float next = Math.Clamp(raw, Min, Max);
        if (Math.Abs(next - Current) < float.Epsilon)
        {
            return false;
        }

        Current = next;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(float);
}
