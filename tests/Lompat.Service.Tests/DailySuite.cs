using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lompat.Service.Tests;

/// <summary>The daily climb's two operations, run against each store.</summary>
public abstract class DailySuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    private ApiClient Api
    {
        get
        {
            Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
            return fixture.Api;
        }
    }

    private DateOnly Today => DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime);

    private static string Text(DateOnly day) => DailyBoards.Format(day);

    private static Task<Reply<User>> PostDailyAsync(ApiClient api, (User User, string Token) who, string day, string score) =>
        api.PostAsync<User>("set_daily", who.Token, ("username", who.User.Username), ("day", day), ("score", score));

    private static Task<Reply<List<User>>> BoardAsync(ApiClient api, string day, string? token) =>
        api.SendAsync<List<User>>(new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + Uri.EscapeDataString(day)), token);

    [SkippableFact]
    public async Task Set_daily_keeps_the_best_of_each_day_and_takes_only_today_and_yesterday()
    {
        ApiClient api = Api;
        var rina = await api.GuestAsync();
        string today = Text(Today), yesterday = Text(Today.AddDays(-1));

        Assert.Equal(500, (await PostDailyAsync(api, rina, today, "500")).Body.Data!.Highscore);
        var lower = await PostDailyAsync(api, rina, today, "300");
        Assert.True(lower.Body.Status, lower.Raw);
        Assert.Equal(500, lower.Body.Data!.Highscore);
        Assert.Equal(800, (await PostDailyAsync(api, rina, today, "800")).Body.Data!.Highscore);

        // Yesterday is its own board: a game started before midnight still counts there.
        Assert.Equal(120, (await PostDailyAsync(api, rina, yesterday, "120")).Body.Data!.Highscore);
        Assert.Equal(120, (await BoardAsync(api, yesterday, rina.Token)).Body.Data!.Single(r => r.Username == rina.User.Username).Highscore);
        Assert.Equal(800, (await BoardAsync(api, today, rina.Token)).Body.Data!.Single(r => r.Username == rina.User.Username).Highscore);

        // A daily score is not an all-time best.
        Assert.Equal(0, (await api.StateAsync(rina.User.Username, rina.Token)).Highscore);

        string[] refusedDays = [Text(Today.AddDays(1)), Text(Today.AddDays(-2)), "2026-13-01", "23-12-2026", "2026-1-5", "", "1999-12-31"];
        foreach (string day in refusedDays)
        {
            var refused = await PostDailyAsync(api, rina, day, "99999");
            Assert.False(refused.Body.Status, day + ": " + refused.Raw);
            Assert.Contains("day", refused.Body.Message);
        }
        foreach (string score in new[] { "-1", "12.5", "lots", "" })
        {
            Assert.False((await PostDailyAsync(api, rina, today, score)).Body.Status, score);
        }
        Assert.Equal(800, (await BoardAsync(api, today, rina.Token)).Body.Data!.Single(r => r.Username == rina.User.Username).Highscore);
        Assert.DoesNotContain((await BoardAsync(api, Text(Today.AddDays(1)), null)).Body.Data!, r => r.Username == rina.User.Username);
    }

    [SkippableFact]
    public async Task Set_daily_needs_the_users_own_token()
    {
        ApiClient api = Api;
        var owner = await api.GuestAsync();
        var other = await api.GuestAsync();
        string today = Text(Today);

        var noToken = await api.PostAsync<User>("set_daily", null, ("username", owner.User.Username), ("day", today), ("score", "10"));
        var foreign = await api.PostAsync<User>("set_daily", other.Token, ("username", owner.User.Username), ("day", today), ("score", "10"));
        Assert.Equal(Lompat.Service.Api.NoToken, noToken.Body.Message);
        Assert.Equal(Lompat.Service.Api.OtherUsersToken, foreign.Body.Message);
        Assert.DoesNotContain((await BoardAsync(api, today, owner.Token)).Body.Data!, r => r.Username == owner.User.Username);

        var missingDay = await BoardAsync(api, "", null);
        Assert.False(missingDay.Body.Status);
        var badDay = await BoardAsync(api, "tomorrow", null);
        Assert.False(badDay.Body.Status);
        Assert.Contains("YYYY-MM-DD", badDay.Body.Message);
    }

    [SkippableFact]
    public async Task Daily_board_gives_the_top_100_in_order_and_the_callers_row_at_its_place()
    {
        ApiClient api = Api;
        // A day of its own, so rows from the other tests do not mix in.
        fixture.Clock.Advance(TimeSpan.FromDays(3));
        string day = Text(Today);
        var players = new (User User, string Token)[130];
        await Parallel.ForAsync(0, players.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            players[i] = await api.GuestAsync();
        });
        // Scores 5 apart, with ties every ten players: a tie goes to the older account.
        long ScoreOf(int i) => 1000 + 5 * (i % 10 == 9 ? i - 1 : i);
        await Parallel.ForAsync(0, players.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var reply = await PostDailyAsync(api, players[i], day, ScoreOf(i).ToString());
            Assert.True(reply.Body.Status, reply.Raw);
        });
        var expected = Enumerable.Range(0, players.Length)
            .OrderByDescending(ScoreOf).ThenBy(i => players[i].User.IdUser).ToList();
        var watcher = await api.GuestAsync();

        List<User> anonymous = (await BoardAsync(api, day, null)).Body.Data!;
        Assert.Equal(expected.Take(100).Select(i => players[i].User.Username), anonymous.Select(r => r.Username));
        Assert.Equal(Enumerable.Range(1, 100), anonymous.Select(r => r.NoUrut));
        Assert.Equal(expected.Take(100).Select(ScoreOf), anonymous.Select(r => r.Highscore));
        Assert.All(anonymous, r => Assert.Equal("", r.IpAddress));

        // Past the top: the caller's own row at its true place; inside it: once, where it ranks.
        foreach (int place in new[] { 101, 130 })
        {
            var caller = players[expected[place - 1]];
            List<User> rows = (await BoardAsync(api, day, caller.Token)).Body.Data!;
            Assert.Equal(101, rows.Count);
            Assert.Equal((caller.User.Username, place), (rows[100].Username, rows[100].NoUrut));
        }
        var third = players[expected[2]];
        List<User> own = (await BoardAsync(api, day, third.Token)).Body.Data!;
        Assert.Equal(100, own.Count);
        Assert.Equal(3, own.Single(r => r.Username == third.User.Username).NoUrut);

        // Whoever has not played that day has no row of their own.
        Assert.Equal(100, (await BoardAsync(api, day, watcher.Token)).Body.Data!.Count);

        // A new best moves the caller up at once, and the day before is left as it was.
        var last = players[expected[^1]];
        await PostDailyAsync(api, last, day, "999999");
        List<User> after = (await BoardAsync(api, day, last.Token)).Body.Data!;
        Assert.Equal((last.User.Username, 1), (after[0].Username, after[0].NoUrut));
        Assert.DoesNotContain((await BoardAsync(api, Text(Today.AddDays(-1)), null)).Body.Data!, r => r.Username == last.User.Username);
    }

    [SkippableFact]
    public async Task A_database_from_before_the_daily_climb_gets_its_table_at_start()
    {
        ApiClient api = Api;
        var user = await api.GuestAsync();
        await using (DbConnection c = Connect(fixture.Options))
        {
            await c.OpenAsync();
            await using DbCommand drop = c.CreateCommand();
            drop.CommandText = "DROP TABLE daily_scores";
            await drop.ExecuteNonQueryAsync();
        }

        await using WebApplication second = await fixture.StartInstanceAsync();
        using var api2 = new ApiClient(LompatService.BoundAddress(second));
        var reply = await PostDailyAsync(api2, user, Text(Today), "42");
        Assert.True(reply.Body.Status, reply.Raw);
        Assert.Equal(42, (await BoardAsync(api2, Text(Today), user.Token)).Body.Data!.Single(r => r.Username == user.User.Username).Highscore);
        await second.StopAsync();
    }

    private static DbConnection Connect(ServiceOptions options) => options.DatabaseProvider == "sqlite"
        ? new SqliteConnection(options.Database)
        : new NpgsqlConnection(options.Database);
}

public sealed class SqliteDailyTests(SqliteFixture fixture) : DailySuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresDailyTests(PostgresFixture fixture) : DailySuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>;
