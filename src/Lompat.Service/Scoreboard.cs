using System.Collections.Concurrent;
using Lompat.Service.Storage;

namespace Lompat.Service;

/// <summary>Where a board's rows come from: the all-time best, or one day's.</summary>
public interface IBoardSource
{
    Task<List<User>> TopAsync(int count);

    Task<RankEntry[]> RankingAsync();

    /// <summary>The caller's row as it is now, with the score this board ranks.</summary>
    Task<User?> OwnRowAsync(int idUser);

    /// <summary>
    /// Whether the board's scores change only together with the board being dropped: then
    /// <see cref="OwnRowAsync"/> gives the caller's account only and the score comes from the snapshot.
    /// </summary>
    bool ScoresFromSnapshot => false;

    /// <summary>See <see cref="IStore.DataVersionAsync"/>: an unchanged version means the last snapshot is still exact.</summary>
    Task<long?> VersionAsync() => Task.FromResult<long?>(null);
}

/// <summary>The all-time board: each user's high score.</summary>
public sealed class AllTimeSource(IStore store) : IBoardSource
{
    public Task<List<User>> TopAsync(int count) => store.TopAsync(count);

    public Task<RankEntry[]> RankingAsync() => store.RankingAsync();

    public Task<User?> OwnRowAsync(int idUser) => store.BoardRowAsync(idUser);

    public Task<long?> VersionAsync() => store.DataVersionAsync();
}

/// <summary>One day's board: each user's best daily climb of that day (yyyy-MM-dd).</summary>
public sealed class DailySource(IStore store, string day) : IBoardSource
{
    public Task<List<User>> TopAsync(int count) => store.DailyTopAsync(day, count);

    public Task<RankEntry[]> RankingAsync() => store.DailyRankingAsync(day);

    public Task<User?> OwnRowAsync(int idUser) => store.DailyRowAsync(day, idUser);

    public Task<long?> VersionAsync() => store.DataVersionAsync();
}

/// <summary>
/// A finished day's board. Its scores change only by an operator's command, which drops the
/// kept board, so the caller's score is looked up in the snapshot and only the account (its
/// name, hat, ban) is read: one key lookup, as on the all-time board, instead of a join.
/// </summary>
public sealed class FinishedDaySource(IStore store, string day) : IBoardSource
{
    public Task<List<User>> TopAsync(int count) => store.DailyTopAsync(day, count);

    public Task<RankEntry[]> RankingAsync() => store.DailyRankingAsync(day);

    /// <summary>The caller's account as it is now (banned: none); the day's score is put in by the board.</summary>
    public Task<User?> OwnRowAsync(int idUser) => store.BoardRowAsync(idUser);

    public bool ScoresFromSnapshot => true;
}

/// <summary>
/// The top 100 and the full ranking, kept as a snapshot. Once it is the configured age old it is
/// rebuilt in the background while requests keep getting the last one, so no request waits for
/// a build; a snapshot whose reads began twice the configured age ago or more is never served
/// (only then, after a quiet spell or a build slower than the configured age, do requests wait
/// for the new one). At a million users a build reads a million rows, so builds are not started
/// more often than that. The caller's own row is merged in where its score belongs; it is read at
/// most once per <see cref="OwnRowMaxAgeMs"/> per caller, and a write of the caller's on this
/// instance makes the next request read it again.
/// </summary>
public sealed class Scoreboard(IBoardSource source, int maxAgeMs, ILogger? log = null, TimeProvider? clock = null)
{
    /// <summary>The oldest a served snapshot may be, as a multiple of the configured age.</summary>
    public const int ServedAgeFactor = 2;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public const int TopCount = 100;

    /// <summary>
    /// Top holds one row more than is shown, so the list stays full when the caller's own stale
    /// row is taken out of it. Rows are numbered once when built and never changed after.
    /// </summary>
    private sealed record Snapshot(List<User> Top, RankEntry[] Ranking, long StartedAt, DateTimeOffset BuiltAt)
    {
        /// <summary>The source's data version read before the snapshot's reads; null when the source cannot tell.</summary>
        public long? DataVersion { get; init; }

