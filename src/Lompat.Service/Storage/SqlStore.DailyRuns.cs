using System.Data.Common;
using Dapper;

namespace Lompat.Service.Storage;

/// <summary>A verified daily run as stored: whose, its score, frames, length and the recording.</summary>
public sealed class StoredDailyRun
{
    public string Username { get; set; } = "";
    public long Score { get; set; }
    public int Frames { get; set; }
    public long RunMs { get; set; }
    public string Run { get; set; } = "";
}

/// <summary>The verified daily runs: each player's best of a day, and the stars of a run credited once.</summary>
public interface IDailyRunStore
{
    /// <summary>
    /// Posts a verified run in one transaction: the day's best score, the run kept when it is the
    /// player's best of the day, and its stars added to the balance unless this very run was
    /// credited before (a resend). Returns the user with the day's best as highscore.
    /// </summary>
    Task<User> SetVerifiedDailyAsync(int idUser, string day, long score, int stars, int frames, long runMs, string run, string runHash, string ip);

    /// <summary>A player's kept run of a day.</summary>
    Task<StoredDailyRun?> DailyRunOfAsync(string day, string username);

    /// <summary>The day's run at a place (1: the leader's), ties by account age as on the board.</summary>
    Task<StoredDailyRun?> DailyRunAtAsync(string day, int place);

    /// <summary>The run lengths (ms) of a day's kept runs by user id, for the web page.</summary>
    Task<Dictionary<int, long>> DailyRunLengthsAsync(string day);

    /// <summary>Forgets the runs of days before <paramref name="beforeDay"/> that are not among their day's top ten.</summary>
    Task<int> PurgeDailyRunsAsync(string beforeDay);
}

public abstract partial class SqlStore : IDailyRunStore
{
    /// <summary>The tables of the daily runs, created beside the others.</summary>
    protected const string DailyRunSchema = """

        CREATE TABLE IF NOT EXISTS daily_runs (
            day TEXT NOT NULL,
            id_user INTEGER NOT NULL REFERENCES users (id_user),
            score BIGINT NOT NULL,
            frames INTEGER NOT NULL,
            run_ms BIGINT NOT NULL,
            run TEXT NOT NULL,
            PRIMARY KEY (day, id_user));
        CREATE INDEX IF NOT EXISTS daily_runs_rank ON daily_runs (day, score DESC, id_user);
        CREATE TABLE IF NOT EXISTS daily_run_credits (
            run_hash TEXT PRIMARY KEY,
            id_user INTEGER NOT NULL,
            stars INTEGER NOT NULL);
        """;

    /// <inheritdoc/>
    public Task<User> SetVerifiedDailyAsync(int idUser, string day, long score, int stars, int frames, long runMs, string run, string runHash, string ip) => WriteAsync(async (c, t) =>
    {
        var fresh = await c.ExecuteAsync(
            "INSERT INTO daily_run_credits (run_hash, id_user, stars) VALUES (@runHash, @idUser, @stars) ON CONFLICT (run_hash) DO NOTHING",
            new { runHash, idUser, stars }, t);
        if (fresh == 1 && stars > 0)
        {
            await c.ExecuteAsync("UPDATE users SET star = star + @stars WHERE id_user = @idUser", new { stars, idUser }, t);
        }
        await c.ExecuteAsync(
            "INSERT INTO daily_runs (day, id_user, score, frames, run_ms, run) VALUES (@day, @idUser, @score, @frames, @runMs, @run) " +
            "ON CONFLICT (day, id_user) DO UPDATE SET score = excluded.score, frames = excluded.frames, run_ms = excluded.run_ms, run = excluded.run " +
            "WHERE daily_runs.score < excluded.score",
            new { day, idUser, score, frames, runMs, run }, t);
        return await SetDailyInAsync(c, t, idUser, day, score, ip);
    }, orderKey: idUser);

    /// <inheritdoc/>
    public Task<StoredDailyRun?> DailyRunOfAsync(string day, string username) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<StoredDailyRun>(
            "SELECT u.username, r.score, r.frames, r.run_ms, r.run FROM daily_runs r JOIN users u ON u.id_user = r.id_user " +
            "WHERE r.day = @day AND u.username = @username", new { day, username }));

    /// <inheritdoc/>
    public Task<StoredDailyRun?> DailyRunAtAsync(string day, int place) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<StoredDailyRun>(
            "SELECT u.username, r.score, r.frames, r.run_ms, r.run FROM daily_runs r JOIN users u ON u.id_user = r.id_user " +
            "WHERE r.day = @day ORDER BY r.score DESC, r.id_user ASC LIMIT 1 OFFSET @skip", new { day, skip = place - 1 }));

    /// <inheritdoc/>
    public Task<Dictionary<int, long>> DailyRunLengthsAsync(string day) => ReadAsync(async c =>
        (await c.QueryAsync<(int IdUser, long RunMs)>("SELECT id_user, run_ms FROM daily_runs WHERE day = @day", new { day }))
            .ToDictionary(r => r.IdUser, r => r.RunMs));

    /// <inheritdoc/>
    public Task<int> PurgeDailyRunsAsync(string beforeDay) => WriteAsync((c, t) =>
        c.ExecuteAsync(
            "DELETE FROM daily_runs WHERE day < @beforeDay AND (SELECT COUNT(*) FROM daily_runs b WHERE b.day = daily_runs.day " +
            "AND (b.score > daily_runs.score OR (b.score = daily_runs.score AND b.id_user < daily_runs.id_user))) >= @keep",
            new { beforeDay, keep = DailyRunOptions.KeptTopRuns }, t), singleStatement: true);
}
