/*
 * Plays the game's web calls and game-over uploads against a service run by the RealService
 * fixture, then reads the account back through a separate login. The fixture and its database are
 * shared by the tests of this class, so accounts get random names and scoreboard checks look only
 * for their own. The offline test instead points its game at a port where nobody listens.
 * UnusedPort also serves the other test classes that need such an address.
 */
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.EndToEnd.Tests.Account;

/// <summary>The game's own requests against the real service on loopback.</summary>
public class RealServiceTests(RealService service) : IClassFixture<RealService>
{
    /// <summary>
    /// Eight hex digits from a new Guid keep names apart in the shared database: "go" becomes a
    /// name of ten characters.
    /// </summary>
    private static string NewName(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Uses a new Game with empty settings, so the returned user shows what the service stored and
    /// not what the playing game remembers.
    /// </summary>
    private User LoginAgain(string username, string password = "pass-1234")
    {
        var (reply, failure) = new Game(service.BasePath).Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, username, password, ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        return reply!.data!;
    }

    [Fact]
    public void A_guest_gets_a_token_that_its_later_writes_carry()
    {
        var game = new Game(service.BasePath);

        var (guest, _) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.LoginGuest(rt, ok, fail));
        Assert.True(guest is { status: true, SessionToken.Length: > 0 });
        // Has to come between the two calls: the write is accepted only with the token of the user
        // it names.
        AccountSession.StoreToken(game.Rt, guest!);
        var (write, _) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetStar(rt, guest!.data!.username, 5, ok, fail));

