using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Lompat.Service.Tests;

/// <summary>Tokens that go unused for the configured days stop working; a use moves the expiry on.</summary>
public abstract class SessionExpirySuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    [SkippableFact]
    public async Task A_token_unused_past_its_lifetime_is_refused_and_a_used_one_lives_on()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var api = fixture.Api;
        Assert.Equal(90, fixture.Options.SessionLifetimeDays);
        var name = "Expiry " + Random.Shared.Next(100_000, 999_999);
        var registered = await api.PostAsync<User>("register", null, ("username", name), ("password", "pw12345"));
        var phone = registered.Token!;
        var tablet = (await api.PostAsync<User>("login", null, ("username", name), ("password", "pw12345"))).Token!;
        Task<Reply<User>> SetStar(string token, int star) => api.PostAsync<User>("set_star", token, ("username", name), ("star", star.ToString()));

        // Day 60: the phone plays, the tablet does not.
        fixture.Clock.Advance(60 * Day);
        Assert.True((await SetStar(phone, 1)).Body.status);

        // Day 120: the phone was used 60 days ago, the tablet 120 days ago.
        fixture.Clock.Advance(60 * Day);
        Assert.True((await SetStar(phone, 2)).Body.status);
        var expired = await SetStar(tablet, 3);
        Assert.False(expired.Body.status);
        Assert.Equal(Lompat.Service.Api.UnknownToken, expired.Body.message);
        Assert.Equal(2, (await api.StateAsync(name, phone)).star);
        // Without a valid token the scoreboard is still served.
        Assert.True((await api.ScoreboardAsync(tablet)).Body.status);

        // Logging in again gives a new token and leaves the phone's alone.
        var again = (await api.PostAsync<User>("login", null, ("username", name), ("password", "pw12345"))).Token!;
        Assert.True((await SetStar(again, 4)).Body.status);
        Assert.True((await SetStar(phone, 5)).Body.status);

        // Just inside and just outside the lifetime after the last use, also for a service that never saw the token.
        fixture.Clock.Advance(90 * Day - TimeSpan.FromMinutes(1));
        Assert.True((await SetStar(phone, 6)).Body.status);
        fixture.Clock.Advance(90 * Day + TimeSpan.FromMinutes(1));
        await using var fresh = await fixture.StartInstanceAsync();
        using var other = new ApiClient(LompatService.BoundAddress(fresh));
        foreach (var client in new[] { other, api })
        {
            var late = await client.PostAsync<User>("set_star", phone, ("username", name), ("star", "7"));
            Assert.Equal((false, Lompat.Service.Api.UnknownToken), (late.Body.status, late.Body.message));
        }
        await fresh.StopAsync();
    }

    [SkippableFact]
    public async Task A_guests_token_never_expires_and_the_daily_sweep_deletes_only_expired_members_sessions()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var api = fixture.Api;
        var (guest, guestToken) = await api.GuestAsync();
        var name = "Sweep " + Random.Shared.Next(100_000, 999_999);
        var member = await api.PostAsync<User>("register", null, ("username", name), ("password", "pw12345"));
        var memberId = member.Body.data!.id_user;
        async Task<long> SessionsOfAsync(int id) =>
            Convert.ToInt64(await FixtureSql.ScalarAsync(fixture, "SELECT COUNT(*) FROM sessions WHERE id_user = @id", ("@id", id)));

        fixture.Clock.Advance(400 * Day);
        var sweeper = fixture.App.Services.GetServices<IHostedService>().OfType<SessionSweeper>().Single();
        // The day's timer may have swept already; a second sweep finds the same state.
        await sweeper.SweepAsync();
        Assert.Equal((0L, 1L), (await SessionsOfAsync(memberId), await SessionsOfAsync(guest.id_user)));

        var late = await api.PostAsync<User>("set_star", guestToken, ("username", guest.username), ("star", "9"));
        Assert.True(late.Body.status, late.Raw);
        var gone = await api.PostAsync<User>("set_star", member.Token!, ("username", name), ("star", "9"));
        Assert.Equal(ReplyCodes.InvalidSession, gone.Body.code);
    }
}

public sealed class SqliteSessionExpiryTests(SqliteFixture fixture) : SessionExpirySuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresSessionExpiryTests(PostgresFixture fixture) : SessionExpirySuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>;
