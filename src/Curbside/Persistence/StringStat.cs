namespace Curbside.Persistence;

/// <summary>A text value; also the base of the JSON-backed stats, which rebuild their live object in <see cref="Reconstruct"/>.</summary>
public class StringStat : BaseStat
{
    // Set from characters, the text lives in this buffer (reused by the next such set) and becomes a string only
    // when somebody asks for one.
    private char[] _chars = [];
    private int _length;
    private string? _current;

    // The least room a plain text stat's buffer starts with: a stamped date fits.
    private const int FirstRoom = 32;

    public StringStat(string current)
    {
        Current = current ?? string.Empty;

        // A plain text stat may be set from characters on any save pass: its buffer is made with the stat, with room
        // to grow, so the first such set in play does not make it. The JSON-backed stats never use it.
        if (GetType() == typeof(StringStat))
        {
            _chars = new char[Room(Current.Length, 0)];
        }
    }

    public string Current
    {
        get => _current ??= new string(_chars, 0, _length);
        protected set => _current = value ?? string.Empty;
    }

    /// <summary>The text as characters, without making a string of it.</summary>
    public ReadOnlySpan<char> Text => _current is { } current ? current.AsSpan() : _chars.AsSpan(0, _length);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        string next = (string?)(object?)value ?? string.Empty;
        if (Text.SequenceEqual(next))
        {
            return false;
        }

        Current = next;
        return base.Set(value);
    }

    /// <summary>
    /// Sets a plain text stat from characters the caller keeps (a text rebuilt on every save pass): nothing happens
    /// when the text is the same, and a changed one is copied into the stat's own buffer, so neither allocates once
    /// the buffer is big enough. True when the text changed.
    /// </summary>
    public bool SetText(ReadOnlySpan<char> text)
    {
        ValidateType(typeof(string));
        if (Text.SequenceEqual(text))
        {
            return false;
        }

        if (text.Length > _chars.Length)
        {
            // Room to grow: a text rebuilt every pass changes its length by a few characters now and then.
            _chars = new char[Room(text.Length, _chars.Length)];
        }

        text.CopyTo(_chars);
        _length = text.Length;
        _current = null;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(string);

    /// <summary>The room a buffer for a text of <paramref name="length"/> characters is given, once it had <paramref name="had"/>.</summary>
    internal static int Room(int length, int had) => Math.Max(Math.Max(length + (length / 2), had * 2), FirstRoom);

    /// <summary>Rebuilds the stat from saved text; a plain text stat has nothing to rebuild.</summary>
    public virtual void Reconstruct(string value)
    {
    }
}
