/*
 * Plays one headless game against a proxy that holds back replies, kills the process, then starts
 * a second one on the same data directory and checks what the service ends up with. The outbox
 * file under the shared temp folder is the state that links the two runs. The test's flag decides
 * whether the proxy passes requests on to the real service before holding them, which separates a
 * result that never arrived from one applied without a reply. Checks made between the runs fix the
 * starting point, so the final totals show whether a delivery was lost or counted twice.
 */
using System.Text;
using System.Text.RegularExpressions;
using Lompat.EndToEnd.Tests.Account;
using Lompat.Game.Account;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TestGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>
/// A game process killed with its results in the outbox delivers each of them exactly once at its
/// next start: killed before the service had the result, and killed after the service applied it
/// but before the reply came back.
/// </summary>
public sealed class OutboxKillTests(RealService service) : IClassFixture<RealService>, IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_killed_game_delivers_its_results_once_at_the_next_start(bool serviceHadIt)
    {
        // Both cases run against the one service of the class fixture, so the user name needs a
        // random part to keep the second sign-up from meeting the first.
        var name = "kill" + Guid.NewGuid().ToString("N")[..8];
        var game = new TestGame(service.BasePath);
        var user = game.SignUp(name);
        // With a null address the proxy swallows the requests, so the service has nothing when the
        // game dies.
        await using var hold = await HoldingProxy.StartAsync(serviceHadIt ? service.BasePath : null);
        var first = Path.Combine(temp.Path, "first.txt");
        // The script ends by waiting for a file that nothing creates, which keeps the game alive
        // until it is killed instead of letting it quit in an orderly way.
        File.WriteAllLines(first, GameOverScript.Lines(hold.Url, game, user, $"wait-file {Path.Combine(temp.Path, "never")} 1000000"));

        int star, best;
        using (var run = GameProcess.Start(["--data-dir", temp.Path, "--headless", "--seed", "7", "--scene", "Main", "--script", first]))
        {
            // Held rises only after any forwarding has finished, so in the forwarded case the
            // service has already answered the proxy by the time this wait ends.
            await GameProcess.WaitUntil(() => Task.FromResult(hold.Held > 0), "the game over's first result never reached the proxy:\n" + run.Err, TimeSpan.FromMinutes(2));
            await GameProcess.WaitUntil(() => Task.FromResult(run.Out.Contains("highscore=", StringComparison.Ordinal)), "no results printed", TimeSpan.FromSeconds(30));
            run.Kill();
            star = int.Parse(Regex.Match(run.Out, @"star=(\d+)").Groups[1].Value);
            best = int.Parse(Regex.Match(run.Out, @"highscore=(\d+)").Groups[1].Value);
        }

        var outboxFile = Path.Combine(temp.Path, "profiles", "default", Outbox.FileName);
        Assert.True(best > 5, "the game did not beat the best: " + best);
        // The entries are read from disk after the kill. Both must still be there, in this order,
        // even if the service applied the first, because the game got no reply that would let it
        // drop the entry.
        Assert.Equal(["set_star", "set_highscore"], new Outbox(outboxFile).Entries.Select(e => e.Operation));
        var before = LoginAgain(name);
        // The printed total includes 40 stars the service was never sent. With star=47 the service
        // holds 7 if the request was forwarded and 0 if it was not.
        Assert.Equal(serviceHadIt ? star - 40 : 0, before.star);

        // The next start, now reaching the service: the results go out, the repeated one counts once.
        var second = Path.Combine(temp.Path, "second.txt");
        // Setting base_path first turns the game from the proxy to the real service. At 120 frames
        // a second, 240 frames leave about two seconds for delivery before quit.
        File.WriteAllLines(second, [$"set-string base_path {service.BasePath}", "wait 240", "quit"]);
        using (var run = GameProcess.Start(["--data-dir", temp.Path, "--headless", "--fps", "120", "--script", second]))
        {
            Assert.True(run.WaitForExit() == 0, run.Err);
        }

        var after = LoginAgain(name);
        // With star=47 the service must hold 7 in both cases; a repeat counted twice would give
        // 14.
        Assert.Equal((star - 40, (long)best), (after.star, after.highscore));
        Assert.Empty(new Outbox(outboxFile).Entries);
    }

    /// <summary>
    /// Logs in through a fresh client, so the values come from the service's reply and not from
    /// anything the killed game stored.
    /// </summary>
    private User LoginAgain(string name)
    {
        var (reply, failure) = new TestGame(service.BasePath).Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, name, "pass-1234", ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        return reply!.data!;
    }

    /// <summary>
    /// Takes every request and never answers it; with a service address it first hands the request
    /// on there, so the service applies it while the game never hears back.
    /// </summary>
    private sealed class HoldingProxy : IAsyncDisposable
    {
        private readonly WebApplication app;
        /// <summary>
        /// Raised by request handlers and read by the test's polling, hence the interlocked write
        /// and volatile read.
        /// </summary>
        private int held;

        private HoldingProxy(WebApplication app) => this.app = app;

        public string Url { get; private set; } = "";

        public int Held => Volatile.Read(ref held);

        public static async Task<HoldingProxy> StartAsync(string? forwardTo)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system choose a free port, so the address can be read only once the
            // app has started.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            var proxy = new HoldingProxy(app);
            using var http = new HttpClient();
            app.Run(async context =>
            {
                var body = await new StreamReader(context.Request.Body, Encoding.UTF8).ReadToEndAsync();
                if (forwardTo != null)
                {
                    using var forward = new HttpRequestMessage(HttpMethod.Post, forwardTo + context.Request.Path + context.Request.QueryString)
                    {
                        Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
                    };
                    forward.Headers.TryAddWithoutValidation("Authorization", context.Request.Headers.Authorization.ToString());
                    using var client = new HttpClient();
                    (await client.SendAsync(forward)).Dispose();
                }

                // Must stay after the forwarding: counting earlier would let the test kill the
                // game before the service had applied the result.
                Interlocked.Increment(ref proxy.held);
                // Waits until the client drops the connection. The empty continuation absorbs the
                // cancellation, so the handler ends without throwing.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
            });
            await app.StartAsync();
            proxy.Url = app.Urls.First();
            return proxy;
        }

        public async ValueTask DisposeAsync()
        {
            // A held request could keep a graceful stop waiting, so the stop is cut off after two
            // seconds.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await app.StopAsync(stop.Token);
            await app.DisposeAsync();
        }
    }
}
