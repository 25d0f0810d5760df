using System.Globalization;
using Lompat.Engine;

namespace Lompat.Game.Account;

/// <summary>
/// The results of a game over, written to the outbox with one game id per game and sent from
/// there without waiting (<see cref="OutboxSender"/>). Nothing is written when no user is stored.
/// </summary>
public static class GameOverUploads
{
    /// <summary>
    /// "set_star" with the new total (for older services), this game's <c>earned</c> stars and the
    /// game's id; and, when the game beat the stored best, "set_highscore" with its score.
    /// </summary>
    public static void SendForStoredUser(GameRuntime runtime, string gameId, int newStar, int earned, int? newHighscore)
    {
        if (AccountSession.CurrentUser(runtime) is not { } user)
        {
            return;
        }

        var sender = OutboxSender.For(runtime);
        sender.Enqueue("set_star", user.username, gameId, ("username", user.username), ("star", Text(newStar)), (FormFields.Earned, Text(earned)), (FormFields.GameId, gameId));
        if (newHighscore is int score)
        {
            SendHighscore(runtime, user.username, gameId, score);
        }
    }

    /// <summary>"set_highscore" of a game that beat the stored best, also a versus game's.</summary>
    public static void SendHighscoreForStoredUser(GameRuntime runtime, string gameId, int score)
    {
        if (AccountSession.CurrentUser(runtime) is { } user)
        {
            SendHighscore(runtime, user.username, gameId, score);
        }
    }

    /// <summary>"set_daily" with a daily climb's day, score and recorded run, which the service replays.</summary>
    public static void SendDailyForStoredUser(GameRuntime runtime, string gameId, DateOnly day, int score, string run)
    {
        if (AccountSession.CurrentUser(runtime) is { } user)
        {
            OutboxSender.For(runtime).Enqueue("set_daily", user.username, gameId, ("username", user.username), ("day", Gameplay.DailyClimb.Text(day)), ("score", Text(score)), (FormFields.GameId, gameId), (FormFields.Run, run));
        }
    }

    private static void SendHighscore(GameRuntime runtime, string username, string gameId, int score) =>
        OutboxSender.For(runtime).Enqueue("set_highscore", username, gameId, ("username", username), ("score", Text(score)), (FormFields.GameId, gameId));

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
