using System.Diagnostics.CodeAnalysis;

namespace Lompat.Desktop.Window;

/// <summary>An entry of a <see cref="FrameCache{TKey, TEntry}"/>: the last frame it was drawn in.</summary>
internal abstract class FrameCacheEntry
{
    public long LastUsedFrame;
}

/// <summary>
/// The backend's picture caches (half-size copies, screen-sized copies, shape pictures): entries by
/// what they were made for, dropped when not drawn for a while or when the cache is full.
/// </summary>
internal sealed class FrameCache<TKey, TEntry>(IEqualityComparer<TKey>? comparer = null)
    where TKey : notnull
    where TEntry : FrameCacheEntry
{
    private readonly Dictionary<TKey, TEntry> entries = new(comparer);
    private readonly List<TKey> scratch = new();

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TEntry entry) => entries.TryGetValue(key, out entry);

    /// <summary>Adds an entry; a full cache first drops what was not drawn last frame, and everything if that is not enough.</summary>
    public void Add(TKey key, TEntry entry, long frame, int max = int.MaxValue)
    {
        if (entries.Count >= max)
        {
            DropUnusedSince(frame - 1);
            if (entries.Count >= max)
            {
                entries.Clear();
            }
        }

        entry.LastUsedFrame = frame;
        entries[key] = entry;
    }

    /// <summary>Drops entries not drawn since <paramref name="frame"/>.</summary>
    public void DropUnusedSince(long frame)
    {
        scratch.Clear();
        foreach (var (key, entry) in entries)
        {
            if (entry.LastUsedFrame < frame)
            {
                scratch.Add(key);
            }
        }

        foreach (var key in scratch)
        {
            entries.Remove(key);
        }

        scratch.Clear();
    }
}
