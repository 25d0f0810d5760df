/*
 * Checks the operator's commands and the name rules against a database that a running service is
 * using. OperatorSuite holds the tests common to both databases: they change accounts through
 * AdminAsync, then look at the result through the API, the scoreboard and the front page.
 * FixtureSql reaches the tables directly for a state the API would refuse to create. The derived
 * classes add the backup tests, where SQLite and PostgreSQL behave differently. Accounts stay in
 * the class's shared database after a test, so the tests add random digits to their names.
 */
using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lompat.Service.Tests;

/// <summary>SQL run straight on a fixture's database, past the service.</summary>
internal static class FixtureSql
{
    /// <summary>
    /// The connection is returned open and belongs to the caller, who must dispose it. Any provider
    /// other than "postgres" is opened as SQLite.
    /// </summary>
    public static DbConnection Open(ServiceFixture fixture)
    {
        DbConnection c = fixture.Options.DatabaseProvider == "postgres"
            ? new NpgsqlConnection(fixture.Options.Database)
            : new SqliteConnection(fixture.Options.Database);
        c.Open();
        return c;
    }

    /// <summary>
    /// Values go in as parameters and never into the SQL text. It serves for an INSERT too: the
    /// statement runs and the result, null when there is no row, is ignored.
    /// </summary>
    public static async Task<object?> ScalarAsync(ServiceFixture fixture, string sql, params (string Name, object Value)[] args)
    {
        await using var c = Open(fixture);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return await cmd.ExecuteScalarAsync();
    }
}

