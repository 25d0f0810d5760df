/*
 * Checks how boards of days before yesterday are built, kept and dropped, against a running
 * service whose clock the tests can move. One class runs with the build limit off and counts
 * builds, clears a user through an operator's command, and tries the weighted cache directly. The
 * other runs with three builds a minute and spends them all before asking for more. Tests of a
 * class share one fixture, with its database and kept boards, so each uses days of its own.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Lompat.Service.Tests;

/// <summary>Past days' boards with no build limit, so tests may ask for as many as they like.</summary>
public sealed class UnlimitedPastDaysFixture : SqliteFixture
{
    protected override void Configure(ServiceOptions options) => options.PastDays.BuildsPerMinute = 0;
}

/// <summary>Three builds of past days a minute per address.</summary>
public sealed class LimitedPastDaysFixture : SqliteFixture
{
    protected override void Configure(ServiceOptions options) => options.PastDays.BuildsPerMinute = 3;
}

/// <summary>Boards of days before yesterday: built once, shared, dropped by an operator's change.</summary>
public sealed class PastDaysTests(UnlimitedPastDaysFixture fixture) : IClassFixture<UnlimitedPastDaysFixture>
{
    /// <summary>
    /// Taken from the fixture's clock in UTC, so a test that advances that clock also moves the
    /// days it asks for.
    /// </summary>
    private DateOnly Today => DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Makes a new message on each call because an HttpRequestMessage can be sent only once.
    /// PastDayLimitTests uses it too.
    /// </summary>
    internal static HttpRequestMessage DailyRequest(DateOnly day) =>
        new(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + DailyBoards.Format(day));

    [Fact]
    public async Task A_past_day_asked_for_by_100_requests_at_once_is_built_once()
    {
        var day = Today.AddDays(-5);
        // Scores run from 1000 to 1029 without a tie, so the order of the board is settled by
        // score alone.
        for (var i = 0; i < 30; i++)
        {
            var id = await StoredRows.AddUserAsync(fixture, $"Past {i:D2} {Random.Shared.Next(100_000)}", 0, 0);
            await StoredRows.AddDailyAsync(fixture, id, day, 1000 + i);
        }
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => fixture.Api.SendAsync<List<User>>(DailyRequest(day), null)));
        Assert.All(replies, r => Assert.True(r.Body.status, r.Raw));
        // Joins each board's names in order, so the 100 strings collapse to one only if all
        // replies hold the same names in the same order.
        Assert.Single(replies.Select(r => string.Join(",", r.Body.data!.Select(u => u.username))).Distinct());
        Assert.Equal(30, replies[0].Body.data!.Count);

        // The page of that day takes the same kept board.
        Assert.Equal(HttpStatusCode.OK, (await fixture.Api.Http.GetAsync("/daily/" + DailyBoards.Format(day))).StatusCode);
        // Read straight from the running service's own DailyBoards. A count of 1 covers the 100
        // requests and the page together.
        var kept = fixture.App.Services.GetRequiredService<DailyBoards>().KeptBoard(day)!;
        Assert.Equal(1, kept.Builds);
    }

    [Fact]
    public async Task An_operators_change_drops_the_days_board_on_every_instance_within_a_second()
    {
        var day = Today.AddDays(-9);
        var name = "Cleared " + Random.Shared.Next(100_000, 999_999);
        var id = await StoredRows.AddUserAsync(fixture, name, 0, 0);
        await StoredRows.AddDailyAsync(fixture, id, day, 4242);
        await using var second = await fixture.StartInstanceAsync();
        using var other = new ApiClient(LompatService.BoundAddress(second));
        // Both instances must have shown the name first, or its absence later would not prove that
        // a kept board was dropped.
        foreach (var client in new[] { fixture.Api, other })
        {
            Assert.Contains(name, (await client.SendAsync<List<User>>(DailyRequest(day), null)).Body.data!.Select(u => u.username));
        }

        // The command is given only the user's name and the database, so the running instances
        // have to learn of the change from there.
        var code = await AdminCommands.RunAsync(["clear-scores", name, "--Database", fixture.Options.Database!], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        // One millisecond past the check interval makes the next request find a check due, with no
        // real waiting.
        fixture.Clock.Advance(DailyBoards.ChangeCheckInterval + TimeSpan.FromMilliseconds(1));
        foreach (var client in new[] { fixture.Api, other })
        {
            Assert.DoesNotContain(name, (await client.SendAsync<List<User>>(DailyRequest(day), null)).Body.data!.Select(u => u.username));
        }
        await second.StopAsync();
    }

    [Fact]
    public void The_cache_keeps_its_weight_and_drops_the_least_recently_used_first()
    {
        var cache = new LruCache<string, int>(100);
        cache.Set("a", 1, 40);
        cache.Set("b", 2, 40);
        // This read makes "b" the least recently used. Adding "c" would bring the weight to 40 +
        // 40 + 40 = 120, above 100, so "b" goes and 80 stays.
        Assert.True(cache.TryGet("a", out _));
        cache.Set("c", 3, 40);
        Assert.Equal((true, false, true), (cache.TryGet("a", out _), cache.TryGet("b", out _), cache.TryGet("c", out _)));
        Assert.Equal(80, cache.Weight);

        // Weighed after its build: what no longer fits goes, the entry itself stays.
        var d = cache.GetOrAdd("d", _ => 4, out var added);
        Assert.True(added);
        // At 150 the entry alone is over the limit of 100. "a" and "c" are dropped, yet "d" stays,
        // which leaves one entry of weight 150.
        cache.Reweigh("d", d, 150);
        Assert.Equal((1, 150L), (cache.Count, cache.Weight));
        // Remove takes the expected value as well as the key. The kept value is 4, so 99 removes
        // nothing, and only the call with the kept value empties the cache.
        cache.Remove("d", 99);
        Assert.Equal(1, cache.Count);
        cache.Remove("d", d);
        Assert.Equal((0, 0L), (cache.Count, cache.Weight));
    }
}

public sealed class PastDayLimitTests(LimitedPastDaysFixture fixture) : IClassFixture<LimitedPastDaysFixture>
{
    private DateOnly Today => DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime);

    [Fact]
    public async Task One_address_may_start_only_so_many_builds_a_minute_and_kept_days_stay_free()
    {
        // Days 10, 11 and 12 back are three builds, which uses up the minute's allowance.
        for (var back = 10; back < 13; back++)
        {
            var built = await fixture.Api.SendAsync<List<User>>(PastDaysTests.DailyRequest(Today.AddDays(-back)), null);
            Assert.True(built.Body.status, built.Raw);
        }
        // Sent through the plain HTTP client because the status and the Retry-After header are
        // checked, not just the body.
        using var refused = await fixture.Api.Http.SendAsync(PastDaysTests.DailyRequest(Today.AddDays(-13)));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "Retry-After");
        using (var body = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()))
        {
            Assert.Equal(ReplyCodes.RateLimited, body.RootElement.GetProperty("code").GetString());
        }
        // Uses a day nobody has asked for yet, as a kept one would be served freely. It shows that
        // pages and the API draw on the same allowance.
        using var page = await fixture.Api.Http.GetAsync("/daily/" + DailyBoards.Format(Today.AddDays(-14)));
        Assert.Equal(HttpStatusCode.TooManyRequests, page.StatusCode);

        // Kept days, today and yesterday cost no build.
        foreach (var back in new[] { 10, 12, 0, 1 })
        {
            // The allowance is still spent and the clock has not been moved, so a success here
            // shows that no build was charged.
            var again = await fixture.Api.SendAsync<List<User>>(PastDaysTests.DailyRequest(Today.AddDays(-back)), null);
            Assert.True(again.Body.status, again.Raw);
        }
    }
}
