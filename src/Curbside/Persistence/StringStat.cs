namespace Curbside.Persistence;

/// <summary>A text value; also the base of the JSON-backed stats, which rebuild their live object in <see cref="Reconstruct"/>.</summary>
public class StringStat : BaseStat
{
    public StringStat(string current)
    {
        Current = current ?? string.Empty;
    }

    public string Current { get; protected set; }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        string next = (string?)(object?)value ?? string.Empty;
        if (string.Equals(next, Current, StringComparison.Ordinal))
        {
            return false;
        }

        Current = next;
        return base.Set(value);
    }

    public override Type GetStatType() => typeof(string);

    /// <summary>Rebuilds the stat from saved text; a plain text stat has nothing to rebuild.</summary>
    public virtual void Reconstruct(string value)
    {
    }
}
