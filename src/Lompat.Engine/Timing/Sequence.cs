/*
 * Runs component coroutines written as iterators that yield what they wait for.
 * `SequenceRunner.Start` runs a routine up to its first yield, and `ResumeDue` later advances each
 * one whose wait is over. The `Wait` objects only describe the condition; the frame and time it is
 * measured from are kept on the `Sequence`. Stopping merely clears `IsRunning`, and the next
 * `ResumeDue` drops the entry from the list.
 */
namespace Lompat.Engine;

/// <summary>What a timed sequence waits for before it goes on. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>
    /// One instance can serve every sequence because the frame of the yield is stored in
    /// `Sequence.YieldFrame`, not here.
    /// </summary>
    public static Wait NextFrame { get; } = new WaitFrame();

    public static Wait Until(Task task) => new WaitTask(task);

    public static Wait Until(Func<bool> condition) => new WaitCondition(condition);

    internal sealed class WaitSeconds(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class WaitFrame : Wait;

    internal sealed class WaitTask(Task task) : Wait
    {
        public Task Task { get; } = task;
    }

    internal sealed class WaitCondition(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

/// <summary>A running timed sequence (a C# iterator resumed on the main thread).</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait?> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait?> Routine { get; }

    internal Wait? Current { get; set; }

    /// <summary>
    /// In `SinceStart` seconds; meaningful only while `Current` is a `WaitSeconds`.
    /// </summary>
    internal double ResumeAt { get; set; }

    internal long YieldFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs the timed sequences of all components, once a frame after the frame calls.</summary>
public sealed class SequenceRunner
{
    private readonly GameRuntime runtime;
    private readonly List<Sequence> running = new();
    private readonly List<Sequence> snapshot = new();

    internal SequenceRunner(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>
    /// Includes sequences that have ended or been stopped since the last `ResumeDue`.
    /// </summary>
    public int Count => running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait?> routine)
    {
        var seq = new Sequence(owner, routine);
        running.Add(seq);
        // Runs the first part before returning, so a routine that never yields comes back with
        // `IsRunning` already false.
        Advance(seq);
        return seq;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner)
            {
                s.IsRunning = false;
            }
        }
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var s in running)
        {
            if (s.Owner.GameObject == obj)
            {
                s.IsRunning = false;
            }
        }
    }

    internal void ResumeDue()
    {
        snapshot.Clear();
        // Routines may start others while they run, which adds to `running`; iterating a copy
        // keeps that legal and leaves the newcomers for the next pass.
        snapshot.AddRange(running);
        foreach (var seq in snapshot)
        {
            if (!seq.IsRunning)
            {
                continue;
            }

            // An inactive owner ends the sequence for good; reactivating the object does not
            // resume it.
            if (seq.Owner.GameObject.IsDestroyed || !seq.Owner.GameObject.ActiveInHierarchy)
            {
                seq.IsRunning = false;
                continue;
            }

            if (IsDue(seq))
            {
                Advance(seq);
            }
        }

        running.RemoveAll(s => !s.IsRunning);
    }

    /// <summary>
    /// A null yielded in frame 10 is due from frame 11, but a zero-second wait can be due in the
    /// same frame. The 1e-9 absorbs rounding in the summed clock. A failed or cancelled task also
    /// counts as completed.
    /// </summary>
    private bool IsDue(Sequence seq) => seq.Current switch
    {
        null or Wait.WaitFrame => runtime.Time.FrameCount > seq.YieldFrame,
        Wait.WaitSeconds => runtime.Time.SinceStart >= seq.ResumeAt - 1e-9,
        Wait.WaitTask t => t.Task.IsCompleted,
        Wait.WaitCondition c => c.Condition(),
        _ => true,
    };

    private void Advance(Sequence seq)
    {
        try
        {
            if (!seq.Routine.MoveNext())
            {
                seq.IsRunning = false;
                return;
            }
        }
        catch (Exception e)
        {
            // A throwing routine ends alone; the others in the pass still run.
            seq.IsRunning = false;
            runtime.Log.Error($"sequence of {seq.Owner.GetType().Name} on {seq.Owner.GameObject.Path} failed: {e}");
            return;
        }

        seq.Current = seq.Routine.Current;
        seq.YieldFrame = runtime.Time.FrameCount;
        if (seq.Current is Wait.WaitSeconds ws)
        {
            seq.ResumeAt = runtime.Time.SinceStart + ws.Duration;
        }
    }
}
