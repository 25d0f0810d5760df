using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.RateLimiting;
using Lompat.Service.Storage;

namespace Lompat.Service;

/// <summary>Too many boards built for one address this minute; the reply says when to come back.</summary>
public sealed class BuildLimitException(TimeSpan retryAfter)
    : Exception("Too many boards of past days asked for from your address. Please wait a minute and try again.")
{
    /// <summary>When a build will be allowed again.</summary>
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// The daily climb's boards, one snapshot per day. Days are UTC dates written yyyy-MM-dd.
/// Today's and yesterday's boards take scores and age like the all-time board. Any other day
/// changes only by an operator's command, so its board is built once and kept, least recently
/// used dropped first within PastDays:CacheMegabytes; concurrent requests share one build, and
/// one address may start only PastDays:BuildsPerMinute builds a minute. Each instance looks at
/// the database's board changes at most once a second and drops the boards of changed days.
/// </summary>
public sealed class DailyBoards
{
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>How often the operator's board changes are looked for, at most.</summary>
    public static readonly TimeSpan ChangeCheckInterval = TimeSpan.FromSeconds(1);

    // Today and yesterday, and the odd future day asked for; the others are pruned past this.
    private const int MaxRecentKept = 4;

    private readonly IStore store;
    private readonly ServiceOptions options;
    private readonly TimeProvider clock;
    private readonly ServiceMetrics? metrics;
    private readonly ILogger<Scoreboard>? log;
    private readonly ConcurrentDictionary<DateOnly, Scoreboard> recent = new();
    private readonly LruCache<DateOnly, Scoreboard> past;
    private readonly PartitionedRateLimiter<string>? buildLimiter;
    private long lastChange;
    private long nextCheckMs;
    private int checking;

    public DailyBoards(IStore store, ServiceOptions options, TimeProvider clock, ServiceMetrics? metrics = null, ILogger<Scoreboard>? log = null)
    {
        this.log = log;
        this.store = store;
        this.options = options;
        this.clock = clock;
        this.metrics = metrics;
        past = new LruCache<DateOnly, Scoreboard>(Math.Max(1, options.PastDays.CacheMegabytes) * 1024L * 1024);
        if (options.PastDays.BuildsPerMinute > 0)
        {
            buildLimiter = PartitionedRateLimiter.Create<string, string>(address =>
                RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.PastDays.BuildsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        }
        metrics?.WatchSnapshot("daily", () => recent.TryGetValue(Today, out var board) ? board.AgeSeconds : null);
    }

    /// <summary>Today's date in UTC by the service's clock.</summary>
    public DateOnly Today => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>The kept board of a past day, if any (tests count its builds).</summary>
    internal Scoreboard? KeptBoard(DateOnly day) => past.TryGet(day, out var board) ? board : null;

    public static string Format(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>A day written exactly yyyy-MM-dd (years 2000 to 9999).</summary>
    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day) && day.Year >= 2000;

    /// <summary>Whether the day's board still takes scores (today or yesterday).</summary>
    private static bool IsRecent(DateOnly day, DateOnly today) => day == today || day == today.AddDays(-1) || day > today;

    /// <summary>
    /// The board of a day that takes scores, to mark it changed after a write (today or
    /// yesterday; <see cref="ForAsync"/> serves every day).
    /// </summary>
    public Scoreboard For(DateOnly day)
    {
        if (recent.TryGetValue(day, out var board))
        {
            return board;
        }
        if (recent.Count >= MaxRecentKept)
        {
            var today = Today;
            // Days still to come count as recent (they must not be kept as finished) but are
            // pruned too, so asking for many of them cannot grow this map.
            foreach (var old in recent.Keys.Where(d => d != today && d != today.AddDays(-1)))
            {
                recent.TryRemove(old, out _);
            }
        }
        return recent.GetOrAdd(day, d => NewBoard(new DailySource(store, Format(d)), options.ScoreboardCacheMilliseconds, "daily"));
    }

    /// <summary>The user wrote something here: the boards taking scores read their row again.</summary>
    public void ForgetOwnRow(int idUser)
    {
        foreach (var board in recent.Values)
        {
            board.ForgetOwnRow(idUser);
        }
    }

    /// <summary>
    /// The day's board, its snapshot built. A past day not kept yet counts against
    /// <paramref name="address"/>'s builds this minute (null: the service itself, not counted);
    /// past the limit <see cref="BuildLimitException"/>.
    /// </summary>
    public async Task<Scoreboard> ForAsync(DateOnly day, string? address)
    {
        await LookForChangesAsync();
        var today = Today;
        if (IsRecent(day, today))
        {
            return For(day);
        }
        if (past.TryGet(day, out var kept))
        {
            await kept.ReadyAsync();
            return kept;
        }
        if (address is not null && buildLimiter is not null)
        {
            using var lease = buildLimiter.AttemptAcquire(address);
            if (!lease.IsAcquired)
            {
                metrics?.RateLimited("past_day_builds");
                throw new BuildLimitException(lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1));
            }
        }
        var board = past.GetOrAdd(day, d => NewBoard(new FinishedDaySource(store, Format(d)), int.MaxValue, "past_day"), out _);
        try
        {
            // Everyone asking meanwhile awaits this same build.
            await board.ReadyAsync();
        }
        catch
        {
            past.Remove(day, board);
            throw;
        }
        past.Reweigh(day, board, board.ApproximateBytes);
        return board;
    }

    // Finished days keep no callers' rows: their boards live for as long as they are kept.
    private Scoreboard NewBoard(IBoardSource source, int maxAgeMs, string name) =>
        new(source, maxAgeMs, log) { Board = name, Metrics = metrics, OwnRowMaxAgeMs = name == "daily" ? Scoreboard.OwnRowAgeFor(store, options) : 0 };

    /// <summary>
    /// At most once a second, one request reads the board changes made since the last look and
    /// drops the kept boards of those days; requests meanwhile go on without waiting.
    /// </summary>
    private async Task LookForChangesAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now < Volatile.Read(ref nextCheckMs) || Interlocked.Exchange(ref checking, 1) == 1)
        {
            return;
        }
        try
        {
            List<BoardChange> changes;
            try
            {
                changes = await store.BoardChangesAsync(lastChange);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException)
            {
                // The database is away: kept boards are still right as far as anyone knows; look again later.
                Volatile.Write(ref nextCheckMs, now + (long)ChangeCheckInterval.TotalMilliseconds);
                return;
            }
            foreach (var change in changes)
            {
                lastChange = Math.Max(lastChange, change.Seq);
                if (change.Day is null)
                {
                    past.Clear();
                }
                else if (TryParse(change.Day, out var day))
                {
                    past.Remove(day);
                    if (recent.TryGetValue(day, out var board))
                    {
                        board.Invalidate();
                        board.ForgetOwnRows();
                    }
                }
            }
            Volatile.Write(ref nextCheckMs, now + (long)ChangeCheckInterval.TotalMilliseconds);
        }
        finally
        {
            Volatile.Write(ref checking, 0);
        }
    }
}
