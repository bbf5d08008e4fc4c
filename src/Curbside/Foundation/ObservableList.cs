using System.Collections;
using Curbside.Engine.Json;

namespace Curbside.Foundation;

/// <summary>
/// A list that raises <see cref="Changed"/> after every change, stored as the object {"_list":[...]}. Model items
/// put in with <see cref="Add"/> are listened to. The owner calls <see cref="Dispose"/> on the main thread when it
/// lets the list go; there is no finaliser.
/// </summary>
public class ObservableList<T> : IList<T>, IReadOnlyList<T>, IDisposable
{
    [JsonField]
    private List<T> _list = [];

    public ObservableList()
    {
    }

    /// <summary>A copy of the other's items, in order; nothing is raised.</summary>
    public ObservableList(ObservableList<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (T item in other._list)
        {
            _list.Add(item);
            Subscribe(item);
        }
    }

    public event Action? Changed;

    public int Count => _list.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => _list[index];
        set
        {
            _list[index] = value;
            RaiseChangedEvent();
        }
    }

    public void Add(T item)
    {
        _list.Add(item);
        RaiseChangedEvent();
        Subscribe(item);
    }

    public bool Remove(T item)
    {
        if (!_list.Remove(item))
        {
            return false;
        }

        RaiseChangedEvent();
        Unsubscribe(item);
        return true;
    }

    public void RemoveAt(int index)
    {
        _list.RemoveAt(index);
        RaiseChangedEvent();
    }

    public void Insert(int index, T item)
    {
        _list.Insert(index, item);
        RaiseChangedEvent();
        Subscribe(item);
    }

    public int IndexOf(T item) => _list.IndexOf(item);

    public void Clear()
    {
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            T item = _list[i];
            Unsubscribe(item);
            _list.Remove(item);
        }

        RaiseChangedEvent();
    }

    public bool Contains(T item) => _list.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    /// <summary>Clears the list (raising once to the handlers still registered) and drops every model subscription.</summary>
    public void Dispose()
    {
        Clear();
        GC.SuppressFinalize(this);
    }

    protected void RaiseChangedEvent() => Changed?.Invoke();

    private void Subscribe(T item)
    {
        if (item is IObservableModel model)
        {
            model.PropertyChanged += RaiseChangedEvent;
        }
    }

    private void Unsubscribe(T item)
    {
        if (item is IObservableModel model)
        {
            model.PropertyChanged -= RaiseChangedEvent;
        }
    }
}
