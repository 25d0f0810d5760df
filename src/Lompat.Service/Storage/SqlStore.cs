using System.Data.Common;
using System.Security.Cryptography;
using Dapper;

namespace Lompat.Service.Storage;

/// <summary>
/// The queries, shared by SQLite and PostgreSQL. Subclasses decide how a write reaches the
/// database (SQLite: one writer with group commit; PostgreSQL: a pooled transaction each).
/// Every value is a bound parameter.
/// </summary>
public abstract partial class SqlStore : IStore
{
    protected const string UserColumns =
        "id_user, username, highscore, star, topi_unlock, topi_current, status, ip_address";

    /// <summary>
    /// The tables and indexes, the same on both databases but for how a generated key is spelled
    /// (<paramref name="generatedKey"/>, e.g. "INTEGER PRIMARY KEY AUTOINCREMENT").
    /// </summary>
    protected static string Schema(string generatedKey) => $$"""
        CREATE TABLE IF NOT EXISTS users (
            id_user {{generatedKey}},
            username TEXT NOT NULL UNIQUE,
            password_hash TEXT NULL,
            highscore BIGINT NOT NULL DEFAULT 0,
            star INTEGER NOT NULL DEFAULT 0,
            topi_unlock INTEGER NOT NULL DEFAULT 0,
            topi_current INTEGER NOT NULL DEFAULT 0,
            status TEXT NOT NULL DEFAULT '',
            ip_address TEXT NOT NULL DEFAULT '',
            created_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS users_rank ON users (highscore DESC, id_user);
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT PRIMARY KEY,
            id_user INTEGER NOT NULL REFERENCES users (id_user),
            created_ms BIGINT NOT NULL,
            used_ms BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS invitations (
            id_match {{generatedKey}},
            from_user INTEGER NOT NULL,
            to_user INTEGER NOT NULL,
            created_ms BIGINT NOT NULL,
            paired_ms BIGINT NULL,
            match_secret TEXT NOT NULL DEFAULT '',
            host_port INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS invitations_pending ON invitations (from_user, to_user) WHERE paired_ms IS NULL;
        CREATE TABLE IF NOT EXISTS daily_scores (
            day TEXT NOT NULL,
            id_user INTEGER NOT NULL REFERENCES users (id_user),
            score BIGINT NOT NULL,
            PRIMARY KEY (day, id_user));
        CREATE INDEX IF NOT EXISTS daily_rank ON daily_scores (day, score DESC, id_user);
        """ + DailyRunSchema;

    /// <summary>
    /// The game ids whose results were applied, per user and operation, so a result sent again is
    /// applied once. Kept apart from <see cref="Schema"/>: created at start on old databases too.
    /// </summary>
    protected const string AppliedGamesSchema = """
        CREATE TABLE IF NOT EXISTS applied_games (
            id_user INTEGER NOT NULL,
            operation TEXT NOT NULL,
            game_id TEXT NOT NULL,
            applied_ms BIGINT NOT NULL,
            PRIMARY KEY (id_user, operation, game_id));
        CREATE INDEX IF NOT EXISTS applied_games_age ON applied_games (applied_ms);
        """;

    /// <summary>A user's columns with their best of one day (@day) in place of the all-time best.</summary>
    private const string DailyUserColumns =
        "u.id_user, u.username, COALESCE(d.score, 0) AS highscore, u.star, u.topi_unlock, u.topi_current, u.status, u.ip_address";

    /// <summary>Sessions stored before they had a last use count as used when they were created.</summary>
    protected const string SessionUseBackfill = "UPDATE sessions SET used_ms = created_ms WHERE used_ms = 0";

    static SqlStore()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    /// <summary>
    /// Runs a write inside a transaction; the task completes after its commit. A write whose
    /// only change is one statement needs no savepoint of its own: a statement is atomic, and
    /// when it is not grouped with others it runs in autocommit (its transaction is then null).
    /// <paramref name="orderKey"/> is the user whose rows it locks: a group runs its writes in
    /// that order, so groups committing at once on several instances never lock in a cycle.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, bool singleStatement = false, int orderKey = 0);

