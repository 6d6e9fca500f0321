namespace Platform.Standins;

/// <summary>
/// A stand-in's records: the latest <see cref="StandinRecords.Limit"/> in the order they came. Not thread-safe: the
/// stand-ins read and write it under their own lock.
/// </summary>
public sealed class RecordRing<T>
{
    private readonly Queue<T> _items = new();

    public int Count => _items.Count;

    public void Add(T item)
    {
        _items.Enqueue(item);
        int limit = StandinRecords.Limit;
        while (_items.Count > limit) _items.Dequeue();
    }

    public void Clear() => _items.Clear();

    public T[] ToArray() => _items.ToArray();

    public T[] Where(Func<T, bool> match) => _items.Where(match).ToArray();
}
