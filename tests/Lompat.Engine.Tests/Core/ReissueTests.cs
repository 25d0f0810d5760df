/*
 * Pins down what Reissue does to an object that was switched off and is taken into use again: its
 * components get their created, activated and start calls anew, and it moves behind objects made
 * earlier in the order of calls and of collisions. Both tests switch objects off, step a frame,
 * reissue, switch on and compare a recorded order. FrameAction lets a test do this in the middle
 * of a frame.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Core;

/// <summary>Runs an action from its frame call, once, on the frame it is armed for.</summary>
internal sealed class FrameAction : Component
{
    public Action? Next { get; set; }

    protected internal override void OnFrame()
    {
        // Next is cleared before the call, so an action that arms another one keeps it for the
        // following frame instead of having it wiped.
        var next = Next;
        Next = null;
        next?.Invoke();
    }
}

public class ReissueTests
{
    private static GameRuntime NewRuntime() => new(new MemorySettingsStore(), Log.Captured());

    [Fact]
    public void A_tree_issued_anew_is_called_as_a_fresh_copy_made_at_that_moment()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        // Made first, so its frame call comes before that of "later"; the expected list relies on
        // this when it puts kept.created ahead of later.frame.
        var taker = rt.CreateObject("taker").AddComponent<FrameAction>();
        var kept = rt.CreateObject("kept");
        kept.AddComponent(new Recorder { Calls = calls, Label = "kept" });
        var waiting = kept.CreateChild("waiting");
        waiting.AddComponent(new Recorder { Calls = calls, Label = "waiting" });
        waiting.SetActive(false);
        rt.CreateObject("later").AddComponent(new Recorder { Calls = calls, Label = "later" });
        rt.Step(0.02f);
        kept.SetActive(false);
        rt.Step(0.02f);

        // "later" was not switched off, and reissuing it throws. "kept" has been inactive for a
        // whole step by the time it is reissued.
        Assert.Throws<InvalidOperationException>(() => rt.Reissue(rt.Find("later")!));

        // Taken again during another component's frame call, as a pool does.
        taker.Next = () =>
        {
            rt.Reissue(kept);
            kept.SetActive(true);
        };
        calls.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "later.physics", "kept.created", "kept.activated", "later.frame", "later.after" }, calls);

        // It starts on the next frame and from then on comes after what was made before it; the
        // inactive child still waits for its own first activation.
        calls.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "kept.start", "later.physics", "kept.physics", "later.frame", "kept.frame", "later.after", "kept.after" }, calls);

        calls.Clear();
        waiting.SetActive(true);
        Assert.Equal(new[] { "waiting.created", "waiting.activated" }, calls);
    }

    [Fact]
    public void A_collider_issued_anew_meets_a_body_after_the_colliders_made_before_it()
    {
        var rt = NewRuntime();
        rt.Physics.Gravity = Vector2.Zero;
        var seen = new List<string>();
        var body = rt.CreateObject("body");
        body.AddComponent(new Rigidbody { IsKinematic = true });
        body.AddComponent(new BoxCollider { Size = Vector2.One });
        body.AddComponent(new TriggerLog { Seen = seen });
        // No position is set, so the three boxes lie on one another and both triggers begin in the
        // same step. What "seen" records is then purely the order in which the colliders are met.
        var first = rt.CreateObject("first");
        first.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector2.One });
        var second = rt.CreateObject("second");
        second.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector2.One });
        rt.Step(0.02f);
        Assert.Equal(new[] { "first", "second" }, seen);

        first.SetActive(false);
        second.SetActive(false);
        rt.Step(0.02f);
        // Only "first" is reissued, while "second" is just switched off and on. So "first" goes to
        // the back although it is activated earlier, and the order turns into second, first.
        rt.Reissue(first);
        first.SetActive(true);
        second.SetActive(true);
        seen.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "second", "first" }, seen);
    }

    private sealed class TriggerLog : Component
    {
        public List<string> Seen { get; set; } = new();

        protected internal override void OnTriggerBegin(Collider other) => Seen.Add(other.GameObject.Name);
    }
}
