using System.Globalization;

namespace Curbside.Engine;

/// <summary>
/// Short characters kept in a buffer of their own and written again in place when they change: a whole number's
/// invariant digits (<see cref="Set(int)"/>) or characters formatted by the caller (<see cref="Set(ReadOnlySpan{char})"/>),
/// so a label that shows a new number every time (a parking number, a count, an amount) makes no string for it.
/// Texts read the characters through <see cref="Span"/> or <see cref="Memory"/>; <see cref="ToString"/> makes a
/// string, once per change, for readers outside play.
/// </summary>
public sealed class NumberText
{
    // Room for a sign and the ten digits of the longest int, and for a short formatted amount; longer characters
    // grow the buffer once.
    private const int FirstCapacity = 16;
    private char[] _chars = new char[FirstCapacity];
    private int _length;
    private int _value;
    private bool _holdsNumber;
    private string? _string;

    /// <summary>The number shown (0 before the first <see cref="Set(int)"/>, and while other characters are shown).</summary>
    public int Value => _holdsNumber ? _value : 0;

    /// <summary>The characters; they change in place at the next write of other characters.</summary>
    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    /// <inheritdoc cref="Span"/>
    public ReadOnlyMemory<char> Memory => _chars.AsMemory(0, _length);

    /// <summary>Writes <paramref name="value"/>'s digits; false when it was the number shown already.</summary>
    public bool Set(int value)
    {
        if (_holdsNumber && value == _value)
        {
            return false;
        }

        value.TryFormat(_chars, out _length, default, CultureInfo.InvariantCulture);
        _value = value;
        _holdsNumber = true;
        _string = null;
        return true;
    }

    /// <summary>Copies <paramref name="characters"/> in; false when they were the characters shown already.</summary>
    public bool Set(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(Span))
        {
            return false;
        }

        if (characters.Length > _chars.Length)
        {
            _chars = new char[Math.Max(characters.Length, _chars.Length * 2)];
        }

        characters.CopyTo(_chars);
        _length = characters.Length;
        _holdsNumber = false;
        _string = null;
        return true;
    }

    /// <summary>The characters as a string, made at the first ask after a change.</summary>
    public override string ToString() => _string ??= new string(Span);
}
