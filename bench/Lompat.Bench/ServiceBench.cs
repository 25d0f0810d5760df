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
/// --past-days N adds the phase past_days: every user also has a score on each of the N days
/// before yesterday; each day's board is asked for once to warm it, then all connections rotate
/// over the N days (past_days_rps, beside past_days_daily_rps: today's board), then a quarter of
/// them rotate while the rest ask for get_scoreboard (mixed_scoreboard_rps, and its share of
/// baseline_scoreboard_rps: all connections on get_scoreboard). The comparisons run in three
/// rounds of back-to-back phases and print medians, so other load on the machine counts alike.
/// </summary>
public static class ServiceBench
{
    public static int Run(string[] args)
    {
        int users = IntOption(args, "--users", 100_000);
        int connections = IntOption(args, "--connections", 64);
        double seconds = IntOption(args, "--seconds", 5);
        int instances = IntOption(args, "--instances", 1);
        int pastDays = IntOption(args, "--past-days", 0);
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
        return RunAsync(database, users, connections, instances, pastDays, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    /// <summary>The <paramref name="days"/> days before yesterday, newest first.</summary>
    internal static IEnumerable<string> PastDays(int days) =>
        Enumerable.Range(2, days).Select(back => DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-back)));

    private static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(StringOption(args, name), out int value) ? value : fallback;

    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static async Task<int> RunAsync(IBenchDatabase database, int users, int connections, int instances, int pastDays, TimeSpan phase)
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
            if (pastDays > 0)
            {
                // After the guests sign in, so every user of the all-time board has a score each past day.
                var seeding = Stopwatch.StartNew();
                await database.SeedPastDaysAsync(pastDays);
                Console.Error.WriteLine($"service bench: seeded {pastDays} past days of {users} scores in {seeding.Elapsed.TotalSeconds:0} s");
            }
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
            var scoreboard = await LoadAsync(clients, connections, phase, _ => ScoreboardRequest(accounts, random));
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
            string pastFigures = "";
            int pastFailed = 0;
            if (pastDays > 0)
            {
                string[] days = [.. PastDays(pastDays)];
                var warm = Stopwatch.StartNew();
                foreach (HttpClient client in clients)
                {
                    foreach (string day in days)
                    {
                        using HttpResponseMessage built = await client.GetAsync("/api.php?p=get_daily_scoreboard&day=" + day);
                        built.EnsureSuccessStatusCode();
                    }
                }
                Console.Error.WriteLine($"service bench: {days.Length} past days warmed in {warm.Elapsed.TotalSeconds:0.0} s");
                var turn = new int[connections];
                HttpRequestMessage PastDay(int worker)
                {
                    var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + days[turn[worker]++ % days.Length]);
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
                    return request;
                }
                int rotating = connections / 4;
                HttpRequestMessage Mixed(int worker) => worker < rotating ? PastDay(worker) : ScoreboardRequest(accounts, random);
                HttpRequestMessage Today(int worker)
                {
                    var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + today);
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
                    return request;
                }
                // Each comparison is made in rounds of its two phases back to back, and the
                // medians are printed, so the machine's other load of the moment counts alike.
                var rounds = new List<(Outcome Today, Outcome Past, Outcome Baseline, Outcome[] Mixed)>();
                for (int round = 0; round < PastDayRounds; round++)
                {
                    var todayRound = await LoadAsync(clients, connections, phase, Today);
                    var pastRound = await LoadAsync(clients, connections, phase, PastDay);
                    var baselineRound = await LoadAsync(clients, connections, phase, _ => ScoreboardRequest(accounts, random));
                    await RunGroupsAsync(clients, connections, TimeSpan.FromSeconds(1), Mixed, worker => worker < rotating ? 0 : 1, 2);
                    var mixedRound = await RunGroupsAsync(clients, connections, phase, Mixed, worker => worker < rotating ? 0 : 1, 2);
                    Console.Error.WriteLine(
                        $"service bench: past days round {round + 1}: daily {todayRound.Rps:0} past {pastRound.Rps:0} baseline {baselineRound.Rps:0} mixed {mixedRound[1].Rps:0}+{mixedRound[0].Rps:0} ({Load()})");
                    rounds.Add((todayRound, pastRound, baselineRound, mixedRound));
                }
                pastFigures =
                    $" past_days={days.Length} past_days_rounds={rounds.Count} past_days_rps={Median(rounds.Select(r => r.Past.Rps)):0}" +
                    $" past_days_p99_ms={Median(rounds.Select(r => r.Past.P99)):0.00} past_days_daily_rps={Median(rounds.Select(r => r.Today.Rps)):0}" +
                    $" past_days_share={Median(rounds.Select(r => r.Past.Rps / r.Today.Rps)):0.00}" +
                    $" baseline_scoreboard_rps={Median(rounds.Select(r => r.Baseline.Rps)):0} mixed_past_days_rps={Median(rounds.Select(r => r.Mixed[0].Rps)):0}" +
                    $" mixed_scoreboard_rps={Median(rounds.Select(r => r.Mixed[1].Rps)):0}" +
                    $" mixed_scoreboard_share={Median(rounds.Select(r => r.Mixed[1].Rps / r.Baseline.Rps)):0.00}";
                pastFailed = rounds.Sum(r => r.Today.Failed + r.Past.Failed + r.Baseline.Failed + r.Mixed.Sum(m => m.Failed));
            }

            Console.WriteLine(
                $"set_star_rps={setStar.Rps:0} set_star_p99_ms={setStar.P99:0.00} " +
                $"scoreboard_rps={scoreboard.Rps:0} scoreboard_p99_ms={scoreboard.P99:0.00} " +
                $"daily_scoreboard_rps={daily.Rps:0} daily_scoreboard_p99_ms={daily.P99:0.00} " +
                $"web_page_rps={page.Rps:0} web_page_p99_ms={page.P99:0.00} " +
                $"health_rps={health.Rps:0} raw_commits_per_s={raw:0} " +
                $"set_daily_verified_rps={verified.Rps:0} set_daily_verified_p99_ms={verified.P99:0.00} instances={instances}" + pastFigures);
            int failed = setStar.Failed + scoreboard.Failed + daily.Failed + page.Failed + health.Failed + verified.Failed + pastFailed;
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

    /// <summary>Rounds of the past days' comparisons.</summary>
    private const int PastDayRounds = 3;

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? "load " + File.ReadAllText("/proc/loadavg").Split(' ')[0] : "load ?";

    private static HttpRequestMessage ScoreboardRequest(List<(string Name, string Token)> accounts, Random random)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_scoreboard");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
        return request;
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
    private static async Task<Outcome> RunPhaseAsync(List<HttpClient> clients, int connections, TimeSpan duration, Func<int, HttpRequestMessage> next) =>
        (await RunGroupsAsync(clients, connections, duration, next, _ => 0, 1))[0];

    /// <summary>As <see cref="RunPhaseAsync"/>, the connections split into groups measured apart.</summary>
    private static async Task<Outcome[]> RunGroupsAsync(List<HttpClient> clients, int connections, TimeSpan duration, Func<int, HttpRequestMessage> next,
        Func<int, int> groupOf, int groups)
    {
        var latencies = new List<double>[connections];
        var failed = new int[groups];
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
                        Interlocked.Increment(ref failed[groupOf(worker)]);
                    }
                }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        double elapsed = watch.Elapsed.TotalSeconds;
        return [.. Enumerable.Range(0, groups).Select(g =>
        {
            double[] all = latencies.Where((_, worker) => groupOf(worker) == g).SelectMany(l => l).Order().ToArray();
            double p99 = all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * 0.99) - 1)];
            return new Outcome(all.Length / elapsed, p99, failed[g]);
        })];
    }

    private static bool Contains(byte[] body, ReadOnlySpan<byte> text) => body.AsSpan().IndexOf(text) >= 0;
}
