using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Lompat.Service.Storage;

/// <summary>
/// SQLite store. Every write goes through one writer connection fed by a queue: the writer
/// takes all writes waiting at that moment, runs each under its own savepoint in one
/// transaction, commits durably (WAL, synchronous=FULL) and only then answers them. SQLite
/// serialises writers anyway; queueing them here avoids its lock-retry sleeps and turns many
/// fsyncs into one.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private const int MaxBatch = 1024;

    private readonly string connectionString;
    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private SqliteConnection? writer;
    private Task? writerLoop;
    private SqliteCommand? dataVersion;

    // A connection of its own: data_version counts the commits of every other connection, the writer's included.
    private SqliteConnection? probe;
    private SqliteCommand? probeVersion;
    private readonly SemaphoreSlim probeLock = new(1, 1);
    private long lastDataVersion;
    private long epoch;

    public SqliteStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            Mode = SqliteOpenMode.ReadWriteCreate,
        };
        this.connectionString = builder.ToString();
    }

    /// <summary>Commits done by the writer, and writes they carried (for diagnostics and tests).</summary>
    public long Commits { get; private set; }

    public long WritesCommitted { get; private set; }

    /// <summary>Stopwatch ticks the writer spent running writes, and committing them.</summary>
    public long ExecTicks { get; private set; }

    public long CommitTicks { get; private set; }

    /// <summary>
    /// Opens the file afresh, unpooled and without creating it, so a database file that went
    /// away or became unreadable fails here although open connections still work.
    /// </summary>
    public override async Task PingAsync(CancellationToken ct)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = false, Mode = SqliteOpenMode.ReadWrite };
        await using var connection = new SqliteConnection(builder.ToString());
        await connection.OpenAsync(ct);
        await using var read = connection.CreateCommand();
        read.CommandText = "SELECT COUNT(*) FROM sqlite_master";
        await read.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// SQLite's online backup, from a connection of its own: one step copies every page from
    /// one read snapshot, so the copy holds exactly the writes committed before it began and
    /// writers go on meanwhile (WAL).
    /// </summary>
    public override async Task BackupAsync(string file)
    {
        var target = Path.GetFullPath(file);
        if (File.Exists(target))
        {
            throw new RefusedException($"\"{StartupErrors.Printable(target)}\" already exists; a backup never overwrites a file.", ReplyCodes.BadField);
        }
        await using var source = new SqliteConnection(connectionString);
        await source.OpenAsync();
        await using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Pooling = false }.ToString());
        await copy.OpenAsync();
        source.BackupDatabase(copy);
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        writer = new SqliteConnection(connectionString);
        await writer.OpenAsync(ct);
        await writer.ExecuteAsync("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;");
        await writer.ExecuteAsync(Schema("INTEGER PRIMARY KEY AUTOINCREMENT"));
        await writer.ExecuteAsync(AppliedGamesSchema);
        // Files made before sessions had a last use get the column (SQLite has no ADD COLUMN IF NOT EXISTS).
        if (await writer.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM pragma_table_info('sessions') WHERE name = 'used_ms'") == 0)
        {
            await writer.ExecuteAsync("ALTER TABLE sessions ADD COLUMN used_ms BIGINT NOT NULL DEFAULT 0");
        }
        await writer.ExecuteAsync(SessionUseBackfill);
        foreach (var (table, column, type) in AddedColumns)
        {
            if (await writer.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = '{column}'") == 0)
            {
                await writer.ExecuteAsync($"ALTER TABLE {table} ADD COLUMN {column} {type}");
            }
        }
        await writer.ExecuteAsync(OperatorSchema("INTEGER PRIMARY KEY AUTOINCREMENT"));
        dataVersion = writer.CreateCommand();
        dataVersion.CommandText = "PRAGMA data_version";
        lastDataVersion = Convert.ToInt64(await dataVersion.ExecuteScalarAsync(ct));
        writerLoop = Task.Run(RunWriterAsync, CancellationToken.None);
        probe = new SqliteConnection(connectionString);
        await probe.OpenAsync(ct);
        probeVersion = probe.CreateCommand();
        probeVersion.CommandText = "PRAGMA data_version";
    }

    public override async Task<long?> DataVersionAsync()
    {
        await probeLock.WaitAsync();
        try
        {
            return Convert.ToInt64(await probeVersion!.ExecuteScalarAsync());
        }
        finally
        {
            probeLock.Release();
        }
    }

    public override long ChangeEpoch => Volatile.Read(ref epoch);

    // Checked after the batch's BEGIN IMMEDIATE, so nothing from outside can land after the look.
    protected override bool NeedsAccountCheck(long epoch) => epoch < Volatile.Read(ref this.epoch);

    /// <summary>
    /// SQLite tells a connection whether any other connection committed since it last asked
    /// (data_version): only then, once a batch, are cached accounts stale. So writes check
    /// their account only after an outside change, not each time.
    /// </summary>
    private void LookForOutsideCommits(SqliteTransaction transaction)
    {
        dataVersion!.Transaction = transaction;
        var version = Convert.ToInt64(dataVersion.ExecuteScalar());
        if (version != lastDataVersion)
        {
            lastDataVersion = version;
            Interlocked.Increment(ref epoch);
        }
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, bool singleStatement, int orderKey)
    {
        write = Guarded(write);
        var pending = new PendingWrite<T>(write, singleStatement, orderKey);
        // The queue is completed only when the store is disposed.
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(pending), this);
        return pending.Task;
    }

    // Only the writer thread touches these, so no lock.
    private readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

    protected override DbCommand Command(DbConnection c, DbTransaction t, string sql)
    {
        if (!ReferenceEquals(c, writer))
        {
            return base.Command(c, t, sql);
        }
        if (prepared.TryGetValue(sql, out var command))
        {
            command.Transaction = (SqliteTransaction)t;
            return command;
        }
        command = writer.CreateCommand();
        command.CommandText = sql;
        command.Transaction = (SqliteTransaction)t;
        command.Prepare();
        prepared[sql] = command;
        return command;
    }

    protected override void Done(DbCommand command)
    {
        if (!ReferenceEquals(command.Connection, writer))
        {
            command.Dispose();
        }
    }

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        return await read(connection);
    }

    private async Task RunWriterAsync()
    {
        var writer = this.writer!;
        var batch = new List<PendingWrite>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                using var transaction = writer.BeginTransaction();
                LookForOutsideCommits(transaction);
                foreach (var write in batch)
                {
                    // A savepoint each, so one refused or failed write leaves the others intact.
                    var savepoint = !write.SingleStatement;
                    if (savepoint)
                    {
                        transaction.Save("w");
                    }
                    try
                    {
                        await write.RunAsync(writer, transaction);
                        if (savepoint)
                        {
                            transaction.Release("w");
                        }
                    }
                    catch (Exception e)
                    {
                        if (savepoint)
                        {
                            transaction.Rollback("w");
                            transaction.Release("w");
                        }
                        write.Failed(e);
                    }
                }
                var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                transaction.Commit();
                ExecTicks += t1 - t0;
                CommitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
                Commits++;
                WritesCommitted += batch.Count;
                Metrics?.Batch(batch.Count);
                foreach (var write in batch)
                {
                    write.Answer();
                }
            }
            catch (Exception e)
            {
                foreach (var write in batch)
                {
                    write.Abandon(e);
                }
            }
            batch.Clear();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (writerLoop is not null)
        {
            await writerLoop;
        }
        foreach (var command in prepared.Values)
        {
            command.Dispose();
        }
        dataVersion?.Dispose();
        probeVersion?.Dispose();
        if (probe is not null)
        {
            await probe.DisposeAsync();
        }
        if (writer is not null)
        {
            await writer.DisposeAsync();
        }
        SqliteConnection.ClearAllPools();
    }
}
