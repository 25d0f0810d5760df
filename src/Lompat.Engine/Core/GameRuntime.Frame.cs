/*
 * Advances the game by one frame. Step runs the phases in a fixed order, RunPhysics turns the
 * frame's elapsed time into zero or more fixed steps, and DeliverNotices passes each step's
 * contacts and triggers to components. The notices list is shared: physics fills it and it is
 * drained before the next step. Objects marked destroyed stay in the tree until EndOfFrame removes
 * them.
 */
namespace Lompat.Engine;

/// <summary>The frame: its phases in order, physics steps and their notices, the end of the frame.</summary>
public sealed partial class GameRuntime
{
    private readonly List<PhysicsNotice> notices = new();

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float frameTime)
    {
        using var scope = MakeCurrent();
        Time.BeginFrame(frameTime);
        Dispatcher.RunPending();
        // Runs ahead of physics, so components awaiting their start get it before their first step
        // or frame call.
        Lifecycle.RunPendingStarts();
        Rendering.ProcessInput();
        RunPhysics();
        Lifecycle.RunPhase(Lifecycle.Phase.Frame);
        Sequences.ResumeDue();
        Lifecycle.RunPhase(Lifecycle.Phase.AfterFrame);
        Rendering.UpdateVisibility();
        // Must precede EndOfFrame: delays that have run out join the destroy queue, which is
        // emptied there in this same frame.
        QueueDueDelayedDestroys();
        EndOfFrame();
        Input.EndFrame();
    }

    private void RunPhysics()
    {
        var dt = Time.FixedDeltaTime;
        Time.Accumulator += Time.FrameDeltaTime;
        var steps = 0;
        // The small slack lets a step run when rounding leaves the sum just under dt. With dt 0.02
        // and 0.05 accumulated, two steps run and 0.01 carries over.
        while (Time.Accumulator >= dt - 1e-7)
        {
            if (steps == Time.MaxStepsPerFrame)
            {
                // Drop the rest rather than fall further behind every frame.
                Time.Accumulator = 0;
                break;
            }

            Time.Accumulator -= dt;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPhase(Lifecycle.Phase.Physics);
                notices.Clear();
                Physics.Step(dt, notices);
                DeliverNotices();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    private void DeliverNotices()
    {
        foreach (var n in notices)
        {
            var target = n.Target;
            // A handler of an earlier notice in this pass may have destroyed the target.
            if (target.IsDestroyed)
            {
                continue;
            }

            // By index: the read-only view's enumerator would be boxed on every notice.
            var list = target.Components;
            // Handlers may attach components: appending keeps the index valid, and a newcomer is
            // skipped until started.
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled || !c.HasStarted)
                {
                    continue;
                }

                try
                {
                    switch (n.Kind)
                    {
                        case PhysicsNoticeKind.ContactBegin:
                            c.OnContactBegin(n.Contact);
                            break;
                        case PhysicsNoticeKind.ContactEnd:
                            c.OnContactEnd(n.Contact);
                            break;
                        case PhysicsNoticeKind.TriggerBegin:
                            c.OnTriggerBegin(n.Other!);
                            break;
                        case PhysicsNoticeKind.TriggerEnd:
                            c.OnTriggerEnd(n.Other!);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Lifecycle.ReportFault(c, e);
                }
            }
        }

        notices.Clear();
    }

    private void EndOfFrame()
    {
        // Emptied first, so a pending load begins with these objects already gone.
        DestroyQueued();
        Scenes.ApplyPendingLoad();
    }
}
