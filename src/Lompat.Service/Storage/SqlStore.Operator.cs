using System.Data.Common;
using Dapper;

namespace Lompat.Service.Storage;

// What an operator needs of the store: the new-name check, bans, the board change counter,
// the admin commands and the health read.
public abstract partial class SqlStore
{
    /// <summary>Taken by every write that changes a user's row, bound by <see cref="Written"/>.</summary>
    protected const string WrittenNow = "written_ms = @written";

    /// <summary>Leaves banned users off a ranking; the partial index keeps the banned set a small lookup.</summary>
    protected const string NotBanned = "id_user NOT IN (SELECT id_user FROM users WHERE banned <> 0)";

    /// <summary>The refusal of a name taken, exactly or but for case.</summary>
    public const string NameTakenMessage = "That username is already taken (names that differ only in upper and lower case count as the same).";

    /// <summary>Columns added after the first release, with their SQL types; each store adds the missing ones.</summary>
    protected static readonly (string Table, string Column, string Type)[] AddedColumns =
    [
        ("users", "banned", "INTEGER NOT NULL DEFAULT 0"),
        ("users", "written_ms", "BIGINT NOT NULL DEFAULT 0"),
        ("invitations", "match_secret", "TEXT NOT NULL DEFAULT ''"),
        ("invitations", "host_port", "INTEGER NOT NULL DEFAULT 0"),
    ];

    /// <summary>Indexes and the change table of the operator's commands; run after <see cref="AddedColumns"/>.</summary>
    protected static string OperatorSchema(string generatedKey) => $"""
        CREATE INDEX IF NOT EXISTS users_folded ON users (lower(username));
        CREATE INDEX IF NOT EXISTS users_banned ON users (id_user) WHERE banned <> 0;
        CREATE TABLE IF NOT EXISTS board_changes (
            seq {generatedKey},
            day TEXT NULL,
            made_ms BIGINT NOT NULL);
        """;

    private (string, object) Written() => ("@written", NowMs());

    /// <summary>Where a writer reports its commits' batch sizes (<see cref="ServiceMetrics.Batch"/>); none outside the service.</summary>
    public ServiceMetrics? Metrics { get; init; }

    /// <summary>
    /// The check every new name passes, inside the transaction that takes it (registration, a
    /// guest's claim, an operator's rename): the name rule, and no existing account whose name
    /// differs from it only by case (<paramref name="idUser"/>'s own name aside).
    /// </summary>
    protected async Task EnsureNewNameAsync(DbConnection c, DbTransaction t, string name, int idUser = 0)
    {
        NameRule.CheckNew(name);
        await LockNameAsync(c, t, name);
        var taken = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM users WHERE lower(username) = lower(@name) AND id_user <> @idUser", new { name, idUser }, t);
        if (taken > 0)
        {
            throw new RefusedException(NameTakenMessage, ReplyCodes.NameTaken);
        }
    }

    /// <summary>
    /// Holds off another transaction checking a name that folds to the same one until this one
    /// ends; a single writer needs nothing.
    /// </summary>
    protected virtual Task LockNameAsync(DbConnection c, DbTransaction t, string name) => Task.CompletedTask;

    /// <summary>
    /// The write preceded by the check of the request's <see cref="WriteGuard"/>, taken now (on
    /// the request's flow; the writer runs elsewhere). The check only reads, and throws before
    /// the write changed anything, so a write of one statement needs no savepoint for it.
    /// </summary>
    protected Func<DbConnection, DbTransaction, Task<T>> Guarded<T>(Func<DbConnection, DbTransaction, Task<T>> write)
    {
        var guard = WriteGuard.Current;
        if (guard is null || guard.IdUser == 0)
        {
            return write;
        }
        var idUser = guard.IdUser;
        var username = guard.Username;
        var epoch = guard.Epoch;
        return async (c, t) =>
        {
            if (NeedsAccountCheck(epoch))
            {
                await CheckAccountAsync(c, t, idUser, username);
            }
            return await write(c, t);
        };
    }

    public virtual long ChangeEpoch => 0;

    public virtual Task<long?> DataVersionAsync() => Task.FromResult<long?>(null);

    // An account's rows, the user's own last.
    private static readonly string[] DeleteUserRows =
    [
        "DELETE FROM sessions WHERE id_user = @id",
        "DELETE FROM daily_scores WHERE id_user = @id",
        "DELETE FROM invitations WHERE from_user = @id OR to_user = @id",
        "DELETE FROM users WHERE id_user = @id",
    ];

    /// <summary>
    /// Whether a write whose session was looked up at <paramref name="epoch"/> must check its
    /// account; asked inside the write's transaction. Always, unless the store can tell that
    /// nothing changed the database from outside since.
    /// </summary>
    protected virtual bool NeedsAccountCheck(long epoch) => true;

    private async Task CheckAccountAsync(DbConnection c, DbTransaction t, int idUser, string username)
    {
        var command = Command(c, t, "SELECT username, banned FROM users WHERE id_user = @id");
        try
        {
            var id = command.Parameters.Contains("@id") ? command.Parameters["@id"] : command.CreateParameter();
            id.ParameterName = "@id";
            id.Value = idUser;
            if (!command.Parameters.Contains("@id"))
            {
                command.Parameters.Add(id);
            }
            await using var reader = await command.ExecuteReaderAsync();
            if (!await reader.ReadAsync())
            {
                throw new RefusedException(Sessions.UnknownToken, ReplyCodes.InvalidSession);
            }
            if (!string.Equals(reader.GetString(0), username, StringComparison.Ordinal))
            {
                throw new RefusedException(Api.OtherUsersToken, ReplyCodes.OtherUser);
            }
            if (reader.GetInt64(1) != 0)
            {
                throw new RefusedException(Sessions.BannedMessage, ReplyCodes.Banned);
            }
        }
        finally
        {
            Done(command);
        }
    }

