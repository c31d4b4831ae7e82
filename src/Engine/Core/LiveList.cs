namespace Morrowveil.Engine;

/// <summary>
/// An insertion-ordered set that may change while it is walked: removals leave a hole that the next
/// walk compacts, additions made during a walk are seen by the next one.
/// </summary>
public sealed class LiveList<T> where T : class
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private int _walking;

    public int Count => _index.Count;

    public bool Add(T item)
    {
        if (_index.ContainsKey(item)) return false;
        _index[item] = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out var i)) return false;
        _items[i] = null;
        _holes++;
        return true;
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    /// <summary>Calls <paramref name="action"/> for every item present when the walk starts and still present.</summary>
    public void ForEach(Action<T> action)
    {
        Compact();
        int n = _items.Count;
        _walking++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var item = _items[i];
                if (item != null) action(item);
            }
        }
        finally
        {
            _walking--;
        }
    }

    public List<T> Snapshot()
    {
        var list = new List<T>(_index.Count);
        foreach (var i in _items) if (i != null) list.Add(i);
        return list;
    }

    public IEnumerable<T> Items
    {
        get
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item != null) yield return item;
            }
        }
    }

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
        _holes = 0;
    }

    private void Compact()
    {
        if (_holes == 0 || _walking > 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            _items[w] = item;
            _index[item] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
