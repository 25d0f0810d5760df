using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Lompat.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace Lompat.Bench;

/// <summary>
/// The web service on loopback over SQLite (WAL, synchronous=FULL): set_star, get_scoreboard and
/// /health at 64 connections over 100,000 users, against the durable single-row commit rate of
/// the same database file. Options: --users N, --connections N, --seconds N (per phase).
/// </summary>
public static class ServiceBench
{
    public static int Run(string[] args)
    {
        int users = IntOption(args, "--users", 100_000);
        int connections = IntOption(args, "--connections", 64);
        double seconds = IntOption(args, "--seconds", 5);
        return RunAsync(users, connections, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) ? value : fallback;
    }

    private static async Task<int> RunAsync(int users, int connections, TimeSpan phase)
    {
        string folder = Directory.CreateTempSubdirectory("lompat-bench-").FullName;
        string database = Path.Combine(folder, "bench.db");
        try
        {
            WebApplication app = await LompatService.StartAsync(new ServiceOptions
            {
                Urls = "http://127.0.0.1:0",
                Database = $"Data Source={database}",
                AuthRateLimitPerMinute = 0,
            });
            await using (app)
            {
                Uri address = LompatService.BoundAddress(app);
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
                {
                    BaseAddress = address,
                };

                int active = Math.Min(1000, users);
                Seed(database, users - active);
                var accounts = await SignInGuestsAsync(http, active, connections);
                Console.Error.WriteLine($"service bench: {users} users, {connections} connections, {phase.TotalSeconds:0} s per phase");

                double raw = RawCommitsPerSecond(database, TimeSpan.FromSeconds(3));

                var random = new Random(1);
                var setStar = await LoadAsync(http, connections, phase, worker =>
                {
                    var (name, token) = accounts[random.Next(accounts.Count)];
                    var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=set_star")
                    {
                        Content = new FormUrlEncodedContent([KeyValuePair.Create("username", name), KeyValuePair.Create("star", random.Next(0, 1_000_000).ToString())]),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    return request;
                });
                var scoreboard = await LoadAsync(http, connections, phase, worker =>
                {
                    var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_scoreboard");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
                    return request;
                });
                if (app.Services.GetService(typeof(Lompat.Service.Storage.IStore)) is Lompat.Service.Storage.SqliteStore store)
                {
                    Console.Error.WriteLine($"service bench: {store.WritesCommitted} writes in {store.Commits} commits, exec {store.ExecTicks * 1000.0 / Stopwatch.Frequency:0} ms commit {store.CommitTicks * 1000.0 / Stopwatch.Frequency:0} ms");
                }
                var health = await LoadAsync(http, connections, phase, _ => new HttpRequestMessage(HttpMethod.Get, "/health"));

                Console.WriteLine(
                    $"set_star_rps={setStar.Rps:0} set_star_p99_ms={setStar.P99:0.00} " +
                    $"scoreboard_rps={scoreboard.Rps:0} scoreboard_p99_ms={scoreboard.P99:0.00} " +
                    $"health_rps={health.Rps:0} raw_commits_per_s={raw:0}");
                int failed = setStar.Failed + scoreboard.Failed + health.Failed;
                if (failed > 0)
                {
                    Console.Error.WriteLine($"service bench: {failed} requests failed");
                }
                await app.StopAsync();
                return failed > 0 ? 1 : 0;
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Users written straight into the file, with scores spread for a real ranking.</summary>
    private static void Seed(string database, int count)
    {
        using var c = new SqliteConnection($"Data Source={database};Pooling=False");
        c.Open();
        using SqliteTransaction t = c.BeginTransaction();
        using SqliteCommand insert = c.CreateCommand();
        insert.Transaction = t;
        insert.CommandText = "INSERT INTO users (username, status, highscore, star, created_ms) VALUES ($name, 'guest', $score, $star, 0)";
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        var score = insert.Parameters.Add("$score", SqliteType.Integer);
        var star = insert.Parameters.Add("$star", SqliteType.Integer);
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            name.Value = $"Seed_{i:D7}";
            score.Value = random.NextInt64(0, 5_000_000);
            star.Value = random.Next(0, 10_000);
            insert.ExecuteNonQuery();
        }
        t.Commit();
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

    /// <summary>One durable single-row UPDATE per transaction on the same file, from one connection.</summary>
    private static double RawCommitsPerSecond(string database, TimeSpan duration)
    {
        using var c = new SqliteConnection($"Data Source={database};Pooling=False");
        c.Open();
        using (SqliteCommand pragma = c.CreateCommand())
        {
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
            pragma.ExecuteNonQuery();
        }
        var random = new Random(3);
        var watch = Stopwatch.StartNew();
        long commits = 0;
        while (watch.Elapsed < duration)
        {
            using SqliteTransaction t = c.BeginTransaction();
            using SqliteCommand update = c.CreateCommand();
            update.Transaction = t;
            update.CommandText = "UPDATE users SET star = star + 1 WHERE id_user = $id";
            update.Parameters.AddWithValue("$id", random.Next(1, 1000));
            update.ExecuteNonQuery();
            t.Commit();
            commits++;
        }
        return commits / watch.Elapsed.TotalSeconds;
    }

    private sealed record Outcome(double Rps, double P99, int Failed);

    /// <summary>Closed loop: each connection sends its next request when the last one answered.</summary>
    private static async Task<Outcome> LoadAsync(HttpClient http, int connections, TimeSpan duration, Func<int, HttpRequestMessage> next)
    {
        // A short warm-up so connections are open and code is jitted before measuring.
        await RunPhaseAsync(http, connections, TimeSpan.FromSeconds(1), next);
        return await RunPhaseAsync(http, connections, duration, next);
    }

    private static async Task<Outcome> RunPhaseAsync(HttpClient http, int connections, TimeSpan duration, Func<int, HttpRequestMessage> next)
    {
        var latencies = new List<double>[connections];
        int failed = 0;
        var watch = Stopwatch.StartNew();
        object gate = new();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<double>(100_000);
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
