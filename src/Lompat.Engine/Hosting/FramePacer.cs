using System.Diagnostics;

namespace Lompat.Engine;

/// <summary>
/// Holds a host to a number of frames per second of wall time: frame n may start no earlier than
/// n periods after the first. A frame that ran late is made up by the next ones starting at once,
/// but after a stall of more than <see cref="MaxBehind"/> periods the schedule starts afresh from
/// now rather than rushing through the frames it missed.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Periods a host may fall behind before the schedule restarts from now.</summary>
    public const int MaxBehind = 5;

    private readonly Func<TimeSpan> now;
    private readonly Action<TimeSpan> sleep;
    private TimeSpan next;
    private bool started;

    /// <param name="framesPerSecond">Frames per second, above zero.</param>
    /// <param name="now">The wall clock (tests pass their own).</param>
    /// <param name="sleep">Waits the given time (tests pass their own).</param>
    public FramePacer(int framesPerSecond, Func<TimeSpan>? now = null, Action<TimeSpan>? sleep = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        FramesPerSecond = framesPerSecond;
        Period = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / framesPerSecond);
        if (now == null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed;
        }

        this.now = now;
        this.sleep = sleep ?? Thread.Sleep;
    }

    public int FramesPerSecond { get; }

    public TimeSpan Period { get; }

    /// <summary>Waits until the next frame is due; the first call returns at once and starts the schedule.</summary>
    public void WaitForNextFrame()
    {
        var t = now();
        if (!started)
        {
            started = true;
            next = t + Period;
            return;
        }

        if (t < next)
        {
            sleep(next - t);
            next += Period;
            return;
        }

        next = t - next > Period * MaxBehind ? t + Period : next + Period;
    }
}
