/*
 * Checks which state a component is in during each lifecycle call, and how the start phase copes
 * with destruction and endless new starts. StateRecorder logs each call with its current
 * LifecycleState, and the tests compare whole logs after stepping a fresh runtime. Breeder keeps
 * creating new objects from its own start to reach the pass limit.
 */
using Lompat.Engine;

namespace Lompat.Engine.Tests.Core;

public class ComponentStateTests
{
    private const float Dt = 1 / 60f;

    /// <summary>Writes down each lifecycle call with the state the component is in during it.</summary>
    private sealed class StateRecorder : Component
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Runs inside OnStart, which lets one component's start destroy another object before that
        /// one has started.
        /// </summary>
        public Action? WhenStarting { get; set; }

        private void Add(string what) => Calls.Add($"{what}:{LifecycleState}");

        protected internal override void OnCreated() => Add("created");

        protected internal override void OnActivated() => Add("activated");

        protected internal override void OnDeactivated() => Add("deactivated");

        protected internal override void OnStart()
        {
            Add("start");
            WhenStarting?.Invoke();
        }

        protected internal override void OnDestroyed() => Add("destroyed");
    }

    /// <summary>
    /// Deactivation before the start leads back to Created, while after the start it leads to
    /// Deactivated. A component whose object was never active gets no calls at all, not even
    /// destroyed.
    /// </summary>
    public static TheoryData<string, string[]> DestroyedBeforeStart => new()
    {
        { "destroyed in the frame it was made", ["created:Created", "activated:Active", "deactivated:Created", "destroyed:Destroyed"] },
        { "destroyed by an earlier start of the same frame", ["created:Created", "activated:Active", "deactivated:Created", "destroyed:Destroyed"] },
        { "deactivated, then destroyed", ["created:Created", "activated:Active", "deactivated:Created", "destroyed:Destroyed"] },
        { "its object never active", [] },
        { "started, then destroyed", ["created:Created", "activated:Active", "start:Started", "deactivated:Deactivated", "destroyed:Destroyed"] },
    };

    [Theory]
    [MemberData(nameof(DestroyedBeforeStart))]
    public void A_component_destroyed_before_its_start_never_starts_and_ends_destroyed(string how, string[] expected)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var obj = rt.CreateObject("victim");
        if (how == "its object never active")
        {
            obj.SetActive(false);
        }

        if (how == "destroyed by an earlier start of the same frame")
        {
            // The killer's component is attached before the victim's, so its start comes first.
            // This case needs no branch in the switch below, as the destruction happens during the
            // first step.
            rt.CreateObject("killer").AddComponent(new StateRecorder { WhenStarting = () => rt.Destroy(obj) });
        }

        var victim = obj.AddComponent(new StateRecorder());
        switch (how)
        {
            case "destroyed in the frame it was made":
            case "its object never active":
                rt.Destroy(obj);
                break;
            case "deactivated, then destroyed":
                obj.SetActive(false);
                rt.Step(Dt);
                rt.Destroy(obj);
                break;
            case "started, then destroyed":
                rt.Step(Dt);
                rt.Destroy(obj);
                break;
        }

        // The first step carries out the pending destruction; the second would expose any call
        // that came late.
        rt.Step(Dt);
        rt.Step(Dt);

        Assert.Equal(expected, victim.Calls);
        Assert.Equal(ComponentState.Destroyed, victim.LifecycleState);
    }

    [Fact]
    public void Reactivating_a_started_component_does_not_start_it_again()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var c = rt.CreateObject("a").AddComponent(new StateRecorder());
        rt.Step(Dt);
        c.Enabled = false;
        c.Enabled = true;
        rt.Step(Dt);

        // On reactivation the state goes straight back to Started instead of Active, and no second
        // start is logged.
        Assert.Equal(["created:Created", "activated:Active", "start:Started", "deactivated:Deactivated", "activated:Started"], c.Calls);
    }

    /// <summary>Each start instantiates one more of itself: a chain that never settles within a frame.</summary>
    private sealed class Breeder(Template self) : Component
    {
        protected internal override void OnStart() => Runtime.Instantiate(self);
    }

    [Fact]
    public void Starts_that_never_settle_are_cut_at_the_pass_limit_logged_and_go_on_next_frame()
    {
        var log = Log.Captured();
        var rt = new GameRuntime(new MemorySettingsStore(), log);
        // Declared before it is assigned so that the build function can capture it; it is set by
        // the time Instantiate runs that function.
        Template? template = null;
        template = new Template("Breeder", r =>
        {
            var o = r.CreateObject("Breeder");
            o.AddComponent(new Breeder(template!));
            return o;
        });
        rt.Instantiate(template);

        rt.Step(Dt);
        var afterOne = rt.ObjectCount;
        // One object comes from the test and one from each pass, as each pass starts just the
        // newest Breeder. A limit of 3 would leave 4 objects, the last still waiting to start.
        Assert.Equal(Lifecycle.StartPassLimit + 1, afterOne);
        Assert.Single(log.Lines, l => l.StartsWith("ERROR") && l.Contains($"{Lifecycle.StartPassLimit} passes"));

        rt.Step(Dt);
        Assert.True(rt.ObjectCount > afterOne, "the waiting start runs the next frame");
    }
}
