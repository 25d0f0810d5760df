using Lompat.Game.Runs;

namespace Lompat.Service;

/// <summary>
/// Replays daily runs with the game's own code on a bounded set of workers, and admits "set_daily"
/// requests before their bodies are read: at most <see cref="DailyRunOptions.QueueLength"/> at
/// once, and never more than <see cref="DailyRunOptions.MaxQueuedBytes"/> of bodies together.
/// </summary>
public sealed class DailyRunVerifier
{
    private readonly DailyRunOptions _options;
    private readonly SemaphoreSlim _workers;
    private readonly object _gate = new();
    private int _admitted;
    private long _queuedBytes;
    private long _peakQueuedBytes;
    private long _framesReplayed;

    public DailyRunVerifier(ServiceOptions options)
    {
        _options = options.DailyRuns;
        Limits = new RunLimits(Math.Max(1, _options.MaxFrames), Math.Max(1, _options.MaxBytes));
        BodyLimit = options.MaxBodyBytes + Limits.MaxEncodedChars;
        int workers = _options.Workers > 0 ? _options.Workers : Environment.ProcessorCount;
        _workers = new SemaphoreSlim(workers, workers);
    }

    /// <summary>What a recording may hold.</summary>
    public RunLimits Limits { get; }

    /// <summary>The body limit of "set_daily": the usual form plus the run.</summary>
    public int BodyLimit { get; }

    /// <summary>Frames replayed since the start (tests: the checks that come first replay none).</summary>
    public long FramesReplayed => Interlocked.Read(ref _framesReplayed);

    /// <summary>The most body bytes ever admitted at once.</summary>
    public long PeakQueuedBytes => Interlocked.Read(ref _peakQueuedBytes);

    /// <summary>Runs admitted and not yet done (replaying or waiting for a worker).</summary>
    public int Admitted => Volatile.Read(ref _admitted);

    /// <summary>
    /// A place in the queue for a body of the declared length (or of the limit when none is
    /// declared), or null when the queue or its bytes are full; dispose it when the request is done.
    /// </summary>
    public IDisposable? TryAdmit(long? contentLength)
    {
        long bytes = Math.Min(contentLength ?? BodyLimit, BodyLimit);
        lock (_gate)
        {
            if (_admitted >= _options.QueueLength || _queuedBytes + bytes > DailyRunOptions.MaxQueuedBytes)
            {
                return null;
            }
            _admitted++;
            _queuedBytes += bytes;
            _peakQueuedBytes = Math.Max(_peakQueuedBytes, _queuedBytes);
        }
        return new Admission(this, bytes);
    }

    /// <summary>Replays a checked recording on a worker and tells where it ended.</summary>
    public async Task<RunOutcome> ReplayAsync(RunRecording run, CancellationToken ct)
    {
        await _workers.WaitAsync(ct);
        try
        {
            return await Task.Run(() =>
            {
                RunOutcome outcome = RunReplay.Play(run);
                Interlocked.Add(ref _framesReplayed, outcome.Frames);
                return outcome;
            }, ct);
        }
        finally
        {
            _workers.Release();
        }
    }

    private void Leave(long bytes)
    {
        lock (_gate)
        {
            _admitted--;
            _queuedBytes -= bytes;
        }
    }

    private sealed class Admission(DailyRunVerifier owner, long bytes) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                owner.Leave(bytes);
            }
        }
    }
}
