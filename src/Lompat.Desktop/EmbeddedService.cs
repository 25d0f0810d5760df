using System.Net.Sockets;
using Lompat.Engine;
using Lompat.Service;
using Microsoft.AspNetCore.Builder;

namespace Lompat.Desktop;

/// <summary>
/// Gives window games at one loopback address a working account service without anyone starting
/// one: the first game finds nobody listening and runs the service inside itself; the others use
/// it. When that game ends, the next request of another game that finds nobody listening starts
/// the service in that game and is sent again (<see cref="WhenRefusedAsync"/>). All of them use
/// one SQLite file under the shared data folder (in WAL mode, so two processes may open it).
/// </summary>
public sealed class EmbeddedService : IAsyncDisposable
{
    // On loopback a free port refuses at once and a held one accepts at once, so this wait only
    // runs out when the machine is too busy to finish the handshake in time; a short one then takes
    // a held port for a free one and the start fails on it.
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    private readonly Uri address;
    private readonly string dbPath;
    private readonly Log log;
    private readonly SemaphoreSlim starting = new(1, 1);
    private WebApplication? running;
    private Task<bool>? background;
    private bool tried;

    /// <param name="basePath">a loopback http address (scheme, host, port)</param>
    public EmbeddedService(string basePath, string dataDir, Log log)
    {
        address = new Uri(basePath);
        BasePath = basePath;
        dbPath = Path.Combine(dataDir, "service", "lompat.db");
        this.log = log;
    }

    public string BasePath { get; }

    /// <summary>Whether another program (not our service) holds the address's port, so no scores can be reached there.</summary>
    public bool HeldByAnotherProgram { get; private set; }

    /// <summary>Whether the service runs in this process now.</summary>
    public bool IsRunningHere => Volatile.Read(ref running) != null;

    /// <summary>
    /// Starts the service here unless something answers at the address already. False when
    /// nothing was started (already running elsewhere, port taken, or the start failed — each
    /// logged; the game then plays on without it).
    /// </summary>
    public async Task<bool> StartUnlessAnsweredAsync(CancellationToken token = default)
    {
        await starting.WaitAsync(token);
        Volatile.Write(ref tried, true);
        try
        {
            if (running != null)
            {
                return false;
            }

            if (await AnswersAsync(address.Host, address.Port))
            {
                if (await IsOurServiceAsync())
                {
                    log.Info($"web service already running at {BasePath}");
                }
                else
                {
                    HeldByAnotherProgram = true;
                    log.Warning($"web service not started: {address.Host}:{address.Port} is taken by another program, which does not answer as our service; scores cannot be reached");
                }

                return false;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
                var app = await LompatService.StartAsync(BasePath, dbPath, token);
                Volatile.Write(ref running, app);
                log.Info($"web service started in-process at {BasePath} with {dbPath}");
                return true;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Another game may have taken the port between the probe and the start.
                log.Error($"web service not started at {BasePath}: {e.Message}; playing without it unless another instance serves it");
                return false;
            }
        }
        finally
        {
            starting.Release();
        }
    }

    /// <summary>
    /// <see cref="StartUnlessAnsweredAsync"/> on a worker thread, once; the game goes on meanwhile.
    /// A request refused before it listens waits for it in <see cref="WhenRefusedAsync"/> (or starts
    /// it, when it has not been asked for yet) and is sent again.
    /// </summary>
    public Task<bool> StartInBackground() => background ??= Task.Run(() => StartUnlessAnsweredAsync());

    /// <summary>
    /// For <see cref="WebClient.WhenRefused"/>: a request to this address found nobody listening
    /// (the game that ran the service has ended, or ours was still starting). Starts the service
    /// here; true when someone listens now, started here or by another game meanwhile, so the
    /// request is worth sending again.
    /// </summary>
    public async Task<bool> WhenRefusedAsync(Uri requestAddress, CancellationToken token)
    {
        if (!SameEndpoint(requestAddress))
        {
            return false;
        }

        if (background != null)
        {
            await background.WaitAsync(token);
        }

        // Refused while ours was still opening its port: it listens now.
        if (IsRunningHere)
        {
            return await AnswersAsync(address.Host, address.Port);
        }

        log.Info(Volatile.Read(ref tried)
            ? $"web service at {BasePath} gone; starting it here"
            : $"web service at {BasePath} asked for before its start; starting it here now");
        return await StartUnlessAnsweredAsync(token) || await AnswersAsync(address.Host, address.Port);
    }

    public async ValueTask DisposeAsync()
    {
        if (background != null)
        {
            await background; // a start under way ends before the service is stopped
        }

        var app = Interlocked.Exchange(ref running, null);
        if (app != null)
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(grace.Token);
            await app.DisposeAsync();
            log.Info($"web service at {BasePath} stopped");
        }

        starting.Dispose();
    }

    /// <summary>Whether anything accepts a connection at that host and port within the probe's wait.</summary>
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

    private bool SameEndpoint(Uri other) =>
        other.Scheme == address.Scheme && other.Port == address.Port
        && string.Equals(other.IdnHost, address.IdnHost, StringComparison.OrdinalIgnoreCase);

    private async Task<bool> IsOurServiceAsync()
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
}
