/*
 * Feeds the game fixed replies from a CannedService and checks what it makes of them: which
 * handler runs, where the token comes from, and whether the outbox keeps, holds or drops a result.
 * The outbox tests follow one path, in which results are stored as entries, OutboxSender sends
 * them one at a time with the signed-in user's token, and the answer decides what becomes of each.
 * Games that must fail first get an address where nobody listens, and are pointed at a canned
 * service later by changing the base path setting. Frames have to be stepped for replies to be
 * handled and for waits to run down.
 */
using Lompat.Engine;
using Lompat.Game.Account;

namespace Lompat.EndToEnd.Tests.Account;

/// <summary>How the game reads replies the real service never sends: odd bodies and statuses.</summary>
public class ReplyReadingTests
{
    /// <summary>
    /// The good row also carries fields the record may not know and a score beyond 32 bits. The
    /// others fail one by one: a 500 or 404 even with well-formed JSON, an empty body, HTML, and a
    /// score written as a string instead of a number.
    /// </summary>
    [Theory]
    [InlineData(200, """{"data":{"username":"bob","highscore":9000000000,"hat_colour":"red"},"status":true,"message":"","server_time":1}""", true)]
    [InlineData(500, """{"data":{"username":"bob","highscore":1},"status":true,"message":""}""", false)]
    [InlineData(404, """{"data":null,"status":false,"message":"no"}""", false)]
    [InlineData(200, "", false)]
    [InlineData(200, "<html><body>proxy error</body></html>", false)]
    [InlineData(200, """{"data":{"username":"bob","highscore":"9000000000"},"status":true}""", false)]
    public async Task Only_a_reply_below_400_that_is_the_record_s_json_reaches_the_success_handler(int status, string body, bool read)
    {
        await using var canned = await CannedService.StartAsync(status, body);
        var game = new Game(canned.Url);

        var (reply, failure) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetHighscore(rt, "bob", 1, ok, fail));