        /// <summary>The ranking ordered by user, to find a caller's score; only when the source takes scores from the snapshot.</summary>
        public RankEntry[]? ById { get; init; }

        /// <summary>Each top row as it goes on the wire, written once per snapshot.</summary>
        public Dictionary<User, byte[]> Json { get; } = Top.ToDictionary<User, User, byte[]>(row => row, BoardReply.Row, ReferenceEqualityComparer.Instance);
    }

    /// <summary>The board's name in metrics ("all_time", "daily", "past_day").</summary>
    public string Board { get; init; } = "all_time";

    /// <summary>
    /// How long a caller's own row may be answered from memory, at most; 0 reads it on every request.
    /// Writes of the caller on this instance forget it at once, so only an operator's command can go unseen,
    /// for no longer than this.
    /// </summary>
    public int OwnRowMaxAgeMs { get; init; }

    /// <summary>
    /// The own-row age for a board of <paramref name="store"/>: only a SQLite store is this instance's alone
    /// (instances share only PostgreSQL), so only there is every write of a caller seen by this instance.
    /// </summary>
    public static int OwnRowAgeFor(IStore store, ServiceOptions options) => store is SqliteStore ? options.ScoreboardCacheMilliseconds : 0;

    /// <summary>Where build times go; none in tests that build boards by hand.</summary>
    public ServiceMetrics? Metrics { get; init; }

    /// <summary>Snapshots built so far.</summary>
    public int Builds => builds;

    private int builds;

    private readonly object gate = new();

    /// <summary>Callers' own rows as last read (null: the source has none), with when the read began.</summary>
    private readonly ConcurrentDictionary<int, KeptRow> ownRows = new();

    /// <summary>Counts forgets, so a read that overlapped one is not kept.</summary>
    private long forgetCount;

    private sealed record KeptRow(User? Row, long ReadAt);

    private volatile Snapshot? current;
    private Task<Snapshot>? building;
    private volatile bool dirty;

    /// <summary>
    /// The top 100 as the snapshot holds them (shared: never change them), and the snapshot
    /// itself as a version, so what is made from the rows can be kept until it changes.
    /// </summary>
    public async Task<(object Version, IReadOnlyList<User> Rows, DateTimeOffset BuiltAt)> TopRowsAsync()
    {
        var snapshot = await CurrentAsync();
        IReadOnlyList<User> rows = snapshot.Top.Count > TopCount ? snapshot.Top.GetRange(0, TopCount) : snapshot.Top;
        return (snapshot, rows, snapshot.BuiltAt);
    }

    /// <summary>Completes once a snapshot may be served (built, or joined while building).</summary>
    public async Task ReadyAsync() => await CurrentAsync();

    /// <summary>Seconds since the served snapshot's reads began; null before the first.</summary>
    public double? AgeSeconds => this.current is { } current ? (NowMs() - current.StartedAt) / 1000.0 : null;

    /// <summary>Whether a snapshot is held (a request would not start a build of its own).</summary>
    public bool IsBuilt => current is not null;

    /// <summary>About how much memory the held snapshot takes: a ranking entry each, a few hundred bytes a listed row.</summary>
    public long ApproximateBytes => this.current is { } current
        ? 64 + (current.Ranking.Length + (current.ById?.Length ?? 0)) * 16L + current.Top.Count * 256L
        : 0;

    /// <summary>A high score changed here: rebuild sooner than the full age.</summary>
    public void Invalidate() => dirty = true;

    /// <summary>The user wrote something here: their next request reads their own row again.</summary>
    public void ForgetOwnRow(int idUser)
    {
        Interlocked.Increment(ref forgetCount);
        ownRows.TryRemove(idUser, out _);
    }

    /// <summary>Accounts changed from outside (an operator's command): every caller's row is read again.</summary>
    public void ForgetOwnRows()
    {
        Interlocked.Increment(ref forgetCount);
        ownRows.Clear();
    }

