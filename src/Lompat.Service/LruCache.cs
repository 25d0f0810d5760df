namespace Lompat.Service;

/// <summary>
/// A thread-safe map that keeps at most a total weight (bytes, say) and drops the least
/// recently used entries past it. Written here because the framework's MemoryCache compacts
/// by percentage in the background rather than keeping an exact bound on every insert.
/// </summary>
public sealed class LruCache<TKey, TValue>(long capacity) where TKey : notnull
{
    private sealed record Entry(TKey Key, TValue Value)
    {
        public long Weight;
    }

    private readonly object gate = new();
    private readonly Dictionary<TKey, LinkedListNode<Entry>> map = new();
    private readonly LinkedList<Entry> order = new();
    private long weight;

    /// <summary>The total weight held now.</summary>
    public long Weight
    {
        get
        {
            lock (gate)
            {
                return weight;
            }
        }
    }

    /// <summary>Entries held now.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return map.Count;
            }
        }
    }

    /// <summary>The value, marked as just used.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        lock (gate)
        {
            if (map.TryGetValue(key, out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                value = node.Value.Value;
                return true;
            }
        }
        value = default!;
        return false;
    }

    /// <summary>The value held for the key, or <paramref name="create"/>'s, added (weight 0 until <see cref="Reweigh"/>).</summary>
    public TValue GetOrAdd(TKey key, Func<TKey, TValue> create, out bool added)
    {
        lock (gate)
        {
            if (map.TryGetValue(key, out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                added = false;
                return node.Value.Value;
            }
            var value = create(key);
            map[key] = order.AddFirst(new Entry(key, value));
            added = true;
            return value;
        }
    }

    /// <summary>Sets the value and its weight, then drops the least recently used entries until the total fits.</summary>
    public void Set(TKey key, TValue value, long weight)
    {
        lock (gate)
        {
            RemoveLocked(key);
            var entry = new Entry(key, value) { Weight = weight };
            map[key] = order.AddFirst(entry);
            this.weight += weight;
            TrimLocked(entry);
        }
    }

    /// <summary>Sets the weight of an entry still holding <paramref name="value"/>, then trims as <see cref="Set"/> does.</summary>
    public void Reweigh(TKey key, TValue value, long weight)
    {
        lock (gate)
        {
            if (map.TryGetValue(key, out var node) && EqualityComparer<TValue>.Default.Equals(node.Value.Value, value))
            {
                this.weight += weight - node.Value.Weight;
                node.Value.Weight = weight;
                TrimLocked(node.Value);
            }
        }
    }

    /// <summary>Drops the entry if it still holds <paramref name="value"/>.</summary>
    public void Remove(TKey key, TValue value)
    {
        lock (gate)
        {
            if (map.TryGetValue(key, out var node) && EqualityComparer<TValue>.Default.Equals(node.Value.Value, value))
            {
                RemoveLocked(key);
            }
        }
    }

    /// <summary>Drops the entry, whatever it holds.</summary>
    public void Remove(TKey key)
    {
        lock (gate)
        {
            RemoveLocked(key);
        }
    }

    /// <summary>Drops every entry.</summary>
    public void Clear()
    {
        lock (gate)
        {
            map.Clear();
            order.Clear();
            weight = 0;
        }
    }

    private void RemoveLocked(TKey key)
    {
        if (map.Remove(key, out var node))
        {
            order.Remove(node);
            weight -= node.Value.Weight;
        }
    }

    // The entry just set stays even when it alone is over the capacity: it is about to be served.
    private void TrimLocked(Entry keep)
    {
        while (weight > capacity && order.Last is { } last && !ReferenceEquals(last.Value, keep))
        {
            RemoveLocked(last.Value.Key);
        }
    }
}
