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

    /// <summary>Non-zero when an operator banned the user.</summary>
    public int Banned { get; set; }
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

    /// <summary>
    /// Moves on whenever the database may have been changed from outside this service (an
    /// operator's command); what was cached about accounts before is not to be trusted. Where
    /// that cannot be told it never moves, and every write checks its account.
    /// </summary>
    long ChangeEpoch { get; }

    /// <summary>
    /// A number that differs from the last one whenever anything was committed to the database in
    /// between, by this service or from outside; null where that cannot be told cheaply (boards are
    /// then rebuilt on their age alone).
    /// </summary>
    Task<long?> DataVersionAsync();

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

    /// <summary>The user with their best of that day as highscore; null when they have not played that day or are banned.</summary>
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

    /// <summary>The user's row as the all-time board ranks it; null for an unknown or banned user.</summary>
    Task<User?> BoardRowAsync(int idUser);

    /// <summary>Whether the database answers (a read of its own).</summary>
    Task PingAsync(CancellationToken ct);

    /// <summary>Deletes the sessions of non-guest accounts last used before <paramref name="cutoffMs"/>; how many went.</summary>
    Task<int> DeleteExpiredSessionsAsync(long cutoffMs);

    /// <summary>Board changes an operator made after <paramref name="afterSeq"/>: their sequence numbers and days (null: every board).</summary>
    Task<List<BoardChange>> BoardChangesAsync(long afterSeq);

    /// <summary>The newest board change's sequence number, 0 for none.</summary>
    Task<long> LastBoardChangeAsync();

    /// <summary>Operator commands on one account, named exactly; each refuses an unknown name with <see cref="ReplyCodes.UnknownUser"/>.</summary>
    Task<User> RenameAsync(string username, string newName);

    /// <summary>Sets the best and every daily best to nothing; stars and hats stay.</summary>
    Task<User> ClearScoresAsync(string username);

    Task<User> SetBannedAsync(string username, bool banned);

    Task<AccountRecord> AccountAsync(string username);

    /// <summary>Removes the account with its scores, sessions and invitations.</summary>
    Task DeleteAccountAsync(string username);

    /// <summary>A consistent copy of the database at <paramref name="file"/> while it is in use; refused where the database has its own tool.</summary>
    Task BackupAsync(string file);
}

/// <summary>One operator change to the boards: its sequence number and the day (null: every board).</summary>
public sealed class BoardChange
{
    /// <summary>Rising with each change, so an instance asks only for those after the last it saw.</summary>
    public long Seq { get; set; }

    /// <summary>The day changed (yyyy-MM-dd), or null for every board.</summary>
    public string? Day { get; set; }
}

/// <summary>What "admin show" prints about an account.</summary>
public sealed class AccountRecord
{
    /// <summary>The account's row as the game's records hold it.</summary>
    public required User User { get; init; }

    /// <summary>Whether an operator banned it.</summary>
    public bool Banned { get; init; }

    /// <summary>Made at (Unix ms; 0 when not known).</summary>
    public long CreatedMs { get; init; }

    /// <summary>Last sign-in or write (Unix ms; 0 for none since the column came).</summary>
    public long WrittenMs { get; init; }

    /// <summary>Sessions stored.</summary>
    public int Sessions { get; init; }

    /// <summary>Days with a daily best.</summary>
    public int DailyScores { get; init; }
}
