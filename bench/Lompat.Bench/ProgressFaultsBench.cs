using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Account;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Bench;

/// <summary>
/// Single-player games of one account on two profiles (two headless game runtimes, each with its
/// own outbox file and token) while a real service process is killed and started again at random
/// moments, a relay loses some of its replies after it applied the request, and one profile plays
/// offline for a while. Afterwards the service's stars must be the
/// sum the games earned, its best the best played and today's daily best the best daily climb; it
/// prints what it counted: `lost=… doubled=…`. Arguments: [games] [seed].
/// </summary>
public static class ProgressFaultsBench
{
    private const float FrameTime = 1f / 60f;

    // The autopilot climbs well; after about this many frames it is switched off and the character is steered off the column.
    private const int SteerFrames = 900;

    public static int Run(string[] args)
    {
        var games = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 11;
        var random = new Random(seed);
        var folder = Directory.CreateTempSubdirectory("lompat-faults-").FullName;
        try
        {
            return RunIn(folder, games, random);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int RunIn(string folder, int games, Random random)
    {
        var port = FreePort();
        using var service = new ServiceProcess(Path.Combine(folder, "lompat.db"), port);
        service.Start();

        // The games reach the service through a link that loses some replies: the service has
        // applied the result, the game never hears so and sends it again.
        using var link = new LossyLink(port, random.Next());
        var baseUrl = $"http://127.0.0.1:{link.Port}";

        // One account, signed in on two devices.
        var name = "Faults" + random.Next(10_000, 99_999).ToString(CultureInfo.InvariantCulture);
        // The bench itself talks to the service directly.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
        var (user, firstToken) = Post(http, "register", null, ("username", name), ("password", "faults-1234"));
        var (_, secondToken) = Post(http, "login", null, ("username", name), ("password", "faults-1234"));
        var offline = $"http://127.0.0.1:{FreePort()}";
        var profiles = new[]
        {
            NewProfile(Path.Combine(folder, "alice"), baseUrl, user, firstToken, random.Next()),
            NewProfile(Path.Combine(folder, "budi"), offline, user, secondToken, random.Next()),
        };

        // Kills at random moments of the games, each followed by a start on the same file and port.
        // Every other kill is aimed: it waits until a result is on its way and strikes a few
        // milliseconds later, when the service may have applied it without having answered.
        using var stop = new CancellationTokenSource();
        var kills = 0;
        var aimed = 0;
        var killerRandom = new Random(random.Next());
        var killer = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(killerRandom.Next(300, 1500), CancellationToken.None);
                if (kills % 2 == 1)
                {
                    var waited = Stopwatch.StartNew();
                    while (!Volatile.Read(ref sending) && waited.Elapsed < TimeSpan.FromSeconds(5) && !stop.IsCancellationRequested)
                    {
                        await Task.Delay(1, CancellationToken.None);
                    }

                    if (Volatile.Read(ref sending))
                    {
                        Thread.Sleep(killerRandom.Next(0, 15));
                        Interlocked.Increment(ref aimed);
                    }
                }

                if (stop.IsCancellationRequested)
                {
                    break;
                }

                service.Kill();
                Interlocked.Increment(ref kills);
                await Task.Delay(killerRandom.Next(50, 800), CancellationToken.None);
                service.Start();
            }
        });

        var earned = 0;
        var best = 0;
        var dailyBest = -1;
        var clock = Stopwatch.StartNew();
        for (var g = 0; g < games; g++)
        {
            var profile = profiles[g % 2];

            // The second profile comes back online halfway: what it kept is sent from then on.
            if (g == games / 2)
            {
                profiles[1].Settings.SetString(WebServiceFactory.BasePathKey, baseUrl);
            }

            var daily = g % 3 == 2;
            // Each game leaves the column at a frame of its own: the daily climb is the same climb for
            // everyone that day, and two identical recorded runs earn their stars only once.
            var (score, stars) = Play(profile, profiles[(g + 1) % 2], daily, SteerFrames + 30 * g);
            earned += stars;
            best = Math.Max(best, score);
            if (daily)
            {
                dailyBest = Math.Max(dailyBest, score);
            }
        }

        stop.Cancel();
        killer.GetAwaiter().GetResult();
        service.Start();

        // Both profiles keep running until their outboxes are empty (the backoff runs on game time).
        var drained = Stopwatch.StartNew();
        while (profiles.Any(p => Outbox.For(p).Entries.Count > 0) && drained.Elapsed < TimeSpan.FromMinutes(3))
        {
            foreach (var p in profiles)
            {
                p.Step(FrameTime);
            }

            Thread.Sleep(1);
        }

