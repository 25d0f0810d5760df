using Lompat.Service.Storage;

namespace Lompat.Service;

/// <summary>
/// The top 100 and the full ranking, kept as a snapshot that is rebuilt when older than the
/// configured age (requests keep getting the old one while a rebuild runs). The caller's own
/// row is read fresh and placed by a binary search in the ranking.
/// </summary>
public sealed class Scoreboard(IStore store, int maxAgeMs)
{
    public const int TopCount = 100;

    private sealed record Snapshot(List<User> Top, RankEntry[] Ranking, long BuiltAt);

    private readonly object _lock = new();
    private volatile Snapshot? _current;
    private Task<Snapshot>? _building;
    private volatile bool _dirty;

    /// <summary>A high score changed: rebuild sooner than the full age.</summary>
    public void Invalidate() => _dirty = true;

    public async Task<List<User>> GetAsync(int? callerId)
    {
        Snapshot snapshot = await CurrentAsync();
        // The snapshot's rows are numbered and stripped once when it is built and never changed after.
        var rows = new List<User>(snapshot.Top.Count + 1);
        rows.AddRange(snapshot.Top);
        // The caller's own row is always fresh, even while the rest of the snapshot ages.
        if (callerId is int id && await store.GetUserAsync(id) is User me)
        {
            me.IpAddress = "";
            int listed = rows.FindIndex(u => u.IdUser == id);
            if (listed >= 0)
            {
                me.NoUrut = listed + 1;
                rows[listed] = me;
            }
            else
            {
                me.NoUrut = PlaceOf(snapshot.Ranking, me.Highscore, id);
                rows.Add(me);
            }
        }
        return rows;
    }

    /// <summary>1 + the number of entries ranked before (score, id): higher score, or equal score and lower id.</summary>
    internal static int PlaceOf(RankEntry[] ranking, long score, int id)
    {
        int lo = 0, hi = ranking.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            RankEntry e = ranking[mid];
            bool before = e.Highscore > score || (e.Highscore == score && e.IdUser < id);
            if (before)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo + 1;
    }

    private async Task<Snapshot> CurrentAsync()
    {
        if (maxAgeMs <= 0)
        {
            return await BuildAsync();
        }
        Snapshot? current = _current;
        // A changed high score shortens the wait, but never to a rebuild per request.
        long age = current is null ? long.MaxValue : Environment.TickCount64 - current.BuiltAt;
        bool fresh = age < (_dirty ? maxAgeMs / 10 : maxAgeMs);
        if (fresh)
        {
            return current!;
        }
        Task<Snapshot> building;
        lock (_lock)
        {
            // Task.Run so the build never completes inside this lock.
            building = _building ??= Task.Run(BuildAndPublishAsync);
        }
        return current ?? await building;
    }

    private async Task<Snapshot> BuildAndPublishAsync()
    {
        try
        {
            _dirty = false;
            Snapshot snapshot = await BuildAsync();
            _current = snapshot;
            return snapshot;
        }
        finally
        {
            lock (_lock)
            {
                _building = null;
            }
        }
    }

    private async Task<Snapshot> BuildAsync()
    {
        List<User> top = await store.TopAsync(TopCount);
        for (int i = 0; i < top.Count; i++)
        {
            top[i].NoUrut = i + 1;
            top[i].IpAddress = "";
        }

        RankEntry[] ranking = await store.RankingAsync();
        return new Snapshot(top, ranking, Environment.TickCount64);
    }
}
