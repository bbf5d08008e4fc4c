using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game.UI;

/// <summary>
/// An amount a popup counts from one value to another: each time the whole amount changes, its short text (with the
/// words around it, tags and all) is written into the text's own characters. Made once with its popup, so a count
/// makes neither a string per amount nor a closure per count.
/// </summary>
internal sealed class CountedAmount
{
    private readonly UiText? _text;
    private readonly string _before;
    private readonly string _after;
    private readonly Func<float> _read;
    private readonly Action<float> _write;
    private float _value;
    private long _shown;

    public CountedAmount(UiText? text, string before = "", string after = "")
    {
        _text = text;
        _before = before;
        _after = after;
        _read = Read;
        _write = Write;
        text?.ReserveNumber();
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public TweenHandle Count(int from, int to, float duration)
    {
        _value = from;
        _shown = long.MinValue;
        return Tween.To(_read, _write, to, duration);
    }

    private float Read() => _value;

    private void Write(float value)
    {
        _value = value;
        long whole = (long)MathF.Floor(value);
        if (whole != _shown)
        {
            _shown = whole;
            PopupControls.SetLine(_text, _before, whole, kilo: true, _after);
        }
    }
}