/// <summary>
/// Names that look alike, and the operator's commands run as the service's own executable
/// would run them, on the database a running service uses.
/// </summary>
public abstract class OperatorSuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    private ApiClient Api => fixture.Api;

    protected TFixture Fixture => fixture;

    /// <summary>
    /// One space and five digits keep the name within the rule that refuses double spaces, for
    /// example "Cheater 48213".
    /// </summary>
    private static string Unique(string stem) => stem + " " + Random.Shared.Next(10_000, 99_999);

    /// <summary>
    /// Runs the command inside the test process with its output captured. The fixture's provider
    /// and connection string are appended, so the command works on the same database as the running
    /// service.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> AdminAsync(params string[] words)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminCommands.RunAsync(
            [.. words, "--DatabaseProvider", fixture.Options.DatabaseProvider, "--Database", fixture.Options.Database!], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Empty pieces are dropped, so a closing line break is allowed, but no output at all fails
    /// just as two lines do.
    /// </summary>
    private static void OneLine(string text) => Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Registering also signs the account in, so the token returned here is its first session.
    /// </summary>
    private async Task<(User User, string Token)> RegisterAsync(string name)
    {
        var reply = await Api.PostAsync<User>("register", null, ("username", name), ("password", "pw12345"));
        Assert.True(reply.Body.status, reply.Raw);
        return (reply.Body.data!, reply.Token!);
    }

    private Task<Reply<User>> SetHighscoreAsync(string name, string token, long score) =>
        Api.PostAsync<User>("set_highscore", token, ("username", name), ("score", score.ToString()));

    /// <summary>
    /// Reads the board without a token, as a visitor with no account would see it.
    /// </summary>
    private async Task<List<string>> BoardNamesAsync()
    {
        var board = await Api.ScoreboardAsync(null);
        return [.. board.Body.data!.Select(u => u.username)];
    }

    private async Task<string> PageAsync() => await Api.Http.GetStringAsync("/");

    [SkippableFact]
    public async Task Names_that_look_like_a_taken_one_are_refused_and_older_names_are_kept()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var suffix = Random.Shared.Next(1000, 9999).ToString();
        var budi = "Budi Santoso" + suffix;
        // This account must exist first: the NameTaken cases below differ from it only in case,
        // while the NameRule cases break the rule for names by themselves.
        await RegisterAsync(budi);
        (string Name, string Code)[] cases =
        [
            ("Budi  Santoso" + suffix, ReplyCodes.NameRule),
            ("Budi   Santoso" + suffix, ReplyCodes.NameRule),
            ("budi santoso" + suffix, ReplyCodes.NameTaken),
            ("BUDI SANTOSO" + suffix, ReplyCodes.NameTaken),
            ("Budi Santos\u00F6" + suffix, ReplyCodes.NameRule),
            // The same letter decomposed (o and a combining diaeresis) is no more ASCII than its NFC form.
            ("Budi Santo\u0073o\u0308" + suffix, ReplyCodes.NameRule),
            (" Budi Santoso" + suffix, ReplyCodes.NameRule),
        ];
        foreach (var (name, code) in cases)
        {
            var reply = await Api.PostAsync<User>("register", null, ("username", name), ("password", "pw12345"));
            Assert.False(reply.Body.status, name);
            Assert.Equal(code, reply.Body.code);
        }
        // One space apart is a different name; login stays exact.
        await RegisterAsync("Budi Santos" + suffix);
        var wrongCase = await Api.PostAsync<User>("login", null, ("username", "budi santoso" + suffix), ("password", "pw12345"));
        Assert.Equal(ReplyCodes.WrongCredentials, wrongCase.Body.code);

        // An account made before the rule keeps its name: it signs in and writes as it did.
        var old = "Old  Timer" + suffix;
        // Inserted directly because register would refuse the two spaces. The hash comes from the
        // service's own PasswordHashing, so the normal login can verify it.
        await FixtureSql.ScalarAsync(fixture, "INSERT INTO users (username, password_hash, status, created_ms) VALUES (@n, @h, 'member', 0)",
            ("@n", old), ("@h", PasswordHashing.Hash("pw12345")));
        var login = await Api.PostAsync<User>("login", null, ("username", old), ("password", "pw12345"));
        Assert.True(login.Body.status, login.Raw);
        Assert.True((await SetHighscoreAsync(old, login.Token!, 5)).Body.status);

        // A rename goes through the same check.
        var (code2, _, error) = await AdminAsync("rename", "Budi Santos" + suffix, "BUDI SANTOSO" + suffix);
        Assert.Equal(1, code2);
        OneLine(error);
        Assert.Contains("already taken", error);
    }

    [SkippableFact]
    public async Task Ban_rename_and_delete_hold_on_the_next_write_on_every_instance()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        // A second instance on the same database. The commands run outside both instances, so each
        // of them has to notice a change it did not make itself.
        await using var second = await fixture.StartInstanceAsync();
        using var other = new ApiClient(LompatService.BoundAddress(second));
        var name = Unique("Cheater");
        var (_, token) = await RegisterAsync(name);
        // A high score this large is meant to put the account on the board, so that its later
        // absence can be put down to the ban.
        Assert.True((await SetHighscoreAsync(name, token, 9_000_000)).Body.status);
        // Both instances have seen the token, so their session caches hold it.
        foreach (var client in new[] { Api, other })
        {
            Assert.True((await client.PostAsync<User>("set_star", token, ("username", name), ("star", "3"))).Body.status);
        }
        Assert.Contains(name, await BoardNamesAsync());

        var ban = await AdminAsync("ban", name);
        Assert.Equal((0, ""), (ban.Code, ban.Error));
        OneLine(ban.Output);
        foreach (var client in new[] { Api, other })
        {
            var refused = await client.PostAsync<User>("set_star", token, ("username", name), ("star", "4"));
            Assert.Equal((false, ReplyCodes.Banned), (refused.Body.status, refused.Body.code));
            // Asked with the banned account's own token, so the board must leave the name out even
            // for its owner.
            var own = await client.ScoreboardAsync(token);
            Assert.DoesNotContain(name, own.Body.data!.Select(u => u.username));
        }
        Assert.DoesNotContain(WebUtility.HtmlEncode(name), await PageAsync());
        Assert.Contains("banned=yes", (await AdminAsync("show", name)).Output);

        Assert.Equal(0, (await AdminAsync("unban", name)).Code);
        // The token from before the ban works again without a new login, so a ban blocks the
        // session but does not remove it.
        Assert.True((await other.PostAsync<User>("set_star", token, ("username", name), ("star", "5"))).Body.status);
        Assert.Contains(name, await BoardNamesAsync());

        var renamed = Unique("Renamed");
        var rename = await AdminAsync("rename", name, renamed);
        Assert.Equal(0, rename.Code);
        OneLine(rename.Output);
        foreach (var client in new[] { Api, other })
        {
            // The session belongs to the account and not to the name. After the rename the same
            // token is refused with the old name as another user's, and accepted with the new one
            // just below.
            var stale = await client.PostAsync<User>("set_star", token, ("username", name), ("star", "6"));
            Assert.Equal((false, ReplyCodes.OtherUser), (stale.Body.status, stale.Body.code));
        }
        Assert.True((await other.PostAsync<User>("set_star", token, ("username", renamed), ("star", "7"))).Body.status);
        var board = await BoardNamesAsync();
        Assert.Contains(renamed, board);
        Assert.DoesNotContain(name, board);
        Assert.Contains(WebUtility.HtmlEncode(renamed), await PageAsync());

        var delete = await AdminAsync("delete", renamed);
        Assert.Equal(0, delete.Code);
        OneLine(delete.Output);
        foreach (var client in new[] { Api, other })
        {
            // Deleting ends the session itself, so the reply is InvalidSession here, where a ban
            // gave Banned and a rename gave OtherUser.
            var gone = await client.PostAsync<User>("set_star", token, ("username", renamed), ("star", "8"));
            Assert.Equal((false, ReplyCodes.InvalidSession), (gone.Body.status, gone.Body.code));
        }
        Assert.DoesNotContain(renamed, await BoardNamesAsync());
        var again = await AdminAsync("show", renamed);
        Assert.Equal(1, again.Code);
        OneLine(again.Error);
        await second.StopAsync();
    }

    [SkippableFact]
    public async Task Clear_scores_keeps_stars_and_hats_and_show_tells_the_account_in_one_line()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var name = Unique("Scorer");
        var (_, token) = await RegisterAsync(name);
        // Taken from the fixture's clock and not the machine's, so the day sent is the day the
        // service is in.
        var today = DailyBoards.Format(DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime));
        Assert.True((await SetHighscoreAsync(name, token, 777)).Body.status);
        Assert.True((await Api.PostAsync<User>("set_star", token, ("username", name), ("star", "100"))).Body.status);
        // The unlock costs the stars named in topi_star: 100 - 25 leaves the star=75 expected
        // below.
        Assert.True((await Api.PostAsync<User>("set_topi_unlock", token, ("username", name), ("topi_unlock", "1"), ("topi_star", "25"))).Body.status);
        Assert.True((await Api.PostAsync<User>("set_daily", token, ("username", name), ("day", today), ("score", "555"))).Body.status);

        var show = await AdminAsync("show", name);
        Assert.Equal(0, show.Code);
        OneLine(show.Output);
        // The single session is the one opened by registering, and the single daily score is the
        // one just sent.
        foreach (var part in new[] { $"name=\"{name}\"", "status=member", "banned=no", "highscore=777", "star=75", "topi_unlock=1", "daily_scores=1", "sessions=1" })
        {
            Assert.Contains(part, show.Output);
        }
        Assert.DoesNotContain("last_write=never", show.Output);

        var clear = await AdminAsync("clear-scores", name);
        Assert.Equal(0, clear.Code);
        OneLine(clear.Output);
        var after = (await AdminAsync("show", name)).Output;
        // Only the high score and the daily scores are reset. The star count stays at 75 and is
        // not put back to 100, because the hat stays unlocked.
        foreach (var part in new[] { "highscore=0", "star=75", "topi_unlock=1", "daily_scores=0" })
        {
            Assert.Contains(part, after);
        }
        var daily = await Api.SendAsync<List<User>>(new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + today), token);
        Assert.DoesNotContain(name, daily.Body.data!.Select(u => u.username));

        // Unknown names, unknown verbs and missing arguments: one line, exit 1.
        foreach (var bad in new[] { new[] { "ban", "Nobody " + name }, new[] { "frobnicate", name }, new[] { "rename", name } })
        {
            // The three cases fail at different points: an account that does not exist, a verb
            // that does not exist, and a rename without its new name. Each must leave standard
            // output empty.
            var result = await AdminAsync(bad);
            Assert.Equal((1, ""), (result.Code, result.Output));
            OneLine(result.Error);
        }
    }
}

