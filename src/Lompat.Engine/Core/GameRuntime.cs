using System.Numerics;
using System.Reflection;

namespace Lompat.Engine;

/// <summary>
/// The engine services of one running game, kept on an instance so tests can run several side by side:
/// objects and their lifecycle, scenes, templates, time, sequences, physics, rendering, input, settings,
/// random, dispatch and log. <see cref="Step"/> runs one frame; see <see cref="Component"/> for the order.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<GameObject> roots = new();
    private readonly List<Component> components = new();

    // Only the components that override a per-step or per-frame call, so the loop walks no others.
    private readonly List<Component> physicsComponents = new();
    private readonly List<Component> frameComponents = new();
    private readonly List<Component> afterFrameComponents = new();
    private readonly List<Component> frameSnapshot = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startSnapshot = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject Obj, double At)> delayedDestroys = new();
    private readonly List<PhysicsNotice> notices = new();
    private List<GameObject>? batch;

    public GameRuntime(IKeyValueStore? settings = null, Log? log = null)
    {
        Log = log ?? new Log();
        Settings = settings ?? new MemorySettingsStore();
        Dispatcher = new MainThreadDispatcher(Log);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderWorld(this);
    }

    public Log Log { get; }

    public IKeyValueStore Settings { get; }

    public GameTime Time { get; } = new();

    public SeededRandom Random { get; } = new();

    public InputState Input { get; } = new();

    public MainThreadDispatcher Dispatcher { get; }

    public SequenceRunner Sequences { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; } = new();

    public PhysicsWorld Physics { get; }

    public RenderWorld Rendering { get; }

    public ScreenInfo Screen { get; } = new();

    /// <summary>Optional services that later subsystems hang on the runtime (web client, network, ads, audio).</summary>
    public ServiceBag Services { get; } = new();

    /// <summary>Root objects, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Number of objects alive (all levels).</summary>
    public int ObjectCount => CountObjects();

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---------------------------------------------------------------- the current game

    [ThreadStatic]
    private static GameRuntime? current;

    /// <summary>
    /// The game whose frame, build or component call is running on this thread; null outside them.
    /// Shared controllers' static names resolve through it (<see cref="SharedInstance"/>).
    /// </summary>
    public static GameRuntime? Current => current;

    /// <summary>
    /// Makes this game the current one on this thread until the scope is disposed; for hosts and
    /// tests that call game code between frames.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var scope = new CurrentScope(current);
        current = this;
        return scope;
    }

    /// <summary>Restores the game that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameRuntime? previous;

        internal CurrentScope(GameRuntime? previous) => this.previous = previous;

        public void Dispose() => current = previous;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an empty object, at the root or under a parent.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name) { SceneGeneration = Scenes.LoadCount };
        obj.AttachInitial(parent);
        if (parent == null)
        {
            roots.Add(obj);
        }

        batch?.Add(obj);
        return obj;
    }

    /// <summary>
    /// Builds a template's tree; created and activated notices run before this returns, start runs
    /// at the beginning of the next frame, after the caller has written its fields.
    /// </summary>
    public GameObject Instantiate(Template template, GameObject? parent = null, Vector2? position = null)
    {
        GameObject root = null!;
        RunBatch(() =>
        {
            root = template.Build(this);
            root.Name = template.Name + "(Clone)";
            if (parent != null)
            {
                root.SetParent(parent, keepWorldPosition: false);
            }

            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
            }
        });
        return root;
    }

    /// <summary>Destroys an object and its children at the end of the frame (or after a delay in seconds).</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.SinceStart + delay));
            return;
        }

        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    /// <summary>Keeps an object (its root) alive across scene loads until the app ends.</summary>
    public void KeepAcrossLoads(GameObject obj) => obj.Root.KeepAcrossLoads = true;

    // ---------------------------------------------------------------- lookups

    /// <summary>
    /// An active object by name, or by a path of names ("Canvas/GamePanel/Score") whose first part
    /// is any active object. Inactive and destroyed objects are not found.
    /// </summary>
    public GameObject? Find(string nameOrPath) => FindCore(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, but inactive objects are found too (test scripts, tools).</summary>
    public GameObject? FindIncludingInactive(string nameOrPath) => FindCore(nameOrPath, includeInactive: true);

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
        {
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first active, enabled component of a type in any loaded object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every object alive, depth first in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    private GameObject? FindCore(string path, bool includeInactive)
    {
        var parts = path.Split('/');
        foreach (var o in AllObjects())
        {
            if (o.IsDestroyed || o.Name != parts[0] || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var found = parts.Length == 1 ? o : o.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (found != null && (includeInactive || found.ActiveInHierarchy))
            {
                return found;
            }
        }

        return null;
    }

    private int CountObjects()
    {
        var n = 0;
        foreach (var r in roots)
        {
            n += Count(r);
        }

        return n;

        static int Count(GameObject o)
        {
            var c = 1;
            foreach (var ch in o.Children)
            {
                c += Count(ch);
            }

            return c;
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Step(float frameTime)
    {
        using var scope = MakeCurrent();
        Time.BeginFrame(frameTime);
        Dispatcher.RunPending();
        RunPendingStarts();
        Rendering.ProcessInput();
        RunPhysics();
        ForEachLive(FrameKind.Frame);
        Sequences.ResumeDue();
        ForEachLive(FrameKind.AfterFrame);
        Rendering.UpdateVisibility();
        QueueDueDelayedDestroys();
        EndOfFrame();
        Input.EndFrame();
    }

    private void RunPendingStarts()
    {
        // Starts may instantiate more objects; those start in the same pass, before any frame call.
        for (var guard = 0; pendingStart.Count > 0 && guard < 100; guard++)
        {
            startSnapshot.Clear();
            startSnapshot.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startSnapshot)
            {
                if (c.startCalled || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.startCalled = true;
                Call(c, static x => x.OnStart());
            }
        }
    }

    private void RunPhysics()
    {
        var dt = Time.FixedDeltaTime;
        Time.Accumulator += Time.FrameDeltaTime;
        var steps = 0;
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
                ForEachLive(FrameKind.Physics);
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
            if (target.IsDestroyed)
            {
                continue;
            }

            foreach (var c in target.Components)
            {
                if (!c.IsActiveAndEnabled || !c.startCalled)
                {
                    continue;
                }

                switch (n.Kind)
                {
                    case PhysicsNoticeKind.ContactBegin:
                        Call(c, x => x.OnContactBegin(n.Contact!));
                        break;
                    case PhysicsNoticeKind.ContactEnd:
                        Call(c, x => x.OnContactEnd(n.Contact!));
                        break;
                    case PhysicsNoticeKind.TriggerBegin:
                        Call(c, x => x.OnTriggerBegin(n.Other!));
                        break;
                    case PhysicsNoticeKind.TriggerEnd:
                        Call(c, x => x.OnTriggerEnd(n.Other!));
                        break;
                }
            }
        }
    }

    private enum FrameKind
    {
        Physics,
        Frame,
        AfterFrame,
    }

    private void ForEachLive(FrameKind kind)
    {
        // A snapshot, because the calls may add components.
        frameSnapshot.Clear();
        frameSnapshot.AddRange(kind switch
        {
            FrameKind.Physics => physicsComponents,
            FrameKind.Frame => frameComponents,
            _ => afterFrameComponents,
        });

        foreach (var c in frameSnapshot)
        {
            if (!c.startCalled || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case FrameKind.Physics:
                        c.OnPhysicsStep();
                        break;
                    case FrameKind.Frame:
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
    }

    private void QueueDueDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }

        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (Time.SinceStart >= at - 1e-9)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    private void EndOfFrame()
    {
        // Destroying may ask for more destruction (children of children); loop until settled.
        while (destroyQueue.Count > 0)
        {
            var list = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in list)
            {
                DestroyNow(obj);
            }

            PruneDestroyedComponents();
        }

        Scenes.ApplyPendingLoad();
    }

    internal void DestroySceneObjects()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.KeepAcrossLoads)
            {
                MarkDestroyed(root);
                DestroyNow(root);
            }
        }

        PruneDestroyedComponents();
        pendingStart.RemoveAll(c => c.GameObject.IsDestroyed);
    }

    private void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Children)
        {
            MarkDestroyed(child);
        }
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.Parent == null && !roots.Contains(obj))
        {
            return; // already gone
        }

        NotifyDestroyed(obj);
        if (obj.Parent != null)
        {
            obj.DetachFromParent();
        }
        else
        {
            roots.Remove(obj);
        }
    }

    // Once per batch of destructions rather than once per destroyed object.
    private void PruneDestroyedComponents()
    {
        components.RemoveAll(IsGone);
        physicsComponents.RemoveAll(IsGone);
        frameComponents.RemoveAll(IsGone);
        afterFrameComponents.RemoveAll(IsGone);
    }

    private static bool IsGone(Component c) => c.GameObject.IsDestroyed;

    private void NotifyDestroyed(GameObject obj)
    {
        foreach (var child in obj.Children.ToArray())
        {
            NotifyDestroyed(child);
        }

        Sequences.StopAllOf(obj);
        foreach (var c in obj.Components)
        {
            if (c.activeNotified)
            {
                c.activeNotified = false;
                Call(c, static x => x.OnDeactivated(), evenIfDestroyed: true);
            }

            if (c.createdCalled)
            {
                Call(c, static x => x.OnDestroyed(), evenIfDestroyed: true);
            }
        }

        Physics.ObjectDestroyed(obj);
        Rendering.ObjectDestroyed(obj);
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void RunBatch(Action build)
    {
        using var scope = MakeCurrent();
        var outer = batch;
        var mine = new List<GameObject>();
        batch = mine;
        try
        {
            build();
        }
        finally
        {
            batch = outer;
            outer?.AddRange(mine);
        }

        if (outer != null)
        {
            return; // the outermost batch notifies everything in build order
        }

        foreach (var obj in mine)
        {
            if (!obj.IsDestroyed)
            {
                foreach (var c in obj.Components.ToArray())
                {
                    Bring(c);
                }
            }
        }
    }

    internal void ComponentAdded(Component c)
    {
        c.hooks = HooksOf(c.GetType());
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

        Physics.ComponentAdded(c);
        Rendering.ComponentAdded(c);
        if (batch == null)
        {
            Bring(c);
        }
    }

    /// <summary>Brings a component to the state its object's activity asks for.</summary>
    private void Bring(Component c)
    {
        if (c.GameObject.IsDestroyed)
        {
            return;
        }

        var active = c.GameObject.ActiveInHierarchy;
        if (active && !c.createdCalled)
        {
            c.createdCalled = true;
            Call(c, static x => x.OnCreated());
        }

        var shouldBeActive = active && c.Enabled && c.createdCalled && !c.GameObject.IsDestroyed;
        if (shouldBeActive && !c.activeNotified)
        {
            c.activeNotified = true;
            Call(c, static x => x.OnActivated());
            if (!c.startCalled)
            {
                pendingStart.Add(c);
            }
        }
        else if (!shouldBeActive && c.activeNotified)
        {
            c.activeNotified = false;
            Call(c, static x => x.OnDeactivated());
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (batch == null || !batch.Contains(c.GameObject))
        {
            Bring(c);
        }
    }

    internal void HierarchyActiveChanged(GameObject obj)
    {
        if (batch != null && batch.Contains(obj.Root))
        {
            return;
        }

        if (!obj.ActiveInHierarchy)
        {
            Sequences.StopAllOf(obj);
        }

        foreach (var c in obj.Components.ToArray())
        {
            Bring(c);
        }

        foreach (var child in obj.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                HierarchyActiveChanged(child);
            }
        }
    }

    internal void AddRoot(GameObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    private void Call(Component c, Action<Component> call, bool evenIfDestroyed = false)
    {
        if (!evenIfDestroyed && c.GameObject.IsDestroyed)
        {
            return;
        }

        using var scope = MakeCurrent();
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportFault(c, e);
        }
    }

    private void ReportFault(Component c, Exception e) =>
        Log.Error($"{c.GetType().Name} on {c.GameObject.Path} failed: {e}");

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
