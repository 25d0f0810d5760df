using System.Diagnostics.CodeAnalysis;
using Lompat.Game.Runs;

namespace Lompat.Service;

/// <summary>
/// Replays daily runs with the game's own code on a bounded set of workers, and admits "set_daily"
/// requests before their bodies are read: at most <see cref="DailyRunOptions.QueueLength"/> at
/// once, and never more than <see cref="DailyRunOptions.MaxQueuedBytes"/> of bodies together.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "It lives as long as the service; a SemaphoreSlim whose wait handle is never asked for holds nothing to free.")]
public sealed class DailyRunVerifier
{
    private readonly DailyRunOptions options;
    private readonly SemaphoreSlim workers;
    private readonly object gate = new();
    private int admitted;
    private long queuedBytes;
    private long peakQueuedBytes;
    private long framesReplayed;

    public DailyRunVerifier(ServiceOptions options)
    {
        this.options = options.DailyRuns;
        Limits = new RunLimits(Math.Max(1, this.options.MaxFrames), Math.Max(1, this.options.MaxBytes));
        BodyLimit = options.MaxBodyBytes + Limits.MaxEncodedChars;
        var workers = this.options.Workers > 0 ? this.options.Workers : Environment.ProcessorCount;
        this.workers = new SemaphoreSlim(workers, workers);
    }

    /// <summary>What a recording may hold.</summary>
    public RunLimits Limits { get; }

    /// <summary>The body limit of "set_daily": the usual form plus the run.</summary>
    public int BodyLimit { get; }

    /// <summary>Frames replayed since the start (tests: the checks that come first replay none).</summary>
    public long FramesReplayed => Interlocked.Read(ref framesReplayed);

    /// <summary>The most body bytes ever admitted at once.</summary>
    public long PeakQueuedBytes => Interlocked.Read(ref peakQueuedBytes);

    /// <summary>Runs admitted and not yet done (replaying or waiting for a worker).</summary>
    public int Admitted => Volatile.Read(ref admitted);

    /// <summary>
    /// A place in the queue for a body of the declared length (or of the limit when none is
    /// declared), or null when the queue or its bytes are full; dispose it when the request is done.
    /// </summary>
    public IDisposable? TryAdmit(long? contentLength)
    {
        var bytes = Math.Min(contentLength ?? BodyLimit, BodyLimit);
        lock (gate)
        {
            if (admitted >= options.QueueLength || queuedBytes + bytes > DailyRunOptions.MaxQueuedBytes)
            {
                return null;
            }
            admitted++;
            queuedBytes += bytes;
            peakQueuedBytes = Math.Max(peakQueuedBytes, queuedBytes);
        }
        return new Admission(this, bytes);
    }

    /// <summary>Replays a checked recording on a worker and tells where it ended.</summary>
    public async Task<RunOutcome> ReplayAsync(RunRecording run, CancellationToken ct)
    {
        await workers.WaitAsync(ct);
        try
        {
            return await Task.Run(() =>
            {
                var outcome = RunReplay.Play(run);
                Interlocked.Add(ref framesReplayed, outcome.Frames);
                return outcome;
            }, ct);
        }
        finally
        {
            workers.Release();
        }
    }

    private void Leave(long bytes)
    {
        lock (gate)
        {
            admitted--;
            queuedBytes -= bytes;
        }
    }

    private sealed class Admission(DailyRunVerifier owner, long bytes) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
            {
                owner.Leave(bytes);
            }
        }
    }
}
