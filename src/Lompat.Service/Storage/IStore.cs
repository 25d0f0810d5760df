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
}

/// <summary>One entry of the full ranking, ordered by highscore descending then id ascending.</summary>
/// <summary>
/// What the inviter's pending invitation holds for the joiner: the secret that admits exactly the
/// two players of the match, and the UDP port the inviter hosts on (0 when an older game did not say).
/// </summary>
public readonly record struct MatchSeat(string Secret, int Port);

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

    /// <summary>
    /// Pairs with the invited user's pending invitation (its secret and port), or records a pending
    /// one with <paramref name="seat"/> (id 0).
    /// </summary>
    Task<Match> InviteAsync(int idUser, string invitedName, string ip, MatchSeat seat, long nowMs, long pendingLifetimeMs);

    Task<List<User>> TopAsync(int count);

    Task<RankEntry[]> RankingAsync();

    /// <summary>Keeps the better of the stored and the given score for that day (yyyy-MM-dd); the user with that day's best as highscore.</summary>
    Task<User> SetDailyAsync(int idUser, string day, long score, string ip);

    /// <summary>The day's best rows: users whose highscore is their best of that day, in ranking order.</summary>
    Task<List<User>> DailyTopAsync(string day, int count);

    Task<RankEntry[]> DailyRankingAsync(string day);

    /// <summary>The user with their best of that day as highscore; null when they have not played that day.</summary>
    Task<User?> DailyRowAsync(string day, int idUser);
}
