using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Lompat.Service;

namespace Lompat.Bench;

/// <summary>
/// The web service on loopback: set_star, get_scoreboard, get_daily_scoreboard, the scoreboard
/// page at / and /health at 64 connections over a million users, against the durable
/// single-row commit rate of the same database. Each service instance is a process of its own
/// and the load comes from this one; every process (and the PostgreSQL server) runs on cores of
/// its own, and the CPU each used in each phase is printed. Options: --users N, --connections N,
/// --seconds N (per phase), --store sqlite|postgres, --instances N (PostgreSQL only, connection
/// k sending to instance k mod N), --database (a PostgreSQL server to use; else
/// LOMPAT_TEST_POSTGRES, else a durable cluster of the bench's own), --db-cpus, --service-cpus
/// (one taskset list per instance, separated by /) and --load-cpus. set_daily posts a verified run
/// (set_daily_verified_rps). --past-days N adds the phase past_days: every user also has a score on each of the N days
/// before yesterday; each day's board is asked for once to warm it, then all connections rotate
/// over the N days (past_days_rps, beside past_days_daily_rps: today's board), then a quarter of
/// them rotate while the rest ask for get_scoreboard (mixed_scoreboard_rps, and its share of
/// baseline_scoreboard_rps: all connections on get_scoreboard). The comparisons run in three
/// rounds of back-to-back phases and print medians, so other load on the machine counts alike.
/// </summary>
public static class ServiceBench
{
    /// <summary>Guests signed in through the service; their session tokens go with every request.</summary>
    private const int Active = 1000;

    public static int Run(string[] args)
    {
        var users = IntOption(args, "--users", 1_000_000);
        var connections = IntOption(args, "--connections", 64);
        double seconds = IntOption(args, "--seconds", 5);
        var instances = IntOption(args, "--instances", 1);
        var pastDays = IntOption(args, "--past-days", 0);
        var store = StringOption(args, "--store") ?? "sqlite";
        if (store is not ("sqlite" or "postgres") || instances < 1 || users < Active)
        {
            Console.Error.WriteLine($"service bench: --store takes sqlite or postgres, --instances a number from 1, --users at least {Active}");
            return 2;
        }
        if (store == "sqlite" && instances > 1)
        {
            Console.Error.WriteLine("service bench: several instances share a database only on PostgreSQL (--store postgres)");
            return 2;
        }
        var layout = CpuLayout.From(args, store, instances);
        if (layout is null)
        {
            Console.Error.WriteLine("service bench: --service-cpus needs one core list per instance (e.g. 3-5/6-8)");
            return 2;
        }
        var postgres = StringOption(args, "--database") ?? Environment.GetEnvironmentVariable("LOMPAT_TEST_POSTGRES");
        IBenchDatabase database = store == "sqlite"
            ? new SqliteBenchDatabase()
            : new PostgresBenchDatabase(string.IsNullOrWhiteSpace(postgres) ? null : postgres, layout.Database);
        return RunAsync(database, layout, users, connections, instances, pastDays, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    /// <summary>The <paramref name="days"/> days before yesterday, newest first.</summary>
    internal static IEnumerable<string> PastDays(int days) =>
        Enumerable.Range(2, days).Select(back => DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-back)));

    private static int IntOption(string[] args, string name, int fallback) =>
        int.TryParse(StringOption(args, name), out var value) ? value : fallback;

