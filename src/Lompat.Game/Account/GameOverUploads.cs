using Lompat.Engine;

namespace Lompat.Game.Account;

/// <summary>The two uploads at the end of a single-player game, sent without waiting for replies.</summary>
public static class GameOverUploads
{
    /// <summary>
    /// Sends "set_star" with the new star total and, when the game beat the stored best,
    /// "set_highscore" with its score. A refusal logs the service's message; a failure logs the
    /// error itself (its type, message and stack) at error level.
    /// </summary>
    public static void Send(GameRuntime runtime, string username, int newStar, int? newHighscore, bool starsGoWithDaily = false)
    {
        // Daily runs: "set_daily" credits the replayed run's stars, so this game's "set_star" earns 0 (see SetStar).
        WebServiceFactory.SetStar(runtime, username, newStar, reply => OnReply(runtime, reply), failure => OnFailure(runtime, failure), earned: starsGoWithDaily ? 0 : null);
        if (newHighscore is int score)
        {
            WebServiceFactory.SetHighscore(runtime, username, score, reply => OnReply(runtime, reply), failure => OnFailure(runtime, failure));
        }
    }

    /// <summary>Like <see cref="Send"/> for the stored "current_user"; with no user stored nothing is sent.</summary>
    public static void SendForStoredUser(GameRuntime runtime, int newStar, int? newHighscore, bool starsGoWithDaily = false)
    {
        if (AccountSession.CurrentUser(runtime) is { } user)
        {
            Send(runtime, user.username, newStar, newHighscore, starsGoWithDaily);
        }
    }

    /// <summary>Sends "set_daily" with a daily climb's day, score and recorded run for the stored "current_user"; none stored: nothing.</summary>
    public static void SendDailyForStoredUser(GameRuntime runtime, DateOnly day, int score, string run)
    {
        if (AccountSession.CurrentUser(runtime) is { } user)
        {
            WebServiceFactory.SetDaily(runtime, user.username, day, score, run, reply => OnReply(runtime, reply), failure => OnFailure(runtime, failure));
        }
    }

    private static void OnFailure(GameRuntime runtime, WebFailure failure) => runtime.Log.Error(failure.ToString());

    private static void OnReply(GameRuntime runtime, WebResponseUser reply)
    {
        if (!reply.status)
        {
            runtime.Log.Info(reply.message);
        }
    }
}
