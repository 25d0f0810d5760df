/*
 * Runs the daily score and daily board operations over HTTP against a running service, once on
 * SQLite and once on PostgreSQL. The abstract suite holds the tests, and the two classes at the
 * end supply the fixture that picks the store. Tests of one class share that fixture's database
 * and its clock, which one test moves forward, so each works out its days from the clock and looks
 * for users it registered itself. A test reads Api first, which skips it when the fixture gives a
 * reason.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lompat.Service.Tests;

/// <summary>The daily climb's two operations, run against each store.</summary>
public abstract class DailySuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// Skip.If throws when there is a reason, so fixture.Api is not touched in a run that has to be
    /// skipped.
    /// </summary>
    private ApiClient Api
    {
        get
        {
            Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
            return fixture.Api;
        }
    }

    /// <summary>
    /// Worked out again at each read, in UTC: after Clock.Advance it names a new day, so a test
    /// that needs the old one must keep it in a local.
    /// </summary>
    private DateOnly Today => DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime);

    private static string Text(DateOnly day) => DailyBoards.Format(day);

    private static Task<Reply<User>> PostDailyAsync(ApiClient api, (User User, string Token) who, string day, string score) =>
        api.PostAsync<User>("set_daily", who.Token, ("username", who.User.username), ("day", day), ("score", score));

    /// <summary>
    /// The day is escaped because tests also send malformed and empty values; a null token asks as
    /// an anonymous reader.
    /// </summary>
    private static Task<Reply<List<User>>> BoardAsync(ApiClient api, string day, string? token) =>
        api.SendAsync<List<User>>(new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + Uri.EscapeDataString(day)), token);

    [SkippableFact]
    public async Task Set_daily_keeps_the_best_of_each_day_and_takes_only_today_and_yesterday()
    {
        var api = Api;
        var rina = await api.GuestAsync();
        string today = Text(Today), yesterday = Text(Today.AddDays(-1));

        // The reply carries the best kept for the day, not the score just sent: 500, then 300 is
        // accepted but still answers 500, then 800 replaces it.
        Assert.Equal(500, (await PostDailyAsync(api, rina, today, "500")).Body.data!.highscore);
        var lower = await PostDailyAsync(api, rina, today, "300");
        Assert.True(lower.Body.status, lower.Raw);
        Assert.Equal(500, lower.Body.data!.highscore);
        Assert.Equal(800, (await PostDailyAsync(api, rina, today, "800")).Body.data!.highscore);

        // Yesterday is its own board: a game started before midnight still counts there.
        Assert.Equal(120, (await PostDailyAsync(api, rina, yesterday, "120")).Body.data!.highscore);
        Assert.Equal(120, (await BoardAsync(api, yesterday, rina.Token)).Body.data!.Single(r => r.username == rina.User.username).highscore);
        Assert.Equal(800, (await BoardAsync(api, today, rina.Token)).Body.data!.Single(r => r.username == rina.User.username).highscore);

        // A daily score is not an all-time best.
        Assert.Equal(0, (await api.StateAsync(rina.User.username, rina.Token)).highscore);

        // Tomorrow and the day before yesterday lie just outside the two open days; the rest are
        // an impossible month, a wrong field order, missing zero padding, an empty value and a
        // date long past.
        string[] refusedDays = [Text(Today.AddDays(1)), Text(Today.AddDays(-2)), "2026-13-01", "23-12-2026", "2026-1-5", "", "1999-12-31"];
        foreach (var day in refusedDays)
        {
            // 99999 is above the 800 already held, so a refused post that still reached today's
            // board would break the check for 800 further down.
            var refused = await PostDailyAsync(api, rina, day, "99999");
            Assert.False(refused.Body.status, day + ": " + refused.Raw);
            Assert.Contains("day", refused.Body.message);
        }
        foreach (var score in new[] { "-1", "12.5", "lots", "" })
        {
            Assert.False((await PostDailyAsync(api, rina, today, score)).Body.status, score);
        }
        Assert.Equal(800, (await BoardAsync(api, today, rina.Token)).Body.data!.Single(r => r.username == rina.User.username).highscore);
        // Tomorrow's board can be read although it takes no scores: the reply must hold a list,
        // and the refused post must have left no row in it.
        Assert.DoesNotContain((await BoardAsync(api, Text(Today.AddDays(1)), null)).Body.data!, r => r.username == rina.User.username);
    }

    [SkippableFact]
    public async Task Set_daily_needs_the_users_own_token()
    {
        var api = Api;
        var owner = await api.GuestAsync();
        var other = await api.GuestAsync();
        var today = Text(Today);

        var noToken = await api.PostAsync<User>("set_daily", null, ("username", owner.User.username), ("day", today), ("score", "10"));
        var foreign = await api.PostAsync<User>("set_daily", other.Token, ("username", owner.User.username), ("day", today), ("score", "10"));
        Assert.Equal(Lompat.Service.Api.NoToken, noToken.Body.message);
        Assert.Equal(Lompat.Service.Api.OtherUsersToken, foreign.Body.message);
        // Read with the owner's token, since a caller's own row is listed even below the top 100;
        // an anonymous read could miss a row that was wrongly written.
        Assert.DoesNotContain((await BoardAsync(api, today, owner.Token)).Body.data!, r => r.username == owner.User.username);

        var missingDay = await BoardAsync(api, "", null);
        Assert.False(missingDay.Body.status);
        var badDay = await BoardAsync(api, "tomorrow", null);
        Assert.False(badDay.Body.status);
        Assert.Contains("YYYY-MM-DD", badDay.Body.message);
    }

    [SkippableFact]
    public async Task Daily_board_gives_the_top_100_in_order_and_the_callers_row_at_its_place()
    {
        var api = Api;
        // A day of its own, so rows from the other tests do not mix in.
        fixture.Clock.Advance(TimeSpan.FromDays(3));
        // Must come after the clock is advanced, or the board would be the one the other tests
        // post to.
        var day = Text(Today);
        // 130 players leave 30 below the top 100, enough to check both the first place past it and
        // the last.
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
            Assert.True(reply.Body.status, reply.Raw);
        });
        // Guests register in parallel, so the index does not tell the age of an account and ties
        // must be sorted by id_user. Players 128 and 129 both score 1640 and share the lead;
        // player 127 follows with 1635 at place 3, and player 0 is last with 1000.
        var expected = Enumerable.Range(0, players.Length)
            .OrderByDescending(ScoreOf).ThenBy(i => players[i].User.id_user).ToList();
        // Registered but never posts a score, to show what a caller with a valid token and no row
        // gets.
        var watcher = await api.GuestAsync();

        var anonymous = (await BoardAsync(api, day, null)).Body.data!;
        Assert.Equal(expected.Take(100).Select(i => players[i].User.username), anonymous.Select(r => r.username));
        Assert.Equal(Enumerable.Range(1, 100), anonymous.Select(r => r.no_urut));
        Assert.Equal(expected.Take(100).Select(ScoreOf), anonymous.Select(r => r.highscore));
        Assert.All(anonymous, r => Assert.Equal("", r.ip_address));

        // Past the top: the caller's own row at its true place; inside it: once, where it ranks.
        foreach (var place in new[] { 101, 130 })
        {
            // Places count from 1 and the list from 0. Place 101 directly follows the top and
            // place 130 is the last, yet both callers' rows come at index 100, with the true place
            // in no_urut.
            var caller = players[expected[place - 1]];
            var rows = (await BoardAsync(api, day, caller.Token)).Body.data!;
            Assert.Equal(101, rows.Count);
            Assert.Equal((caller.User.username, place), (rows[100].username, rows[100].no_urut));
        }
        var third = players[expected[2]];
        var own = (await BoardAsync(api, day, third.Token)).Body.data!;
        Assert.Equal(100, own.Count);
        Assert.Equal(3, own.Single(r => r.username == third.User.username).no_urut);

        // Whoever has not played that day has no row of their own.
        Assert.Equal(100, (await BoardAsync(api, day, watcher.Token)).Body.data!.Count);

        // A new best moves the caller up at once, and the day before is left as it was.
        var last = players[expected[^1]];
        // Lifts the last player from 1000 at place 130 to first, which pushes the other 129 down
        // one place.
        await PostDailyAsync(api, last, day, "999999");
        var after = (await BoardAsync(api, day, last.Token)).Body.data!;
        Assert.Equal((last.User.username, 1), (after[0].username, after[0].no_urut));
        Assert.DoesNotContain((await BoardAsync(api, Text(Today.AddDays(-1)), null)).Body.data!, r => r.username == last.User.username);

        // Two days on the day is finished and kept: each caller's row, its score read from the kept board, is the same.
        var ranked = expected.Where(i => i != expected[^1]).Prepend(expected[^1]).ToList();
        // The ranking now starts with the player who moved up, so place 3 is the former second
        // (1640), place 101 the former 100th (1150) and place 130 the former 129th (1005). After
        // two more days the board is older than yesterday and takes no more scores.
        fixture.Clock.Advance(TimeSpan.FromDays(2));
        foreach (var place in new[] { 1, 3, 101, 130 })
        {
            var caller = players[ranked[place - 1]];
            var rows = (await BoardAsync(api, day, caller.Token)).Body.data!;
            var row = Assert.Single(rows, r => r.username == caller.User.username);
            // ScoreOf still gives the first player's old 1000, so place 1 is compared with the
            // posted 999999 instead.
            Assert.Equal((place, place == 1 ? 999999 : ScoreOf(ranked[place - 1])), (row.no_urut, row.highscore));
            Assert.Equal(place > 100 ? 101 : 100, rows.Count);
        }
        Assert.Equal(100, (await BoardAsync(api, day, watcher.Token)).Body.data!.Count);
    }

    [SkippableFact]
    public async Task A_database_from_before_the_daily_climb_gets_its_table_at_start()
    {
        var api = Api;
        // Registered before the drop and through the first instance; the second accepts the same
        // token because both use one database.
        var user = await api.GuestAsync();
        await using (var c = Connect(fixture.Options))
        {
            await c.OpenAsync();
            await using var drop = c.CreateCommand();
            // This removes the daily scores of the whole shared database, so no other test may
            // rely on rows posted by an earlier one.
            drop.CommandText = "DROP TABLE daily_scores";
            await drop.ExecuteNonQueryAsync();
        }

        // Starting a second instance is what must create the table again; the post and the board
        // read below go to it through a client of its own.
        await using var second = await fixture.StartInstanceAsync();
        using var api2 = new ApiClient(LompatService.BoundAddress(second));
        var reply = await PostDailyAsync(api2, user, Text(Today), "42");
        Assert.True(reply.Body.status, reply.Raw);
        Assert.Equal(42, (await BoardAsync(api2, Text(Today), user.Token)).Body.data!.Single(r => r.username == user.User.username).highscore);
        await second.StopAsync();
    }

    /// <summary>
    /// Any provider name other than "sqlite" is opened as PostgreSQL.
    /// </summary>
    private static DbConnection Connect(ServiceOptions options) => options.DatabaseProvider == "sqlite"
        ? new SqliteConnection(options.Database)
        : new NpgsqlConnection(options.Database);
}

/// <summary>
/// IClassFixture creates one fixture for the class, so its tests run one after another on the same
/// database and clock.
/// </summary>
public sealed class SqliteDailyTests(SqliteFixture fixture) : DailySuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresDailyTests(PostgresFixture fixture) : DailySuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>;