    public Task<User?> BoardRowAsync(int idUser) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<User>($"SELECT {UserColumns} FROM users WHERE id_user = @idUser AND banned = 0", new { idUser }));

    public abstract Task PingAsync(CancellationToken ct);

    public Task<int> DeleteExpiredSessionsAsync(long cutoffMs) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM sessions WHERE used_ms < @cutoffMs AND id_user IN (SELECT id_user FROM users WHERE status <> 'guest')",
            new { cutoffMs }, t), singleStatement: true);

    public Task<List<BoardChange>> BoardChangesAsync(long afterSeq) => ReadAsync(async c =>
        (await c.QueryAsync<BoardChange>("SELECT seq AS Seq, day AS Day FROM board_changes WHERE seq > @afterSeq ORDER BY seq",
            new { afterSeq })).AsList());

    public Task<long> LastBoardChangeAsync() => ReadAsync(c =>
        c.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(seq), 0) FROM board_changes"));

    public Task<User> RenameAsync(string username, string newName) => WriteAsync(async (c, t) =>
    {
        var id = await IdOfAsync(c, t, username);
        await EnsureNewNameAsync(c, t, newName, id);
        await RecordBoardChangesAsync(c, t, id);
        // The exact name may still be taken when only case differs from this user's own name.
        var renamed = await c.QuerySingleOrDefaultAsync<User>(
            $"UPDATE users SET username = @newName WHERE id_user = @id AND NOT EXISTS (SELECT 1 FROM users o WHERE o.username = @newName AND o.id_user <> @id) RETURNING {UserColumns}",
            new { newName, id }, t);
        return renamed ?? throw new RefusedException(NameTakenMessage, ReplyCodes.NameTaken);
    });

    public Task<User> ClearScoresAsync(string username) => WriteAsync(async (c, t) =>
    {
        var id = await IdOfAsync(c, t, username);
        await RecordBoardChangesAsync(c, t, id);
        await c.ExecuteAsync("DELETE FROM daily_scores WHERE id_user = @id", new { id }, t);
        return await c.QuerySingleAsync<User>($"UPDATE users SET highscore = 0 WHERE id_user = @id RETURNING {UserColumns}", new { id }, t);
    });

    public Task<User> SetBannedAsync(string username, bool banned) => WriteAsync(async (c, t) =>
    {
        var id = await IdOfAsync(c, t, username);
        await RecordBoardChangesAsync(c, t, id);
        return await c.QuerySingleAsync<User>($"UPDATE users SET banned = @flag WHERE id_user = @id RETURNING {UserColumns}",
            new { id, flag = banned ? 1 : 0 }, t);
    });

    public Task<AccountRecord> AccountAsync(string username) => ReadAsync(async c =>
    {
        var row = await c.QuerySingleOrDefaultAsync<(int IdUser, int Banned, long CreatedMs, long WrittenMs)?>(
            "SELECT id_user, banned, created_ms, written_ms FROM users WHERE username = @username", new { username })
            ?? throw UnknownName(username);
        var user = await c.QuerySingleAsync<User>($"SELECT {UserColumns} FROM users WHERE id_user = @id", new { id = row.IdUser });
        var sessions = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM sessions WHERE id_user = @id", new { id = row.IdUser });
        var days = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM daily_scores WHERE id_user = @id", new { id = row.IdUser });
        return new AccountRecord
        {
            User = user,
            Banned = row.Banned != 0,
            CreatedMs = row.CreatedMs,
            WrittenMs = row.WrittenMs,
            Sessions = sessions,
            DailyScores = days,
        };
    });

    public Task DeleteAccountAsync(string username) => WriteAsync(async (c, t) =>
    {
        var id = await IdOfAsync(c, t, username);
        await RecordBoardChangesAsync(c, t, id);
        foreach (var sql in DeleteUserRows)
        {
            await c.ExecuteAsync(sql, new { id }, t);
        }
        return true;
    });

    public virtual Task BackupAsync(string file) =>
        throw new RefusedException("this database takes its backups with its own tool: pg_dump (see docs/service.md).", ReplyCodes.NotFound);

    private static async Task<int> IdOfAsync(DbConnection c, DbTransaction t, string username) =>
        await c.QuerySingleOrDefaultAsync<int?>("SELECT id_user FROM users WHERE username = @username", new { username }, t)
        ?? throw UnknownName(username);

    private static RefusedException UnknownName(string username) =>
        new($"no user is named \"{StartupErrors.Printable(username)}\" (names are matched exactly).", ReplyCodes.UnknownUser);

    /// <summary>Marks every day the user has a score on as changed, so each instance drops its kept board of it.</summary>
    private Task RecordBoardChangesAsync(DbConnection c, DbTransaction t, int id) =>
        c.ExecuteAsync("INSERT INTO board_changes (day, made_ms) SELECT day, @now FROM daily_scores WHERE id_user = @id",
            new { id, now = NowMs() }, t);
}
