using System.Collections.Concurrent;
using System.Globalization;
using Lompat.Service.Storage;

namespace Lompat.Service;

/// <summary>
/// The daily climb's boards, one snapshot per day. Days are UTC dates written yyyy-MM-dd. Only a
/// handful of days are kept at once (today, yesterday and pages of older days being looked at).
/// </summary>
public sealed class DailyBoards(IStore store, ServiceOptions options, TimeProvider clock, ILogger<Scoreboard>? log = null)
{
    public const string DayFormat = "yyyy-MM-dd";

    private const int MaxDaysKept = 16;

    private readonly ConcurrentDictionary<DateOnly, Scoreboard> _boards = new();

    /// <summary>Today's date in UTC by the service's clock.</summary>
    public DateOnly Today => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    public static string Format(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>A day written exactly yyyy-MM-dd (years 2000 to 9999).</summary>
    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day) && day.Year >= 2000;

    public Scoreboard For(DateOnly day)
    {
        if (_boards.TryGetValue(day, out Scoreboard? board))
        {
            return board;
        }
        if (_boards.Count >= MaxDaysKept)
        {
            // Keep today's and yesterday's snapshots; older pages are cheap to build again.
            DateOnly today = Today;
            foreach (DateOnly old in _boards.Keys.Where(d => d != today && d != today.AddDays(-1)))
            {
                _boards.TryRemove(old, out _);
            }
        }
        return _boards.GetOrAdd(day, d => new Scoreboard(new DailySource(store, Format(d)), options.ScoreboardCacheMilliseconds, log));
    }
}
