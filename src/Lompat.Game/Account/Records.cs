using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lompat.Game.Account;

// Field names are the JSON keys and their declared order is the written order, hence lower-case
// public fields.

/// <summary>One account.</summary>
public sealed class User
{
    /// <summary>The account's key on the service; the game never reads it.</summary>
    public int id_user;

    /// <summary>The account name; a user is identified by it, compared exactly and case-sensitively.</summary>
    public string username = "";

    /// <summary>Best score; 64-bit because the service may hold scores beyond the 32-bit range.</summary>
    public long highscore;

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
    public int id_match;

    public User? friend_user;
}

/// <summary>A friend entry; no request of the game exchanges it.</summary>
public sealed class Friend
{
    public int id_friend;

    public string status = "";

    public User? friend_user;
}

/// <summary>The envelope of every reply.</summary>
public class WebResponse<T>
{
    /// <summary>The result; meaningful only when <see cref="status"/> is true.</summary>
    public T? data;

    /// <summary>True: carried out; false: refused, with the reason in <see cref="message"/>.</summary>
    public bool status;

    public string message = "";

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

/// <summary>The JSON reader and writer of the service records and their stored copies.</summary>
public static class AccountJson
{
    /// <summary>Exact, case-sensitive keys; fields included; unknown keys ignored; compact output.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a JSON object into a record; anything else (empty, null, an array, bad JSON) throws.</summary>
    public static T Read<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("the reply is JSON null, not an object");
}
