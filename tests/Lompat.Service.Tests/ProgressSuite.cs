/*
 * Checks that a player's progress survives resends, races, several service instances and the
 * change from guest to member. The suite is abstract and runs the same tests on SQLite and on
 * PostgreSQL through the two small classes that derive from it. Most tests sign in a fresh guest,
 * send results through Earn and compare the stored stars, because set_star adds when it carries an
 * earned amount and a game id but overwrites when it carries only a total. Two further classes
 * check the refusal of rate-limited sign-ins and the table of reply codes in the documentation.
 */
using System.Net;

namespace Lompat.Service.Tests;

/// <summary>Results applied once per game, stars added rather than overwritten, and a guest keeping its account.</summary>
public abstract class ProgressSuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// Reading this property is what skips a test whose fixture cannot run. Tests that also start a
    /// second instance therefore read it first, and they need SkippableFact.
    /// </summary>
    protected ApiClient Api
    {
        get
        {
            Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
            return fixture.Api;
        }
    }

    /// <summary>
    /// Gives 32 hexadecimal digits, a form the service accepts; ids of 5 or 65 characters are
    /// refused below.
    /// </summary>
    private static string GameId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Sends the total and the earned amount together, so a test can pass a wrong total and see
    /// that only the earned amount counts.
    /// </summary>
    private static Task<Reply<User>> Earn(ApiClient api, string token, string name, int total, int earned, string gameId) =>
        api.PostAsync<User>("set_star", token, ("username", name), ("star", total.ToString()), (FormFields.Earned, earned.ToString()), (FormFields.GameId, gameId));

    [SkippableFact]
    public async Task Earned_stars_are_added_once_per_game_id_and_the_total_is_ignored()
    {
        var (user, token) = await Api.GuestAsync();
        var game = GameId();
        // The guest starts at 0, so 5 shows that the total of 999 was ignored.
        Assert.Equal(5, (await Earn(Api, token, user.username, 999, 5, game)).Body.data!.star);
        // The same game again, even with another total, changes nothing; a new game adds.
        var again = await Earn(Api, token, user.username, 5, 5, game);
        // The repeat is answered as a success with the unchanged count, so a client that resends
        // after a lost reply sees no error.
        Assert.Equal((true, 5), (again.Body.status, again.Body.data!.star));
        Assert.Equal(8, (await Earn(Api, token, user.username, 0, 3, GameId())).Body.data!.star);

        // Without the new fields the total is set, as older games expect.
        var old = await Api.PostAsync<User>("set_star", token, ("username", user.username), ("star", "40"));
        Assert.Equal(40, old.Body.data!.star);

        // The game id belongs to the user: another account's same id still counts for it.
        var (other, otherToken) = await Api.GuestAsync();
        // 5 for a second account with the same id: were ids shared between users, this would be
        // taken as a repeat and stay at 0.
        Assert.Equal(5, (await Earn(Api, otherToken, other.username, 0, 5, game)).Body.data!.star);

        foreach (var (earned, id) in new[] { ("-1", GameId()), ("1000001", GameId()), ("2", "short"), ("2", "bad id with spaces!"), ("2", new string('a', 65)) })
        {
            // Covers an earned amount that is negative or too large, and an id that is too short,
            // has characters not allowed or is too long. Each must be refused as a bad field.
            var refused = await Api.PostAsync<User>("set_star", token, ("username", user.username), ("star", "0"), (FormFields.Earned, earned), (FormFields.GameId, id));
            Assert.Equal((false, ReplyCodes.BadField), (refused.Body.status, refused.Body.code));
        }
        var noId = await Api.PostAsync<User>("set_star", token, ("username", user.username), ("star", "0"), (FormFields.Earned, "2"));
        Assert.Equal((false, ReplyCodes.BadField), (noId.Body.status, noId.Body.code));
        // The refused requests all carried a total of 0. Still having 40 shows that none of them
        // fell back to overwriting the total.
        Assert.Equal(40, (await Api.StateAsync(user.username, token)).star);
    }

    [SkippableFact]
    public async Task One_game_id_sent_ten_times_at_once_adds_once()
    {
        var (user, token) = await Api.GuestAsync();
        for (var round = 0; round < 5; round++)
        {
            // A new id for each round, so every round adds 7 exactly once.
            var game = GameId();
            var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Earn(Api, token, user.username, 0, 7, game)));
            Assert.All(replies, r => Assert.True(r.Body.status, r.Raw));
        }
        // Five rounds of 7 give 35, although 50 requests were sent and all were answered as
        // successes.
        Assert.Equal(35, (await Api.StateAsync(user.username, token)).star);
    }

    [SkippableFact]
    public async Task Purchases_racing_earned_stars_never_get_their_price_back()
    {
        var api = Api;
        for (var round = 0; round < 100; round++)
        {
            var (user, token) = await api.GuestAsync();
            // Sets the stars to exactly what the purchase below costs, so any stars beyond the 3
            // earned would be the price coming back.
            await api.PostAsync<User>("set_star", token, ("username", user.username), ("star", "25"));
            // The device's old total (25 + 3) travels beside what this game earned.
            var buy = api.PostAsync<User>("set_topi_unlock", token, ("username", user.username), ("topi_unlock", "1"), ("topi_star", "25"));
            // Started without awaiting the purchase, so the two requests can reach the service in
            // either order.
            var earn = Earn(api, token, user.username, 28, 3, GameId());
            await Task.WhenAll(buy, earn);
            Assert.True(buy.Result.Body.status, buy.Result.Raw);
            var now = await api.StateAsync(user.username, token);
            // Both orders end at 3: 25 - 25 + 3, or 25 + 3 - 25. Had the old total of 28 been
            // written after the purchase, the stars would be 28. The race is repeated 100 times
            // because one run may not hit the bad timing.
            Assert.Equal((1, 3), (now.topi_unlock, now.star));
        }
    }

    [SkippableFact]
    public async Task A_guest_session_never_expires_and_a_members_ends_with_the_invalid_session_code()
    {
        var (guest, guestToken) = await Api.GuestAsync();
        var name = "Lapsed " + Random.Shared.Next(100_000, 999_999);
        var memberToken = (await Api.PostAsync<User>("register", null, ("username", name), ("password", "pw12345"))).Token!;
        // Moves the shared clock 30 days past the session lifetime. Other tests are not disturbed,
        // as they sign in anew.
        fixture.Clock.Advance(TimeSpan.FromDays(fixture.Options.SessionLifetimeDays + 30));

        Assert.True((await Earn(Api, guestToken, guest.username, 0, 1, GameId())).Body.status);
        var ended = await Earn(Api, memberToken, name, 0, 1, GameId());
        Assert.Equal((false, ReplyCodes.InvalidSession), (ended.Body.status, ended.Body.code));
        // Having no token at all gets a different code from a token that has lapsed.
        var none = await Api.PostAsync<User>("set_star", null, ("username", name), ("star", "1"));
        Assert.Equal(ReplyCodes.NoSession, none.Body.code);
    }

    [SkippableFact]
    public async Task Claim_guest_renames_the_guest_keeps_its_progress_and_the_rename_holds_on_another_instance()
    {
        var api = Api;
        // Started before the guest exists, so that it can serve the guest under the old name and
        // later be checked for the rename.
        await using var secondApp = await fixture.StartInstanceAsync();
        using var second = new ApiClient(LompatService.BoundAddress(secondApp));
        var (guest, oldToken) = await api.GuestAsync();
        await Earn(api, oldToken, guest.username, 0, 30, GameId());
        // Takes 25 of the 30 stars and leaves 5, one of the values compared after the rename.
        await api.PostAsync<User>("set_topi_unlock", oldToken, ("username", guest.username), ("topi_unlock", "1"), ("topi_star", "25"));
        await api.PostAsync<User>("set_highscore", oldToken, ("username", guest.username), ("score", "777"));
        // The second instance has the guest's session in its cache before the rename.
        Assert.True((await Earn(second, oldToken, guest.username, 0, 0, GameId())).Body.status);

        var taken = "Taken " + Random.Shared.Next(100_000, 999_999);
        var memberToken = (await api.PostAsync<User>("register", null, ("username", taken), ("password", "pw12345"))).Token!;
        var newName = "Kept " + Random.Shared.Next(100_000, 999_999);
        Task<Reply<User>> Claim(ApiClient client, string token, string name, string newUsername, string password) =>
            client.PostAsync<User>("claim_guest", token, ("username", name), (FormFields.NewUsername, newUsername), ("password", password));
        // None of these refusals may use up the guest or its token, since the same token claims
        // successfully further down. The new name also has to stay free after the refused
        // password.
        foreach (var (newUsername, password, code) in new[]
        {
            (taken, "pw12345", ReplyCodes.NameTaken),
            ("x", "pw12345", ReplyCodes.NameRule),
            (" Spaced", "pw12345", ReplyCodes.NameRule),
            (newName, "abc", ReplyCodes.PasswordRule),
        })
        {
            var refused = await Claim(api, oldToken, guest.username, newUsername, password);
            Assert.Equal((false, code), (refused.Body.status, refused.Body.code));
            Assert.Null(refused.Token);
        }
        // A member cannot claim its own account, and its token cannot claim somebody else's guest
        // either; the two cases have different codes.
        Assert.Equal(ReplyCodes.NotGuest, (await Claim(api, memberToken, taken, newName, "pw12345")).Body.code);
        Assert.Equal(ReplyCodes.OtherUser, (await Claim(api, memberToken, guest.username, newName, "pw12345")).Body.code);

        var claimed = await Claim(api, oldToken, guest.username, newName, "secret 99");
        Assert.True(claimed.Body.status, claimed.Raw);
        var kept = claimed.Body.data!;
        // The same user id shows that the account was renamed and not copied, with its stars,
        // unlock and high score in place.
        Assert.Equal((guest.id_user, newName, 5, 1, 777L, "member"), (kept.id_user, kept.username, kept.star, kept.topi_unlock, kept.highscore, kept.status));
        Assert.False(string.IsNullOrEmpty(claimed.Token));
        // A new token is issued, while the old one goes on working, as the next calls show.
        Assert.NotEqual(oldToken, claimed.Token);

        // At once on the other instance: the new name with the old token, and not the old name.
        Assert.Equal(6, (await Earn(second, oldToken, newName, 0, 1, GameId())).Body.data!.star);
        Assert.Equal(ReplyCodes.OtherUser, (await Earn(second, oldToken, guest.username, 0, 1, GameId())).Body.code);
        // The seventh star: 5 were kept, the other instance added 1 and this call adds 1. The
        // refused call under the old name adds nothing, so the login below finds 7.
        Assert.True((await Earn(api, claimed.Token!, newName, 0, 1, GameId())).Body.status);
        // The other instance must already see the account as a member, even through the token it
        // knew as a guest's.
        Assert.Equal(ReplyCodes.NotGuest, (await Claim(second, oldToken, newName, newName + "x", "pw12345")).Body.code);
        var login = await second.PostAsync<User>("login", null, ("username", newName), ("password", "secret 99"));
        Assert.Equal((true, guest.id_user, 7), (login.Body.status, login.Body.data!.id_user, login.Body.data.star));

        // A name that later sessions cannot take any more.
        var reuse = await api.PostAsync<User>("register", null, ("username", newName), ("password", "pw12345"));
        Assert.Equal(ReplyCodes.NameTaken, reuse.Body.code);
        await secondApp.StopAsync();
    }

    [SkippableFact]
    public async Task A_game_id_sent_through_two_instances_at_once_adds_once()
    {
        var api = Api;
        await using var secondApp = await fixture.StartInstanceAsync();
        using var second = new ApiClient(LompatService.BoundAddress(secondApp));
        var (user, token) = await api.GuestAsync();
        var game = GameId();
        // Even numbers go to the first instance and odd ones to the second, five each. The
        // once-only rule therefore cannot rest on what one instance holds in memory.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Earn(i % 2 == 0 ? api : second, token, user.username, 0, 9, game)));
        Assert.All(replies, r => Assert.True(r.Body.status, r.Raw));
        Assert.Equal(9, (await api.StateAsync(user.username, token)).star);
        await secondApp.StopAsync();
    }
}