        Assert.True(write!.status, write.message);
        Assert.Equal(5, write.data!.star);
    }

    [Fact]
    public void A_write_without_the_user_s_token_is_a_refusal_given_to_the_success_handler()
    {
        var owner = new Game(service.BasePath);
        var name = owner.SignUp(NewName("owner")).username;
        // Never signed in, so its write names the owner's account but carries no token.
        var stranger = new Game(service.BasePath);

        var (reply, failure) = stranger.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetStar(rt, name, 999, ok, fail));

        // A refusal is a readable reply with status false, so it arrives through the success
        // handler and leaves the failure null.
        Assert.Null(failure);
        Assert.False(reply!.status);
        Assert.NotEmpty(reply.message);
        Assert.Equal(0, LoginAgain(name).star);
    }

    [Fact]
    public void A_name_with_spaces_inside_is_registered_and_logged_in_exactly_as_typed()
    {
        var name = "Ayu Putri " + Guid.NewGuid().ToString("N")[..6];
        var game = new Game(service.BasePath);

        Assert.Equal(name, game.SignUp(name).username);
        Assert.Equal(name, LoginAgain(name).username);

        var (wrong, _) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, name, "not-the-password", ok, fail));
        Assert.False(wrong!.status);
        Assert.NotEmpty(wrong.message);
    }

    [Fact]
    public void A_high_score_beyond_32_bits_comes_back_from_the_scoreboard()
    {
        var game = new Game(service.BasePath);
        var name = game.SignUp(NewName("big")).username;

        // Five billion is above the largest int, 2,147,483,647, and so would be damaged by any
        // 32-bit step on the way to the database and back.
        var (set, _) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetHighscore(rt, name, 5_000_000_000, ok, fail));
        // The fixture sets the scoreboard cache to 0 ms, so the board can show the score written
        // just before.
        var (board, failure) = game.Call<WebResponse<List<User>>>((rt, ok, fail) => WebServiceFactory.GetScoreboard(rt, ok, fail));

        Assert.True(set!.status, set.message);
        Assert.True(board is { status: true }, failure);
        // Other tests add accounts to the same board, hence the search by name rather than by
        // position or count.
        var own = Assert.Single(board!.data!, u => u.username == name);
        Assert.Equal(5_000_000_000L, own.highscore);
        Assert.True(own.no_urut >= 1);
    }

    /// <summary>
    /// In the first row the device holds 10 stars and earns 3; the account began at 0, so the
    /// service ends with 3 and not 13. In the second, 12 beats the stored 5 and is sent. In the
    /// third, 50 only equals the stored 50, so the service's best stays 0.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, 0, 3, 0)] // equal best: no high score sent
    [InlineData(40, 0, 5, 12, 0, 12)] // no stars: "set_star" still goes, earning nothing
    [InlineData(0, 2, 50, 50, 2, 0)]
    public void Game_over_adds_what_the_game_earned_and_sends_only_a_better_score(
        int storedStar, int starsGained, int storedBest, int score, int serviceStar, long serviceBest)
    {
        var game = new Game(service.BasePath);
        var name = game.SignUp(NewName("go")).username;
        game.Rt.Settings.SetInt(SettingsKeys.Star, storedStar);
        game.Rt.Settings.SetInt(SettingsKeys.Highscore, storedBest);
        var level = StartMain(game.Rt);
        for (var i = 0; i < starsGained; i++)
        {
            level.AddStar();
        }

        for (var i = 0; i < score; i++)
        {
            level.AddScore();
        }

        // Counted after sign-up and play, so the comparison at the end covers only what the game
        // over logs.
        var linesBefore = game.Log.Lines.Count;
        level.GameOver();
        // The uploads finish over later frames; reading the account before they are done would
        // show the old values.
        game.StepUntilQuiet();

        // The device held stars the new account never had: the service counts what the game
        // earned, and the device takes the service's balance from the reply.
        var stored = LoginAgain(name);
        Assert.Equal((serviceStar, serviceBest), (stored.star, stored.highscore));
        Assert.Equal(serviceStar, game.Rt.Settings.GetInt(SettingsKeys.Star));
        Assert.Empty(Outbox.For(game.Rt).Entries);
        Assert.Equal(linesBefore, game.Log.Lines.Count); // accepted uploads log nothing
    }

    [Fact]
    public void With_the_service_down_game_over_keeps_the_results_and_restart_still_loads_a_fresh_game()
    {
        var game = new Game("http://127.0.0.1:" + UnusedPort());
        // Signing in needs a service, so the user and the token are written straight into the
        // settings.
        game.Rt.Settings.SetString(SettingsKeys.CurrentUser, """{"username":"offline"}""");
        game.Rt.Settings.SetString(SettingsKeys.SessionToken, "t-offline");
        var first = StartMain(game.Rt);
        first.AddStar();
        first.AddScore();

        first.GameOver();
        game.StepUntilQuiet();
        // Read after the game over, so that the difference of one below is the restart's load
        // alone.
        var loads = game.Rt.Scenes.LoadCount;
        first.OnRestartClick();
        game.Rt.Step(1f / 60f);

        // The first result failed and waits on the backoff; the second waits behind it.
        Assert.Equal(1, game.Log.Lines.Count(l => l.Contains("not delivered", StringComparison.Ordinal)));
        Assert.Equal(["set_star", "set_highscore"], Outbox.For(game.Rt).Entries.Select(e => e.Operation));
        Assert.Equal(loads + 1, game.Rt.Scenes.LoadCount);
        Assert.NotSame(first, game.Rt.Find("LevelController")!.GetComponent<LevelController>());
        // The star and the score count on the device at once, even though neither has reached the
        // service.
        Assert.Equal((1, 1), (game.Rt.Settings.GetInt(SettingsKeys.Star), game.Rt.Settings.GetInt(SettingsKeys.Highscore)));
    }

    /// <summary>The game's own "Main" scene, started; its level waits for the countdown.</summary>
    private static LevelController StartMain(GameRuntime rt)
    {
        GameTemplates.Register(rt);
        rt.Scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        rt.Scenes.LoadImmediately(MainSceneBuilder.SceneName);
        rt.Step(1f / 60f);
        return rt.Find("LevelController")!.GetComponent<LevelController>()!;
    }

    // Below the kernel's ephemeral range (32768 and up on Linux), so a port handed out here is never
    // also given to a listener on port 0 between the pick and its own listener starting.
    private const int FirstPickedPort = 20000, PickedPortEnd = 32000;
    /// <summary>
    /// Also the lock object for UnusedPort. Ports are never taken out again, so no two callers in
    /// this process get the same one.
    /// </summary>
    private static readonly HashSet<int> Picked = new();

    /// <summary>
    /// Returns a loopback port from 20000 to 31999 that was free a moment ago. It is not reserved:
    /// the caller has to start its own listener, or leave the port closed to play a service that is
    /// down.
    /// </summary>
    internal static int UnusedPort()
    {
        lock (Picked)
        {
            while (true)
            {
                var port = Random.Shared.Next(FirstPickedPort, PickedPortEnd);
                // The port is noted before it is tried, so one that turns out to be taken is not
                // tried a second time.
                if (!Picked.Add(port))
                {
                    continue;
                }

                try
                {
                    // Binding is the test for a free port: Start throws a SocketException if
                    // another listener has it, and Stop gives it back for the caller.
                    var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                    l.Start();
                    l.Stop();
                    return port;
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // Taken by something else on the machine: pick again.
                }
            }
        }
    }
}
