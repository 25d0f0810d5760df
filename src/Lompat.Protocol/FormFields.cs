namespace Lompat.Protocol;

/// <summary>Names of the form fields added after the first release, shared by the game and the service.</summary>
public static class FormFields
{
    /// <summary>"set_star": the stars this game earned, added once per <see cref="GameId"/>.</summary>
    public const string Earned = "earned";

    /// <summary>A random id made at a game over, one per game: the service applies a result once per id.</summary>
    public const string GameId = "game_id";

    /// <summary>"set_daily": the recording of the run, base64url.</summary>
    public const string Run = "run";

    /// <summary>"claim_guest": the name the guest account takes.</summary>
    public const string NewUsername = "new_username";

    /// <summary>"invite_match": the UDP port the inviter listens on when it hosts.</summary>
    public const string Port = "port";
}
