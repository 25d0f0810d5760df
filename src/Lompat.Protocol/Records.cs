using System.Text.Json.Serialization;

namespace Lompat.Protocol;

// Field names are the JSON keys and their declared order is the written order, hence lower-case
// public fields. New fields go after the old ones: older games and services ignore what they
// do not know.

/// <summary>One account.</summary>
public sealed class User
{
    /// <summary>The account's key on the service; the game never reads it.</summary>
    public int id_user;

    /// <summary>The account name; a user is identified by it, compared exactly and case-sensitively.</summary>
    public string username = "";

    /// <summary>Best score; 64-bit because the service may hold scores beyond the 32-bit range.</summary>
    public long highscore;

    /// <summary>The account's star balance.</summary>
    public int star;

    /// <summary>Highest hat number unlocked, 0 for none.</summary>
    public int topi_unlock;

    /// <summary>Hat worn, 0 for none.</summary>
    public int topi_current;

    /// <summary>A status text of the account; the game never reads it.</summary>
    public string status = "";

    /// <summary>Where this user's device accepts a versus connection.</summary>
    public string ip_address = "";

    /// <summary>Place on the scoreboard, 1 for the best; only set in scoreboard replies.</summary>
    public int no_urut;
}

/// <summary>The outcome of an invitation: a non-zero id means join <see cref="friend_user"/>; zero means host.</summary>
public sealed class Match
{
    /// <summary>The match's key; zero when the caller hosts.</summary>
    public int id_match;

    /// <summary>The other player; for a joiner, with the host's address.</summary>
    public User? friend_user;

    /// <summary>
    /// The secret both players of this match share, to admit exactly the invited peer. Kept in
    /// memory for the versus scene only: never stored, never logged. Empty from older services.
    /// </summary>
    public string match_secret = "";

    /// <summary>The UDP port the host listens on (sent by the inviter); 0 from older services.</summary>
    public int host_port;
}

/// <summary>A friend entry; no request of the game exchanges it.</summary>
public sealed class Friend
{
    public int id_friend;

    public string status = "";

    public User? friend_user;
}

/// <summary>One recorded daily run as "get_daily_run" serves it.</summary>
public sealed class DailyRun
{
    public string username = "";

    public long score;

    /// <summary>Frames the run lasted.</summary>
    public int frames;

    /// <summary>The recording, base64url.</summary>
    public string run = "";
}

/// <summary>The envelope of every reply.</summary>
public class WebResponse<T>
{
    /// <summary>The result; meaningful only when <see cref="status"/> is true.</summary>
    public T? data;

    /// <summary>True: carried out; false: refused, with the reason in <see cref="message"/>.</summary>
    public bool status;

    /// <summary>The service's own words, in English.</summary>
    public string message = "";

    /// <summary>Why a request was refused, one of <see cref="ReplyCodes"/>; "" on success and from older services.</summary>
    public string code = "";

    /// <summary>
    /// The session token from the reply header of a guest login, login or registration; not part of
    /// the JSON. Null when the reply carried none.
    /// </summary>
    [JsonIgnore]
    public string? SessionToken { get; set; }
}

/// <summary>The envelope with a <see cref="User"/> payload; the same JSON as a WebResponse of User.</summary>
public sealed class WebResponseUser : WebResponse<User>
{
}
