/*
 * Pins the order and timing of the engine's calls to components, along with lookups, sequences,
 * posted work and transforms. Each test builds a fresh GameRuntime, attaches components and drives
 * time by hand through Step. Recorder writes its calls into a list that several recorders can
 * share, so order across objects can be compared too. ActionOnFrame runs any given action during
 * the frame phase, which lets a test act in the middle of a step.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Core;

/// <summary>Records every engine call it gets, in order, into a shared list.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Set it in the object initializer: OnCreated can run inside AddComponent, and a list assigned
    /// afterwards would miss that call.
    /// </summary>
    public List<string> Calls { get; set; } = new();

    public string Label { get; set; } = "r";

    public int Value;

    /// <summary>
    /// Stays -1 until OnStart copies Value, which tells "never started" apart from "started with
    /// 0".
    /// </summary>
    public int ValueSeenAtStart = -1;

    private void Add(string what) => Calls.Add($"{Label}.{what}");

    protected internal override void OnCreated() => Add("created");

    protected internal override void OnActivated() => Add("activated");

    protected internal override void OnDeactivated() => Add("deactivated");

    protected internal override void OnStart()
    {
        ValueSeenAtStart = Value;
        Add("start");
    }

    protected internal override void OnPhysicsStep() => Add("physics");

    protected internal override void OnFrame() => Add("frame");

    protected internal override void OnAfterFrame() => Add("after");

    protected internal override void OnBecameInvisible() => Add("invisible");

    protected internal override void OnDestroyed() => Add("destroyed");
}

public class LifecycleTests
{
    private static GameRuntime NewRuntime() => new(new MemorySettingsStore(), Log.Captured());

    [Fact]
    public void First_frame_runs_created_activated_start_physics_frame_after_in_order()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        rt.CreateObject("a").AddComponent(new Recorder { Calls = calls });
        // Outside a scene or template build, both calls have already happened when AddComponent
        // returns; the rest wait for Step.
        Assert.Equal(new[] { "r.created", "r.activated" }, calls);

        calls.Clear();
        rt.Step(0.02f); // exactly one physics step
        Assert.Equal(new[] { "r.start", "r.physics", "r.frame", "r.after" }, calls);
    }

    /// <summary>
    /// Physics runs in steps of 0.02 s: a frame of 0.05 s gives two and leaves 0.01 s over, and
    /// 0.01 s alone gives none. A frame of 0.25 s would hold twelve, but at most five run.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.25f, 5)] // catch-up is capped
    public void Physics_steps_come_from_an_accumulator(float frameTime, int expectedSteps)
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        rt.CreateObject("a").AddComponent(new Recorder { Calls = calls });
        rt.Step(frameTime);
        Assert.Equal(expectedSteps, calls.Count(c => c == "r.physics"));
    }

    /// <summary>
    /// Start waits for the next Step, so a caller can still set fields on a new instance, although
    /// its created call has already been made.
    /// </summary>
    [Fact]
    public void Start_sees_fields_written_right_after_instantiation()
    {
        var rt = NewRuntime();
        var template = new Template("Thing", r =>
        {
            var o = r.CreateObject("Thing");
            o.AddComponent(new Recorder());
            return o;
        });
        var obj = rt.Instantiate(template);
        var rec = obj.GetComponent<Recorder>()!;
        Assert.Contains("r.created", rec.Calls); // before Instantiate returned
        rec.Value = 42;
        rt.Step(1 / 60f);
        Assert.Equal(42, rec.ValueSeenAtStart);
        Assert.Equal("Thing(Clone)", obj.Name);
    }

    /// <summary>
    /// Within a template, OnCreated is held back until the build function has returned, so it sees
    /// 7 and not the field's default of 0.
    /// </summary>
    [Fact]
    public void Template_fields_are_set_before_created_runs()
    {
        var rt = NewRuntime();
        // A value that neither the default nor the template gives, so it would show that OnCreated
        // never ran.
        var seen = -1;
        var template = new Template("T", r =>
        {
            var o = r.CreateObject("T");
            var c = o.AddComponent(new CreatedProbe(v => seen = v));
            c.Configured = 7; // written by the template after AddComponent
            return o;
        });
        rt.Instantiate(template);
        Assert.Equal(7, seen);
    }

    private sealed class CreatedProbe(Action<int> report) : Component
    {
        public int Configured;

        protected internal override void OnCreated() => report(Configured);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_stops_all_calls()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        var obj = rt.CreateObject("a");
        obj.AddComponent(new Recorder { Calls = calls });
        var killer = rt.CreateObject("killer").AddComponent(new ActionOnFrame(() => rt.Destroy(obj)));
        rt.Step(1 / 60f);
        Assert.Contains("r.destroyed", calls);
        Assert.Null(rt.Find("a"));

        // The killer is still alive and calls Destroy on the same object again in this step; that
        // must not produce any further call.
        calls.Clear();
        rt.Step(1 / 60f);
        Assert.Empty(calls);
        Assert.NotNull(killer);
    }

    [Fact]
    public void Delayed_destroy_waits_its_seconds()
    {
        var rt = NewRuntime();
        var obj = rt.CreateObject("a");
        rt.Destroy(obj, 0.5f);
        // Twenty steps of 0.02 s make 0.4 s, short of the delay. The six steps further down bring
        // it to 0.52 s, just past it.
        for (var i = 0; i < 20; i++)
        {
            rt.Step(0.02f);
        }

        Assert.NotNull(rt.Find("a"));
        for (var i = 0; i < 6; i++)
        {
            rt.Step(0.02f);
        }

        Assert.Null(rt.Find("a"));
    }

    [Fact]
    public void Scene_load_replaces_objects_at_end_of_frame_and_keeps_kept_ones()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        // Both scenes write to the same list, so the old scene's destruction can be ordered
        // against the new scene's creation.
        rt.Scenes.Register("One", r => r.CreateObject("one").AddComponent(new Recorder { Calls = calls, Label = "one" }));
        rt.Scenes.Register("Two", r => r.CreateObject("two").AddComponent(new Recorder { Calls = calls, Label = "two" }));
        rt.Scenes.LoadImmediately("One");
        var kept = rt.CreateObject("kept");
        kept.AddComponent(new Recorder { Calls = calls, Label = "kept" });
        rt.KeepAcrossLoads(kept);
        rt.Step(1 / 60f);

        // Drops the calls of the first frame, so the indexes below belong only to the frame that
        // performs the load.
        calls.Clear();
        rt.Scenes.Load("Two");
        Assert.NotNull(rt.Find("one")); // not yet
        rt.Step(1 / 60f);
        Assert.Equal("Two", rt.Scenes.ActiveSceneName);
        Assert.Null(rt.Find("one"));
        Assert.NotNull(rt.Find("two"));
        Assert.Same(kept, rt.Find("kept"));
        var destroyedAt = calls.IndexOf("one.destroyed");
        // IndexOf gives -1 for a missing entry, hence the check that the destroyed call was found
        // before its place is compared.
        Assert.True(destroyedAt >= 0 && destroyedAt < calls.IndexOf("two.created"));
        Assert.True(calls.IndexOf("kept.after") < destroyedAt, "the load happens after the frame's calls");
        Assert.DoesNotContain("kept.destroyed", calls);
    }

    /// <summary>
    /// The build's own entries come first because created and activated are held back until the
    /// build function returns. They then run object by object, not all created calls before all
    /// activated ones.
    /// </summary>
    [Fact]
    public void Scene_objects_are_created_and_activated_in_build_order_after_the_build()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        rt.Scenes.Register("S", r =>
        {
            var a = r.CreateObject("a");
            a.AddComponent(new Recorder { Calls = calls, Label = "a" });
            calls.Add("built a");
            var b = r.CreateObject("b");
            b.AddComponent(new Recorder { Calls = calls, Label = "b" });
            calls.Add("built b");
        });
        rt.Scenes.LoadImmediately("S");
        Assert.Equal(new[] { "built a", "built b", "a.created", "a.activated", "b.created", "b.activated" }, calls);
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_and_are_not_found_by_name()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        var parent = rt.CreateObject("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        child.AddComponent(new Recorder { Calls = calls });
        rt.Step(1 / 60f);
        // Under an inactive parent even the created call is held back, unlike for a disabled
        // component on an active object.
        Assert.Empty(calls);
        Assert.Null(rt.Find("child"));
        Assert.Null(rt.Find("parent/child"));
        Assert.Same(child, rt.FindIncludingInactive("parent/child"));

        parent.SetActive(true);
        // A step of 0.02 s holds exactly one physics step, so the full sequence has a fixed
        // length.
        rt.Step(0.02f);
        Assert.Equal(new[] { "r.created", "r.activated", "r.start", "r.physics", "r.frame", "r.after" }, calls);
        Assert.Same(child, rt.Find("parent/child"));

        calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "r.deactivated" }, calls);
    }

    [Fact]
    public void Lookups_by_path_tag_and_component()
    {
        var rt = NewRuntime();
        var cam = rt.CreateObject("Main Camera");
        var flies = cam.CreateChild("FireFlies");
        flies.Tag = "Fx";
        var rec = flies.AddComponent(new Recorder());
        Assert.Same(flies, rt.Find("Main Camera/FireFlies"));
        Assert.Same(flies, rt.FindWithTag("Fx"));
        Assert.Same(rec, cam.GetComponentInChildren<Recorder>());
        // The search towards the parents begins at the object itself, which is where this recorder
        // sits. GetComponent looks at the one object only, so the camera itself has none.
        Assert.Same(rec, flies.GetComponentInParent<Recorder>());
        Assert.Null(cam.GetComponent<Recorder>());
        Assert.Null(rt.Find("Main Camera/Nothing"));
    }

    /// <summary>
    /// A null yield waits one frame. The 0.5 s wait begins in the first step, so the four steps in
    /// the loop reach only 0.4 s and the fifth completes it.
    /// </summary>
    [Fact]
    public void Sequences_wait_seconds_and_frames_and_stop_with_their_object()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var obj = rt.CreateObject("s");
        var comp = obj.AddComponent(new ActionOnFrame(() => { }));
        comp.StartSequence(Routine(log, rt));
        Assert.Equal(new[] { "begin" }, log); // first part runs at once
        rt.Step(0.1f);
        Assert.Equal(new[] { "begin", "next frame" }, log);
        for (var i = 0; i < 4; i++)
        {
            rt.Step(0.1f);
        }

        Assert.Equal(new[] { "begin", "next frame" }, log);
        rt.Step(0.1f); // 0.5 s after the wait began
        Assert.Equal(new[] { "begin", "next frame", "after 0.5 s" }, log);

        // The routine is now paused at its last null yield and would resume in the next step;
        // deactivating its object stops it, so the log stays at three entries.
        obj.SetActive(false);
        rt.Step(0.1f);
        rt.Step(0.1f);
        Assert.Equal(3, log.Count);

        static IEnumerator<Wait?> Routine(List<string> log, GameRuntime rt)
        {
            log.Add("begin");
            yield return null;
            log.Add("next frame");
            yield return Wait.Seconds(0.5f);
            log.Add("after 0.5 s");
            yield return null;
            log.Add("never: the object was deactivated");
        }
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        var rt = NewRuntime();
        var ran = 0;
        // Waiting for the task ensures the post is complete, so a count of 0 afterwards proves
        // that the work was queued and not run on the other thread.
        Task.Run(() => rt.Dispatcher.Post(() => ran++)).Wait();
        Assert.Equal(0, ran);
        rt.Step(1 / 60f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        var log = Log.Captured();
        var rt = new GameRuntime(new MemorySettingsStore(), log);
        var calls = new List<string>();
        // The throwing object is created first, so the good one's frame call shows that the
        // exception did not end the frame phase.
        rt.CreateObject("bad").AddComponent(new ActionOnFrame(() => throw new InvalidOperationException("boom")));
        rt.CreateObject("good").AddComponent(new Recorder { Calls = calls });
        rt.Step(1 / 60f);
        Assert.Contains("r.frame", calls);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("boom"));
    }

    /// <summary>
    /// Enabled holds back activation and everything after it but not the created call, which comes
    /// at once and is not repeated on enabling.
    /// </summary>
    [Fact]
    public void A_component_disabled_before_it_is_attached_gets_no_calls_until_enabled()
    {
        var rt = NewRuntime();
        var calls = new List<string>();
        var rec = rt.CreateObject("a").AddComponent(new Recorder { Calls = calls, Enabled = false });
        rt.Step(0.02f);
        Assert.Equal(new[] { "r.created" }, calls);
        rec.Enabled = true;
        rt.Step(0.02f);
        Assert.Equal(new[] { "r.created", "r.activated", "r.start", "r.physics", "r.frame", "r.after" }, calls);
    }

    /// <summary>
    /// The vector given to CreateChild is a local offset: the parent at (1, 2) plus (0.5, 0) gives
    /// (1.5, 2). Writing a child's world position recalculates its local one, which equals it here
    /// because the parent is at the origin.
    /// </summary>
    [Fact]
    public void Child_world_position_follows_the_parent()
    {
        var rt = NewRuntime();
        var p = rt.CreateObject("p");
        p.Transform.Position = new Vector2(1, 2);
        var c = p.CreateChild("c", new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(1.5f, 2), c.Transform.Position);
        p.Transform.Position = new Vector2(0, 0);
        Assert.Equal(new Vector2(0.5f, 0), c.Transform.Position);
        c.Transform.Position = new Vector2(3, 3);
        Assert.Equal(new Vector2(3, 3), c.Transform.LocalPosition);
    }
}

internal sealed class ActionOnFrame(Action action) : Component
{
    /// <summary>
    /// Exceptions from the action are passed on to the engine, which the failing component test
    /// relies on.
    /// </summary>
    protected internal override void OnFrame() => action();
}
