using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Lompat.Service;
using Microsoft.AspNetCore.Builder;

namespace Lompat.Bench;

/// <summary>
/// The web service on loopback: set_star, get_scoreboard, get_daily_scoreboard, set_daily with a verified run, the scoreboard
/// page at / and /health at 64 connections over
/// 100,000 users, against the durable single-row commit rate of the same database. Options:
/// --users N, --connections N, --seconds N (per phase), --store sqlite|postgres (PostgreSQL from
/// --database or LOMPAT_TEST_POSTGRES, in a schema of its own that is dropped afterwards) and
/// --instances N (N services on one database, the connections spread over them; PostgreSQL only).
/// </summary>
public static class ServiceBench
{
    public static int Run(string[] args)
    {
        int users = IntOption(args, "--users", 100_000);
        int connections = IntOption(args, "--connections", 64);
        double seconds = IntOption(args, "--seconds", 5);
        int instances = IntOption(args, "--instances", 1);
        string store = StringOption(args, "--store") ?? "sqlite";
        if (store is not ("sqlite" or "postgres") || instances < 1)
        {
            Console.Error.WriteLine("service bench: --store takes sqlite or postgres, --instances a number from 1");
            return 2;
        }
        if (store == "sqlite" && instances > 1)
        {
            Console.Error.WriteLine("service bench: several instances share a database only on PostgreSQL (--store postgres)");
            return 2;
        }
        string? postgres = StringOption(args, "--database") ?? Environment.GetEnvironmentVariable("LOMPAT_TEST_POSTGRES");
        if (store == "postgres" && string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine("service bench: --store postgres needs --database or LOMPAT_TEST_POSTGRES (bash .ci/postgres.sh starts one)");
            return 2;
        }
        IBenchDatabase database = store == "sqlite" ? new SqliteBenchDatabase() : new PostgresBenchDatabase(postgres!);
        return RunAsync(database, users, connections, instances, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(StringOption(args, name), out int value) ? value : fallback;

    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static async Task<int> RunAsync(IBenchDatabase database, int users, int connections, int instances, TimeSpan phase)
    {
        var apps = new List<WebApplication>();
        var clients = new List<HttpClient>();
        try
        {
            ServiceOptions options = await database.CreateAsync();
            options.Urls = "http://127.0.0.1:0";
            options.AuthRateLimitPerMinute = 0;
            // The first instance creates the schema; the seed goes in before the others start.
            apps.Add(await LompatService.StartAsync(options));
            int active = Math.Min(1000, users);
            await database.SeedAsync(users - active);
            for (int i = 1; i < instances; i++)
            {
                apps.Add(await LompatService.StartAsync(options));
            }
            foreach (WebApplication app in apps)
            {
                clients.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
                {
                    BaseAddress = LompatService.BoundAddress(app),
                });
            }

            var accounts = await SignInGuestsAsync(clients[0], active, connections);
            Console.Error.WriteLine($"service bench: {database.Name}, {instances} instance(s), {users} users, {connections} connections, {phase.TotalSeconds:0} s per phase");

            double raw = await database.RawCommitsPerSecondAsync(TimeSpan.FromSeconds(3));

            var random = new Random(1);
            var setStar = await LoadAsync(clients, connections, phase, worker =>
            {
                var (name, token) = accounts[random.Next(accounts.Count)];
                var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=set_star")
                {
                    Content = new FormUrlEncodedContent([KeyValuePair.Create("username", name), KeyValuePair.Create("star", random.Next(0, 1_000_000).ToString())]),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return request;
            });
            var scoreboard = await LoadAsync(clients, connections, phase, worker =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_scoreboard");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
                return request;
            });
            if (apps[0].Services.GetService(typeof(Lompat.Service.Storage.IStore)) is Lompat.Service.Storage.SqliteStore store)
            {
                Console.Error.WriteLine($"service bench: {store.WritesCommitted} writes in {store.Commits} commits, exec {store.ExecTicks * 1000.0 / Stopwatch.Frequency:0} ms commit {store.CommitTicks * 1000.0 / Stopwatch.Frequency:0} ms");
            }
            string today = DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow));
            var daily = await LoadAsync(clients, connections, phase, worker =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + today);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
                return request;
            });
            // As a browser asks for it: gzip accepted.
            var page = await LoadAsync(clients, connections, phase, _ =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/");
                request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
                return request;
            });
            var health = await LoadAsync(clients, connections, phase, _ => new HttpRequestMessage(HttpMethod.Get, "/health"));

            // A real climb of today that ends in a game over, replayed in full by the service on every post.
            var runs = Enumerable.Range(1, 6).Select(seed => Lompat.Game.Runs.RunBot.Record(DateOnly.FromDateTime(DateTime.UtcNow), seed, seekEnemies: true)).ToList();
            var run = runs.MaxBy(r => r.Frames.Count)!;
            string runText = Lompat.Game.Runs.RunCodec.ToText(run);
            Console.Error.WriteLine($"service bench: set_daily with a verified run of {run.Frames.Count} frames ({run.Seconds:0.0} s), {runText.Length} characters");
            var verified = await LoadAsync(clients, connections, phase, worker =>
            {
                var (name, token) = accounts[random.Next(accounts.Count)];
                var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=set_daily")
                {
                    Content = new FormUrlEncodedContent([KeyValuePair.Create("username", name), KeyValuePair.Create("day", today),
                        KeyValuePair.Create("score", run.Score.ToString()), KeyValuePair.Create("run", runText)]),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return request;
            });

            Console.WriteLine(
                $"set_star_rps={setStar.Rps:0} set_star_p99_ms={setStar.P99:0.00} " +
                $"scoreboard_rps={scoreboard.Rps:0} scoreboard_p99_ms={scoreboard.P99:0.00} " +
                $"daily_scoreboard_rps={daily.Rps:0} daily_scoreboard_p99_ms={daily.P99:0.00} " +
                $"web_page_rps={page.Rps:0} web_page_p99_ms={page.P99:0.00} " +
                $"health_rps={health.Rps:0} raw_commits_per_s={raw:0} " +
                $"set_daily_verified_rps={verified.Rps:0} set_daily_verified_p99_ms={verified.P99:0.00} instances={instances}");
            int failed = setStar.Failed + scoreboard.Failed + daily.Failed + page.Failed + health.Failed + verified.Failed;
            if (failed > 0)
            {
                Console.Error.WriteLine($"service bench: {failed} requests failed");
            }
            return failed > 0 ? 1 : 0;
        }
        finally
        {
            foreach (HttpClient client in clients)
            {
                client.Dispose();
            }
            foreach (WebApplication app in apps)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
            await database.DropAsync();
        }
    }

    private static async Task<List<(string Name, string Token)>> SignInGuestsAsync(HttpClient http, int count, int parallel)
    {
        var accounts = new (string, string)[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (i, _) =>
        {
            using HttpResponseMessage response = await http.PostAsync("/api.php?p=login_guest", new ByteArrayContent([]));
            using JsonDocument body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            accounts[i] = (body.RootElement.GetProperty("data").GetProperty("username").GetString()!,
                response.Headers.GetValues(Api.TokenHeader).Single());
        });
        return [.. accounts];
    }

    private sealed record Outcome(double Rps, double P99, int Failed);

    /// <summary>Closed loop: each connection sends its next request when the last one answered.</summary>
    private static async Task<Outcome> LoadAsync(List<HttpClient> clients, int connections, TimeSpan duration, Func<int, HttpRequestMessage> next)
    {
        // A short warm-up so connections are open and code is jitted before measuring.
        await RunPhaseAsync(clients, connections, TimeSpan.FromSeconds(1), next);
        return await RunPhaseAsync(clients, connections, duration, next);
    }

    /// <summary>Connection k talks to instance k mod N, so the load is spread evenly.</summary>
    private static async Task<Outcome> RunPhaseAsync(List<HttpClient> clients, int connections, TimeSpan duration, Func<int, HttpRequestMessage> next)
    {
        var latencies = new List<double>[connections];
        int failed = 0;
        var watch = Stopwatch.StartNew();
        object gate = new();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<double>(100_000);
            HttpClient http = clients[worker % clients.Count];
            while (watch.Elapsed < duration)
            {
                HttpRequestMessage request;
                lock (gate)
                {
                    request = next(worker);
                }
                long start = Stopwatch.GetTimestamp();
                using (request)
                using (HttpResponseMessage response = await http.SendAsync(request))
                {
                    byte[] body = await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode || (request.RequestUri!.OriginalString.StartsWith("/api.php") && !Contains(body, "\"status\":true"u8)))
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        double elapsed = watch.Elapsed.TotalSeconds;
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        double p99 = all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * 0.99) - 1)];
        return new Outcome(all.Length / elapsed, p99, failed);
    }

    private static bool Contains(byte[] body, ReadOnlySpan<byte> text) => body.AsSpan().IndexOf(text) >= 0;
}