    /// <summary>
    /// The caller's own row, as a copy the caller may change. Each caller's row is read once per
    /// <see cref="OwnRowMaxAgeMs"/> at most: at 64 connections over a million users the per-request read was
    /// most of a scoreboard request's database work.
    /// </summary>
    private async Task<User?> OwnRowAsync(int id)
    {
        if (OwnRowMaxAgeMs <= 0)
        {
            return await source.OwnRowAsync(id);
        }
        var now = NowMs();
        if (ownRows.TryGetValue(id, out var kept) && now - kept.ReadAt < OwnRowMaxAgeMs)
        {
            return kept.Row is null ? null : Copy(kept.Row);
        }
        var forgets = Interlocked.Read(ref forgetCount);
        var row = await source.OwnRowAsync(id);
        // A write that finished while this read ran may not be in it: keep nothing then.
        if (Interlocked.Read(ref forgetCount) == forgets)
        {
            ownRows[id] = new KeptRow(row is null ? null : Copy(row), now);
        }
        return row;
    }

    private void DropOldOwnRows(long now)
    {
        foreach (var kept in ownRows)
        {
            if (now - kept.Value.ReadAt >= OwnRowMaxAgeMs)
            {
                ownRows.TryRemove(kept);
            }
        }
    }

    public async Task<List<User>> GetAsync(int? callerId) => (await RowsAsync(callerId)).Rows;

    private async Task<(Snapshot Snapshot, List<User> Rows)> RowsAsync(int? callerId)
    {
        var snapshot = await CurrentAsync();
        // The caller's own row is always fresh, even while the rest of the snapshot ages.
        var me = callerId is int id ? await OwnRowAsync(id) : null;
        if (me is not null && snapshot.ById is { } byId)
        {
            me = ScoredFromSnapshot(byId, me);
        }
        if (me is null)
        {
            return (snapshot, snapshot.Top.Count > TopCount ? snapshot.Top.GetRange(0, TopCount) : [.. snapshot.Top]);
        }
        me.ip_address = "";
        return (snapshot, Merge(snapshot, me));
    }

    /// <summary>The reply to a caller (null: no valid token), the snapshot's rows written as they were written at its build.</summary>
    public async Task<BoardReply> ReplyAsync(int? callerId)
    {
        (var snapshot, var rows) = await RowsAsync(callerId);
        var json = new List<byte[]>(rows.Count);
        foreach (var row in rows)
        {
            json.Add(snapshot.Json.TryGetValue(row, out var written) ? written : BoardReply.Row(row));
        }
        return new BoardReply(json);
    }

    /// <summary>
    /// The snapshot's rows without the caller's old row, the caller put where their score ranks
    /// them, places counted 1, 2, 3… down the list; past the top the caller keeps the place the
    /// ranking gives. Rows whose place moved are copies, so the snapshot stays as built.
    /// </summary>
    private static List<User> Merge(Snapshot snapshot, User me)
    {
        var rows = new List<User>(TopCount + 1);
        var placed = false;
        foreach (var row in snapshot.Top)
        {
            if (row.id_user == me.id_user)
            {
                continue;
            }
            if (rows.Count == TopCount)
            {
                break;
            }
            if (!placed && RanksBefore(me.highscore, me.id_user, row.highscore, row.id_user))
            {
                me.no_urut = rows.Count + 1;
                rows.Add(me);
                placed = true;
                if (rows.Count == TopCount)
                {
                    break;
                }
            }
            rows.Add(row.no_urut == rows.Count + 1 ? row : Renumbered(row, rows.Count + 1));
        }
        if (!placed)
        {
            // Below every listed row: the ranking tells how many are ahead.
            me.no_urut = rows.Count < TopCount ? rows.Count + 1 : PlaceOf(snapshot.Ranking, me.highscore, me.id_user);
            rows.Add(me);
        }
        return rows;
    }

    private static readonly Comparer<RankEntry> ByUser = Comparer<RankEntry>.Create((a, b) => a.IdUser.CompareTo(b.IdUser));

    /// <summary>The caller's account with their score of the snapshot's ranking; null when the ranking has none (no score, or banned).</summary>
    private static User? ScoredFromSnapshot(RankEntry[] byId, User account)
    {
        var at = Array.BinarySearch(byId, new RankEntry(0, account.id_user), ByUser);
        if (at < 0)
        {
            return null;
        }
        account.highscore = byId[at].Highscore;
        return account;
    }

    private static bool RanksBefore(long score, int id, long otherScore, int otherId) =>
        score > otherScore || (score == otherScore && id < otherId);

