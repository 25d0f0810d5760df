using System.Diagnostics;
using Lompat.Service;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lompat.Bench;

/// <summary>Where a service bench run keeps its data: made fresh, seeded, dropped afterwards.</summary>
internal interface IBenchDatabase
{
    string Name { get; }

    /// <summary>The service's database settings as --Name value pairs, pointing at a fresh database.</summary>
    Task<string[]> CreateAsync();

    /// <summary>
    /// Users written straight into the tables by one statement, each with a daily score for
    /// today; scores spread by a fixed hash of the id so every run ranks the same.
    /// </summary>
    Task SeedAsync(int count);

    /// <summary>One durable single-row UPDATE per transaction on the same database, from one connection: commits a second and the 99th percentile of one commit's time.</summary>
    Task<(double PerSecond, double P99Ms)> RawCommitsPerSecondAsync(TimeSpan duration);

    /// <summary>How the server keeps commits (e.g. "fsync=on synchronous_commit=on").</summary>
    Task<string> DurabilityAsync();

    /// <summary>CPU seconds the database used so far, when it runs in a process of its own (else null).</summary>
    double? CpuSeconds();

    /// <summary>Seconds the database's processes waited for a core so far (null as above).</summary>
    double? WaitingSeconds();

    /// <summary>Every user a daily score on each of the <paramref name="days"/> days before yesterday (from 2 days back).</summary>
    Task SeedPastDaysAsync(int days);

    Task DropAsync();
}

internal static class RawRate
{
    public static (double PerSecond, double P99Ms) Of(List<double> times, TimeSpan elapsed)
    {
        times.Sort();
        return (times.Count / elapsed.TotalSeconds, times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)]);
    }
}

/// <summary>The seed, one statement on either database: spread scores from a multiplicative hash of the row number.</summary>
internal static class Seed
{
    public const string Highscore = "(i * 2654435761) % 5000011";
    public const string Star = "(i * 40503) % 10007";
    public const string Daily = "(id_user * 2246822519) % 1000003";
}

/// <summary>A SQLite file (WAL, synchronous=FULL) in a temporary folder; it lives inside the service process.</summary>
internal sealed class SqliteBenchDatabase : IBenchDatabase
{
    private readonly string folder = Directory.CreateTempSubdirectory("lompat-bench-").FullName;

    private string DatabaseFile => Path.Combine(folder, "bench.db");

    public string Name => "sqlite";

    public Task<string[]> CreateAsync() => Task.FromResult(new[] { "--Database", $"Data Source={DatabaseFile}" });

    public Task SeedAsync(int count)
    {
        using var c = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
        c.Open();
        using (var cache = c.CreateCommand())
        {
            // The index pages of a million rows in memory: inserts in score order would otherwise read and write pages all the time.
            cache.CommandText = "PRAGMA cache_size=-400000";
            cache.ExecuteNonQuery();
        }
        using var t = c.BeginTransaction();
        using (var users = c.CreateCommand())
        {
            users.Transaction = t;
            users.CommandText =
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $count) " +
                "INSERT INTO users (username, status, highscore, star, created_ms) " +
                $"SELECT 'Seed_' || printf('%07d', i), 'guest', {Seed.Highscore}, {Seed.Star}, 0 FROM n";
            users.Parameters.AddWithValue("$count", count);
            users.ExecuteNonQuery();
        }
        // Every seeded user also climbed today, so the daily board is as long as the all-time one.
        InsertDailyScores(c, t, [DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow))]);
        t.Commit();
        return Task.CompletedTask;
    }

    /// <summary>A score for every user on each of the days.</summary>
    private static void InsertDailyScores(SqliteConnection c, SqliteTransaction t, IEnumerable<string> days)
    {
        using var daily = c.CreateCommand();
        daily.Transaction = t;
        daily.CommandText = $"INSERT INTO daily_scores (day, id_user, score) SELECT $day, id_user, {Seed.Daily} FROM users";
        var day = daily.Parameters.Add("$day", SqliteType.Text);
        foreach (var each in days)
        {
            day.Value = each;
            daily.ExecuteNonQuery();
        }
    }

    public Task SeedPastDaysAsync(int days)
    {
        using var c = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
        c.Open();
        using var t = c.BeginTransaction();
        InsertDailyScores(c, t, ServiceBench.PastDays(days));
        t.Commit();
        return Task.CompletedTask;
    }

    public Task<(double PerSecond, double P99Ms)> RawCommitsPerSecondAsync(TimeSpan duration)
    {
        using var c = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
        c.Open();
        using (var pragma = c.CreateCommand())
        {
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
            pragma.ExecuteNonQuery();
        }
        var random = new Random(3);
        var watch = Stopwatch.StartNew();
        var times = new List<double>();
        while (watch.Elapsed < duration)
        {
            var start = Stopwatch.GetTimestamp();
            using var t = c.BeginTransaction();
            using var update = c.CreateCommand();
            update.Transaction = t;
            update.CommandText = "UPDATE users SET star = star + 1 WHERE id_user = $id";
            update.Parameters.AddWithValue("$id", random.Next(1, 1000));
            update.ExecuteNonQuery();
            t.Commit();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Task.FromResult(RawRate.Of(times, watch.Elapsed));
    }

    public Task<string> DurabilityAsync() => Task.FromResult("journal_mode=wal synchronous=full");

    public double? CpuSeconds() => null;

    public double? WaitingSeconds() => null;

    public Task DropAsync()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }
}

