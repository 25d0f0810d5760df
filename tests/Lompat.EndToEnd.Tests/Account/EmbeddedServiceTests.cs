/*
 * Checks which of several EmbeddedService instances ends up running the service at an address,
 * judged by what the start calls return, by IsRunningHere and by the captured log. Two instances
 * with the same address and data folder play two games on one machine: the first starts the
 * service, the second finds it answering and starts nothing until a request is refused.
 * WhenRefusedAsync is the way back in, since it starts the service or waits for a start under way,
 * then tells the caller whether to send again. xUnit builds a new instance of the class for each
 * test, so each has its own temporary folder.
 */
using System.Net;
using System.Net.Sockets;
using Lompat.Desktop;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Menus.MainMenu;
using WebClient = Lompat.Engine.WebClient;

namespace Lompat.EndToEnd.Tests.Account;

public sealed class EmbeddedServiceTests : IDisposable
{
    private readonly TempFolder temp = new();

    // Not made in advance: one test puts a file here instead of a folder.
    private readonly string dataDir;

    public EmbeddedServiceTests() => dataDir = Path.Combine(temp.Path, "data");

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task The_first_game_starts_the_service_and_a_second_finds_it_running()
    {
        var basePath = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
        var log = Log.Captured();

        // The braces matter: the second instance is declared inside them and so is disposed before
        // the first, and the check after the block sees the port once both are gone.
        await using (var first = new EmbeddedService(basePath, dataDir, log))
        {
            Assert.True(await first.StartUnlessAnsweredAsync());
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(basePath + "/health"));
            Assert.True(File.Exists(Path.Combine(dataDir, "service", "lompat.db")));

            await using var second = new EmbeddedService(basePath, dataDir, log);
            // False means that this call started nothing, which is the right outcome here and not
            // a failure.
            Assert.False(await second.StartUnlessAnsweredAsync());
            Assert.False(second.IsRunningHere);
            Assert.Contains(log.Lines, l => l.Contains("already running"));
        }

        // Disposing the first instance must have closed the port, or a later game would take the
        // address for a running service.
        Assert.False(await Answers(basePath));
    }

    [Fact]
    public async Task A_port_held_by_another_program_or_a_failed_start_is_logged_and_nothing_runs()
    {
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var log = Log.Captured();
        try
        {
            // The listener holds the port but never answers a request, so an open port alone must
            // not pass for the service.
            var taken = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";
            await using var service = new EmbeddedService(taken, dataDir, log);
            Assert.False(await service.StartUnlessAnsweredAsync());
            Assert.Contains(log.Lines, l => l.StartsWith("WARN ", StringComparison.Ordinal) && l.Contains("taken by another program"));
            Assert.True(service.HeldByAnotherProgram);

            // The menu then says in one line that scores cannot be reached.
            var s = new ScreenFlows.ScreenGame(taken);
            // This runtime has no link to the EmbeddedService above, so the test registers the
            // unreachable state itself before it opens the menu.
            s.Rt.Services.Set(new ServiceUnreachable(taken));
            s.Open(MainMenuSceneBuilder.SceneName);
            Assert.True(s.Obj("Canvas/StatusLines/NoticeLineSlot/NoticeLine").ActiveSelf);
            Assert.Equal(s.Tr("scores_unreachable"), s.Text("Canvas/StatusLines/NoticeLineSlot/NoticeLine/Text"));
        }
        finally
        {
            other.Stop();
        }

        // A data folder that is a file: the database cannot be made there.
        File.WriteAllText(dataDir, "");
        try
        {
            // A free port this time, so the failure can come only from the data path, where no
            // folder can be made below a file.
            var free = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
            await using var service = new EmbeddedService(free, dataDir, log);
            Assert.False(await service.StartUnlessAnsweredAsync());
            Assert.Contains(log.Lines, l => l.StartsWith("ERROR ") && l.Contains("not started"));
            Assert.False(await Answers(free));
        }
        finally
        {
            File.Delete(dataDir);
        }
    }

    [Fact]
    public async Task A_game_whose_service_went_away_starts_it_itself_and_its_request_goes_through()
    {
        var basePath = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
        // Not in an await using, because the test disposes it halfway to make the service go away.
        var first = new EmbeddedService(basePath, dataDir, Log.Captured());
        Assert.True(await first.StartUnlessAnsweredAsync());
        var alice = new Game(basePath);
        var name = alice.SignUp("alice" + Guid.NewGuid().ToString("N")[..6]).username;

        var budi = new Game(basePath);
        await using var second = new EmbeddedService(basePath, dataDir, budi.Log);
        // It starts nothing while the first one answers, but stays ready to take over at the same
        // address.
        Assert.False(await second.StartUnlessAnsweredAsync());
        // Must be set before the first service stops: the web client asks this hook when nobody
        // listens, and true lets it send the request once more.
        WebClient.For(budi.Rt).WhenRefused = second.WhenRefusedAsync;
        await first.DisposeAsync();

        // Another address is none of its business: no service is started for it.
        var elsewhere = $"http://127.0.0.1:{RealServiceTests.UnusedPort()}/api.php?p=login";
        Assert.False(await second.WhenRefusedAsync(new Uri(elsewhere), CancellationToken.None));
        Assert.False(second.IsRunningHere);

        // This one call covers the whole path: refused, service started by the second instance,
        // request sent again, reply handed over while frames are stepped.
        var (reply, failure) = budi.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, name, "pass-1234", ok, fail));

        // The account made through the first game's service is in the shared database.
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        Assert.True(second.IsRunningHere);
        Assert.Contains(budi.Log.Lines, l => l.Contains("nobody listened; sent once more"));
    }

    [Fact]
    public async Task A_request_refused_before_the_window_started_the_service_starts_it_and_is_sent_again()
    {
        var basePath = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
        var log = Log.Captured();
        await using var service = new EmbeddedService(basePath, dataDir, log);

        // Nothing has been started yet, so the refusal itself must start the service; true means
        // the request can be sent again.
        Assert.True(await service.WhenRefusedAsync(new Uri(basePath + "/health"), CancellationToken.None));
        Assert.True(service.IsRunningHere);
        Assert.Contains(log.Lines, l => l.Contains("asked for before its start"));

        // The window's own start afterwards finds it running and starts nothing more.
        Assert.False(await service.StartInBackground());
        Assert.True(service.IsRunningHere);
    }

    [Fact]
    public async Task A_request_refused_while_the_service_starts_beside_the_window_is_sent_again_once_it_listens()
    {
        var basePath = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
        await using var service = new EmbeddedService(basePath, dataDir, Log.Captured());
        // Deliberately not awaited here, so that the refusal below can arrive while the start is
        // still going on.
        var starting = service.StartInBackground();

        // Refused before the port opened: the answer waits for the start, whichever comes first.
        Assert.True(await service.WhenRefusedAsync(new Uri(basePath + "/health"), CancellationToken.None));
        // True because this call came first and did the start; in the test above the refusal came
        // first and the same call returned false.
        Assert.True(await starting);
        Assert.True(service.IsRunningHere);

        // A refusal seen just before the start finished, handled just after it.
        Assert.True(await service.WhenRefusedAsync(new Uri(basePath + "/health"), CancellationToken.None));
    }

    private static Task<bool> Answers(string basePath)
    {
        var uri = new Uri(basePath);
        return EmbeddedService.AnswersAsync(uri.Host, uri.Port);
    }
}
