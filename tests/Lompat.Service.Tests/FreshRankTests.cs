using Microsoft.Extensions.DependencyInjection;

namespace Lompat.Service.Tests;

/// <summary>
/// The caller's own row after a new best, while the rest of the snapshot is stale: the snapshot
/// is kept for a minute here and rebuilt only where the test says so.
/// </summary>
public abstract class FreshRankSuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    private static Task RebuildAsync(WebApplication app) => app.Services.GetRequiredService<Scoreboard>().RebuildNowAsync();

    private static async Task SetBestAsync(ApiClient api, (User User, string Token) who, long score)
    {
        var reply = await api.PostAsync<User>("set_highscore", who.Token, ("username", who.User.username), ("score", score.ToString()));
        Assert.True(reply.Body.status, reply.Raw);
    }

    /// <summary>One row a place, counted from 1, each user once, the caller's row fresh at the expected place.</summary>
    private static void AssertBoard(List<User> rows, (User User, string Token) caller, long score, int place)
    {
        var listed = Math.Min(rows.Count, Scoreboard.TopCount);
        Assert.Equal(Enumerable.Range(1, listed), rows.Take(listed).Select(r => r.no_urut));
        Assert.Equal(rows.Count, rows.Select(r => r.username).Distinct().Count());
        var own = rows.Single(r => r.username == caller.User.username);
        Assert.Equal((score, place), (own.highscore, own.no_urut));
        if (place <= Scoreboard.TopCount)
        {
            Assert.Same(own, rows[place - 1]);
        }
        else
        {
            Assert.Equal(Scoreboard.TopCount + 1, rows.Count);
        }
    }

    [SkippableFact]
    public async Task A_new_best_puts_the_caller_where_the_score_belongs_in_the_next_reply()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var api = fixture.Api;

        // A fresh database with two users: the second takes first place.
        var ani = await api.GuestAsync();
        var bayu = await api.GuestAsync();
        await SetBestAsync(api, ani, 200);
        await SetBestAsync(api, bayu, 100);
        await RebuildAsync(fixture.App);
        AssertBoard((await api.ScoreboardAsync(bayu.Token)).Body.data!, bayu, 100, 2);
        await SetBestAsync(api, bayu, 300);
        var two = (await api.ScoreboardAsync(bayu.Token)).Body.data!;
        Assert.Equal([(bayu.User.username, 1), (ani.User.username, 2)], two.Select(r => (r.username, r.no_urut)));

        // 1,000 users, scores 10, 20, … by age; the snapshot is taken, then callers move.
        var users = new (User User, string Token)[998];
        await Parallel.ForAsync(0, users.Length, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            users[i] = await api.GuestAsync();
            await SetBestAsync(api, users[i], 10L * (i + 1));
        });
        await RebuildAsync(fixture.App);
        // The 998 reach 9,980, so ani (200) and bayu (300) sit at the bottom.
        long ScoreAtPlace(int place) => 10L * (users.Length - place + 1);

        // From place ~500 into the top 100: between the users at places 37 and 38.
        var entering = users[500];
        await SetBestAsync(api, entering, ScoreAtPlace(37) - 5);
        AssertBoard((await api.ScoreboardAsync(entering.Token)).Body.data!, entering, ScoreAtPlace(37) - 5, 38);

        // Already in the top 100, climbing from place 60 to first.
        var climber = users[users.Length - 60];
        await SetBestAsync(api, climber, 1_000_000);
        AssertBoard((await api.ScoreboardAsync(climber.Token)).Body.data!, climber, 1_000_000, 1);

        // A better score that still leaves the caller below the top: the place the ranking gives.
        var below = users[10];
        await SetBestAsync(api, below, ScoreAtPlace(400) + 5);
        AssertBoard((await api.ScoreboardAsync(below.Token)).Body.data!, below, ScoreAtPlace(400) + 5, 400);

        // A tie with the user at place 70 is broken by account age (the older account first).
        var tied = users[3];
        var older = tied.User.id_user < users[users.Length - 70].User.id_user;
        await SetBestAsync(api, tied, ScoreAtPlace(70));
        AssertBoard((await api.ScoreboardAsync(tied.Token)).Body.data!, tied, ScoreAtPlace(70), older ? 70 : 71);
    }
}

public sealed class StaleSqliteFixture : SqliteFixture
{
    protected override void Configure(ServiceOptions options) => options.ScoreboardCacheMilliseconds = 60_000;
}

public sealed class StalePostgresFixture : PostgresFixture
{
    protected override void Configure(ServiceOptions options) => options.ScoreboardCacheMilliseconds = 60_000;
}

public sealed class SqliteFreshRankTests(StaleSqliteFixture fixture) : FreshRankSuite<StaleSqliteFixture>(fixture), IClassFixture<StaleSqliteFixture>;

public sealed class PostgresFreshRankTests(StalePostgresFixture fixture) : FreshRankSuite<StalePostgresFixture>(fixture), IClassFixture<StalePostgresFixture>;

/// <summary>Two instances on one PostgreSQL database, each with its own snapshot.</summary>
public sealed class TwoInstanceTests(StalePostgresFixture fixture) : IClassFixture<StalePostgresFixture>
{
    [SkippableFact]
    public async Task A_new_best_written_through_one_instance_is_the_callers_row_in_the_next_reply_of_the_other()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var first = fixture.Api;
        await using var secondApp = await fixture.StartInstanceAsync();
        using var second = new ApiClient(LompatService.BoundAddress(secondApp));

        var users = new List<(User User, string Token)>();
        for (var i = 0; i < 150; i++)
        {
            var user = await first.GuestAsync();
            await first.PostAsync<User>("set_highscore", user.Token, ("username", user.User.username), ("score", (1000 + i * 10).ToString()));
            users.Add(user);
        }
        // The second instance's snapshot is taken now and kept.
        await secondApp.Services.GetRequiredService<Scoreboard>().RebuildNowAsync();
        var caller = users[0];
        Assert.Equal(150, (await second.ScoreboardAsync(caller.Token)).Body.data!.Single(r => r.username == caller.User.username).no_urut);

        // Between the users at places 2 and 3 (scores 2480 and 2470).
        var set = await first.PostAsync<User>("set_highscore", caller.Token, ("username", caller.User.username), ("score", "2475"));
        Assert.True(set.Body.status, set.Raw);
        var rows = (await second.ScoreboardAsync(caller.Token)).Body.data!;
        Assert.Equal(Scoreboard.TopCount, rows.Count);
        Assert.Equal((caller.User.username, 2475L, 3), (rows[2].username, rows[2].highscore, rows[2].no_urut));
        Assert.Equal(Enumerable.Range(1, Scoreboard.TopCount), rows.Select(r => r.no_urut));
        await secondApp.StopAsync();
    }
}
