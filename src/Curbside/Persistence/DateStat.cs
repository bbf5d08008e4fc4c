namespace Curbside.Persistence;

/// <summary>A date-time held as its tick count, within the whole range a date-time can take.</summary>
public class DateStat : BaseStat
{
    public DateStat(long current)
    {
        Current = current;
    }

    public DateStat()
        : this(0)
    {
    }

    public long Min => DateTime.MinValue.Ticks;

    public long Max => DateTime.MaxValue.Ticks;

    public long Current { get; private set; }

    /// <summary>The date of <see cref="Current"/>; a tick count outside the date range (only possible when created so) reads as the nearest bound.</summary>
    public DateTime Value => new(Math.Clamp(Current, Min, Max));

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Value;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        long next = Math.Clamp(((DateTime)(object)value!).Ticks, Min, Max);
        if (next == Current)
        {
            return false;
        }

        Current = next;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(DateTime);
}
