/*
 * Holds one flag; setting it to the value it already has neither marks it dirty nor raises
 * Changed.
 */
namespace Curbside.Persistence;

public class BoolStat : BaseStat
{
    public BoolStat(bool current)
    {
        Current = current;
    }

    public bool Current { get; private set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        // Boxed first, as C# has no direct cast from bool to T.
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        bool next = (bool)(object)value!;
        if (next == Current)
        {
            return false;
        }

        // Stored before the base call, which raises Changed, so handlers read the new value.
        Current = next;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(bool);
}
