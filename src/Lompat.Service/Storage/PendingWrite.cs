using System.Data.Common;

namespace Lompat.Service.Storage;

/// <summary>
/// A write waiting for a group commit: it runs inside a transaction the writer owns and is
/// answered only once that transaction committed (or given its own failure).
/// </summary>
internal abstract class PendingWrite(bool singleStatement, int orderKey)
{
    /// <summary>The write changes one statement's rows only, so it needs no savepoint of its own.</summary>
    public bool SingleStatement { get; } = singleStatement;

    /// <summary>The user whose rows the write locks; a group runs its writes in this order.</summary>
    public int OrderKey { get; } = orderKey;

    /// <summary>Runs the write; <paramref name="transaction"/> is null for a lone statement in autocommit.</summary>
    public abstract Task RunAsync(DbConnection connection, DbTransaction? transaction);

    /// <summary>The write itself failed; its changes were rolled back.</summary>
    public abstract void Failed(Exception e);

    /// <summary>Forgets the outcome of a run whose transaction was rolled back, before running it again.</summary>
    public abstract void Reset();

    /// <summary>The transaction committed: deliver the result or the write's own failure.</summary>
    public abstract void Answer();

    /// <summary>The transaction did not commit (or may not have): nothing of it is known to be kept.</summary>
    public abstract void Abandon(Exception e);
}

internal sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> write, bool singleStatement, int orderKey)
    : PendingWrite(singleStatement, orderKey)
{
    private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? result;
    private Exception? error;

    public Task<T> Task => done.Task;

    // A lone statement runs without a transaction; the queries take null as "none".
    public override async Task RunAsync(DbConnection connection, DbTransaction? transaction) =>
        result = await write(connection, transaction!);

    public override void Failed(Exception e) => error = e;

    public override void Reset()
    {
        result = default;
        error = null;
    }

    public override void Answer()
    {
        if (error is null)
        {
            done.TrySetResult(result!);
        }
        else
        {
            done.TrySetException(error);
        }
    }

    public override void Abandon(Exception e) => done.TrySetException(error ?? e);
}
