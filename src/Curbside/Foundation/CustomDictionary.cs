namespace Curbside.Foundation;

/// <summary>An <see cref="ObservableDict{TKey, TValue}"/> whose indexer answers a default value for a missing key.</summary>
public class CustomDictionary<TKey, TValue> : ObservableDict<TKey, TValue>
    where TKey : notnull
{
    private readonly TValue _defaultValue;

    public CustomDictionary() => _defaultValue = default!;

    public CustomDictionary(TValue defaultValue) => _defaultValue = defaultValue;

    /// <summary>A copy of the other's pairs; it keeps the default of <typeparamref name="TValue"/>, not the other's.</summary>
    public CustomDictionary(CustomDictionary<TKey, TValue> other) : base(other) => _defaultValue = default!;

    public CustomDictionary(CustomDictionary<TKey, TValue> other, TValue defaultValue) : base(other) => _defaultValue = defaultValue;

    /// <summary>Read: the stored value, or the default value without inserting anything.</summary>
    public override TValue this[TKey key]
    {
        get => TryGetValue(key, out TValue value) ? value : _defaultValue;
        set => base[key] = value;
    }
}
