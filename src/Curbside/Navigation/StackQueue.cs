namespace Curbside.Navigation;

/// <summary>
/// A list usable at both ends: <see cref="Push"/> and <see cref="Pop"/> work at the front, <see cref="Enqueue"/> and
/// <see cref="Dequeue"/> at the back. Empty reads answer the default value.
/// </summary>
public class StackQueue<T> : IEnumerable<T>
{
    private readonly LinkedList<T> _items;

    public StackQueue() => _items = new LinkedList<T>();

    public StackQueue(IEnumerable<T> items) => _items = new LinkedList<T>(items);

    public int Count => _items.Count;

    public void Push(T obj) => _items.AddFirst(obj);

    public void Enqueue(T obj) => _items.AddLast(obj);

    public T? Pop()
    {
        if (_items.First is not { } first)
        {
            return default;
        }

        _items.RemoveFirst();
        return first.Value;
    }

    public T? Dequeue()
    {
        if (_items.Last is not { } last)
        {
            return default;
        }

        _items.RemoveLast();
        return last.Value;
    }

    public T? PeekStack() => _items.First is { } first ? first.Value : default;

    public T? PeekQueue() => _items.Last is { } last ? last.Value : default;

    public void Clear() => _items.Clear();

    public bool CheckIfExists(T obj) => _items.Contains(obj);

    public LinkedList<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