        var left = profiles.Sum(p => Outbox.For(p).Entries.Count);
        var dropped = profiles.Count(p => Outbox.For(p).Dropped != null);
        var state = Own(http, "get_scoreboard", firstToken, name);
        var today = DailyClimb.Text(DateOnly.FromDateTime(DateTime.UtcNow));
        var dailyRow = dailyBest < 0 ? null : Own(http, "get_daily_scoreboard&day=" + today, firstToken, name);

        // Each star and each best is counted: missing ones are lost, extra ones doubled.
        // Sends that went unanswered (service down, killed mid-request, the offline profile) and were tried again.
        foreach (var p in profiles)
        {
            p.Log.Dispose();
        }

        var undelivered = Directory.EnumerateFiles(folder, "game.log", SearchOption.AllDirectories)
            .Sum(f => File.ReadLines(f).Count(l => l.Contains("outbox:", StringComparison.Ordinal) && l.Contains("sent again later", StringComparison.Ordinal)));
        var lost = Math.Max(0, earned - state.star) + (state.highscore < best ? 1 : 0) + (dailyRow != null && dailyRow.highscore < dailyBest ? 1 : 0);
        var doubled = Math.Max(0, state.star - earned) + (state.highscore > best ? 1 : 0) + (dailyRow != null && dailyRow.highscore > dailyBest ? 1 : 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"games={games} service_kills={kills} aimed_kills={aimed} replies_lost={link.RepliesLost} starts={service.Starts} undelivered_sends={undelivered} stars_earned={earned} stars_service={state.star} best_played={best} best_service={state.highscore} daily_best_played={dailyBest} daily_best_service={dailyRow?.highscore ?? -1} outbox_left={left} dropped={dropped} seconds={clock.Elapsed.TotalSeconds:F1} loadavg={File.ReadAllText("/proc/loadavg").Trim()}"));
        Console.WriteLine($"lost={lost} doubled={doubled}");
        return lost == 0 && doubled == 0 && left == 0 ? 0 : 1;
    }

    /// <summary>
    /// One game of "Main" to its game over: the autopilot steers, then the character is steered off
    /// the column. The other device sits on its menu meanwhile, its outbox sending; both step about
    /// a millisecond apart, so the service's kills land all through the games.
    /// </summary>
    // Whether either profile has a result on its way, for the killer's aim (written by the game loop).
    private static bool sending;

    private static void Frame(GameRuntime rt, GameRuntime other)
    {
        rt.Step(FrameTime);
        other.Step(FrameTime);
        Volatile.Write(ref sending, OutboxSender.For(rt).Sending || OutboxSender.For(other).Sending);
        Thread.Sleep(1);
    }

    private static (int Score, int Stars) Play(GameRuntime rt, GameRuntime other, bool daily, int steerFrames)
    {
        DailyClimb.Choose(rt, daily);
        Autopilot.Enable(rt);
        rt.Scenes.Load(MainSceneBuilder.SceneName);
        rt.Step(FrameTime);
        var level = rt.Find(MainSceneNames.LevelController)!.GetComponent<LevelController>()!;
        for (var frame = 0; !level.IsGameOver; frame++)
        {
            // Then it tilts hard one way until the character misses every platform.
            if (frame == steerFrames)
            {
                Autopilot.Disable(rt);
                rt.Input.AccelerationX = 0.4f;
            }

            Frame(rt, other);
        }

        var result = (level.Score, level.Star);

        // A moment on the game-over card, as a player would take, then back to the menu.
        for (var i = 0; i < 30; i++)
        {
            Frame(rt, other);
        }

        rt.Scenes.Load(MainMenuSceneBuilder.SceneName);
        rt.Step(FrameTime);
        return result;
    }

    private static GameRuntime NewProfile(string dir, string basePath, WireUser user, string token, int seed)
    {
        var log = new Log(Path.Combine(dir, "game.log"), toStdErr: false);
        var settings = new JsonFileSettingsStore(Path.Combine(dir, "settings.json"), log);
        var rt = new GameRuntime(settings, log);
        rt.Services.Set(new Outbox(Path.Combine(dir, Outbox.FileName), log));
        settings.SetString(WebServiceFactory.BasePathKey, basePath);
        settings.SetString(SettingsKeys.CurrentUser, $$"""{"id_user":{{user.id_user}},"username":"{{user.username}}","status":"member"}""");
        settings.SetString(SettingsKeys.SessionToken, token);
        settings.SetInt(SettingsKeys.Highscore, 1);
        settings.SetString(SettingsKeys.Lang, LanguageManagerName);
        LompatGame.Install(rt);
        rt.Random.Seed(seed);
        rt.Scenes.LoadImmediately(LompatGame.FirstScene);
        rt.Step(FrameTime);
        return rt;
    }

    private const string LanguageManagerName = "English";

    private static (WireUser User, string Token) Post(HttpClient http, string operation, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=" + operation)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = Retry(() => http.Send(request.Clone()));
        var body = JsonSerializer.Deserialize<WireReply<WireUser>>(response.Content.ReadAsStringAsync().GetAwaiter().GetResult(), Json)!;
        if (!body.status)
        {
            throw new InvalidOperationException($"{operation} refused: {body.message}");
        }

        return (body.data!, response.Headers.TryGetValues("X-Session-Token", out var t) ? t.Single() : "");
    }

    /// <summary>The caller's own row of a board, fresh from the database.</summary>
    private static WireUser Own(HttpClient http, string operation, string token, string name)
    {
        using var response = Retry(() =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=" + operation);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return http.Send(request);
        });
        var body = JsonSerializer.Deserialize<WireReply<List<WireUser>>>(response.Content.ReadAsStringAsync().GetAwaiter().GetResult(), Json)!;
        return body.data!.Single(u => u.username == name);
    }

    /// <summary>A request to a service that may be starting again: tried for a while.</summary>
    private static HttpResponseMessage Retry(Func<HttpResponseMessage> send)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return send();
            }
            catch (HttpRequestException) when (attempt < 100)
            {
                Thread.Sleep(100);
            }
        }
    }

    private static HttpRequestMessage Clone(this HttpRequestMessage request)
    {
        var copy = new HttpRequestMessage(request.Method, request.RequestUri);
        if (request.Content is { } content)
        {
            copy.Content = new ByteArrayContent(content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
            copy.Content.Headers.ContentType = content.Headers.ContentType;
        }

        copy.Headers.Authorization = request.Headers.Authorization;
        return copy;
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // Written by the JSON reader only.
#pragma warning disable CS0649

    /// <summary>The reply envelope as this bench reads it.</summary>
    private sealed class WireReply<T>
    {
        public T? data;
        public bool status;
        public string message = "";
    }

    /// <summary>The user fields this bench reads.</summary>
    private sealed class WireUser
    {
        public int id_user;
        public string username = "";
        public long highscore;
        public int star;
    }
#pragma warning restore CS0649

    /// <summary>
    /// A loopback TCP relay to the service that passes every request on but, for one reply in four,
    /// cuts the connection when the reply comes back instead of passing it on.
    /// </summary>
    private sealed class LossyLink : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly int target;
        private readonly Random random;
        private int repliesLost;

        public LossyLink(int target, int seed)
        {
            this.target = target;
            random = new Random(seed);
            listener.Start();
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public int RepliesLost => Volatile.Read(ref repliesLost);

        private async Task AcceptAsync()
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }

                _ = RelayAsync(client);
            }
        }

        private bool LoseThisReply()
        {
            lock (random)
            {
                return random.Next(4) == 0;
            }
        }

        private async Task RelayAsync(TcpClient client)
        {
            using (client)
            using (var upstream = new TcpClient())
            {
                try
                {
                    await upstream.ConnectAsync(IPAddress.Loopback, target);
                    var toService = client.GetStream().CopyToAsync(upstream.GetStream());
                    var buffer = new byte[16 * 1024];
                    var fromService = upstream.GetStream();
                    int read;
                    while ((read = await fromService.ReadAsync(buffer)) > 0)
                    {
                        if (LoseThisReply())
                        {
                            Interlocked.Increment(ref repliesLost);
                            return;
                        }

                        await client.GetStream().WriteAsync(buffer.AsMemory(0, read));
                    }

                    await toService;
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                    // The service was killed or the game went away: the connection just ends.
                }
            }
        }

        public void Dispose() => listener.Stop();
    }

    /// <summary>The service as its own process on one port and one SQLite file, killed and started at will.</summary>
    private sealed class ServiceProcess(string database, int port) : IDisposable
    {
        private Process? process;

        public int Starts { get; private set; }

        public void Start()
        {
            lock (this)
            {
                if (process is { HasExited: false })
                {
                    return;
                }

                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Lompat.Service.dll"), "--urls", $"http://127.0.0.1:{port}", "--Database", $"Data Source={database}", "--AuthRateLimitPerMinute", "0" })
                {
                    start.ArgumentList.Add(arg);
                }

                var started = new ManualResetEventSlim();
                process = Process.Start(start)!;
                process.OutputDataReceived += (_, e) =>
                {
                    if (e.Data?.Contains("Now listening on", StringComparison.Ordinal) == true)
                    {
                        started.Set();
                    }
                };
                process.ErrorDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                if (!started.Wait(TimeSpan.FromSeconds(60)))
                {
                    throw new InvalidOperationException("the service did not start within a minute");
                }

                Starts++;
            }
        }

        /// <summary>Kills the process at once (no shutdown), as a crash or a power cut would.</summary>
        public void Kill()
        {
            lock (this)
            {
                if (process is { HasExited: false })
                {
                    process.Kill();
                    process.WaitForExit();
                }
            }
        }

        public void Dispose()
        {
            Kill();
            process?.Dispose();
        }
    }
}