/// <summary>
/// A schema of its own on a PostgreSQL server: the given one, or a durable cluster of the
/// bench's own started with .ci/postgres.sh (fsync and synchronous_commit on) and stopped
/// afterwards. The server's processes are pinned to <paramref name="cpus"/> when they run here.
/// </summary>
internal sealed class PostgresBenchDatabase(string? server, string cpus) : IBenchDatabase
{
    private readonly string schema = "lompat_bench_" + Guid.NewGuid().ToString("N")[..12];
    private string admin = server ?? "";
    private string? stop;
    private string? data;
    private bool created;
    private int postmaster = -1;

    private string Connection => new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 200 }.ConnectionString;

    public string Name => "postgres";

    /// <summary>Where the server came from, for the report.</summary>
    public string Origin { get; private set; } = "";

    public async Task<string[]> CreateAsync()
    {
        if (server is null)
        {
            await StartOwnClusterAsync();
            Origin = "own durable cluster (.ci/postgres.sh, LOMPAT_PG_DURABLE=1)";
        }
        else
        {
            Origin = "given server";
        }
        await ExecuteAsync(admin, $"CREATE SCHEMA {schema}");
        created = true;
        await FindAndPinServerAsync();
        return ["--DatabaseProvider", "postgres", "--Database", Connection];
    }

    private async Task StartOwnClusterAsync()
    {
        var script = Path.Combine(RepositoryRoot(), ".ci", "postgres.sh");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.Environment["LOMPAT_PG_DURABLE"] = "1";
        start.Environment["LOMPAT_PG_CPUS"] = cpus;
        start.Environment["LOMPAT_PG_PORT"] = "56600";
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(".ci/postgres.sh failed: " + await errors);
        }
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("export LOMPAT_PG_DATA='", StringComparison.Ordinal))
            {
                data = line["export LOMPAT_PG_DATA='".Length..].TrimEnd('\'');
            }
            else if (line.StartsWith("export LOMPAT_PG_STOP='", StringComparison.Ordinal))
            {
                stop = line["export LOMPAT_PG_STOP='".Length..].TrimEnd('\'');
            }
            else if (line.StartsWith("export LOMPAT_TEST_POSTGRES='", StringComparison.Ordinal))
            {
                admin = line["export LOMPAT_TEST_POSTGRES='".Length..].TrimEnd('\'');
            }
        }
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, ".ci", "postgres.sh")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no .ci/postgres.sh above " + AppContext.BaseDirectory);
    }

    /// <summary>The server process is the parent of our backend when the server runs on this machine.</summary>
    private async Task FindAndPinServerAsync()
    {
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", c);
        var backend = (int)(await command.ExecuteScalarAsync())!;
        var parent = ProcessCpu.Parent(backend);
        if (parent <= 1)
        {
            Console.Error.WriteLine("service bench: the PostgreSQL server is not on this machine: its CPU is not measured nor pinned");
            return;
        }
        postmaster = parent;
        // Backends forked later inherit the server's cores.
        var pinned = new List<int> { parent };
        pinned.AddRange(Directory.EnumerateDirectories("/proc").Select(d => int.TryParse(Path.GetFileName(d), out var p) ? p : -1)
            .Where(p => p > 0 && ProcessCpu.Parent(p) == parent));
        var all = pinned.All(p => Cores.Pin(p, cpus));
        Console.Error.WriteLine($"service bench: PostgreSQL server pid {parent} {(all ? "pinned to cores " + cpus : "could not be pinned")}");
    }

    public async Task SeedAsync(int count)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        var day = DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow));
        await using (var users = new NpgsqlCommand(
            "INSERT INTO users (username, status, highscore, star, created_ms) " +
            $"SELECT 'Seed_' || lpad(i::text, 7, '0'), 'guest', {Seed.Highscore}, {Seed.Star}, 0 FROM generate_series(1::bigint, $1) i", c))
        {
            users.Parameters.Add(new NpgsqlParameter<long> { TypedValue = count });
            users.CommandTimeout = 600;
            await users.ExecuteNonQueryAsync();
        }
        await using (var daily = new NpgsqlCommand($"INSERT INTO daily_scores (day, id_user, score) SELECT $1, id_user, {Seed.Daily} FROM users", c))
        {
            daily.Parameters.Add(new NpgsqlParameter<string> { TypedValue = day });
            daily.CommandTimeout = 600;
            await daily.ExecuteNonQueryAsync();
        }
        // What autovacuum would soon do on a server that had these rows: the visibility map lets
        // a ranking read scan the index alone instead of fetching a million rows.
        await using var vacuum = new NpgsqlCommand("VACUUM (ANALYZE) users, daily_scores", c) { CommandTimeout = 600 };
        await vacuum.ExecuteNonQueryAsync();
    }

    public async Task SeedPastDaysAsync(int days)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        foreach (var past in ServiceBench.PastDays(days))
        {
            await using var daily = new NpgsqlCommand(
                "INSERT INTO daily_scores (day, id_user, score) SELECT $1, id_user, (random() * 1000000)::bigint FROM users", c);
            daily.Parameters.Add(new NpgsqlParameter<string> { TypedValue = past });
            await daily.ExecuteNonQueryAsync();
        }
        await using var analyze = new NpgsqlCommand("ANALYZE daily_scores", c);
        await analyze.ExecuteNonQueryAsync();
    }

    public async Task<(double PerSecond, double P99Ms)> RawCommitsPerSecondAsync(TimeSpan duration)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        await using var update = new NpgsqlCommand("UPDATE users SET star = star + 1 WHERE id_user = $1", c);
        var id = new NpgsqlParameter<int>();
        update.Parameters.Add(id);
        await update.PrepareAsync();
        var random = new Random(3);
        var watch = Stopwatch.StartNew();
        var times = new List<double>();
        while (watch.Elapsed < duration)
        {
            // Autocommit: each statement is its own transaction.
            var start = Stopwatch.GetTimestamp();
            id.TypedValue = random.Next(1, 1000);
            await update.ExecuteNonQueryAsync();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return RawRate.Of(times, watch.Elapsed);
    }

    public async Task<string> DurabilityAsync()
    {
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT current_setting('fsync'), current_setting('synchronous_commit')", c);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return $"fsync={reader.GetString(0)} synchronous_commit={reader.GetString(1)}";
    }

    /// <summary>Transactions committed in the bench's database so far (pg_stat_database).</summary>
    public async Task<long> CommittedTransactionsAsync()
    {
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT xact_commit FROM pg_stat_database WHERE datname = current_database()", c);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    public double? CpuSeconds() => postmaster > 0 ? ProcessCpu.Seconds(postmaster, withChildren: true) : null;

    public double? WaitingSeconds() => postmaster > 0 ? ProcessCpu.WaitingSeconds(postmaster, withChildren: true) : null;

    public async Task DropAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (created && stop is null)
        {
            await ExecuteAsync(admin, $"DROP SCHEMA {schema} CASCADE");
        }
        if (stop is not null)
        {
            var stop = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            stop.ArgumentList.Add("-c");
            stop.ArgumentList.Add(this.stop);
            using var process = Process.Start(stop)!;
            await process.WaitForExitAsync();
            if (data is not null && Path.GetDirectoryName(data) is string folder && Path.GetFileName(folder).StartsWith("lompat-pg.", StringComparison.Ordinal))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task ExecuteAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }
}
