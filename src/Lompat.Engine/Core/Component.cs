namespace Lompat.Engine;

/// <summary>
/// A piece of behaviour attached to a scene object. The runtime calls, for every component of an
/// active object, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is created or instantiated (before that call returns),
/// or when it first becomes active (once more when a kept copy is issued anew, <see cref="GameRuntime.Reissue"/>);</item>
/// <item><see cref="OnActivated"/> each time it becomes active and enabled (<see cref="OnDeactivated"/> when that ends);</item>
/// <item><see cref="OnStart"/> once, at the beginning of the next frame, so fields written right after
/// instantiation are seen;</item>
/// <item><see cref="OnPhysicsStep"/> at each fixed step, followed by that step's contact and trigger notices;</item>
/// <item><see cref="OnFrame"/> every frame, then timed sequences resume;</item>
/// <item><see cref="OnAfterFrame"/> after all per-frame work;</item>
/// <item><see cref="OnBecameVisible"/> / <see cref="OnBecameInvisible"/> when its object's renderer started /
/// stopped being visible to any camera.</item>
/// </list>
/// Contact, trigger and visibility notices of a collider or sprite on a child also reach the object
/// that holds the body (visibility only when that object draws no sprite of its own).
/// Destruction happens at the end of the frame; <see cref="OnDestroyed"/> is the last call a component gets.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal ComponentState state;
    internal Lifecycle.Hooks hooks;

    // Where it stands among every component attached in this game; its calls come in this order.
    internal long attachIndex;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The engine services of the game this component runs in.</summary>
    public GameRuntime Runtime => GameObject.Runtime;

    /// <summary>Disabled components get no activation, start, step or frame calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            // Set before the component is attached (an object initializer): nothing to notify yet.
            if (GameObject is not null)
            {
                GameObject.Runtime.Lifecycle.EnabledChanged(this);
            }
        }
    }

    /// <summary>Where the component stands in its life (moved by the runtime only).</summary>
    public ComponentState LifecycleState => state;

    internal bool HasStarted => state is ComponentState.Started or ComponentState.Deactivated;

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component; it runs its first part at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>Stops a sequence started by this component.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>
    /// Its tree is issued anew (<see cref="GameRuntime.Reissue"/>), still inactive: the engine's own
    /// components drop what their last use left, so they play as a fresh copy's do.
    /// </summary>
    internal virtual void Reissuing() { }

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnActivated() { }

    protected internal virtual void OnDeactivated() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnContactBegin(Contact contact) { }

    protected internal virtual void OnContactEnd(Contact contact) { }

    protected internal virtual void OnTriggerBegin(Collider other) { }

    protected internal virtual void OnTriggerEnd(Collider other) { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnBecameVisible() { }

    protected internal virtual void OnBecameInvisible() { }

    protected internal virtual void OnDestroyed() { }
}
