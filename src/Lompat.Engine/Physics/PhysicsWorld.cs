using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Small, exact game physics: axis-aligned boxes, one-way platforms, triggers, kinematic bodies,
/// contact begin/end with the relative velocity, ignored pairs. Deterministic for the same inputs.
/// </summary>
/// <remarks>
/// <para>Each step: dynamic bodies gain gravity, kinematic bodies move by their velocity untouched,
/// then dynamic bodies move one by one (registration order), swept along x then y against the solid
/// colliders of everything else and pushed out of any remaining overlap.</para>
/// <para>A solid pair is in contact while its boxes touch within <see cref="Skin"/>; against a one-way
/// collider only while the other box sits on its top and is not rising relative to it.
/// Kinematic-versus-static and kinematic-versus-kinematic pairs report no solid contact: such a
/// body is meant to hang untouched by contacts. Triggers report overlaps of any collider pair with
/// at least one body.</para>
/// <para>Relative velocities use each body's velocity of the step (after gravity, before contacts
/// changed it); colliders without a body count as still, even when their transform is moved between
/// steps, because those moves happen per frame and a per-step delta would be noise.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Boxes closer than this still count as touching, so a resting body stays in contact.</summary>
    public const float Skin = 0.001f;

    // Float noise allowed when asking "was it above the top" or "do these ranges overlap".
    private const float Tolerance = 0.001f;

    private readonly GameRuntime runtime;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> live = new();

    // The live colliders that are not triggers, in the same order: what sweeps and push-outs meet.
    private readonly List<Collider> solids = new();
    private readonly HashSet<PairKey> ignored = new();
    private readonly Dictionary<PairKey, PairState> openContacts = new();
    private readonly Dictionary<PairKey, PairState> openTriggers = new();
    private readonly List<PairState> open = new();
    private readonly List<PairState> began = new();
    private readonly Stack<PairState> pool = new();
    private int nextId;
    private long stepIndex;

    internal PhysicsWorld(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Tells two colliders to ignore each other (or to stop ignoring).</summary>
    /// <remarks>An open contact or trigger overlap of the pair ends, with end notices, at the next step.</remarks>
    public void IgnorePair(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b || a.physicsId == 0 || b.physicsId == 0)
        {
            return;
        }

        var key = PairKey.Of(a, b);
        if (ignore)
        {
            ignored.Add(key);
        }
        else
        {
            ignored.Remove(key);
        }
    }

    /// <summary>True when the pair was told to ignore each other.</summary>
    public bool IsIgnoring(Collider a, Collider b) =>
        a.physicsId != 0 && b.physicsId != 0 && ignored.Contains(PairKey.Of(a, b));

    internal void ComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider col when col.physicsId == 0:
                col.physicsId = ++nextId;
                colliders.Add(col);
                break;
            case Rigidbody rb when !bodies.Contains(rb):
                bodies.Add(rb);
                break;
        }
    }

    /// <summary>Colliders and bodies of a tree taken again: new collider ids, at the back of the lists, as fresh ones.</summary>
    internal void Reissue(List<Component> tree)
    {
        foreach (var c in tree)
        {
            switch (c)
            {
                case Collider col when colliders.Remove(col):
                    ForgetIgnored(col.physicsId);

                    col.physicsId = ++nextId;
                    col.physicsLive = false;
                    col.physicsBody = null;
                    col.boundsMin = col.boundsMax = default;
                    col.startTop = 0f;
                    colliders.Add(col);
                    break;
                case Rigidbody rb when bodies.Remove(rb):
                    rb.physicsLive = false;
                    bodies.Add(rb);
                    break;
            }
        }
    }

    // Without a predicate, so that a copy taken again costs no closure.
    private void ForgetIgnored(int id)
    {
        if (ignored.Count == 0)
        {
            return;
        }

        forgotten.Clear();
        foreach (var k in ignored)
        {
            if (k.Lo == id || k.Hi == id)
            {
                forgotten.Add(k);
            }
        }

        foreach (var k in forgotten)
        {
            ignored.Remove(k);
        }

        forgotten.Clear();
    }

    private readonly List<PairKey> forgotten = new();

    internal void ObjectDestroyed(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is Collider col && colliders.Remove(col))
            {
                col.physicsLive = false;
                if (ignored.Count > 0)
                {
                    var id = col.physicsId;
                    ignored.RemoveWhere(k => k.Lo == id || k.Hi == id);
                }
            }
            else if (c is Rigidbody rb)
            {
                bodies.Remove(rb);
                rb.physicsLive = false;
            }
        }

        // Open pairs of the removed colliders end at the next step, when they are no longer found.
    }

    internal void Step(float dt, List<PhysicsNotice> notices)
    {
        stepIndex++;
        Refresh();
        Integrate(dt);
        foreach (var rb in bodies)
        {
            if (rb.physicsLive && !rb.IsKinematic)
            {
                MoveDynamic(rb, dt);
            }
        }

        RefreshBodyBounds();
        FindPairs();
        EmitEnds(notices);
        EmitBegins(notices);
    }

    // Which colliders and bodies take part in this step, with their boxes where the step starts.
    private void Refresh()
    {
        foreach (var rb in bodies)
        {
            rb.physicsLive = rb.IsActiveAndEnabled;
            rb.ownColliders.Clear();
        }

        live.Clear();
        solids.Clear();
        foreach (var c in colliders)
        {
            c.physicsLive = false;
            c.physicsBody = null;
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var rb = c.AttachedBodyKept();
            if (rb != null && !rb.physicsLive)
            {
                continue; // a collider goes with its body
            }

            c.physicsLive = true;
            c.physicsBody = rb;
            (c.boundsMin, c.boundsMax) = c.ComputeWorldBounds();
            c.startTop = c.boundsMax.Y;
            live.Add(c);
            if (!c.IsTrigger)
            {
                solids.Add(c);
            }

            rb?.ownColliders.Add(c);
        }
    }

    private bool Ignored(Collider a, Collider b) => ignored.Count > 0 && ignored.Contains(PairKey.Of(a, b));
}
