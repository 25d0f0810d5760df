using System.Data.Common;
using System.Security.Cryptography;
using Dapper;

namespace Lompat.Service.Storage;

/// <summary>
/// The queries, shared by SQLite and PostgreSQL. Subclasses decide how a write reaches the
/// database (SQLite: one writer with group commit; PostgreSQL: a pooled transaction each).
/// Every value is a bound parameter.
/// </summary>
public abstract class SqlStore : IStore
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
            paired_ms BIGINT NULL);
        CREATE INDEX IF NOT EXISTS invitations_pending ON invitations (from_user, to_user) WHERE paired_ms IS NULL;
        CREATE TABLE IF NOT EXISTS daily_scores (
            day TEXT NOT NULL,
            id_user INTEGER NOT NULL REFERENCES users (id_user),
            score BIGINT NOT NULL,
            PRIMARY KEY (day, id_user));
        CREATE INDEX IF NOT EXISTS daily_rank ON daily_scores (day, score DESC, id_user);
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
        for (int attempt = 0; attempt < 8; attempt++)
        {
            string name = "Guest_" + RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8");
            User? user = await InsertUserAsync(c, t, name, null, "guest", ip);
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
            User user = await InsertUserAsync(c, t, username, passwordHash, "member", ip)
                ?? throw new RefusedException("That username is already taken.", ReplyCodes.NameTaken);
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
            "SELECT u.id_user AS IdUser, u.username AS Username, s.used_ms AS UsedMs FROM sessions s JOIN users u ON u.id_user = s.id_user " +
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
        DbCommand command = c.CreateCommand();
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
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>Runs an UPDATE ... RETURNING of one user's row, with hand-bound parameters.</summary>
    private async Task<User?> UpdateReturningAsync(DbConnection c, DbTransaction t, string sql, params (string Name, object Value)[] args)
    {
        DbCommand command = Command(c, t, sql);
        try
        {
            foreach (var (name, value) in args)
            {
                Bind(command, name, value);
            }
            await using DbDataReader reader = await command.ExecuteReaderAsync();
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
        User? user = await UpdateReturningAsync(c, t, $"UPDATE users SET {set} WHERE id_user = @id RETURNING {UserColumns}", args);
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
        User? bought = await UpdateReturningAsync(c, t,
            $"UPDATE users SET star = star - @price, topi_unlock = @hat, ip_address = @ip " +
            $"WHERE id_user = @id AND topi_unlock = @hat - 1 AND star >= @price RETURNING {UserColumns}",
            ("@id", idUser), ("@hat", hat), ("@price", price), ("@ip", ip));
        if (bought is not null)
        {
            return bought;
        }
        User now = await c.QuerySingleOrDefaultAsync<User>($"SELECT {UserColumns} FROM users WHERE id_user = @idUser", new { idUser }, t)
            ?? throw new RefusedException("Unknown user.", ReplyCodes.UnknownUser);
        if (now.topi_unlock != hat - 1)
        {
            throw new RefusedException($"Only hat {now.topi_unlock + 1} can be bought next.", ReplyCodes.HatOrder);
        }
        throw new RefusedException($"Not enough stars: hat {hat} costs {price}, you have {now.star}.", ReplyCodes.NotEnoughStars);
    }, singleStatement: true, orderKey: idUser);

    public Task<User> SetCurrentHatAsync(int idUser, int hat, string ip) => WriteAsync(async (c, t) =>
    {
        User? user = await UpdateReturningAsync(c, t,
            $"UPDATE users SET topi_current = @hat, ip_address = @ip WHERE id_user = @id AND topi_unlock >= @hat RETURNING {UserColumns}",
            ("@id", idUser), ("@hat", hat), ("@ip", ip));
        return user ?? throw new RefusedException($"Hat {hat} is not unlocked.", ReplyCodes.HatNotOwned);
    }, singleStatement: true, orderKey: idUser);

    public Task<Match> InviteAsync(int idUser, string invitedName, string ip, long nowMs, long pendingLifetimeMs) =>
        WriteAsync(async (c, t) =>
        {
            User friend = await c.QuerySingleOrDefaultAsync<User>(
                $"SELECT {UserColumns} FROM users WHERE username = @invitedName", new { invitedName }, t)
                ?? throw new RefusedException("No user with that name.", ReplyCodes.UnknownUser);
            if (friend.id_user == idUser)
            {
                throw new RefusedException("You cannot invite yourself.");
            }
            await LockPairAsync(c, t, idUser, friend.id_user);
            await UpdateUserAsync(c, t, "ip_address = @ip", ("@id", idUser), ("@ip", ip));

            int? waiting = await c.QuerySingleOrDefaultAsync<int?>(
                "SELECT id_match FROM invitations WHERE from_user = @from AND to_user = @to AND paired_ms IS NULL AND created_ms >= @cutoff " +
                "ORDER BY id_match DESC LIMIT 1",
                new { from = friend.id_user, to = idUser, cutoff = nowMs - pendingLifetimeMs }, t);
            if (waiting is int idMatch)
            {
                await c.ExecuteAsync("UPDATE invitations SET paired_ms = @nowMs WHERE id_match = @idMatch", new { nowMs, idMatch }, t);
                return new Match { id_match = idMatch, friend_user = friend };
            }

            // A repeated invitation replaces the older one rather than piling up.
            await c.ExecuteAsync("DELETE FROM invitations WHERE from_user = @from AND to_user = @to AND paired_ms IS NULL",
                new { from = idUser, to = friend.id_user }, t);
            await c.ExecuteAsync("INSERT INTO invitations (from_user, to_user, created_ms) VALUES (@from, @to, @nowMs)",
                new { from = idUser, to = friend.id_user, nowMs }, t);
            // Nobody hosts for us yet: the inviter hosts, so the invited user's address is not handed out.
            friend.ip_address = "";
            return new Match { id_match = 0, friend_user = friend };
        }, orderKey: idUser);

    public Task<List<User>> TopAsync(int count) => ReadAsync(async c =>
        (await c.QueryAsync<User>($"SELECT {UserColumns} FROM users ORDER BY highscore DESC, id_user ASC LIMIT @count", new { count })).AsList());

    public Task<RankEntry[]> RankingAsync() =>
        ReadRankingAsync("SELECT highscore, id_user FROM users ORDER BY highscore DESC, id_user ASC", null);

    public Task<User> SetDailyAsync(int idUser, string day, long score, string ip) => WriteAsync(async (c, t) =>
    {
        await c.ExecuteAsync(
            "INSERT INTO daily_scores (day, id_user, score) VALUES (@day, @idUser, @score) " +
            "ON CONFLICT (day, id_user) DO UPDATE SET score = excluded.score WHERE daily_scores.score < excluded.score",
            new { day, idUser, score }, t);
        await UpdateUserAsync(c, t, "ip_address = @ip", ("@id", idUser), ("@ip", ip));
        return await c.QuerySingleAsync<User>(
            $"SELECT {DailyUserColumns} FROM users u LEFT JOIN daily_scores d ON d.id_user = u.id_user AND d.day = @day WHERE u.id_user = @idUser",
            new { day, idUser }, t);
    }, orderKey: idUser);

    public Task<List<User>> DailyTopAsync(string day, int count) => ReadAsync(async c =>
        (await c.QueryAsync<User>(
            $"SELECT {DailyUserColumns} FROM daily_scores d JOIN users u ON u.id_user = d.id_user WHERE d.day = @day " +
            "ORDER BY d.score DESC, d.id_user ASC LIMIT @count", new { day, count })).AsList());

    public Task<RankEntry[]> DailyRankingAsync(string day) =>
        ReadRankingAsync("SELECT score, id_user FROM daily_scores WHERE day = @day ORDER BY score DESC, id_user ASC", day);

    public Task<User?> DailyRowAsync(string day, int idUser) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<User>(
            $"SELECT {DailyUserColumns} FROM daily_scores d JOIN users u ON u.id_user = d.id_user WHERE d.day = @day AND d.id_user = @idUser",
            new { day, idUser }));

    /// <summary>Entries the last all-time and the last daily ranking held: the next is read into an array of that size.</summary>
    private int _rankingSize, _dailyRankingSize;

    /// <summary>
    /// The whole ranking, read straight into one array sized as the last one was: at a million
    /// users each is a large object, and growing a list to it made three of them per read.
    /// </summary>
    private Task<RankEntry[]> ReadRankingAsync(string sql, string? day) => ReadAsync(async c =>
    {
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (day is not null)
        {
            DbParameter parameter = cmd.CreateParameter();
            parameter.ParameterName = "@day";
            parameter.Value = day;
            cmd.Parameters.Add(parameter);
        }
        var entries = new RankEntry[day is null ? Volatile.Read(ref _rankingSize) : Volatile.Read(ref _dailyRankingSize)];
        int count = 0;
        await using DbDataReader reader = await cmd.ExecuteReaderAsync();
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
        Volatile.Write(ref day is null ? ref _rankingSize : ref _dailyRankingSize, count);
        return entries;
    });
}