    internal static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static async Task<int> RunAsync(IBenchDatabase database, CpuLayout layout, int users, int connections, int instances, int pastDays, TimeSpan phase)
    {
        var services = new List<ServiceProcess>();
        var clients = new List<HttpClient>();
        try
        {
            if (!Cores.Pin(Environment.ProcessId, layout.Load))
            {
                Console.Error.WriteLine("service bench: could not pin the load to cores " + layout.Load);
            }
            string[] settings = [.. await database.CreateAsync(), "--AuthRateLimitPerMinute", "0"];
            // The first instance creates the schema; the seed goes in before the others start.
            services.Add(await ServiceProcess.StartAsync(layout.Services[0], settings));
            var seeding = Stopwatch.StartNew();
            await database.SeedAsync(users - Active);
            Console.Error.WriteLine($"service bench: seeded {users - Active} users with a daily score each in {seeding.Elapsed.TotalSeconds:0.0} s");
            for (var i = 1; i < instances; i++)
            {
                services.Add(await ServiceProcess.StartAsync(layout.Services[i], settings));
            }
            foreach (var service in services)
            {
                clients.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
                {
                    BaseAddress = service.Address,
                });
            }

            var accounts = await SignInGuestsAsync(clients[0], Active, connections);
            if (pastDays > 0)
            {
                // After the guests sign in, so every user of the all-time board has a score each past day.
                var pastSeeding = Stopwatch.StartNew();
                await database.SeedPastDaysAsync(pastDays);
                Console.Error.WriteLine($"service bench: seeded {pastDays} past days of {users} scores in {pastSeeding.Elapsed.TotalSeconds:0} s");
            }
            var durability = await database.DurabilityAsync();
            Console.Error.WriteLine($"service bench: {database.Name} ({durability}{(database is PostgresBenchDatabase pg ? ", " + pg.Origin : "")}), " +
                $"{instances} instance(s), {users} users, {connections} connections, {phase.TotalSeconds:0} s per phase; " +
                $"cores: database {layout.Database}, services {string.Join(" ", layout.Services.Take(instances))}, load {layout.Load}");

            var (raw, rawP99) = await database.RawCommitsPerSecondAsync(TimeSpan.FromSeconds(3));
            var meter = new CpuMeter(services, database);

            var random = new Random(1);
            var commitsBefore = database is PostgresBenchDatabase counted ? await counted.CommittedTransactionsAsync() : 0;
            var setStar = await LoadAsync(clients, connections, phase, meter, "set_star", worker =>
            {
                var (name, token) = accounts[random.Next(accounts.Count)];
                var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=set_star")
                {
                    Content = new FormUrlEncodedContent([KeyValuePair.Create("username", name), KeyValuePair.Create("star", random.Next(0, 1_000_000).ToString())]),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return request;
            });
            if (database is PostgresBenchDatabase pgStats)
            {
                // Warm-up and measured phase together: transactions the server committed per acknowledged write.
                var commits = await pgStats.CommittedTransactionsAsync() - commitsBefore;
                Console.WriteLine($"pg_stat set_star: {commits} transactions committed for {setStar.Done} acknowledged writes ({setStar.Done / (double)Math.Max(1, commits):0.0} writes per commit)");
            }
            int[] buildsBefore = [.. services.Select(s => s.Builds().Count)];
            var scoreboard = await LoadAsync(clients, connections, phase, meter, "scoreboard", worker =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_scoreboard");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
                return request;
            });
            long[] builds = [.. services.SelectMany((s, i) => s.Builds().Skip(buildsBefore[i])).Select(b => b.Ms).Order()];
            var today = DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow));
            var daily = await LoadAsync(clients, connections, phase, meter, "daily_scoreboard", worker =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_daily_scoreboard&day=" + today);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accounts[random.Next(accounts.Count)].Token);
                return request;
            });
            // As a browser asks for it: gzip accepted.
            var page = await LoadAsync(clients, connections, phase, meter, "web_page", _ =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/");
                request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
                return request;
            });
            var health = await LoadAsync(clients, connections, phase, meter, "health", _ => new HttpRequestMessage(HttpMethod.Get, "/health"));

            // A real climb of today that ends in a game over, replayed in full by the service on every post.
            var runs = Enumerable.Range(1, 6).Select(seed => Lompat.Game.Runs.RunBot.Record(DateOnly.FromDateTime(DateTime.UtcNow), seed, seekEnemies: true)).ToList();
            var run = runs.MaxBy(r => r.Frames.Count)!;
            var runText = Lompat.Game.Runs.RunCodec.ToText(run);
            Console.Error.WriteLine($"service bench: set_daily with a verified run of {run.Frames.Count} frames ({run.Seconds:0.0} s), {runText.Length} characters");
            var verified = await LoadAsync(clients, connections, phase, meter, "set_daily_verified", worker =>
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
            var pastFigures = "";
            var pastFailed = 0;
            if (pastDays > 0)
            {
                string[] days = [.. PastDays(pastDays)];
                var warm = Stopwatch.StartNew();
                foreach (var client in clients)
                {
                    foreach (var day in days)
                    {
                        using var built = await client.GetAsync("/api.php?p=get_daily_scoreboard&day=" + day);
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
                var rotating = connections / 4;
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
                for (var round = 0; round < PastDayRounds; round++)
                {
                    var todayRound = await LoadAsync(clients, connections, phase, meter, "past_days_daily", Today);
                    var pastRound = await LoadAsync(clients, connections, phase, meter, "past_days", PastDay);
                    var baselineRound = await LoadAsync(clients, connections, phase, meter, "baseline_scoreboard", _ => ScoreboardRequest(accounts, random));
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
                $"health_rps={health.Rps:0} raw_commits_per_s={raw:0} raw_commit_p99_ms={rawP99:0.00} set_star_per_raw={setStar.Rps / raw:0.0} " +
                $"snapshot_build_ms={Percentile(builds, 0.5)} snapshot_build_max_ms={Percentile(builds, 1.0)} snapshot_builds={builds.Length} " +
                $"set_daily_verified_rps={verified.Rps:0} set_daily_verified_p99_ms={verified.P99:0.00} " +
                $"users={users} instances={instances} {durability}" + pastFigures);
            var failed = setStar.Failed + scoreboard.Failed + daily.Failed + page.Failed + health.Failed + verified.Failed + pastFailed;
            if (failed > 0)
            {
                Console.Error.WriteLine($"service bench: {failed} requests failed");
            }
            return failed > 0 ? 1 : 0;
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
            foreach (var service in services)
            {
                service.Dispose();
            }
            await database.DropAsync();
        }
    }

    private static long Percentile(long[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];

    private static async Task<List<(string Name, string Token)>> SignInGuestsAsync(HttpClient http, int count, int parallel)
    {
        var accounts = new (string, string)[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (i, _) =>
        {
            using var response = await http.PostAsync("/api.php?p=login_guest", new ByteArrayContent([]), _);
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(_));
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

    private sealed record Outcome(double Rps, double P99, int Failed, int Done);

    /// <summary>Closed loop: each connection sends its next request when the last one answered.</summary>
    private static async Task<Outcome> LoadAsync(List<HttpClient> clients, int connections, TimeSpan duration, CpuMeter meter, string name, Func<int, HttpRequestMessage> next)
    {
        // A short warm-up so connections are open and code is jitted before measuring.
        var warm = await RunPhaseAsync(clients, connections, TimeSpan.FromSeconds(1), next);
        meter.Start();
        var outcome = await RunPhaseAsync(clients, connections, duration, next);
        Console.WriteLine($"cpu {name}: {meter.Stop()} (cores busy / cores' worth of waiting for a core, on average)");
        // Done counts the warm-up too, for figures taken over both.
        return outcome with { Done = warm.Done + outcome.Done };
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
            var http = clients[worker % clients.Count];
            while (watch.Elapsed < duration)
            {
                HttpRequestMessage request;
                lock (gate)
                {
                    request = next(worker);
                }
                var start = Stopwatch.GetTimestamp();
                using (request)
                using (var response = await http.SendAsync(request))
                {
                    var body = await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode || (request.RequestUri!.OriginalString.StartsWith("/api.php") && !Contains(body, "\"status\":true"u8)))
                    {
                        Interlocked.Increment(ref failed[groupOf(worker)]);
                    }
                }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        var elapsed = watch.Elapsed.TotalSeconds;
        return [.. Enumerable.Range(0, groups).Select(g =>
        {
            var all = latencies.Where((_, worker) => groupOf(worker) == g).SelectMany(l => l).Order().ToArray();
            var p99 = all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(all.Length * 0.99) - 1)];
            return new Outcome(all.Length / elapsed, p99, failed[g], all.Length);
        })];
    }

    private static bool Contains(byte[] body, ReadOnlySpan<byte> text) => body.AsSpan().IndexOf(text) >= 0;
}

/// <summary>Which cores the database, each service instance and the load run on (taskset lists).</summary>
internal sealed record CpuLayout(string Database, string[] Services, string Load)
{
    /// <summary>
    /// By default: SQLite lives in its service, which gets cores 0-5; PostgreSQL gets 0-2 and
    /// each instance three cores from 3 on (room for two); the load the rest.
    /// </summary>
    public static CpuLayout? From(string[] args, string store, int instances)
    {
        var last = Environment.ProcessorCount - 1;
        string[] services = store == "sqlite" ? ["0-5"] : [.. Enumerable.Range(0, Math.Max(2, instances)).Select(i => $"{3 + 3 * i}-{5 + 3 * i}")];
        var loadFrom = store == "sqlite" ? 6 : 3 + 3 * Math.Max(2, instances);
        var given = ServiceBench.StringOption(args, "--service-cpus");
        if (given is not null)
        {
            services = given.Split('/');
        }
        if (services.Length < instances)
        {
            return null;
        }
        return new CpuLayout(
            ServiceBench.StringOption(args, "--db-cpus") ?? (store == "sqlite" ? services[0] : "0-2"),
            services,
            ServiceBench.StringOption(args, "--load-cpus") ?? $"{Math.Min(loadFrom, last)}-{last}");
    }
}

/// <summary>
/// CPU used by each service process, the database server and the load over one measured phase,
/// and (after the slash) the time their threads were ready but waited for a core, both in cores.
/// </summary>
internal sealed class CpuMeter(List<ServiceProcess> services, IBenchDatabase database)
{
    private double[] start = [];
    private long startedAt;

    private double[] Sample() =>
    [
        .. services.Select(s => s.CpuSeconds()), database.CpuSeconds() ?? double.NaN, Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds,
        .. services.Select(s => s.WaitingSeconds()), database.WaitingSeconds() ?? double.NaN, ProcessCpu.WaitingSeconds(Environment.ProcessId),
    ];

    public void Start()
    {
        start = Sample();
        startedAt = Stopwatch.GetTimestamp();
    }

    public string Stop()
    {
        var end = Sample();
        var wall = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
        var waits = services.Count + 2;
        string Cores(int i) => $"{(end[i] - start[i]) / wall:0.00}/{(end[waits + i] - start[waits + i]) / wall:0.00}";
        var parts = new List<string>();
        for (var i = 0; i < services.Count; i++)
        {
            parts.Add($"service{i}={Cores(i)}");
        }
        if (!double.IsNaN(end[services.Count]))
        {
            parts.Add($"postgres={Cores(services.Count)}");
        }
        parts.Add($"load={Cores(services.Count + 1)}");
        return string.Join(' ', parts);
    }
}
