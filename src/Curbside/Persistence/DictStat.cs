using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Foundation;

namespace Curbside.Persistence;

/// <summary>
/// A stat whose value is a live <see cref="ObservableDict{TKey, TValue}"/>, saved as its JSON text. Every change
/// made through the dictionary marks the stat dirty and refreshes <see cref="StringStat.Current"/> at once. Text is
/// always read before anything is replaced, so text that cannot be read changes nothing and is never saved.
/// </summary>
public class DictStat<TKey, TValue> : StringStat
    where TKey : notnull
{
    private ObservableDict<TKey, TValue> _observableDict;

    public DictStat(string current)
        : base(current)
    {
        try
        {
            _observableDict = JsonStatText.Read<ObservableDict<TKey, TValue>>(Current);
        }
        catch (JsonFormatException e)
        {
            EngineLog.Warning("A dictionary stat was created from text it cannot read (" + e.Message + "); it starts empty.");
            _observableDict = new ObservableDict<TKey, TValue>();
        }

        Current = JsonStatText.Write(_observableDict);
        _observableDict.Changed += ObservableDictOnChanged;
    }

    /// <summary>The live dictionary, the same object on every call until <see cref="Reconstruct"/>.</summary>
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return _observableDict is T live ? live : throw new InvalidCastException();
    }

    /// <summary>Replaces the contents from JSON text (never from a dictionary object); true when the text differed.</summary>
    /// <exception cref="JsonFormatException">The text cannot be read; the stat is left as it was.</exception>
    public override bool Set<T>(T value)
    {
        if (typeof(T) != typeof(string))
        {
            throw new InvalidCastException();
        }

        string text = (string?)(object?)value ?? string.Empty;
        if (string.Equals(text, Current, StringComparison.Ordinal))
        {
            return false;
        }

        ObservableDict<TKey, TValue> incoming = JsonStatText.Read<ObservableDict<TKey, TValue>>(text);
        Current = text;
        _observableDict.Clear();
        foreach (KeyValuePair<TKey, TValue> pair in incoming)
        {
            _observableDict.Add(pair.Key, pair.Value);
        }

        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(ObservableDict<TKey, TValue>);

    public override void ValidateType(Type type)
    {
        if (!type.Name.Contains("ObservableDict", StringComparison.Ordinal))
        {
            throw new InvalidCastException();
        }
    }

    /// <summary>
    /// Rebuilds the live dictionary from saved text without marking the stat dirty. A dictionary handed out before
    /// is no longer watched.
    /// </summary>
    /// <exception cref="JsonFormatException">The text cannot be read; the stat is left as it was.</exception>
    public override void Reconstruct(string value)
    {
        ObservableDict<TKey, TValue> read = JsonStatText.Read<ObservableDict<TKey, TValue>>(value);
        Current = value ?? string.Empty;
        _observableDict.Changed -= ObservableDictOnChanged;
        _observableDict = new ObservableDict<TKey, TValue>(read);
        _observableDict.Changed += ObservableDictOnChanged;
    }

    private void ObservableDictOnChanged()
    {
        IsDirty = true;
        Current = JsonStatText.Write(_observableDict);
    }
}
