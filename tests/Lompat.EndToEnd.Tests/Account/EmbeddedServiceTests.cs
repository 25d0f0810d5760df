using System.Net;
using System.Net.Sockets;
using Lompat.Desktop;
using Lompat.Engine;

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

        var started = await EmbeddedService.StartUnlessAnsweredAsync(basePath, dataDir, log);
        Assert.NotNull(started);
        try
        {
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(basePath + "/health"));
            Assert.True(File.Exists(Path.Combine(dataDir, "service", "lompat.db")));

            Assert.Null(await EmbeddedService.StartUnlessAnsweredAsync(basePath, dataDir, log));
            Assert.Contains(log.Lines, l => l.Contains("already running"));
        }
        finally
        {
            await started.DisposeAsync();
        }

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
            var taken = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";
            Assert.Null(await EmbeddedService.StartUnlessAnsweredAsync(taken, dataDir, log));
            Assert.Contains(log.Lines, l => l.Contains("taken by another program"));
        }
        finally
        {
            other.Stop();
        }

        // A data folder that is a file: the database cannot be made there.
        File.WriteAllText(dataDir, "");
        try
        {
            var free = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
            Assert.Null(await EmbeddedService.StartUnlessAnsweredAsync(free, dataDir, log));
            Assert.Contains(log.Lines, l => l.StartsWith("ERROR ") && l.Contains("not started"));
            Assert.False(await Answers(free));
        }
        finally
        {
            File.Delete(dataDir);
        }
    }

    [Fact]
    public async Task Only_the_default_address_gets_an_embedded_service()
    {
        var elsewhere = "http://127.0.0.1:" + RealServiceTests.UnusedPort();

        Assert.Null(await EmbeddedService.EnsureRunningAsync(elsewhere, dataDir, Log.Captured()));
        Assert.False(await Answers(elsewhere));
    }

    private static Task<bool> Answers(string basePath)
    {
        var uri = new Uri(basePath);
        return EmbeddedService.AnswersAsync(uri.Host, uri.Port);
    }
}
