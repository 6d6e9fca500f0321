/*
 * Keeps keys and values in two parallel arrays, where slot i of one belongs to slot i of the other
 * and the slots from _count on are spare. Lookups and changes go through IndexOf, which scans the
 * keys until TryAdd has built the hash index and asks that index from then on. Adding appends and
 * removing shifts later entries down, so enumeration follows insertion order.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Sdk.Core.Config;

/// <summary>
/// A string-keyed map that keeps insertion order and costs little when small (most levels of a document hold a
/// handful of keys): a linear search up to a few entries, a hash index beyond.
/// </summary>
internal sealed class OrderedMap<TValue> : IReadOnlyDictionary<string, TValue>
{
    private const int IndexThreshold = 8;

    private string[] _keys = Array.Empty<string>();
    private TValue[] _values = Array.Empty<TValue>();
    private int _count;
    private Dictionary<string, int>? _index;

    public int Count => _count;

    public TValue this[string key] => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException(key);

    public IEnumerable<string> Keys
    {
        get
        {
            for (int i = 0; i < _count; i++) yield return _keys[i];
        }
    }

    public IEnumerable<TValue> Values
    {
        get
        {
            for (int i = 0; i < _count; i++) yield return _values[i];
        }
    }

    private int IndexOf(string key)
    {
        if (_index is not null) return _index.TryGetValue(key, out int i) ? i : -1;
        for (int i = 0; i < _count; i++)
            if (string.Equals(_keys[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = IndexOf(key);
        if (i < 0) { value = default; return false; }
        value = _values[i];
        return true;
    }

    public bool TryAdd(string key, TValue value)
    {
        if (IndexOf(key) >= 0) return false;
        if (_count == _keys.Length)
        {
            // The arrays grow 4, 8, 16 and so on; an empty map allocates none of its own.
            int capacity = _count == 0 ? 4 : _count * 2;
            Array.Resize(ref _keys, capacity);
            Array.Resize(ref _values, capacity);
        }
        _keys[_count] = key;
        _values[_count] = value;
        _index?.Add(key, _count);
        _count++;
        // Tested after the append, so the ninth entry is indexed together with the first eight.
        if (_index is null && _count > IndexThreshold) BuildIndex();
        return true;
    }

    public void Add(string key, TValue value)
    {
        if (!TryAdd(key, value)) throw new ArgumentException($"The key '{key}' is already present.", nameof(key));
    }

    public bool Remove(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return false;
        _count--;
        // Closes the gap: removing slot 1 of 5 entries leaves _count at 4, so 3 entries move down
        // from slot 2.
        Array.Copy(_keys, i + 1, _keys, i, _count - i);
        Array.Copy(_values, i + 1, _values, i, _count - i);
        // The spare slot must not keep an object alive.
        _keys[_count] = null!;
        _values[_count] = default!;
        // Entries behind the removed one changed slots, so their stored positions are stale and
        // the index is rebuilt.
        if (_index is not null) BuildIndex();
        return true;
    }

    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_count * 2, StringComparer.Ordinal);
        for (int i = 0; i < _count; i++) _index[_keys[i]] = i;
    }

    public IEnumerator<KeyValuePair<string, TValue>> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return new KeyValuePair<string, TValue>(_keys[i], _values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