    private static User Copy(User row) => Renumbered(row, row.no_urut);

    private static User Renumbered(User row, int place) => new()
    {
        id_user = row.id_user,
        username = row.username,
        highscore = row.highscore,
        star = row.star,
        topi_unlock = row.topi_unlock,
        topi_current = row.topi_current,
        status = row.status,
        ip_address = row.ip_address,
        no_urut = place,
    };

    /// <summary>
    /// 1 + the number of entries ranked before (score, id): higher score, or equal score and lower
    /// id. The caller's own older entry never counts: a stored best only ever rises.
    /// </summary>
    internal static int PlaceOf(RankEntry[] ranking, long score, int id)
    {
        int lo = 0, hi = ranking.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var e = ranking[mid];
            if (RanksBefore(e.Highscore, e.IdUser, score, id))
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

    private long NowMs() => (long)(clock.GetTimestamp() * 1000.0 / clock.TimestampFrequency);

    private async Task<Snapshot> CurrentAsync()
    {
        if (maxAgeMs <= 0)
        {
            // Nothing is kept, so the data version would never be asked for.
            return await BuildAsync(NowMs(), null);
        }
        var current = this.current;
        var age = current is null ? long.MaxValue : NowMs() - current.StartedAt;
        // A high score changed here shortens the wait, but never to a rebuild per request.
        if (age < (dirty ? maxAgeMs / 10 : maxAgeMs))
        {
            return current!;
        }
        Task<Snapshot> building;
        lock (gate)
        {
            // Task.Run so the build never completes inside this lock.
            building = this.building ??= Task.Run(BuildAndPublishAsync);
        }
        return age < (long)maxAgeMs * ServedAgeFactor ? current! : await building;
    }

    /// <summary>Rebuilds the snapshot now (tests use it to start from a known snapshot).</summary>
    internal Task RebuildNowAsync() => BuildAndPublishAsync();

    private async Task<Snapshot> BuildAndPublishAsync()
    {
        try
        {
            dirty = false;
            // The age counts from before the version is read and the reads begin, so it bounds how
            // old what the snapshot shows can be.
            var started = NowMs();
            var startedUtc = clock.GetUtcNow();
            var version = await source.VersionAsync();
            var snapshot = KeptIfUnchanged(version, started, startedUtc) ?? await BuildAsync(started, version);
            current = snapshot;
            DropOldOwnRows(NowMs());
            return snapshot;
        }
        finally
        {
            lock (gate)
            {
                building = null;
            }
        }
    }

    /// <summary>
    /// The held snapshot, made young again, when nothing at all was committed since its reads began:
    /// reading a million unchanged rows again would give the same snapshot.
    /// </summary>
    private Snapshot? KeptIfUnchanged(long? version, long started, DateTimeOffset startedUtc)
    {
        if (current is not { DataVersion: long held } kept || version != held)
        {
            return null;
        }
        Interlocked.Increment(ref unchangedChecks);
        return kept with { StartedAt = started, BuiltAt = startedUtc };
    }

    /// <summary>Times a due rebuild found nothing committed since the last snapshot and kept it.</summary>
    public int UnchangedChecks => unchangedChecks;

    private int unchangedChecks;

    private async Task<Snapshot> BuildAsync(long started, long? version)
    {
        Interlocked.Increment(ref builds);
        var top = await source.TopAsync(TopCount + 1);
        for (var i = 0; i < top.Count; i++)
        {
            top[i].no_urut = i + 1;
            top[i].ip_address = "";
        }

        var ranking = await source.RankingAsync();
        RankEntry[]? byId = null;
        if (source.ScoresFromSnapshot)
        {
            byId = (RankEntry[])ranking.Clone();
            Array.Sort(byId, ByUser);
        }
        Metrics?.SnapshotBuilt(Board, TimeSpan.FromMilliseconds(NowMs() - started));
        log?.LogDebug("Scoreboard snapshot built in {Milliseconds} ms: {Ranked} ranked", NowMs() - started, ranking.Length);
        return new Snapshot(top, ranking, started, clock.GetUtcNow()) { ById = byId, DataVersion = version };
    }
}
