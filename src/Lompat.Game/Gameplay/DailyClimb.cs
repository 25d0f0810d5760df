using System.Globalization;
using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>
/// The daily climb: one column a day, the same for everyone. The day is the UTC date; its seed
/// comes from the date's text alone, so every client computes the same number (docs/service.md).
/// </summary>
public static class DailyClimb
{
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>The 32-bit FNV-1a hash of the ASCII text yyyy-MM-dd, its top bit cleared.</summary>
    public static int SeedOf(DateOnly day)
    {
        var hash = 2166136261u;
        foreach (var c in Text(day))
        {
            hash ^= c;
            hash *= 16777619u;
        }

        return (int)(hash & 0x7FFFFFFF);
    }

    public static string Text(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Today by the runtime's clock (a <see cref="TimeProvider"/> in its services, else the system's), in UTC.</summary>
    public static DateOnly Today(GameRuntime runtime) =>
        DateOnly.FromDateTime((runtime.Services.Get<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime);

    /// <summary>The menu's choice for the next games of "Main": the daily climb (with the ghost to race) or the usual one.</summary>
    public static void Choose(GameRuntime runtime, bool daily, Runs.GhostChoice ghost = Runs.GhostChoice.None)
    {
        if (daily)
        {
            runtime.Services.Set(new Choice(ghost));
        }
        else
        {
            runtime.Services.Remove<Choice>();
        }
    }

    public static bool IsChosen(GameRuntime runtime) => runtime.Services.Get<Choice>() != null;

    /// <summary>The ghost chosen for the daily climb; none outside one.</summary>
    public static Runs.GhostChoice GhostOf(GameRuntime runtime) => runtime.Services.Get<Choice>()?.Ghost ?? Runs.GhostChoice.None;

    /// <summary>The day of a game of "Main" built now: today when the daily climb is chosen, else none.</summary>
    public static DateOnly? DayOfNewGame(GameRuntime runtime) => IsChosen(runtime) ? Today(runtime) : null;

    private sealed class Choice(Runs.GhostChoice ghost)
    {
        public Runs.GhostChoice Ghost { get; } = ghost;
    }
}
