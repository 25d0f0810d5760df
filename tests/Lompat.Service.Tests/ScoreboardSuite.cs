/*
 * Fills a fresh database with 250 scored guests through the public API and compares the scoreboard
 * with an order worked out in memory. The suite is abstract, so xUnit runs it only through the
 * SQLite and PostgreSQL classes at the end, each bringing its own fixture. The whole board is
 * compared, so another test creating accounts in the same class would disturb the expected places.
 */
namespace Lompat.Service.Tests;

/// <summary>The top 100 in order plus the caller's own row, on a database of its own.</summary>
public abstract class ScoreboardSuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    [SkippableFact]
    public async Task Scoreboard_of_250_users_gives_the_top_100_in_order_and_the_caller_at_its_true_place()
    {
        // Must come first: a fixture without a database starts no service and leaves Api null.
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var api = fixture.Api;

        var users = new List<(User User, string Token, long Score)>();
        // Guests are made one after another. Users 0 and 1 score 10,000, users 2 and 3 score
        // 10,070, and the last pair 18,680.
        for (var i = 0; i < 250; i++)
        {
            var (user, token) = await api.GuestAsync();
            // Pairs of equal scores: ties are ordered by account age.
            long score = 10_000 + (i / 2) * 70;
            var set = await api.PostAsync<User>("set_highscore", token, ("username", user.username), ("score", score.ToString()));
            Assert.True(set.Body.status, set.Raw);
            users.Add((user, token, score));
        }
        // The reference order: highest score first, and the lower id_user first within a pair.
        var expected = users.OrderByDescending(u => u.Score).ThenBy(u => u.User.id_user).ToList();

        var anonymous = await api.ScoreboardAsync(null);
        Assert.True(anonymous.Body.status, anonymous.Raw);
        var top = anonymous.Body.data!;
        Assert.Equal(expected.Take(100).Select(u => u.User.username), top.Select(u => u.username));
        Assert.Equal(Enumerable.Range(1, 100), top.Select(u => u.no_urut));
        Assert.Equal(expected.Take(100).Select(u => u.Score), top.Select(u => u.highscore));
        Assert.All(top, u => Assert.Equal("", u.ip_address));

        // Just below the cut, in the middle and last. Places 180 and 250 are each the second of a
        // tied pair, so their numbers also depend on the tie rule.
        foreach (var place in new[] { 101, 180, 250 })
        {
            var caller = expected[place - 1];
            var reply = await api.ScoreboardAsync(caller.Token);
            var rows = reply.Body.data!;
            // The usual 100 rows, then the caller's own row at index 100 with its real place.
            Assert.Equal(101, rows.Count);
            Assert.Equal(top.Select(u => u.username), rows.Take(100).Select(u => u.username));
            Assert.Equal((caller.User.username, place, caller.Score), (rows[100].username, rows[100].no_urut, rows[100].highscore));
        }

        // A caller already among the top 100 is not listed twice.
        var leader = expected[3];
        var own = (await api.ScoreboardAsync(leader.Token)).Body.data!;
        Assert.Equal(100, own.Count);
        // Index 3 is place 4; Single throws if the caller appears twice.
        Assert.Equal(4, own.Single(u => u.username == leader.User.username).no_urut);

        // A better score moves the caller up at once.
        var climber = expected[249];
        // From last place with 10,000 to above the leader's 18,680. The fixture sets the
        // scoreboard cache to 0 ms, so the next read has to show it.
        await api.PostAsync<User>("set_highscore", climber.Token, ("username", climber.User.username), ("score", "99999999"));
        var after = (await api.ScoreboardAsync(climber.Token)).Body.data!;
        Assert.Equal((climber.User.username, 1), (after[0].username, after[0].no_urut));
    }
}

public sealed class SqliteScoreboardTests(SqliteFixture fixture) : ScoreboardSuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresScoreboardTests(PostgresFixture fixture) : ScoreboardSuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>;
