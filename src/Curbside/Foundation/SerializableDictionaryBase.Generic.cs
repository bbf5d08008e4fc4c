using System.Collections;
using Curbside.Engine.Json;
using Curbside.Engine.Templates;

namespace Curbside.Foundation;

/// <summary>
/// A dictionary that can be stored: the live pairs sit in a hash map, and just before it is written they are laid
/// out as two parallel arrays, "m_keys" and "m_values", which are turned back into the map just after reading.
/// Arrays that are missing or of different lengths leave the map as it was. Nothing is raised on change.
/// </summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IDictionary, IJsonHooks
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _dict = [];

    [JsonField("m_keys")]
    private TKey[]? _keys;

    [JsonField("m_values")]
    private TValueStorage[]? _values;

    // Templates set the two arrays through these; once both are in, the map is rebuilt as after reading JSON.
    [LevelValue("m_keys")]
    private TKey[]? TemplateKeys
    {
        get => _keys;
        set
        {
            _keys = value;
            RebuildFromArrays();
        }
    }

    [LevelValue("m_values")]
    private TValueStorage[]? TemplateValues
    {
        get => _values;
        set
        {
            _values = value;
            RebuildFromArrays();
        }
    }

    public ICollection<TKey> Keys => _dict.Keys;

    public ICollection<TValue> Values => _dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _dict.Values;

    public int Count => _dict.Count;

    public bool IsReadOnly => false;

    bool IDictionary.IsFixedSize => false;

    ICollection IDictionary.Keys => _dict.Keys;

    ICollection IDictionary.Values => _dict.Values;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => ((ICollection)_dict).SyncRoot;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set => _dict[key] = value;
    }

    object? IDictionary.this[object key]
    {
        get => ((IDictionary)_dict)[key];
        set => ((IDictionary)_dict)[key] = value;
    }

    public void Add(TKey key, TValue value) => _dict.Add(key, value);

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool Remove(TKey key) => _dict.Remove(key);

    public bool TryGetValue(TKey key, out TValue value) => _dict.TryGetValue(key, out value!);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Add(item);

    public void Clear() => _dict.Clear();

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Contains(item);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);

    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Remove(item);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    void IDictionary.Add(object key, object? value) => ((IDictionary)_dict).Add(key, value);

    bool IDictionary.Contains(object key) => ((IDictionary)_dict).Contains(key);

    void IDictionary.Remove(object key) => ((IDictionary)_dict).Remove(key);

    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)_dict).GetEnumerator();

    void ICollection.CopyTo(Array array, int index) => ((ICollection)_dict).CopyTo(array, index);

    /// <summary>Puts a value into element <paramref name="i"/> of the stored value array.</summary>
    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    /// <summary>Takes the value out of element <paramref name="i"/> of the stored value array.</summary>
    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    void IJsonHooks.BeforeWrite()
    {
        int n = _dict.Count;
        _keys = new TKey[n];
        _values = new TValueStorage[n];
        int i = 0;
        foreach (KeyValuePair<TKey, TValue> pair in _dict)
        {
            _keys[i] = pair.Key;
            SetValue(_values, i, pair.Value);
            i++;
        }
    }

    void IJsonHooks.AfterRead() => RebuildFromArrays();

    private void RebuildFromArrays()
    {
        if (_keys is null || _values is null || _keys.Length != _values.Length)
        {
            return;
        }

        _dict.Clear();
        for (int i = 0; i < _keys.Length; i++)
        {
            // A key stored twice ends with its last value.
            _dict[_keys[i]] = GetValue(_values, i);
        }

        _keys = null;
        _values = null;
    }
}
