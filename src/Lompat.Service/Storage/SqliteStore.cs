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

    private readonly string _connectionString;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private SqliteConnection? _writer;
    private Task? _writerLoop;
    private SqliteCommand? _dataVersion;

    // A connection of its own: data_version counts the commits of every other connection, the writer's included.
    private SqliteConnection? _probe;
    private SqliteCommand? _probeVersion;
    private readonly SemaphoreSlim _probeLock = new(1, 1);
    private long _lastDataVersion;
    private long _epoch;

    public SqliteStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Pooling = true,
            Mode = SqliteOpenMode.ReadWriteCreate,
        };
        _connectionString = builder.ToString();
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
        var builder = new SqliteConnectionStringBuilder(_connectionString) { Pooling = false, Mode = SqliteOpenMode.ReadWrite };
        await using var connection = new SqliteConnection(builder.ToString());
        await connection.OpenAsync(ct);
        await using SqliteCommand read = connection.CreateCommand();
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
        string target = Path.GetFullPath(file);
        if (File.Exists(target))
        {
            throw new RefusedException($"\"{StartupErrors.Printable(target)}\" already exists; a backup never overwrites a file.", ReplyCodes.BadField);
        }
        await using var source = new SqliteConnection(_connectionString);
        await source.OpenAsync();
        await using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Pooling = false }.ToString());
        await copy.OpenAsync();
        source.BackupDatabase(copy);
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        _writer = new SqliteConnection(_connectionString);
        await _writer.OpenAsync(ct);
        await _writer.ExecuteAsync("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;");
        await _writer.ExecuteAsync(Schema("INTEGER PRIMARY KEY AUTOINCREMENT"));
        await _writer.ExecuteAsync(AppliedGamesSchema);
        // Files made before sessions had a last use get the column (SQLite has no ADD COLUMN IF NOT EXISTS).
        if (await _writer.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM pragma_table_info('sessions') WHERE name = 'used_ms'") == 0)
        {
            await _writer.ExecuteAsync("ALTER TABLE sessions ADD COLUMN used_ms BIGINT NOT NULL DEFAULT 0");
        }
        await _writer.ExecuteAsync(SessionUseBackfill);
        foreach (var (table, column, type) in AddedColumns)
        {
            if (await _writer.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = '{column}'") == 0)
            {
                await _writer.ExecuteAsync($"ALTER TABLE {table} ADD COLUMN {column} {type}");
            }
        }
        await _writer.ExecuteAsync(OperatorSchema("INTEGER PRIMARY KEY AUTOINCREMENT"));
        _dataVersion = _writer.CreateCommand();
        _dataVersion.CommandText = "PRAGMA data_version";
        _lastDataVersion = Convert.ToInt64(await _dataVersion.ExecuteScalarAsync(ct));
        _writerLoop = Task.Run(RunWriterAsync, CancellationToken.None);
        _probe = new SqliteConnection(_connectionString);
        await _probe.OpenAsync(ct);
        _probeVersion = _probe.CreateCommand();
        _probeVersion.CommandText = "PRAGMA data_version";
    }

    public override async Task<long?> DataVersionAsync()
    {
        await _probeLock.WaitAsync();
        try
        {
            return Convert.ToInt64(await _probeVersion!.ExecuteScalarAsync());
        }
        finally
        {
            _probeLock.Release();
        }
    }

    public override long ChangeEpoch => Volatile.Read(ref _epoch);

    // Checked after the batch's BEGIN IMMEDIATE, so nothing from outside can land after the look.
    protected override bool NeedsAccountCheck(long epoch) => epoch < Volatile.Read(ref _epoch);

    /// <summary>
    /// SQLite tells a connection whether any other connection committed since it last asked
    /// (data_version): only then, once a batch, are cached accounts stale. So writes check
    /// their account only after an outside change, not each time.
    /// </summary>
    private void LookForOutsideCommits(SqliteTransaction transaction)
    {
        _dataVersion!.Transaction = transaction;
        long version = Convert.ToInt64(_dataVersion.ExecuteScalar());
        if (version != _lastDataVersion)
        {
            _lastDataVersion = version;
            Interlocked.Increment(ref _epoch);
        }
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, bool singleStatement, int orderKey)
    {
        write = Guarded(write);
        var pending = new PendingWrite<T>(write, singleStatement, orderKey);
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SqliteStore));
        }
        return pending.Task;
    }

    // Only the writer thread touches these, so no lock.
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    protected override DbCommand Command(DbConnection c, DbTransaction t, string sql)
    {
        if (!ReferenceEquals(c, _writer))
        {
            return base.Command(c, t, sql);
        }
        if (_prepared.TryGetValue(sql, out SqliteCommand? command))
        {
            command.Transaction = (SqliteTransaction)t;
            return command;
        }
        command = _writer.CreateCommand();
        command.CommandText = sql;
        command.Transaction = (SqliteTransaction)t;
        command.Prepare();
        _prepared[sql] = command;
        return command;
    }

    protected override void Done(DbCommand command)
    {
        if (!ReferenceEquals(command.Connection, _writer))
        {
            command.Dispose();
        }
    }

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> read)
    {
        await using var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return await read(connection);
    }

    private async Task RunWriterAsync()
    {
        SqliteConnection writer = _writer!;
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out PendingWrite? next))
            {
                batch.Add(next);
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                using SqliteTransaction transaction = writer.BeginTransaction();
                LookForOutsideCommits(transaction);
                foreach (PendingWrite write in batch)
                {
                    // A savepoint each, so one refused or failed write leaves the others intact.
                    bool savepoint = !write.SingleStatement;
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
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                transaction.Commit();
                ExecTicks += t1 - t0;
                CommitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
                Commits++;
                WritesCommitted += batch.Count;
                Metrics?.Batch(batch.Count);
                foreach (PendingWrite write in batch)
                {
                    write.Answer();
                }
            }
            catch (Exception e)
            {
                foreach (PendingWrite write in batch)
                {
                    write.Abandon(e);
                }
            }
            batch.Clear();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_writerLoop is not null)
        {
            await _writerLoop;
        }
        foreach (SqliteCommand command in _prepared.Values)
        {
            command.Dispose();
        }
        _dataVersion?.Dispose();
        _probeVersion?.Dispose();
        if (_probe is not null)
        {
            await _probe.DisposeAsync();
        }
        if (_writer is not null)
        {
            await _writer.DisposeAsync();
        }
        SqliteConnection.ClearAllPools();
    }
}
