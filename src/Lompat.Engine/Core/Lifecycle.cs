using System.Reflection;

namespace Lompat.Engine;

/// <summary>
/// The one place that moves components through <see cref="ComponentState"/>: creation and activation
/// after build batches, pending starts, the per-phase calls and the calls at destruction.
/// </summary>
internal sealed class Lifecycle
{
    // Starts may instantiate objects whose starts run in the same frame; this bounds a chain that never ends.
    internal const int StartPassLimit = 100;

    private readonly GameRuntime runtime;
    private readonly List<Component> components = new();

    // Only the components that override a per-step or per-frame call, so the loop walks no others.
    private readonly List<Component> physicsComponents = new();
    private readonly List<Component> frameComponents = new();
    private readonly List<Component> afterFrameComponents = new();
    private readonly List<Component> phaseSnapshot = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startSnapshot = new();
    private List<GameObject>? batch;
    private int walks;
    private long attached;

    // Lists of finished batches, taken again by later ones (an instantiation is a batch).
    private readonly Stack<List<GameObject>> spareBatches = new();

    internal Lifecycle(GameRuntime runtime) => this.runtime = runtime;

    internal enum Phase
    {
        Physics,
        Frame,
        AfterFrame,
    }

    /// <summary>Every component alive, in the order attached.</summary>
    internal IReadOnlyList<Component> Components => components;

    /// <summary>
    /// True while an activation change walks a tree: its components may not yet match their objects'
    /// flags, so an object moved meanwhile is brought to its state by the move, changed or not.
    /// </summary>
    internal bool Walking => walks > 0;

    /// <summary>True while a scene build or an instantiation is adding objects.</summary>
    internal bool Building => batch != null;

    /// <summary>Whether the component takes step, frame and notice calls now.</summary>
    internal static bool Listens(Component c) => c.HasStarted && c.IsActiveAndEnabled;

    // ---------------------------------------------------------------- batches

    internal void ObjectCreated(GameObject obj) => batch?.Add(obj);

    /// <summary>
    /// Runs a build; the components of the objects it made are created and activated afterwards, in
    /// build order, so fields the builder sets after attaching them are in place.
    /// </summary>
    internal void RunBatch(Action build) => RunBatch(build, static b =>
    {
        b();
        return 0;
    });

    /// <summary>The same, with the build's state passed in and its result handed back, so a caller needs no closure.</summary>
    internal TResult RunBatch<TState, TResult>(TState state, Func<TState, TResult> build)
    {
        using var scope = runtime.MakeCurrent();
        var outer = batch;
        var mine = spareBatches.Count > 0 ? spareBatches.Pop() : new List<GameObject>();
        batch = mine;
        TResult result;
        try
        {
            result = build(state);
        }
        finally
        {
            batch = outer;
            outer?.AddRange(mine);
        }

        if (outer != null)
        {
            mine.Clear();
            spareBatches.Push(mine);
            return result; // the outermost batch notifies everything in build order
        }

        // By index: components are only ever appended, and one met twice is brought no further.
        for (var i = 0; i < mine.Count; i++)
        {
            var obj = mine[i];
            if (obj.IsDestroyed)
            {
                continue;
            }

            var list = obj.ComponentList;
            for (var j = 0; j < list.Count; j++)
            {
                Bring(list[j]);
            }
        }

        mine.Clear();
        spareBatches.Push(mine);
        return result;
    }

    // ---------------------------------------------------------------- changes

    internal void Added(Component c)
    {
        c.hooks = HooksOf(c.GetType());
        Append(c);
    }

    private void Append(Component c)
    {
        c.attachIndex = attached++;
        components.Add(c);
        if (c.hooks.Physics)
        {
            physicsComponents.Add(c);
        }

        if (c.hooks.Frame)
        {
            frameComponents.Add(c);
        }

        if (c.hooks.AfterFrame)
        {
            afterFrameComponents.Add(c);
        }
    }

    /// <summary>
    /// Components of an inactive tree taken again, in their attach order: they go to the back of every
    /// call order, as if just attached, and back to new, so that the activation of their object
    /// creates them, activates them and queues their start as for a fresh instance (those on a child
    /// that stays inactive wait, as a fresh one's do), with no step or frame call before that start.
    /// </summary>
    internal void Reissue(List<Component> tree)
    {
        foreach (var c in tree)
        {
            components.Remove(c);
            if (c.hooks.Physics)
            {
                physicsComponents.Remove(c);
            }

            if (c.hooks.Frame)
            {
                frameComponents.Remove(c);
            }

            if (c.hooks.AfterFrame)
            {
                afterFrameComponents.Remove(c);
            }

            pendingStart.Remove(c);
            Append(c);
            c.state = ComponentState.New;
        }
    }