/// <summary>
/// Adds the backup test for SQLite, where the command itself writes a copy of the database while
/// the service goes on using it.
/// </summary>
public sealed class SqliteOperatorTests(SqliteFixture fixture) : OperatorSuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>
{
    [Fact]
    public async Task A_backup_taken_under_64_writers_opens_and_holds_every_write_acknowledged_before_it()
    {
        const int writers = 64;
        var accounts = new (User User, string Token)[writers];
        for (var i = 0; i < writers; i++)
        {
            accounts[i] = await Fixture.Api.GuestAsync();
        }
        // Element u is the highest star value the service has confirmed for writer u. Only that
        // writer stores it, and only after the reply, so it never runs ahead of the database.
        var acknowledged = new int[writers];
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, writers).Select(u => Task.Run(async () =>
        {
            // Values only rise, so a later state of the row always holds a larger number, and one
            // comparison with >= is enough to check the copy.
            for (var value = 1; !stop.IsCancellationRequested; value++)
            {
                var reply = await Fixture.Api.PostAsync<User>("set_star", accounts[u].Token, ("username", accounts[u].User.username), ("star", value.ToString()));
                // A failed assertion ends this writer's task and comes to light when the tasks are
                // awaited after the stop.
                Assert.True(reply.Body.status, reply.Raw);
                Volatile.Write(ref acknowledged[u], value);
            }
        })).ToArray();
        await Task.Delay(500);
        // Copied before the backup starts, since the writers go on. With before[u] at 12, a copy
        // holding 12 or 15 passes and one holding 11 has lost a confirmed write.
        int[] before = [.. acknowledged];
        var file = Path.Combine(Path.GetDirectoryName(Fixture.DatabasePath)!, "backup.db");
        var output = new StringWriter();
        var code = await AdminCommands.RunAsync(["backup", file, "--Database", Fixture.Options.Database!], output, new StringWriter());
        await Task.Delay(200);
        // The writers are stopped and awaited before the results are checked, so a failed backup
        // does not leave them running into the next test.
        stop.Cancel();
        await Task.WhenAll(load);
        Assert.Equal(0, code);
        Assert.Contains("backed up to", output.ToString());
        // Without this the test could pass on nothing: a writer still at 0 would satisfy the
        // comparison with any copy.
        Assert.True(before.All(v => v > 0), "the writers were writing");