    /// <summary>Runs a read on a connection of its own.</summary>
    protected abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read);

    /// <summary>Locks two users against a concurrent pairing; a single writer needs nothing.</summary>
    protected virtual Task LockPairAsync(DbConnection c, DbTransaction t, int a, int b) => Task.CompletedTask;

    public abstract Task InitializeAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>The service's clock (tests set it).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    protected long NowMs() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<User> CreateGuestAsync(string ip, string tokenHash) => WriteAsync(async (c, t) =>
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var name = "Guest_" + RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8");
            var user = await InsertUserAsync(c, t, name, null, "guest", ip);
            if (user is not null)
            {
                await InsertSessionAsync(c, t, user.id_user, tokenHash);
                return user;
            }
        }
        throw new RefusedException("Could not create a guest account, please try again.", ReplyCodes.ServerError);
    });

    public Task<User> CreateAccountAsync(string username, string passwordHash, string ip, string tokenHash) =>
        WriteAsync(async (c, t) =>
        {
            await EnsureNewNameAsync(c, t, username);
            var user = await InsertUserAsync(c, t, username, passwordHash, "member", ip)
                ?? throw new RefusedException(NameTakenMessage, ReplyCodes.NameTaken);
            await InsertSessionAsync(c, t, user.id_user, tokenHash);
            return user;
        });

    private Task<User?> InsertUserAsync(DbConnection c, DbTransaction t, string name, string? hash, string status, string ip) =>
        c.QuerySingleOrDefaultAsync<User>(
            $"INSERT INTO users (username, password_hash, status, ip_address, created_ms) VALUES (@name, @hash, @status, @ip, @now) " +
            $"ON CONFLICT (username) DO NOTHING RETURNING {UserColumns}",
            new { name, hash, status, ip, now = NowMs() }, t);

    private Task InsertSessionAsync(DbConnection c, DbTransaction t, int idUser, string tokenHash) =>
        c.ExecuteAsync("INSERT INTO sessions (token_hash, id_user, created_ms, used_ms) VALUES (@tokenHash, @idUser, @now, @now)",
            new { tokenHash, idUser, now = NowMs() }, t);

    public Task<Credentials?> FindCredentialsAsync(string username) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<Credentials>(
            "SELECT id_user AS IdUser, password_hash AS PasswordHash FROM users WHERE username = @username", new { username }));

    public Task<User> StartSessionAsync(int idUser, string ip, string tokenHash) => WriteAsync(async (c, t) =>
    {
        await InsertSessionAsync(c, t, idUser, tokenHash);
        return await UpdateUserAsync(c, t, "ip_address = @ip", ("@id", idUser), ("@ip", ip));
    }, orderKey: idUser);

    public Task<StoredSession?> FindSessionAsync(string tokenHash) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<StoredSession>(
            "SELECT u.id_user AS IdUser, u.username AS Username, s.used_ms AS UsedMs, u.banned AS Banned, " +
            "CASE WHEN u.password_hash IS NULL THEN 1 ELSE 0 END AS GuestFlag FROM sessions s JOIN users u ON u.id_user = s.id_user " +
            "WHERE s.token_hash = @tokenHash",
            new { tokenHash }));

    public Task<bool> TouchSessionAsync(string tokenHash, long nowMs, long cutoffMs) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync("UPDATE sessions SET used_ms = @nowMs WHERE token_hash = @tokenHash AND used_ms >= @cutoffMs",
            new { tokenHash, nowMs, cutoffMs }, t) == 1, singleStatement: true);

    public Task<User?> GetUserAsync(int idUser) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<User>($"SELECT {UserColumns} FROM users WHERE id_user = @idUser", new { idUser }));

    /// <summary>
    /// A command for this SQL on this connection. The SQLite writer hands out prepared
    /// commands it keeps: preparing costs more than running these one-row statements.
    /// </summary>
    protected virtual DbCommand Command(DbConnection c, DbTransaction t, string sql)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = t;
        return command;
    }

    /// <summary>Gives back a command from <see cref="Command"/>.</summary>
    protected virtual void Done(DbCommand command) => command.Dispose();

    private static void Bind(DbCommand command, string name, object value)
    {
        if (command.Parameters.Contains(name))
        {
            command.Parameters[name].Value = value;
            return;
        }
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>Runs an UPDATE ... RETURNING of one user's row, with hand-bound parameters.</summary>
    private async Task<User?> UpdateReturningAsync(DbConnection c, DbTransaction t, string sql, params (string Name, object Value)[] args)
    {
        var command = Command(c, t, sql);
        try
        {
            foreach (var (name, value) in args)
            {
                Bind(command, name, value);
            }
            await using var reader = await command.ExecuteReaderAsync();
            if (!await reader.ReadAsync())
            {
                return null;
            }
            return new User
            {
                id_user = reader.GetInt32(0),
                username = reader.GetString(1),
                highscore = reader.GetInt64(2),
                star = reader.GetInt32(3),
                topi_unlock = reader.GetInt32(4),
                topi_current = reader.GetInt32(5),
                status = reader.GetString(6),
                ip_address = reader.GetString(7),
            };
        }
        finally
        {
            Done(command);
        }
    }

    private async Task<User> UpdateUserAsync(DbConnection c, DbTransaction t, string set, params (string Name, object Value)[] args)
    {
        var user = await UpdateReturningAsync(c, t, $"UPDATE users SET {set}, {WrittenNow} WHERE id_user = @id RETURNING {UserColumns}", [.. args, Written()]);
        return user ?? throw new RefusedException("Unknown user.", ReplyCodes.UnknownUser);
    }

    public Task<User> SetStarAsync(int idUser, int star, string ip) => WriteAsync((c, t) =>
        UpdateUserAsync(c, t, "star = @star, ip_address = @ip", ("@id", idUser), ("@star", star), ("@ip", ip)), singleStatement: true, orderKey: idUser);

    public Task<User> SetHighscoreAsync(int idUser, long score, string ip) => WriteAsync((c, t) =>
        UpdateUserAsync(c, t, "highscore = CASE WHEN highscore < @score THEN @score ELSE highscore END, ip_address = @ip",
            ("@id", idUser), ("@score", score), ("@ip", ip)), singleStatement: true, orderKey: idUser);

    public Task<User> UnlockHatAsync(int idUser, int hat, int price, string ip) => WriteAsync(async (c, t) =>
    {
        // One conditional update, so two purchases racing can never both pay.
        var bought = await UpdateReturningAsync(c, t,
            $"UPDATE users SET star = star - @price, topi_unlock = @hat, ip_address = @ip, {WrittenNow} " +
            $"WHERE id_user = @id AND topi_unlock = @hat - 1 AND star >= @price RETURNING {UserColumns}",
            ("@id", idUser), ("@hat", hat), ("@price", price), ("@ip", ip), Written());
        if (bought is not null)
        {
            return bought;
        }
        var now = await c.QuerySingleOrDefaultAsync<User>($"SELECT {UserColumns} FROM users WHERE id_user = @idUser", new { idUser }, t)
            ?? throw new RefusedException("Unknown user.", ReplyCodes.UnknownUser);
        if (now.topi_unlock != hat - 1)
        {
            throw new RefusedException($"Only hat {now.topi_unlock + 1} can be bought next.", ReplyCodes.HatOrder);
        }
        throw new RefusedException($"Not enough stars: hat {hat} costs {price}, you have {now.star}.", ReplyCodes.NotEnoughStars);
    }, singleStatement: true, orderKey: idUser);

    public Task<User> SetCurrentHatAsync(int idUser, int hat, string ip) => WriteAsync(async (c, t) =>
    {
        var user = await UpdateReturningAsync(c, t,
            $"UPDATE users SET topi_current = @hat, ip_address = @ip, {WrittenNow} WHERE id_user = @id AND topi_unlock >= @hat RETURNING {UserColumns}",
            ("@id", idUser), ("@hat", hat), ("@ip", ip), Written());
        return user ?? throw new RefusedException($"Hat {hat} is not unlocked.", ReplyCodes.HatNotOwned);
    }, singleStatement: true, orderKey: idUser);

    public Task<Match> InviteAsync(int idUser, string invitedName, string ip, MatchSeat seat, long nowMs, long pendingLifetimeMs) =>
        WriteAsync(async (c, t) =>
        {
            var friend = await c.QuerySingleOrDefaultAsync<User>(
                $"SELECT {UserColumns} FROM users WHERE username = @invitedName", new { invitedName }, t)
                ?? throw new RefusedException("No user with that name.", ReplyCodes.UnknownUser);
            if (friend.id_user == idUser)
            {
                throw new RefusedException("You cannot invite yourself.");
            }
            await LockPairAsync(c, t, idUser, friend.id_user);
            await UpdateUserAsync(c, t, "ip_address = @ip", ("@id", idUser), ("@ip", ip));

            var paired = await PairWaitingInvitationAsync(c, t, friend, idUser, nowMs, pendingLifetimeMs);
            if (paired is not null)
            {
                return paired;
            }

            await RecordInvitationAsync(c, t, idUser, friend.id_user, seat, nowMs);
            // Nobody hosts for us yet: the inviter hosts, so the invited user's address is not handed out.
            friend.ip_address = "";
            return new Match { id_match = 0, friend_user = friend, match_secret = seat.Secret, host_port = seat.Port };
        }, orderKey: idUser);

    /// <summary>Uses up the invited user's pending invitation to us: its secret and port go to the joiner.</summary>
    private static async Task<Match?> PairWaitingInvitationAsync(DbConnection c, DbTransaction t, User host, int joiner, long nowMs, long pendingLifetimeMs)
    {
        var w = await c.QuerySingleOrDefaultAsync<WaitingInvitation>(
            "SELECT id_match, match_secret, host_port FROM invitations WHERE from_user = @from AND to_user = @to AND paired_ms IS NULL AND created_ms >= @cutoff " +
            "ORDER BY id_match DESC LIMIT 1",
            new { from = host.id_user, to = joiner, cutoff = nowMs - pendingLifetimeMs }, t);
        if (w is null)
        {
            return null;
        }
        await c.ExecuteAsync("UPDATE invitations SET paired_ms = @nowMs WHERE id_match = @idMatch", new { nowMs, idMatch = w.IdMatch }, t);
        return new Match { id_match = w.IdMatch, friend_user = host, match_secret = w.MatchSecret, host_port = w.HostPort };
    }

    private sealed class WaitingInvitation
    {
        public int IdMatch { get; set; }

        public string MatchSecret { get; set; } = "";

        public int HostPort { get; set; }
    }

    /// <summary>A repeated invitation replaces the older one (and its secret) rather than piling up.</summary>
    private static async Task RecordInvitationAsync(DbConnection c, DbTransaction t, int from, int to, MatchSeat seat, long nowMs)
    {
        await c.ExecuteAsync("DELETE FROM invitations WHERE from_user = @from AND to_user = @to AND paired_ms IS NULL", new { from, to }, t);
        await c.ExecuteAsync(
            "INSERT INTO invitations (from_user, to_user, created_ms, match_secret, host_port) VALUES (@from, @to, @nowMs, @secret, @port)",
            new { from, to, nowMs, secret = seat.Secret, port = seat.Port }, t);
    }

    public Task<List<User>> TopAsync(int count) => ReadAsync(async c =>
        (await c.QueryAsync<User>($"SELECT {UserColumns} FROM users WHERE banned = 0 ORDER BY highscore DESC, id_user ASC LIMIT @count", new { count })).AsList());

    public Task<RankEntry[]> RankingAsync() =>
        ReadRankingAsync($"SELECT highscore, id_user FROM users WHERE {NotBanned} ORDER BY highscore DESC, id_user ASC", null);

    public Task<User> SetDailyAsync(int idUser, string day, long score, string ip) => WriteAsync((c, t) => SetDailyInAsync(c, t, idUser, day, score, ip), orderKey: idUser);

    private async Task<User> SetDailyInAsync(DbConnection c, DbTransaction t, int idUser, string day, long score, string ip)
    {
        await c.ExecuteAsync(
            "INSERT INTO daily_scores (day, id_user, score) VALUES (@day, @idUser, @score) " +
            "ON CONFLICT (day, id_user) DO UPDATE SET score = excluded.score WHERE daily_scores.score < excluded.score",
            new { day, idUser, score }, t);
        await UpdateUserAsync(c, t, "ip_address = @ip", ("@id", idUser), ("@ip", ip));
        return await c.QuerySingleAsync<User>(
            $"SELECT {DailyUserColumns} FROM users u LEFT JOIN daily_scores d ON d.id_user = u.id_user AND d.day = @day WHERE u.id_user = @idUser",
            new { day, idUser }, t);
    }

    public Task<List<User>> DailyTopAsync(string day, int count) => ReadAsync(async c =>
        (await c.QueryAsync<User>(
            $"SELECT {DailyUserColumns} FROM daily_scores d JOIN users u ON u.id_user = d.id_user WHERE d.day = @day AND u.banned = 0 " +
            "ORDER BY d.score DESC, d.id_user ASC LIMIT @count", new { day, count })).AsList());

    public Task<RankEntry[]> DailyRankingAsync(string day) =>
        ReadRankingAsync($"SELECT score, id_user FROM daily_scores WHERE day = @day AND {NotBanned} ORDER BY score DESC, id_user ASC", day);

    public Task<User?> DailyRowAsync(string day, int idUser) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<User>(
            $"SELECT {DailyUserColumns} FROM daily_scores d JOIN users u ON u.id_user = d.id_user WHERE d.day = @day AND d.id_user = @idUser AND u.banned = 0",
            new { day, idUser }));

    /// <summary>Whether a failed statement broke a unique key (a name taken by a racing request).</summary>
    protected virtual bool IsUniqueViolation(DbException e) => e.SqlState == "23505";

    public Task<User> ClaimGuestAsync(int idUser, string newName, string passwordHash, string ip, string tokenHash) =>
        WriteAsync(async (c, t) =>
        {
            await EnsureNewNameAsync(c, t, newName, idUser);
            User? user;
            try
            {
                user = await c.QuerySingleOrDefaultAsync<User>(
                    $"UPDATE users SET username = @newName, password_hash = @passwordHash, status = 'member', ip_address = @ip " +
                    $"WHERE id_user = @idUser AND password_hash IS NULL RETURNING {UserColumns}",
                    new { newName, passwordHash, ip, idUser }, t);
            }
            catch (DbException e) when (IsUniqueViolation(e))
            {
                throw new RefusedException(NameTakenMessage, ReplyCodes.NameTaken);
            }
            if (user is null)
            {
                throw new RefusedException("Only a guest account can be kept under a new name.", ReplyCodes.NotGuest);
            }
            await InsertSessionAsync(c, t, idUser, tokenHash);
            return user;
        }, orderKey: idUser);

    /// <summary>
    /// Records a game id for one user and operation; false when it was recorded before. On
    /// PostgreSQL a second instance inserting the same id waits for the first one's commit and
    /// then finds it, so the id is applied once across instances.
    /// </summary>
    protected async Task<bool> ClaimGameIdAsync(DbConnection c, DbTransaction t, int idUser, string operation, string gameId) =>
        await c.ExecuteAsync(
            "INSERT INTO applied_games (id_user, operation, game_id, applied_ms) VALUES (@idUser, @operation, @gameId, @now) " +
            "ON CONFLICT (id_user, operation, game_id) DO NOTHING",
            new { idUser, operation, gameId, now = NowMs() }, t) == 1;

    public Task<User> AddEarnedStarsAsync(int idUser, int earned, string gameId, string ip) => WriteAsync(async (c, t) =>
    {
        // Added to the stored balance, never written over it: a purchase racing this keeps its price paid.
        if (!await ClaimGameIdAsync(c, t, idUser, "set_star", gameId))
        {
            return await UpdateUserAsync(c, t, "ip_address = @ip", ("@id", idUser), ("@ip", ip));
        }
        return await UpdateUserAsync(c, t, "star = CASE WHEN star > @max - @earned THEN @max ELSE star + @earned END, ip_address = @ip",
            ("@id", idUser), ("@earned", earned), ("@max", int.MaxValue), ("@ip", ip));
    }, orderKey: idUser);

    public Task PruneAppliedGamesAsync(long cutoffMs) => WriteAsync(async (c, t) =>
        await c.ExecuteAsync("DELETE FROM applied_games WHERE applied_ms < @cutoffMs", new { cutoffMs }, t), singleStatement: true);

    /// <summary>Entries the last all-time and the last daily ranking held: the next is read into an array of that size.</summary>
    private int rankingSize, dailyRankingSize;

    /// <summary>
    /// The whole ranking, read straight into one array sized as the last one was: at a million
    /// users each is a large object, and growing a list to it made three of them per read.
    /// </summary>
    private Task<RankEntry[]> ReadRankingAsync(string sql, string? day) => ReadAsync(async c =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (day is not null)
        {
            var parameter = cmd.CreateParameter();
            parameter.ParameterName = "@day";
            parameter.Value = day;
            cmd.Parameters.Add(parameter);
        }
        var entries = new RankEntry[day is null ? Volatile.Read(ref rankingSize) : Volatile.Read(ref dailyRankingSize)];
        var count = 0;
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            if (count == entries.Length)
            {
                Array.Resize(ref entries, count + count / 16 + 64);
            }
            entries[count++] = new RankEntry(reader.GetInt64(0), reader.GetInt32(1));
        }
        if (count != entries.Length)
        {
            Array.Resize(ref entries, count);
        }
        Volatile.Write(ref day is null ? ref rankingSize : ref dailyRankingSize, count);
        return entries;
    });
}
