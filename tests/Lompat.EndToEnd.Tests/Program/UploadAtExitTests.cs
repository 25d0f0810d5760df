/*
 * Plays a headless game to its end with a script that quits straight afterwards, then logs in from
 * a separate client to compare the service's totals with those the game printed. Both the
 * delivered values and the exit message on the error stream are checked.
 */
using System.Text.RegularExpressions;
using Lompat.EndToEnd.Tests.Account;
using Lompat.Game.Account;
using TestGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>The results sent at game over reach the service even when the game quits right after.</summary>
public sealed class UploadAtExitTests(RealService service) : IClassFixture<RealService>, IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_headless_game_over_followed_by_quit_delivers_the_earned_stars_and_the_new_best()
    {
        var name = "exit" + Guid.NewGuid().ToString("N")[..8];
        var game = new TestGame(service.BasePath);
        var user = game.SignUp(name);
        var script = Path.Combine(temp.Path, "play.txt");
        // No wait stands between the game over and quit, so uploads still in flight have to be
        // finished by the exit itself.
        File.WriteAllLines(script, GameOverScript.Lines(service.BasePath, game, user, "quit"));

        using var run = GameProcess.Start(["--data-dir", temp.Path, "--headless", "--seed", "7", "--scene", "Main", "--script", script]);
        Assert.True(run.WaitForExit() == 0, run.Err);

        var star = int.Parse(Regex.Match(run.Out, @"star=(\d+)").Groups[1].Value);
        var best = long.Parse(Regex.Match(run.Out, @"highscore=(\d+)").Groups[1].Value);
        Assert.True(best > 5, run.Out);
        var (reply, failure) = new TestGame(service.BasePath).Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, name, "pass-1234", ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        // The new account had no stars on the service: it holds what this game earned.
        Assert.Equal((star - 40, best), (reply!.data!.star, reply.data.highscore));
        // This line shows that the exit waited for a request and left none behind; the pattern
        // accepts a single-digit request count.
        Assert.Matches(@"exit: waited [\d.]+ s for \d web request\(s\); 0 still pending", run.Err);
    }
}
