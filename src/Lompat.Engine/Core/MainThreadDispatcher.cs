using System.Collections.Concurrent;

namespace Lompat.Engine;

/// <summary>
/// Completions of outside work (web replies, network and ad events) are posted here from any thread
/// and run on the main thread between frames, so game code never takes a lock.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Log log;

    internal MainThreadDispatcher(Log log)
    {
        this.log = log;
        Context = new DispatcherContext(this);
    }

    /// <summary>A synchronization context whose continuations land on this dispatcher.</summary>
    public SynchronizationContext Context { get; }

    public int Pending => queue.Count;

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error("main-thread work failed: " + e);
            }
        }
    }

    private sealed class DispatcherContext(MainThreadDispatcher owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state) => owner.Post(() => d(state));

        public override SynchronizationContext CreateCopy() => this;
    }
}
