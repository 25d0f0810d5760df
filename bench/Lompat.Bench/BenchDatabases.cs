using System.Diagnostics;
using Lompat.Service;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Lompat.Bench;

/// <summary>Where a service bench run keeps its data: made fresh, seeded, dropped afterwards.</summary>
internal interface IBenchDatabase
{
    string Name { get; }

    /// <summary>The service settings pointing at a fresh database.</summary>
    Task<ServiceOptions> CreateAsync();

    /// <summary>Users written straight into the tables, with scores spread for a real ranking.</summary>
    Task SeedAsync(int count);

    /// <summary>One durable single-row UPDATE per transaction on the same database, from one connection.</summary>
    Task<double> RawCommitsPerSecondAsync(TimeSpan duration);

    /// <summary>Every user a daily score on each of the <paramref name="days"/> days before yesterday (from 2 days back).</summary>
    Task SeedPastDaysAsync(int days);

    Task DropAsync();
}

/// <summary>A SQLite file (WAL, synchronous=FULL) in a temporary folder.</summary>
internal sealed class SqliteBenchDatabase : IBenchDatabase
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lompat-bench-").FullName;

    private string DatabaseFile => Path.Combine(_folder, "bench.db");

    public string Name => "sqlite";

    public Task<ServiceOptions> CreateAsync() => Task.FromResult(new ServiceOptions { Database = $"Data Source={DatabaseFile}" });

    public Task SeedAsync(int count)
    {
        using var c = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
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
        // Every seeded user also climbed today, so the daily board is as long as the all-time one.
        InsertDailyScores(c, t, [DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow))]);
        t.Commit();
        return Task.CompletedTask;
    }

    /// <summary>A score for every user on each of the days.</summary>
    private static void InsertDailyScores(SqliteConnection c, SqliteTransaction t, IEnumerable<string> days)
    {
        using SqliteCommand daily = c.CreateCommand();
        daily.Transaction = t;
        daily.CommandText = "INSERT INTO daily_scores (day, id_user, score) SELECT $day, id_user, abs(random()) % 1000000 FROM users";
        SqliteParameter day = daily.Parameters.Add("$day", SqliteType.Text);
        foreach (string each in days)
        {
            day.Value = each;
            daily.ExecuteNonQuery();
        }
    }

    public Task SeedPastDaysAsync(int days)
    {
        using var c = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
        c.Open();
        using SqliteTransaction t = c.BeginTransaction();
        InsertDailyScores(c, t, ServiceBench.PastDays(days));
        t.Commit();
        return Task.CompletedTask;
    }

    public Task<double> RawCommitsPerSecondAsync(TimeSpan duration)
    {
        using var c = new SqliteConnection($"Data Source={DatabaseFile};Pooling=False");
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
        return Task.FromResult(commits / watch.Elapsed.TotalSeconds);
    }

    public Task DropAsync()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }
}

/// <summary>A schema of its own on the given PostgreSQL server.</summary>
internal sealed class PostgresBenchDatabase(string admin) : IBenchDatabase
{
    private readonly string _schema = "lompat_bench_" + Guid.NewGuid().ToString("N")[..12];
    private bool _created;

    private string Connection => new NpgsqlConnectionStringBuilder(admin) { SearchPath = _schema }.ConnectionString;

    public string Name => "postgres";

    public async Task<ServiceOptions> CreateAsync()
    {
        await ExecuteAsync(admin, $"CREATE SCHEMA {_schema}");
        _created = true;
        return new ServiceOptions { DatabaseProvider = "postgres", Database = Connection };
    }

    public async Task SeedAsync(int count)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        var random = new Random(7);
        await using (NpgsqlBinaryImporter copy = await c.BeginBinaryImportAsync(
            "COPY users (username, status, highscore, star, created_ms) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < count; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync($"Seed_{i:D7}", NpgsqlDbType.Text);
                await copy.WriteAsync("guest", NpgsqlDbType.Text);
                await copy.WriteAsync(random.NextInt64(0, 5_000_000), NpgsqlDbType.Bigint);
                await copy.WriteAsync(random.Next(0, 10_000), NpgsqlDbType.Integer);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        await using (var daily = new NpgsqlCommand(
            "INSERT INTO daily_scores (day, id_user, score) SELECT $1, id_user, (random() * 1000000)::bigint FROM users", c))
        {
            daily.Parameters.Add(new NpgsqlParameter<string> { TypedValue = DailyBoards.Format(DateOnly.FromDateTime(DateTime.UtcNow)) });
            await daily.ExecuteNonQueryAsync();
        }
        await using var analyze = new NpgsqlCommand("ANALYZE users; ANALYZE daily_scores", c);
        await analyze.ExecuteNonQueryAsync();
    }

    public async Task SeedPastDaysAsync(int days)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        foreach (string past in ServiceBench.PastDays(days))
        {
            await using var daily = new NpgsqlCommand(
                "INSERT INTO daily_scores (day, id_user, score) SELECT $1, id_user, (random() * 1000000)::bigint FROM users", c);
            daily.Parameters.Add(new NpgsqlParameter<string> { TypedValue = past });
            await daily.ExecuteNonQueryAsync();
        }
        await using var analyze = new NpgsqlCommand("ANALYZE daily_scores", c);
        await analyze.ExecuteNonQueryAsync();
    }

    public async Task<double> RawCommitsPerSecondAsync(TimeSpan duration)
    {
        await using var c = new NpgsqlConnection(Connection);
        await c.OpenAsync();
        await using var update = new NpgsqlCommand("UPDATE users SET star = star + 1 WHERE id_user = $1", c);
        var id = new NpgsqlParameter<int>();
        update.Parameters.Add(id);
        await update.PrepareAsync();
        var random = new Random(3);
        var watch = Stopwatch.StartNew();
        long commits = 0;
        while (watch.Elapsed < duration)
        {
            // Autocommit: each statement is its own transaction.
            id.TypedValue = random.Next(1, 1000);
            await update.ExecuteNonQueryAsync();
            commits++;
        }
        return commits / watch.Elapsed.TotalSeconds;
    }

    public async Task DropAsync()
    {
        if (_created)
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(admin, $"DROP SCHEMA {_schema} CASCADE");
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