        // Exactly one of the two handlers must have run, whichever the row expects.
        Assert.Equal(read, reply != null);
        Assert.Equal(!read, failure != null);
        if (read)
        {
            Assert.Equal(("bob", 9_000_000_000L), (reply!.data!.username, reply.data.highscore));
        }
    }

    [Fact]
    public async Task The_session_token_of_a_sign_in_reply_is_taken_from_its_header()
    {
        await using var canned = await CannedService.StartAsync(
            200, """{"data":{"username":"guest-1"},"status":true,"message":""}""", ("X-Session-Token", "t-42"));
        var game = new Game(canned.Url);

        var (reply, _) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.LoginGuest(rt, ok, fail));
        // The first request went out before any token was stored and the second goes out after it,
        // which is why the recorded headers are null and then "Bearer t-42".
        AccountSession.StoreToken(game.Rt, reply!);
        WebServiceFactory.SetStar(game.Rt, "guest-1", 0, _ => { }, _ => { });
        game.StepUntilQuiet();

        Assert.Equal("t-42", reply!.SessionToken);
        Assert.Equal([null, "Bearer t-42"], canned.Seen.Select(s => s.Authorization));
        // The token gives access to the account, so it must not turn up in the log.
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("t-42"));
    }

    /// <summary>What the outbox does with each kind of answer to a game over's two results.</summary>
    [Theory]
    [InlineData(200, """{"data":null,"status":false,"message":"Not today."}""", "", 2, 0, "dropped")]
    [InlineData(200, """{"data":null,"status":false,"message":"Later.","code":"bad_field"}""", "", 2, 0, "dropped")]
    [InlineData(200, """{"data":null,"status":false,"message":"Update.","code":"update"}""", "", 2, 2, "held")]
    [InlineData(500, """{"data":null,"status":false,"message":"Not today."}""", "", 1, 2, "backoff 5")]
    [InlineData(200, """{"data":null,"status":false,"message":"Busy.","code":"busy"}""", "42", 1, 2, "backoff 42")]
    [InlineData(503, "", "120", 1, 2, "backoff 120")]
    [InlineData(200, """{"data":{"username":"bob","star":99},"status":true,"message":""}""", "", 2, 0, "sent")]
    public async Task Game_over_results_leave_the_outbox_only_when_acknowledged_or_dropped(int status, string body, string retryAfter, int sent, int left, string outcome)
    {
        // The header is added only for rows that name a value, because an absent Retry-After is a
        // case of its own: the wait is then 5 seconds.
        await using var canned = retryAfter.Length > 0
            ? await CannedService.StartAsync(status, body, ("Retry-After", retryAfter))
            : await CannedService.StartAsync(status, body);
        var game = new Game(canned.Url);
        game.Rt.Settings.SetString(Lompat.Game.Menus.SettingsKeys.CurrentUser, """{"username":"bob"}""");
        game.Rt.Settings.SetString(Lompat.Game.Menus.SettingsKeys.SessionToken, "t-1");

        // One game over makes two results: the stars (total 13, of which 3 earned) and the score
        // of 70.
        GameOverUploads.SendForStoredUser(game.Rt, Outbox.NewGameId(), 13, 3, 70);
        // The count alone is not enough, as the server records a request before it replies. The
        // idle checks alone are not enough either, as the game may be idle for a moment between
        // the two results.
        game.StepUntil(() => canned.Seen.Count >= sent && WebClient.For(game.Rt).Outstanding == 0 && !OutboxSender.For(game.Rt).Sending);
        game.Rt.Step(1f / 60f);

        var outbox = Outbox.For(game.Rt);
        var sender = OutboxSender.For(game.Rt);
        // Read sent and left together: 2 and 0 means both were settled, 2 and 2 that both were
        // refused but kept, 1 and 2 that the first failed and the second was never tried.
        Assert.Equal(sent, canned.Seen.Count);
        Assert.Equal(left, outbox.Entries.Count);
        switch (outcome)
        {
            case "dropped":
                // Both results are dropped in turn, so the one still named here is the second.
                Assert.Equal("set_highscore", outbox.Dropped?.Operation);
                Assert.Contains(game.Log.Lines, l => l.Contains("dropped", StringComparison.Ordinal));
                break;
            case "held":
                // Held entries stay in the outbox with the reply's code as the reason.
                Assert.All(outbox.Entries, e => Assert.Equal(ReplyCodes.Update, e.Held));
                break;
            case "sent":
                // The device takes over the balance in the reply, 99, in place of its own count.
                Assert.Equal(99, game.Rt.Settings.GetInt(Lompat.Game.Menus.SettingsKeys.Star, 0));
                break;
            default:
                // One at a time, in order: the second result waits behind the first.
                var wait = double.Parse(outcome["backoff ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(1, sender.Failures);
                // The wait runs down while frames are stepped, so up to a second may be gone:
                // "backoff 42" accepts 41 to 42.
                Assert.InRange(sender.WaitSeconds, wait - 1, wait);
                Assert.Contains("p=set_star", canned.Seen[0].Target);
                break;
        }

        // The form: the total for older services, then what this game earned and its id.
        Assert.Matches("^username=bob&star=13&earned=3&game_id=[0-9a-f]{32}$", canned.Seen[0].Body);
    }

    [Fact]
    public async Task Results_go_in_order_one_user_at_a_time_each_with_its_own_token()
    {
        var game = new Game(UnusedBase());
        var outbox = Outbox.For(game.Rt);
        foreach (var (user, score) in new[] { ("ayu", "1"), ("budi", "2"), ("ayu", "3") })
        {
            // The user order ayu, budi, ayu puts a foreign entry between two of the same user,
            // which the sender has to pass over without losing it.
            outbox.Add(new OutboxEntry { Operation = "set_highscore", Username = user, GameId = Outbox.NewGameId(), Fields = [new("username", user), new("score", score)] });
        }

        var ok = """{"data":{"username":"x"},"status":true,"message":""}""";
        await using var canned = await CannedService.StartAsync(200, ok);
        game.Rt.Settings.SetString(WebServiceFactory.BasePathKey, canned.Url);
        SignIn(game, "ayu", "t-ayu");
        OutboxSender.For(game.Rt).Pump();
        // One entry is left because budi's result cannot go with ayu's token; it waits until budi
        // signs in.
        game.StepUntil(() => outbox.Entries.Count == 1);
        Assert.Equal(["username=ayu&score=1", "username=ayu&score=3"], canned.Seen.Select(r => r.Body));
        Assert.All(canned.Seen, r => Assert.Equal("Bearer t-ayu", r.Authorization));

        SignIn(game, "budi", "t-budi");
        OutboxSender.For(game.Rt).Pump();
        game.StepUntil(() => outbox.Entries.Count == 0);
        // Index 2 is the third request overall, after the two sent for ayu.
        Assert.Equal(("username=budi&score=2", "Bearer t-budi"), (canned.Seen[2].Body, canned.Seen[2].Authorization));
    }

    [Fact]
    public async Task The_backoff_doubles_from_5_s_to_5_min_and_a_success_elsewhere_ends_it()
    {
        // Nobody listens there, so each try fails until the base path is changed further down.
        var game = new Game(UnusedBase());
        SignIn(game, "ayu", "t-ayu");
        GameOverUploads.SendHighscoreForStoredUser(game.Rt, Outbox.NewGameId(), 9);
        var sender = OutboxSender.For(game.Rt);
        var waits = new List<double>();
        for (var failure = 1; failure <= 8; failure++)
        {
            game.StepUntil(() => sender.Failures == failure && !sender.Sending);
            // Rounded because a frame or so has already been taken off the wait by now.
            waits.Add(Math.Round(sender.WaitSeconds));

            // Nothing goes before the wait is over; then the next try does.
            sender.Pump();
            Assert.False(sender.Sending);
            // Steps of a quarter second get through the long waits quickly: 300 seconds take about
            // 1200 steps.
            while (sender.WaitSeconds > 0)
            {
                game.Rt.Step(0.25f);
            }

            // Sends the next try. With the first send before the loop, eight rounds make nine
            // attempts.
            sender.Pump();
        }

        // Each wait is twice the one before: the sixth failure gives 160, and the seventh would
        // give 320 but is capped at 300, where it stays.
        Assert.Equal([5.0, 10, 20, 40, 80, 160, 300, 300], waits);
        Assert.Single(Outbox.For(game.Rt).Entries);
        Assert.Equal(9, Outbox.For(game.Rt).Entries[0].Attempts); // the ninth is on its way

        // Another request that succeeds means the service is back: the result goes now.
        game.StepUntil(() => sender.Failures == 9 && !sender.Sending);
        // A reply every operation can read, the scoreboard's list included.
        var ok = """{"data":null,"status":true,"message":""}""";
        await using var canned = await CannedService.StartAsync(200, ok);
        // Changed only after the ninth failure, so the result is waiting again when the scoreboard
        // request succeeds.
        game.Rt.Settings.SetString(WebServiceFactory.BasePathKey, canned.Url);
        game.Call<WebResponse<List<User>>>((rt, ok2, fail) => WebServiceFactory.GetScoreboard(rt, ok2, fail));
        game.StepUntil(() => Outbox.For(game.Rt).Entries.Count == 0);
        // The delivery also ends the run of failures, not just the wait.
        Assert.Equal(0, sender.Failures);
    }

    private static string UnusedBase() => "http://127.0.0.1:" + RealServiceTests.UnusedPort();

    /// <summary>
    /// Writes the user and token straight into the settings without a request, replacing whoever
    /// was signed in before.
    /// </summary>
    private static void SignIn(Game game, string name, string token)
    {
        game.Rt.Settings.SetString(Lompat.Game.Menus.SettingsKeys.CurrentUser, WireJson.Write(new User { username = name }));
        game.Rt.Settings.SetString(Lompat.Game.Menus.SettingsKeys.SessionToken, token);
    }
}
