using System.Globalization;

namespace Curbside.Engine;

/// <summary>
/// A whole number's invariant digits kept in a character buffer of their own and written again in place when the
/// number changes, so a label that shows a new number every time (a parking number, a count) makes no string for it.
/// Texts read the characters through <see cref="Span"/> or <see cref="Memory"/>; <see cref="ToString"/> makes a
/// string, once per number, for readers outside play.
/// </summary>
public sealed class NumberText
{
    // A sign and the ten digits of the longest int.
    private readonly char[] _chars = new char[11];
    private int _length;
    private int _value;
    private string? _string;

    /// <summary>The number shown (0 before the first <see cref="Set"/>).</summary>
    public int Value => _value;

    /// <summary>The number's characters; they change in place at the next <see cref="Set"/> of another number.</summary>
    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    /// <inheritdoc cref="Span"/>
    public ReadOnlyMemory<char> Memory => _chars.AsMemory(0, _length);

    /// <summary>Writes <paramref name="value"/>'s digits; false when it was the number shown already.</summary>
    public bool Set(int value)
    {
        if (_length > 0 && value == _value)
        {
            return false;
        }

        value.TryFormat(_chars, out _length, default, CultureInfo.InvariantCulture);
        _value = value;
        _string = null;
        return true;
    }

    /// <summary>The characters as a string, made at the first ask after a change.</summary>
    public override string ToString() => _string ??= new string(Span);
}