        // Read-only, so the check cannot alter the backup, and unpooled, so the file is let go
        // when the connection is disposed.
        await using var copy = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        await copy.OpenAsync();
        await using (var check = copy.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", await check.ExecuteScalarAsync());
        }
        for (var u = 0; u < writers; u++)
        {
            await using var read = copy.CreateCommand();
            read.CommandText = "SELECT star FROM users WHERE id_user = $id";
            read.Parameters.AddWithValue("$id", accounts[u].User.id_user);
            Assert.True(Convert.ToInt32(await read.ExecuteScalarAsync()) >= before[u], $"writer {u}");
        }

        // A second backup to the same file is refused rather than overwriting it.
        Assert.Equal(1, await AdminCommands.RunAsync(["backup", file, "--Database", Fixture.Options.Database!], new StringWriter(), new StringWriter()));
    }
}

/// <summary>
/// For PostgreSQL the backup command makes no copy. It exits with 1, names pg_dump in its error and
/// must not create the file it was given.
/// </summary>
public sealed class PostgresOperatorTests(PostgresFixture fixture) : OperatorSuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>
{
    [SkippableFact]
    public async Task Backup_points_to_pg_dump()
    {
        Skip.If(Fixture.SkipReason is not null, Fixture.SkipReason);
        var error = new StringWriter();
        var code = await AdminCommands.RunAsync(["backup", "/tmp/never.db", "--DatabaseProvider", "postgres", "--Database", Fixture.Options.Database!], new StringWriter(), error);
        Assert.Equal(1, code);
        Assert.Contains("pg_dump", error.ToString());
        Assert.False(File.Exists("/tmp/never.db"));
    }
}
