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

    private readonly IStore _store;
    private readonly ServiceOptions _options;
    private readonly TimeProvider _clock;
    private readonly ServiceMetrics? _metrics;
    private readonly ILogger<Scoreboard>? _log;
    private readonly ConcurrentDictionary<DateOnly, Scoreboard> _recent = new();
    private readonly LruCache<DateOnly, Scoreboard> _past;
    private readonly PartitionedRateLimiter<string>? _buildLimiter;
    private long _lastChange;
    private long _nextCheckMs;
    private int _checking;

    public DailyBoards(IStore store, ServiceOptions options, TimeProvider clock, ServiceMetrics? metrics = null, ILogger<Scoreboard>? log = null)
    {
        _log = log;
        _store = store;
        _options = options;
        _clock = clock;
        _metrics = metrics;
        _past = new LruCache<DateOnly, Scoreboard>(Math.Max(1, options.PastDays.CacheMegabytes) * 1024L * 1024);
        if (options.PastDays.BuildsPerMinute > 0)
        {
            _buildLimiter = PartitionedRateLimiter.Create<string, string>(address =>
                RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.PastDays.BuildsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        }
        metrics?.WatchSnapshot("daily", () => _recent.TryGetValue(Today, out Scoreboard? board) ? board.AgeSeconds : null);
    }

    /// <summary>Today's date in UTC by the service's clock.</summary>
    public DateOnly Today => DateOnly.FromDateTime(_clock.GetUtcNow().UtcDateTime);

    /// <summary>The kept board of a past day, if any (tests count its builds).</summary>
    internal Scoreboard? KeptBoard(DateOnly day) => _past.TryGet(day, out Scoreboard? board) ? board : null;

    public static string Format(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>A day written exactly yyyy-MM-dd (years 2000 to 9999).</summary>
    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day) && day.Year >= 2000;

    /// <summary>Whether the day's board still takes scores (today or yesterday).</summary>
    private bool IsRecent(DateOnly day, DateOnly today) => day == today || day == today.AddDays(-1) || day > today;

    /// <summary>
    /// The board of a day that takes scores, to mark it changed after a write (today or
    /// yesterday; <see cref="ForAsync"/> serves every day).
    /// </summary>
    public Scoreboard For(DateOnly day)
    {
        if (_recent.TryGetValue(day, out Scoreboard? board))
        {
            return board;
        }
        if (_recent.Count >= MaxRecentKept)
        {
            DateOnly today = Today;
            // Days still to come count as recent (they must not be kept as finished) but are
            // pruned too, so asking for many of them cannot grow this map.
            foreach (DateOnly old in _recent.Keys.Where(d => d != today && d != today.AddDays(-1)))
            {
                _recent.TryRemove(old, out _);
            }
        }
        return _recent.GetOrAdd(day, d => NewBoard(new DailySource(_store, Format(d)), _options.ScoreboardCacheMilliseconds, "daily"));
    }

    /// <summary>The user wrote something here: the boards taking scores read their row again.</summary>
    public void ForgetOwnRow(int idUser)
    {
        foreach (Scoreboard board in _recent.Values)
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
        DateOnly today = Today;
        if (IsRecent(day, today))
        {
            return For(day);
        }
        if (_past.TryGet(day, out Scoreboard? kept))
        {
            await kept.ReadyAsync();
            return kept;
        }
        if (address is not null && _buildLimiter is not null)
        {
            using RateLimitLease lease = _buildLimiter.AttemptAcquire(address);
            if (!lease.IsAcquired)
            {
                _metrics?.RateLimited("past_day_builds");
                throw new BuildLimitException(lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : TimeSpan.FromMinutes(1));
            }
        }
        Scoreboard board = _past.GetOrAdd(day, d => NewBoard(new FinishedDaySource(_store, Format(d)), int.MaxValue, "past_day"), out _);
        try
        {
            // Everyone asking meanwhile awaits this same build.
            await board.ReadyAsync();
        }
        catch
        {
            _past.Remove(day, board);
            throw;
        }
        _past.Reweigh(day, board, board.ApproximateBytes);
        return board;
    }

    // Finished days keep no callers' rows: their boards live for as long as they are kept.
    private Scoreboard NewBoard(IBoardSource source, int maxAgeMs, string name) =>
        new(source, maxAgeMs, _log) { Board = name, Metrics = _metrics, OwnRowMaxAgeMs = name == "daily" ? Scoreboard.OwnRowAgeFor(_store, _options) : 0 };

    /// <summary>
    /// At most once a second, one request reads the board changes made since the last look and
    /// drops the kept boards of those days; requests meanwhile go on without waiting.
    /// </summary>
    private async Task LookForChangesAsync()
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now < Volatile.Read(ref _nextCheckMs) || Interlocked.Exchange(ref _checking, 1) == 1)
        {
            return;
        }
        try
        {
            List<BoardChange> changes;
            try
            {
                changes = await _store.BoardChangesAsync(_lastChange);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException)
            {
                // The database is away: kept boards are still right as far as anyone knows; look again later.
                Volatile.Write(ref _nextCheckMs, now + (long)ChangeCheckInterval.TotalMilliseconds);
                return;
            }
            foreach (BoardChange change in changes)
            {
                _lastChange = Math.Max(_lastChange, change.Seq);
                if (change.Day is null)
                {
                    _past.Clear();
                }
                else if (TryParse(change.Day, out DateOnly day))
                {
                    _past.Remove(day);
                    if (_recent.TryGetValue(day, out Scoreboard? board))
                    {
                        board.Invalidate();
                        board.ForgetOwnRows();
                    }
                }
            }
            Volatile.Write(ref _nextCheckMs, now + (long)ChangeCheckInterval.TotalMilliseconds);
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
    }
}
