namespace Curbside.Navigation;

/// <summary>
/// A list usable at both ends: <see cref="Push"/> and <see cref="Pop"/> work at the front, <see cref="Enqueue"/> and
/// <see cref="Dequeue"/> at the back. Empty reads answer the default value.
/// </summary>
public class StackQueue<T> : IEnumerable<T>
{
    private readonly LinkedList<T> _items;

    // Nodes taken out, kept for the next items put in: a list that fills and empties again and again makes no nodes.
    private readonly Stack<LinkedListNode<T>> _spareNodes = new(4);

    public StackQueue() => _items = new LinkedList<T>();

    public StackQueue(IEnumerable<T> items) => _items = new LinkedList<T>(items);

    public int Count => _items.Count;

    public void Push(T obj) => _items.AddFirst(Node(obj));

    public void Enqueue(T obj) => _items.AddLast(Node(obj));

    public T? Pop()
    {
        if (_items.First is not { } first)
        {
            return default;
        }

        _items.RemoveFirst();
        return Spare(first);
    }

    public T? Dequeue()
    {
        if (_items.Last is not { } last)
        {
            return default;
        }

        _items.RemoveLast();
        return Spare(last);
    }

    public T? PeekStack() => _items.First is { } first ? first.Value : default;

    public T? PeekQueue() => _items.Last is { } last ? last.Value : default;

    public void Clear()
    {
        while (_items.First is { } first)
        {
            _items.RemoveFirst();
            Spare(first);
        }
    }

    /// <summary>Makes nodes ahead so the first <paramref name="count"/> items put in make none.</summary>
    public void ReserveNodes(int count)
    {
        while (_spareNodes.Count < count)
        {
            _spareNodes.Push(new LinkedListNode<T>(default!));
        }
    }

    public bool CheckIfExists(T obj) => _items.Contains(obj);

    public LinkedList<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    private LinkedListNode<T> Node(T value)
    {
        if (!_spareNodes.TryPop(out LinkedListNode<T>? node))
        {
            return new LinkedListNode<T>(value);
        }

        node.Value = value;
        return node;
    }

    private T Spare(LinkedListNode<T> node)
    {
        T value = node.Value;
        node.Value = default!;
        _spareNodes.Push(node);
        return value;
    }
}
