namespace Lompat.Service.Storage;

/// <summary>A request the service refuses; its message goes to the client as is.</summary>
public sealed class RefusedException(string message, string code = ReplyCodes.BadField) : Exception(message)
{
    /// <summary>Why, as one of <see cref="ReplyCodes"/>; the reply carries it beside the message.</summary>
    public string Code { get; } = code;
}

/// <summary>What login needs to check a password.</summary>
public sealed class Credentials
{
    public int IdUser { get; set; }
    public string? PasswordHash { get; set; }
}

/// <summary>A stored session: its user and when it was last used (Unix ms, moved on at most hourly).</summary>
public sealed class StoredSession
{
    public int IdUser { get; set; }
    public string Username { get; set; } = "";
    public long UsedMs { get; set; }

    /// <summary>1 when the user is a guest (no password): a guest's session never expires.</summary>
    public int GuestFlag { get; set; }
}

/// <summary>One entry of the full ranking, ordered by highscore descending then id ascending.</summary>
public readonly record struct RankEntry(long Highscore, int IdUser);

/// <summary>
/// Everything the service keeps. Writes either complete (after a durable commit) or throw
/// <see cref="RefusedException"/> with nothing changed.
/// </summary>
public interface IStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct);

    Task<User> CreateGuestAsync(string ip, string tokenHash);

    /// <summary>Refuses a taken name.</summary>
    Task<User> CreateAccountAsync(string username, string passwordHash, string ip, string tokenHash);

    Task<Credentials?> FindCredentialsAsync(string username);

    Task<User> StartSessionAsync(int idUser, string ip, string tokenHash);

    Task<StoredSession?> FindSessionAsync(string tokenHash);

    /// <summary>Moves the session's last use to <paramref name="nowMs"/> unless it was last used before <paramref name="cutoffMs"/>; false when it was (or is gone).</summary>
    Task<bool> TouchSessionAsync(string tokenHash, long nowMs, long cutoffMs);

    Task<User?> GetUserAsync(int idUser);

    Task<User> SetStarAsync(int idUser, int star, string ip);

    /// <summary>Keeps the better of the stored and the given score.</summary>
    Task<User> SetHighscoreAsync(int idUser, long score, string ip);

    /// <summary>Unlocks the next hat and deducts its price; refuses anything else.</summary>
    Task<User> UnlockHatAsync(int idUser, int hat, int price, string ip);

    Task<User> SetCurrentHatAsync(int idUser, int hat, string ip);

    /// <summary>Pairs with the invited user's pending invitation, or records a pending one (id 0).</summary>
    Task<Match> InviteAsync(int idUser, string invitedName, string ip, long nowMs, long pendingLifetimeMs);

    Task<List<User>> TopAsync(int count);

    Task<RankEntry[]> RankingAsync();

    /// <summary>Keeps the better of the stored and the given score for that day (yyyy-MM-dd); the user with that day's best as highscore.</summary>
    Task<User> SetDailyAsync(int idUser, string day, long score, string ip);

    /// <summary>The day's best rows: users whose highscore is their best of that day, in ranking order.</summary>
    Task<List<User>> DailyTopAsync(string day, int count);

    Task<RankEntry[]> DailyRankingAsync(string day);

    /// <summary>The user with their best of that day as highscore; null when they have not played that day.</summary>
    Task<User?> DailyRowAsync(string day, int idUser);

    /// <summary>
    /// Adds a game's earned stars once per game id: a repeated id changes nothing and returns the
    /// user as stored. The id is recorded in the same transaction as the addition.
    /// </summary>
    Task<User> AddEarnedStarsAsync(int idUser, int earned, string gameId, string ip);

    /// <summary>Forgets game ids applied before <paramref name="cutoffMs"/> (Unix ms).</summary>
    Task PruneAppliedGamesAsync(long cutoffMs);

    /// <summary>
    /// Gives a guest account a name and password: refuses a taken name and an account that is not a
    /// guest; id and progress are kept and a new session is started.
    /// </summary>
    Task<User> ClaimGuestAsync(int idUser, string newName, string passwordHash, string ip, string tokenHash);
}