    /// <summary>Outside a build, a component attached is brought to its state at once.</summary>
    internal void BringUnlessBuilding(Component c)
    {
        if (batch == null)
        {
            Bring(c);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (batch == null || !batch.Contains(c.GameObject))
        {
            Bring(c);
        }
    }

    internal void HierarchyActiveChanged(GameObject obj)
    {
        // Objects of the running build (a deferred build adds to a tree made earlier) are notified when it ends.
        if (batch != null && (batch.Contains(obj) || batch.Contains(obj.Root)))
        {
            return;
        }

        if (!obj.ActiveInHierarchy)
        {
            runtime.Sequences.StopAllOf(obj);
        }

        // The live lists, by index, not copies: bringing a component or a child to its state twice
        // changes nothing, so what a notice adds may be met again harmlessly; components are never
        // taken off an object, and a child taken away starts the children over, so none that stays
        // is skipped. One moved elsewhere meanwhile is brought by the move (see Walking).
        walks++;
        try
        {
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                Bring(components[i]);
            }

            var children = obj.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf)
                {
                    continue;
                }

                var removals = obj.ChildRemovals;
                HierarchyActiveChanged(child);
                if (obj.ChildRemovals != removals)
                {
                    i = -1;
                }
            }
        }
        finally
        {
            walks--;
        }
    }

    /// <summary>Brings a component to the state its object's activity and its own flag ask for.</summary>
    private void Bring(Component c)
    {
        var obj = c.GameObject;
        if (obj.IsDestroyed)
        {
            return;
        }

        var active = obj.ActiveInHierarchy;
        if (active && c.state == ComponentState.New)
        {
            c.state = ComponentState.Created;
            Call(c, static x => x.OnCreated());
        }

        var shouldBeActive = active && c.Enabled && c.state != ComponentState.New && !obj.IsDestroyed;
        var isActive = c.state is ComponentState.Active or ComponentState.Started;
        if (shouldBeActive && !isActive)
        {
            var started = c.HasStarted;
            c.state = started ? ComponentState.Started : ComponentState.Active;
            Call(c, static x => x.OnActivated());
            if (!started)
            {
                pendingStart.Add(c);
            }
        }
        else if (!shouldBeActive && isActive)
        {
            Deactivate(c, evenIfDestroyed: false);
        }
    }

    private void Deactivate(Component c, bool evenIfDestroyed)
    {
        c.state = c.state == ComponentState.Started ? ComponentState.Deactivated : ComponentState.Created;
        Call(c, static x => x.OnDeactivated(), evenIfDestroyed);
    }

    // ---------------------------------------------------------------- the frame's calls

    internal void RunPendingStarts()
    {
        // Starts may instantiate more objects; those start in the same pass, before any frame call.
        var passes = 0;
        for (; pendingStart.Count > 0 && passes < StartPassLimit; passes++)
        {
            startSnapshot.Clear();
            startSnapshot.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startSnapshot)
            {
                if (c.state != ComponentState.Active || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.state = ComponentState.Started;
                Call(c, static x => x.OnStart());
            }
        }

        if (passes == StartPassLimit && pendingStart.Count > 0)
        {
            runtime.Log.Error($"starts kept adding objects to start for {StartPassLimit} passes; {pendingStart.Count} wait for the next frame");
        }
    }

    internal void RunPhase(Phase phase)
    {
        // A snapshot, because the calls may add components.
        phaseSnapshot.Clear();
        phaseSnapshot.AddRange(phase switch
        {
            Phase.Physics => physicsComponents,
            Phase.Frame => frameComponents,
            _ => afterFrameComponents,
        });

        foreach (var c in phaseSnapshot)
        {
            if (!Listens(c))
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.Physics:
                        c.OnPhysicsStep();
                        break;
                    case Phase.Frame:
                        c.OnFrame();
                        break;
                    default:
                        c.OnAfterFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportFault(c, e);
            }
        }

        phaseSnapshot.Clear();
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>The last calls of a destroyed object's components: deactivated when active, then destroyed.</summary>
    internal void Destroying(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.state is ComponentState.Active or ComponentState.Started)
            {
                Deactivate(c, evenIfDestroyed: true);
            }

            var created = c.state != ComponentState.New && c.state != ComponentState.Destroyed;
            c.state = ComponentState.Destroyed;
            if (created)
            {
                Call(c, static x => x.OnDestroyed(), evenIfDestroyed: true);
            }
        }
    }

    // Once per batch of destructions rather than once per destroyed object.
    internal void PruneDestroyed()
    {
        components.RemoveAll(IsGone);
        physicsComponents.RemoveAll(IsGone);
        frameComponents.RemoveAll(IsGone);
        afterFrameComponents.RemoveAll(IsGone);
    }

    internal void DropPendingStartsOfDestroyed() => pendingStart.RemoveAll(IsGone);

    private static bool IsGone(Component c) => c.GameObject.IsDestroyed;

    // ---------------------------------------------------------------- calls

    /// <summary>Calls into a component with this game current; a fault is logged and the frame goes on.</summary>
    internal void Call(Component c, Action<Component> call, bool evenIfDestroyed = false)
    {
        if (!evenIfDestroyed && c.GameObject.IsDestroyed)
        {
            return;
        }

        using var scope = runtime.MakeCurrent();
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportFault(c, e);
        }
    }

    internal void ReportFault(Component c, Exception e) =>
        runtime.Log.Error($"{c.GetType().Name} on {c.GameObject.Path} failed: {e}");

    // Which frame calls a component type overrides, so the loop skips the ones that do nothing.
    private static readonly Dictionary<Type, Hooks> HookCache = new();

    internal readonly record struct Hooks(bool Physics, bool Frame, bool AfterFrame);

    private static Hooks HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h))
            {
                return h;
            }

            bool Overrides(string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
            h = new Hooks(Overrides(nameof(Component.OnPhysicsStep)), Overrides(nameof(Component.OnFrame)), Overrides(nameof(Component.OnAfterFrame)));
            HookCache[t] = h;
            return h;
        }
    }
}
