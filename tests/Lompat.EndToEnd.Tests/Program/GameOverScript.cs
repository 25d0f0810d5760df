using TestGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>A test script that signs a game process in as a test game's account and plays "Main" to its game over.</summary>
public static class GameOverScript
{
    /// <summary>
    /// The lines: the service address, the account and its token, a stored best of 5 and 40 stars,
    /// a climb by the autopilot, a fall, then the stored star total and best printed; then <paramref name="after"/>.
    /// </summary>
    public static string[] Lines(string basePath, TestGame signedIn, User user, params string[] after)
    {
        var token = signedIn.Rt.Settings.GetString(Lompat.Game.Menus.SettingsKeys.SessionToken);

        // The stored user goes in as JSON, its quotes escaped inside the quoted argument.
        var userJson = WireJson.Write(user).Replace("\\", "\\\\").Replace("\"", "\\\"");
        return
        [
            $"set-string base_path {basePath}",
            $"set-string current_user \"{userJson}\"",
            $"set-string session_token {token}",
            "set-int highscore 5",
            "set-int star 40",
            "autopilot on",
            "wait 600",
            "autopilot off",
            "tilt 0.4",
            "wait-active Canvas/GameOverPanel 3600",
            "print-int star",
            "print-int highscore",
            .. after,
        ];
    }
}
