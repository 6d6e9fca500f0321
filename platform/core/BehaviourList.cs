/*
 * Tracks components in an array and stores each one's index in its own Slots entry, where a
 * negative value means not listed. Add appends and Remove blanks the entry, neither needing a
 * search. Run walks the array, then calls Compact to close the gaps and rewrite the stored
 * indices.
 */
namespace Platform.Core;

/// <summary>Components receiving one callback, in the order they were enabled. Removal leaves a hole that is
/// closed after the pass, so the list can change while it is walked.</summary>
internal sealed class BehaviourList(int slot)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;

    public int Count => _count;

    public void Add(Component c)
    {
        if (c.Slots[slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slots[slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.Slots[slot];
        if (i < 0) return;
        _items[i] = null;
        c.Slots[slot] = -1;
        _holes = true;
    }

    public void Run(Action<Component> call)
    {
        // Components that a callback adds land at index n or later, so they wait for the next
        // pass.
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is null || c.IsDestroyed) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, c.ToString());
            }
        }
        Compact();
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        // Order is kept: A, hole, C becomes A, C, and C's stored index drops from 2 to 1.
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.Slots[slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } c) c.Slots[slot] = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = false;
    }
}
