using System.Collections;
using Curbside.Engine.Json;

namespace Curbside.Foundation;

/// <summary>
/// A dictionary that raises <see cref="Changed"/> after every change of its contents (an indexer write too, even of
/// an equal value), so its owner can save it at once. Stored as two parallel arrays "_keys" and "_values". Model
/// values put in with <see cref="Add(TKey, TValue)"/> are listened to: their own changes are raised as this
/// dictionary's. The owner calls <see cref="Dispose"/> on the main thread when it lets the dictionary go; there is
/// deliberately no finaliser, which would run handlers on the collector's thread.
/// </summary>
public class ObservableDict<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IJsonHooks, IDisposable
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _dict;

    [JsonField]
    private TKey[]? _keys;

    [JsonField]
    private TValue[]? _values;

    public ObservableDict() => _dict = [];

    /// <summary>A copy of the other's pairs; its handlers are not copied and nothing is raised.</summary>
    public ObservableDict(ObservableDict<TKey, TValue> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _dict = new Dictionary<TKey, TValue>(other.Count);
        var keys = new List<TKey>(other.Keys);
        foreach (TKey key in keys)
        {
            TValue value = other[key];
            _dict[key] = value;
            Subscribe(value);
        }
    }

    public event Action? Changed;

    public ICollection<TKey> Keys => _dict.Keys;

    public ICollection<TValue> Values => _dict.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _dict.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _dict.Values;

    public int Count => _dict.Count;

    public bool IsReadOnly => false;

    /// <summary>Read: the value (a missing key fails). Write: insert or replace, always raising.</summary>
    public virtual TValue this[TKey key]
    {
        get => _dict[key];
        set
        {
            _dict[key] = value;
            RaiseChangedEvent();
        }
    }

    public void Add(TKey key, TValue value)
    {
        _dict.Add(key, value);
        RaiseChangedEvent();
        Subscribe(value);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => _dict.TryGetValue(key, out value!);

    public bool Remove(TKey key)
    {
        if (!_dict.TryGetValue(key, out TValue? value))
        {
            return false;
        }

        Unsubscribe(value);
        _dict.Remove(key);
        RaiseChangedEvent();
        return true;
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        _dict.TryGetValue(item.Key, out TValue? value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => throw new NotImplementedException();

    public bool Remove(KeyValuePair<TKey, TValue> item) => throw new NotImplementedException();

    public void Clear()
    {
        foreach (TValue value in _dict.Values)
        {
            Unsubscribe(value);
        }

        _dict.Clear();
        RaiseChangedEvent();
    }

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    /// <summary>Clears the dictionary (raising once to the handlers still registered) and drops every model subscription.</summary>
    public void Dispose()
    {
        Clear();
        GC.SuppressFinalize(this);
    }

    protected void RaiseChangedEvent() => Changed?.Invoke();

    void IJsonHooks.BeforeWrite()
    {
        // An empty map is written as two empty arrays.
        int n = _dict.Count;
        _keys = n == 0 ? [] : new TKey[n];
        _values = n == 0 ? [] : new TValue[n];
        int i = 0;
        foreach (KeyValuePair<TKey, TValue> pair in _dict)
        {
            _keys[i] = pair.Key;
            _values[i] = pair.Value;
            i++;
        }
    }

    void IJsonHooks.AfterRead()
    {
        if (_keys != null && _values != null)
        {
            _dict.Clear();
            _dict.EnsureCapacity(_keys.Length);
            for (int i = 0; i < _keys.Length; i++)
            {
                // Keys without a value get the default; values beyond the keys are dropped; a repeated key keeps its last value.
                _dict[_keys[i]] = i < _values.Length ? _values[i] : default!;
            }
        }

        _keys = null;
        _values = null;
    }

    private void Subscribe(TValue value)
    {
        if (value is IObservableModel model)
        {
            model.PropertyChanged += RaiseChangedEvent;
        }
    }

    private void Unsubscribe(TValue value)
    {
        if (value is IObservableModel model)
        {
            model.PropertyChanged -= RaiseChangedEvent;
        }
    }
}
