using System.Net.Sockets;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Service;
using Microsoft.AspNetCore.Builder;

namespace Lompat.Desktop;

/// <summary>
/// Gives a desktop game on the default address a working account service without anyone starting
/// one: when nothing answers there, the service runs inside this game process.
/// </summary>
public static class EmbeddedService
{
    // On loopback a free port refuses at once and a held one accepts at once, so this wait only
    // runs out when the machine is too busy to finish the handshake in time; a short one then takes
    // a held port for a free one and the start fails on it.
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Starts the service in-process on <paramref name="basePath"/> with SQLite at
    /// dataDir/service/lompat.db when that is the default address and nothing listens there.
    /// Returns the running service to dispose at exit, or null when none was started (another
    /// address, already running, port taken, or the start failed — each logged; the game then
    /// plays on without it).
    /// </summary>
    public static async Task<IAsyncDisposable?> EnsureRunningAsync(string basePath, string dataDir, Log log)
    {
        return basePath == WebServiceFactory.DefaultBasePath ? await StartUnlessAnsweredAsync(basePath, dataDir, log) : null;
    }

    /// <summary>The start on any loopback http address; tests use free ports instead of the default.</summary>
    internal static async Task<IAsyncDisposable?> StartUnlessAnsweredAsync(string basePath, string dataDir, Log log)
    {
        var address = new Uri(basePath);
        if (await AnswersAsync(address.Host, address.Port))
        {
            log.Info(await IsOurServiceAsync(address)
                ? $"web service already running at {basePath}"
                : $"web service not started: {address.Host}:{address.Port} is taken by another program");
            return null;
        }

        var dbPath = Path.Combine(dataDir, "service", "lompat.db");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
            var app = await LompatService.StartAsync(basePath, dbPath);
            log.Info($"web service started in-process at {basePath} with {dbPath}");
            return new Running(app);
        }
        catch (Exception e)
        {
            // A second instance may have taken the port between the probe and the start.
            log.Error($"web service not started at {basePath}: {e.Message}; playing without it unless another instance serves it");
            return null;
        }
    }

    /// <summary>Whether anything accepts a connection at that host and port within a short wait.</summary>
    internal static async Task<bool> AnswersAsync(string host, int port)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await tcp.ConnectAsync(host, port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task<bool> IsOurServiceAsync(Uri address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var reply = await http.GetAsync(new Uri(address, "/health"));
            return reply.IsSuccessStatusCode && (await reply.Content.ReadAsStringAsync()).Trim() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private sealed class Running(WebApplication app) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(grace.Token);
            await app.DisposeAsync();
        }
    }
}