/// <summary>
/// The class fixture is shared by all tests of the class, which is why they use fresh guests and
/// random names.
/// </summary>
public sealed class SqliteProgressTests(SqliteFixture fixture) : ProgressSuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresProgressTests(PostgresFixture fixture) : ProgressSuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>;

/// <summary>A refused sign-in tells the client when to come back.</summary>
public sealed class RateLimitRetryAfterTests(RateLimitRetryAfterTests.Fixture fixture) : IClassFixture<RateLimitRetryAfterTests.Fixture>
{
    /// <summary>
    /// A fixture of its own keeps other tests' sign-ins from using up the limit of 2.
    /// </summary>
    public sealed class Fixture : SqliteFixture
    {
        protected override void Configure(ServiceOptions options) => options.AuthRateLimitPerMinute = 2;
    }

    [Fact]
    public async Task The_rate_limited_refusal_carries_its_code_and_Retry_After()
    {
        await fixture.Api.GuestAsync();
        await fixture.Api.GuestAsync();
        using var response = await fixture.Api.Http.PostAsync("/api.php?p=login_guest", new ByteArrayContent([]));
        var raw = await response.Content.ReadAsStringAsync();
        // A refused sign-in is still answered with 200 and tells of the refusal in its body,
        // unlike the past days' boards, which answer 429.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains($"\"code\":\"{ReplyCodes.RateLimited}\"", raw);
        Assert.NotNull(response.Headers.RetryAfter?.Delta);
        // The limit counts per minute, so the wait has to lie between 1 and 60 seconds.
        Assert.InRange(response.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
    }
}

/// <summary>docs/service.md lists every reply code with the outbox's action, as <see cref="ReplyCodes"/> has them.</summary>
public sealed class ReplyCodesDocTests
{
    [Fact]
    public void The_codes_table_matches_the_reply_codes()
    {
        var dir = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder with the solution file. At the root
        // GetDirectoryName returns null, and the search ends with an exception instead of looping
        // on.
        while (!File.Exists(Path.Combine(dir, "Lompat.sln")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new FileNotFoundException("Lompat.sln above " + AppContext.BaseDirectory);
        }
        // A row like "| `code` | text | drop |" splits into five cells, the first and last empty,
        // so the code is cell 1 and the action cell 3. Rows of other tables are left out by the
        // cell count or the action. A code listed twice makes ToDictionary throw.
        var rows = File.ReadAllLines(Path.Combine(dir, "docs", "service.md"))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries))
            .Where(cells => cells.Length == 5 && cells[3] is "resend" or "drop" or "keep")
            .ToDictionary(cells => cells[1].Trim('`'), cells => cells[3]);
        var expected = ReplyCodes.All.ToDictionary(c => c, c => ReplyCodes.ActionOf(c).ToString().ToLowerInvariant());
        // Both sides are sorted by code, so the order of the table does not matter, but a missing
        // code, an extra one or a different action fails.
        Assert.Equal(expected.OrderBy(kv => kv.Key), rows.OrderBy(kv => kv.Key));
    }
}
