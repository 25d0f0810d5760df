/*
 * Checks the web service over HTTP: accounts, stars, scores, hats, invitations, language files and
 * malformed requests. The tests sit in one abstract generic class, and the two sealed classes at
 * the end run all of them, once with the SQLite fixture and once with the Postgres one. Requests
 * go through the Api property, which skips the test when the fixture gives a reason. Tests share a
 * fixture, so each one that needs an account creates its own. A refusal is read from the reply's
 * body, as a false status with a message, rather than from the HTTP code.
 */
using System.Net;
using System.Text;

namespace Lompat.Service.Tests;

/// <summary>Every operation's success and refusal, run against each store.</summary>
public abstract class ApiSuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    /// <summary>
    /// Skip.If throws, and only the Skippable attributes turn that into a skipped test. Under a
    /// plain Fact the same exception would count as a failure, so tests that use this property need
    /// SkippableFact or SkippableTheory.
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
    /// Appends six digits, from 100000 to 999998 because the upper bound is exclusive. "Budi
    /// Santoso" becomes 18 characters long; prefixes must stay short, since a name of 21 letters is
    /// refused.
    /// </summary>
    private static string UniqueName(string prefix) => prefix + Random.Shared.Next(100_000, 999_999);

    [SkippableFact]
    public async Task Guest_login_creates_a_fresh_account_and_issues_a_token()
    {
        var first = await Api.PostAsync<User>("login_guest", null);
        var second = await Api.PostAsync<User>("login_guest", null);

        Assert.Equal(HttpStatusCode.OK, first.Code);
        Assert.True(first.Body.status);
        var user = first.Body.data!;
        Assert.True(NameRule.IsValid(user.username), user.username);
        // The tuple starts with 0L because the high score is a 64-bit number while the other three
        // are 32-bit.
        Assert.Equal((0L, 0, 0, 0), (user.highscore, user.star, user.topi_unlock, user.topi_current));
        Assert.Equal("127.0.0.1", user.ip_address);
        Assert.False(string.IsNullOrEmpty(first.Token));
        Assert.NotEqual(user.username, second.Body.data!.username);
        Assert.NotEqual(first.Token, second.Token);
        // Keys, their order and nothing else: what the game's records declare.
        Assert.StartsWith("{\"data\":{\"id_user\":", first.Raw);
        // Compares the raw text, because a deserialized object would look the same if keys were
        // reordered or added.
        Assert.Contains("\"topi_current\":0,\"status\":\"guest\",\"ip_address\":\"127.0.0.1\",\"no_urut\":0},\"status\":true,\"message\":\"\",\"code\":\"\"}", first.Raw);
    }

    [SkippableFact]
    public async Task Register_then_login_returns_the_account_and_refuses_bad_credentials_alike()
    {
        var name = UniqueName("Budi Santoso");
        var registered = await Api.PostAsync<User>("register", null, ("username", name), ("password", "rahasia 1"));
        Assert.True(registered.Body.status, registered.Raw);
        Assert.Equal(name, registered.Body.data!.username);
        Assert.NotNull(registered.Token);
        // The password must not come back anywhere in the reply, so the whole raw text is
        // searched.
        Assert.DoesNotContain("rahasia", registered.Raw);

        // The password differs from the first one, so the refusal depends on the name alone.
        var taken = await Api.PostAsync<User>("register", null, ("username", name), ("password", "other pw"));
        Assert.False(taken.Body.status);
        Assert.Contains("taken", taken.Body.message);
        Assert.Null(taken.Token);

        var login = await Api.PostAsync<User>("login", null, ("username", name), ("password", "rahasia 1"));
        Assert.True(login.Body.status, login.Raw);
        Assert.Equal(registered.Body.data.id_user, login.Body.data!.id_user);
        Assert.NotNull(login.Token);
        // Logging in issues a new token rather than returning the one from registration.
        Assert.NotEqual(registered.Token, login.Token);

        var wrongPassword = await Api.PostAsync<User>("login", null, ("username", name), ("password", "rahasia 2"));
        var unknownName = await Api.PostAsync<User>("login", null, ("username", name + "x"), ("password", "rahasia 1"));
        // Names are matched with their case, so the right password does not help here. All three
        // refusals carry the same message, which keeps a caller from learning whether a name
        // exists.
        var caseDiffers = await Api.PostAsync<User>("login", null, ("username", name.ToUpperInvariant()), ("password", "rahasia 1"));
        foreach (var refused in new[] { wrongPassword, unknownName, caseDiffers })
        {
            Assert.False(refused.Body.status);
            Assert.Equal(Lompat.Service.Api.WrongCredentials, refused.Body.message);
            Assert.Null(refused.Token);
        }
    }

    /// <summary>
    /// The first eight rows break the name rule with a valid password: too short at 2 letters, too
    /// long at 21, a space at either end, a slash, an accented letter, punctuation, and empty. The
    /// last row has a valid name, so its refusal comes from the three-letter password.
    /// </summary>
    [SkippableTheory]
    [InlineData("ab", "pw1234")]
    [InlineData("abcdefghijklmnopqrstu", "pw1234")]
    [InlineData(" Budi", "pw1234")]
    [InlineData("Budi ", "pw1234")]
    [InlineData("Bu/di", "pw1234")]
    [InlineData("Émile", "pw1234")]
    [InlineData("x'; DROP TABLE users;--", "pw1234")]
    [InlineData("", "pw1234")]
    [InlineData("ValidName", "abc")]
    public async Task Register_refuses_names_and_passwords_outside_the_rule(string name, string password)
    {
        var reply = await Api.PostAsync<User>("register", null, ("username", name), ("password", password));
        Assert.Equal(HttpStatusCode.OK, reply.Code);
        Assert.False(reply.Body.status);
        Assert.False(string.IsNullOrWhiteSpace(reply.Body.message));
        Assert.Null(reply.Token);
    }

    [SkippableFact]
    public async Task Set_star_stores_the_total_and_refuses_bad_numbers()
    {
        var (user, token) = await Api.GuestAsync();
        var set = await Api.PostAsync<User>("set_star", token, ("username", user.username), ("star", "13"));
        Assert.True(set.Body.status, set.Raw);
        Assert.Equal(13, set.Body.data!.star);

        // Negative, not a number, a fraction, too large for 32 bits (the limit is 2147483647), and
        // empty.
        foreach (var bad in new[] { "-1", "abc", "1.5", "99999999999", "" })
        {
            var refused = await Api.PostAsync<User>("set_star", token, ("username", user.username), ("star", bad));
            Assert.False(refused.Body.status, bad);
        }
        // Reads the account again, since a refused reply alone would not show whether a value had
        // been written.
        Assert.Equal(13, (await Api.StateAsync(user.username, token)).star);
    }

    [SkippableFact]
    public async Task Set_highscore_keeps_the_best_and_carries_64_bit_scores()
    {
        var (user, token) = await Api.GuestAsync();
        Assert.Equal(500, (await Api.PostAsync<User>("set_highscore", token, ("username", user.username), ("score", "500"))).Body.data!.highscore);
        // A lower score is not an error: the reply carries the best so far, 500, not the 300 that
        // was sent.
        Assert.Equal(500, (await Api.PostAsync<User>("set_highscore", token, ("username", user.username), ("score", "300"))).Body.data!.highscore);
        // 5000000000 is above the 32-bit limit, so a column, parser or field of that width
        // anywhere on the way would fail or cut it.
        var big = await Api.PostAsync<User>("set_highscore", token, ("username", user.username), ("score", "5000000000"));
        Assert.Equal(5_000_000_000L, big.Body.data!.highscore);
        Assert.Contains("\"highscore\":5000000000", big.Raw);
        Assert.False((await Api.PostAsync<User>("set_highscore", token, ("username", user.username), ("score", "-5"))).Body.status);
        Assert.Equal(5_000_000_000L, (await Api.StateAsync(user.username, token)).highscore);
    }

    [SkippableFact]
    public async Task Hats_are_bought_in_order_for_their_price_and_only_owned_ones_worn()
    {
        var (user, token) = await Api.GuestAsync();
        // The caller states the price it expects to pay, which lets the test send a wrong one.
        Task<Reply<User>> Buy(int hat, int price) =>
            Api.PostAsync<User>("set_topi_unlock", token, ("username", user.username), ("topi_unlock", hat.ToString()), ("topi_star", price.ToString()));
        Task<Reply<User>> Wear(int hat) =>
            Api.PostAsync<User>("set_topi_current", token, ("username", user.username), ("topi_current", hat.ToString()));

        // A new account has 0 stars, so even the correct price is refused.
        Assert.Contains("Not enough stars", (await Buy(1, HatTable.Price(1))).Body.message);
        await Api.PostAsync<User>("set_star", token, ("username", user.username), ("star", "100"));

        var bought = await Buy(1, HatTable.Price(1));
        Assert.True(bought.Body.status, bought.Raw);
        Assert.Equal((1, 100 - HatTable.Price(1)), (bought.Body.data!.topi_unlock, bought.Body.data.star));

        // Hat 1 is owned, so only hat 2 can come next. The message names the order, not the stars,
        // so the order is checked before the balance.
        Assert.Contains("Only hat 2", (await Buy(3, HatTable.Price(3))).Body.message);
        Assert.Contains("costs", (await Buy(2, 1)).Body.message);
        // A number past the end of the table is refused, and so is hat 1 a second time on the next
        // line.
        Assert.False((await Buy(HatTable.Count + 1, 99_999)).Body.status);
        Assert.False((await Buy(1, HatTable.Price(1))).Body.status);

        var second = await Buy(2, HatTable.Price(2));
        Assert.True(second.Body.status, second.Raw);
        // The balance ends at exactly 0, so the first two prices must add up to the 100 stars
        // granted above. Changing either price in HatTable means changing that grant as well.
        Assert.Equal((2, 0), (second.Body.data!.topi_unlock, second.Body.data.star));
        // Hat 3 is now next in order and its price is right, so the empty balance is the only
        // reason left to refuse it.
        Assert.Contains("Not enough stars", (await Buy(3, HatTable.Price(3))).Body.message);

        Assert.Equal(2, (await Wear(2)).Body.data!.topi_current);
        // Hat 3 was never bought and -1 is no hat, so neither can be worn. 0 is accepted on the
        // line after and replaces hat 2.
        Assert.False((await Wear(3)).Body.status);
        Assert.False((await Wear(-1)).Body.status);
        Assert.Equal(0, (await Wear(0)).Body.data!.topi_current);

        var state = await Api.StateAsync(user.username, token);
        Assert.Equal((0, 2, 0), (state.star, state.topi_unlock, state.topi_current));
    }

    [SkippableFact]
    public void Hat_prices_rise_with_the_hat_number()
    {
        Assert.Equal(HatTable.Count, HatTable.Prices.Count);
        // Zipping the list with itself shifted by one pairs each price with the next: prices a, b,
        // c give (a, b) and (b, c). Equal neighbours fail too.
        Assert.All(HatTable.Prices.Zip(HatTable.Prices.Skip(1)), pair => Assert.True(pair.First < pair.Second));
    }

    /// <summary>
    /// Each row is an operation and the form fields that go with it besides the username. The empty
    /// username2 is filled in by the test, because the other account does not exist until it runs.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "set_star", "star=77" },
        { "set_highscore", "score=77" },
        { "set_topi_unlock", "topi_unlock=1&topi_star=25" },
        { "set_topi_current", "topi_current=1" },
        { "invite_match", "username2=" },
    };

    [SkippableTheory]
    [MemberData(nameof(Writes))]
    public async Task Writes_without_the_users_own_token_are_refused_and_change_nothing(string operation, string rest)
    {
        var (victim, victimToken) = await Api.GuestAsync();
        var (other, otherToken) = await Api.GuestAsync();
        // Gives the account a balance to lose. With 0 stars, a purchase that wrongly got past the
        // token check would still be refused for lack of stars and leave no trace.
        await Api.PostAsync<User>("set_star", victimToken, ("username", victim.username), ("star", "100"));
        var before = await Api.StateAsync(victim.username, victimToken);

        var fields = new List<(string, string)> { ("username", victim.username) };
        foreach (var pair in rest.Split('&'))
        {
            // "topi_unlock=1&topi_star=25" becomes two fields, each split into name and value at
            // the equals sign.
            var kv = pair.Split('=');
            fields.Add((kv[0], kv[0] == "username2" ? other.username : kv[1]));
        }
        // No token, a token nobody was issued, and a real token belonging to someone else. Each
        // has its own message, so a refusal for the wrong reason fails as well.
        var cases = new (string? Token, string Message)[]
        {
            (null, Lompat.Service.Api.NoToken),
            ("not-a-real-token", Lompat.Service.Api.UnknownToken),
            (otherToken, Lompat.Service.Api.OtherUsersToken),
        };
        foreach (var (token, message) in cases)
        {
            var reply = await Api.PostAsync<User>(operation, token, fields.ToArray());
            Assert.Equal(HttpStatusCode.OK, reply.Code);
            Assert.False(reply.Body.status, reply.Raw);
            Assert.Equal(message, reply.Body.message);
        }

        var after = await Api.StateAsync(victim.username, victimToken);
        // Equivalent compares member by member, which is needed because before and after are
        // separate objects.
        Assert.Equivalent(before, after);
        if (operation == "invite_match")
        {
            // No pending invitation was recorded for the victim: the other user's invitation does not pair.
            var back = await Api.PostAsync<Match>("invite_match", otherToken, ("username", other.username), ("username2", victim.username));
            // An id of 0 means the invitation is waiting for an answer. Had one of the refused
            // requests been recorded, this call would have completed the pair and returned another
            // id.
            Assert.Equal(0, back.Body.data!.id_match);
        }
    }

    [SkippableFact]
    public async Task Two_invitations_to_each_other_pair_into_a_match()
    {
        var (ani, aniToken) = await Api.GuestAsync();
        var (bayu, bayuToken) = await Api.GuestAsync();

        // The first invitation only waits, so its match id is 0, but it already names the invited
        // friend and carries the secret the host needs.
        var first = await Api.PostAsync<Match>("invite_match", aniToken, ("username", ani.username), ("username2", bayu.username), ("port", "7790"));
        Assert.True(first.Body.status, first.Raw);
        Assert.Equal(0, first.Body.data!.id_match);
        Assert.Equal(bayu.username, first.Body.data.friend_user!.username);
        Assert.True(first.Body.data.match_secret.Length >= 40, "the host gets the match's secret");

        var answer = await Api.PostAsync<Match>("invite_match", bayuToken, ("username", bayu.username), ("username2", ani.username), ("port", "7000"));
        Assert.True(answer.Body.status, answer.Raw);
        // The same two names the other way round complete the pair, which is when a real match id
        // is given out.
        Assert.NotEqual(0, answer.Body.data!.id_match);
        Assert.Equal(ani.username, answer.Body.data.friend_user!.username);
        Assert.Equal("127.0.0.1", answer.Body.data.friend_user.ip_address);
        Assert.StartsWith("{\"data\":{\"id_match\":", answer.Raw);
        // The joiner gets the host's secret and the host's port, not its own.
        Assert.Equal(first.Body.data.match_secret, answer.Body.data.match_secret);
        Assert.Equal(7790, answer.Body.data.host_port);

        // The pending invitation was used up: the next one starts over, with a secret of its own.
        var again = await Api.PostAsync<Match>("invite_match", aniToken, ("username", ani.username), ("username2", bayu.username));
        Assert.Equal(0, again.Body.data!.id_match);
        Assert.NotEqual(first.Body.data.match_secret, again.Body.data.match_secret);
        // The highest port number is 65535, so 70000 is refused.
        var badPort = await Api.PostAsync<Match>("invite_match", aniToken, ("username", ani.username), ("username2", bayu.username), ("port", "70000"));
        Assert.False(badPort.Body.status);

        // The last two refusals: inviting a name that has no account, and inviting oneself.
        var unknown = await Api.PostAsync<Match>("invite_match", aniToken, ("username", ani.username), ("username2", "Nobody Here 1"));
        var self = await Api.PostAsync<Match>("invite_match", aniToken, ("username", ani.username), ("username2", ani.username));
        Assert.False(unknown.Body.status);
        Assert.False(self.Body.status);
    }

    [SkippableFact]
    public async Task Web_language_files_are_served_and_paths_cannot_escape()
    {
        var eng = await Api.Http.GetAsync("/lang/Lang_ENG.xml");
        Assert.Equal(HttpStatusCode.OK, eng.StatusCode);
        var served = await eng.Content.ReadAsStringAsync();
        Assert.NotNull(System.Xml.Linq.XDocument.Parse(served).Root!.Element("English"));
        // The very file the game embeds, not a copy of its own.
        Assert.Equal(LanguageFiles.ReadText("Lang_ENG.xml"), served);
        Assert.Equal(HttpStatusCode.OK, (await Api.Http.GetAsync("/lang/Lang_IDN.xml")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Api.Http.GetAsync("/lang/Lang_XYZ.xml")).StatusCode);
        // The slash is sent encoded because a plain "/lang/../" would be collapsed by the client
        // before sending, and the service would never see the attempt to climb out of the folder.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.Http.GetAsync("/lang/..%2FLompat.Service.dll")).StatusCode);
        Assert.Equal("ok", await Api.Http.GetStringAsync("/health"));
    }

    [SkippableFact]
    public async Task Two_hundred_hostile_requests_each_get_a_clear_refusal_and_no_5xx()
    {
        var (user, token) = await Api.GuestAsync();
        var name = UniqueName("Sari");
        Assert.True((await Api.PostAsync<User>("register", null, ("username", name), ("password", "kunci 99"))).Body.status);

        // Each entry pairs a label for failure messages with a function that builds the request.
        // The requests are built one at a time inside the loop because an HttpRequestMessage can
        // be sent only once.
        var requests = HostileRequests.Build(user.username, token).ToList();
        Assert.Equal(200, requests.Count);
        foreach (var (label, make) in requests)
        {
            using var request = make();
            HttpResponseMessage response;
            string raw;
            try
            {
                response = await Api.Http.SendAsync(request);
                raw = await response.Content.ReadAsStringAsync();
            }
            catch (HttpRequestException e)
            {
                // A dropped connection also counts as a failure. It is thrown again with the
                // label, because the original exception would not say which of the 200 requests
                // caused it.
                throw new Xunit.Sdk.XunitException($"{label}: no reply ({e.Message})");
            }
            using var _ = response;
            Assert.True((int)response.StatusCode < 500, $"{label}: {(int)response.StatusCode} {raw}");
            // The body has to be the service's usual JSON whatever the HTTP code. An HTML or empty
            // error page makes the deserializer throw, which fails the test.
            var body = System.Text.Json.JsonSerializer.Deserialize<WebResponse<object>>(raw, WireJson.Options);
            Assert.True(body is { status: false } && body.message.Length > 0, $"{label}: {raw}");
        }

        // Nothing was damaged: the accounts are intact and still usable.
        Assert.True((await Api.PostAsync<User>("login", null, ("username", name), ("password", "kunci 99"))).Body.status);
        // Many of these requests can carry this account's name and valid token, so zeros here show
        // that none of them got a value stored.
        var state = await Api.StateAsync(user.username, token);
        Assert.Equal((0, 0L, 0), (state.star, state.highscore, state.topi_unlock));
    }
}

/// <summary>
/// xUnit does not run the abstract base itself; it runs the inherited tests once for each sealed
/// class. IClassFixture creates one fixture per class, shared by all of its tests.
/// </summary>
public sealed class SqliteApiTests(SqliteFixture fixture) : ApiSuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>;

/// <summary>
/// The same tests against Postgres. When this fixture sets a SkipReason, the tests that use Api are
/// skipped rather than failed.
/// </summary>
public sealed class PostgresApiTests(PostgresFixture fixture) : ApiSuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>;
