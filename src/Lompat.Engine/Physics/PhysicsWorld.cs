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
public sealed class PhysicsWorld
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

    // ---------------------------------------------------------------- motion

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

    private void Integrate(float dt)
    {
        foreach (var rb in bodies)
        {
            if (!rb.physicsLive)
            {
                continue;
            }

            var v = rb.Velocity;
            if (!rb.IsKinematic)
            {
                v += Gravity * (rb.GravityScale * dt);
            }

            v = Frozen(rb, v);
            rb.Velocity = v;
            rb.stepVelocity = v;
            if (rb.IsKinematic && v != Vector2.Zero)
            {
                Translate(rb, v * dt);
            }
        }
    }

    private static Vector2 Frozen(Rigidbody rb, Vector2 v) =>
        new(rb.FreezePositionX ? 0 : v.X, rb.FreezePositionY ? 0 : v.Y);

    private void MoveDynamic(Rigidbody rb, float dt)
    {
        var v = rb.Velocity;
        var d = v * dt;

        var dx = SweepX(rb, d.X);
        if (dx != d.X)
        {
            v.X = 0;
        }

        if (dx != 0)
        {
            Translate(rb, new Vector2(dx, 0));
        }

        var dy = SweepY(rb, d.Y);
        if (dy != d.Y)
        {
            v.Y = 0;
        }

        if (dy != 0)
        {
            Translate(rb, new Vector2(0, dy));
        }

        rb.Velocity = v;
        PushOut(rb);
    }

    /// <summary>How far along x the body may move before its solid boxes meet another solid box.</summary>
    private float SweepX(Rigidbody rb, float dx)
    {
        if (dx == 0)
        {
            return 0;
        }

        var allowed = dx;
        foreach (var own in rb.ownColliders)
        {
            if (own.IsTrigger)
            {
                continue;
            }

            foreach (var other in solids)
            {
                // One-way colliders never block sideways.
                if (other.physicsBody == rb || other.OneWay || Ignored(own, other)
                    || !Overlaps(own.boundsMin.Y, own.boundsMax.Y, other.boundsMin.Y, other.boundsMax.Y))
                {
                    continue;
                }

                if (dx > 0)
                {
                    if (own.boundsMax.X <= other.boundsMin.X + Tolerance && own.boundsMax.X + allowed > other.boundsMin.X)
                    {
                        allowed = MathF.Max(0, other.boundsMin.X - own.boundsMax.X);
                    }
                }
                else if (own.boundsMin.X >= other.boundsMax.X - Tolerance && own.boundsMin.X + allowed < other.boundsMax.X)
                {
                    allowed = MathF.Min(0, other.boundsMax.X - own.boundsMin.X);
                }
            }
        }

        return allowed;
    }

    /// <summary>How far along y the body may move; one-way colliders stop it only coming down from above.</summary>
    private float SweepY(Rigidbody rb, float dy)
    {
        if (dy == 0)
        {
            return 0;
        }

        var allowed = dy;
        foreach (var own in rb.ownColliders)
        {
            if (own.IsTrigger)
            {
                continue;
            }

            foreach (var other in solids)
            {
                if (other.physicsBody == rb || Ignored(own, other)
                    || !Overlaps(own.boundsMin.X, own.boundsMax.X, other.boundsMin.X, other.boundsMax.X))
                {
                    continue;
                }

                if (dy > 0)
                {
                    if (!other.OneWay && own.boundsMax.Y <= other.boundsMin.Y + Tolerance && own.boundsMax.Y + allowed > other.boundsMin.Y)
                    {
                        allowed = MathF.Max(0, other.boundsMin.Y - own.boundsMax.Y);
                    }

                    continue;
                }

                var top = other.boundsMax.Y;
                if (other.OneWay)
                {
                    // Above the top where it was or where it is now (a body-driven platform may have risen this step);
                    // landing may then lift the body by that rise.
                    if (own.boundsMin.Y >= MathF.Min(other.startTop, top) - Tolerance && own.boundsMin.Y + allowed < top)
                    {
                        allowed = top - own.boundsMin.Y;
                    }
                }
                else if (own.boundsMin.Y >= top - Tolerance && own.boundsMin.Y + allowed < top)
                {
                    allowed = MathF.Min(0, top - own.boundsMin.Y);
                }
            }
        }

        return allowed;
    }

    /// <summary>Pushes the body out of solid, two-way boxes it still overlaps (something moved into it).</summary>
    private void PushOut(Rigidbody rb)
    {
        var owned = rb.ownColliders;
        for (var i = 0; i < owned.Count; i++)
        {
            var own = owned[i];
            if (own.IsTrigger)
            {
                continue;
            }

            for (var j = 0; j < solids.Count; j++)
            {
                var other = solids[j];
                if (other.physicsBody == rb || other.OneWay || Ignored(own, other)
                    || !Overlaps(own.boundsMin.X, own.boundsMax.X, other.boundsMin.X, other.boundsMax.X)
                    || !Overlaps(own.boundsMin.Y, own.boundsMax.Y, other.boundsMin.Y, other.boundsMax.Y))
                {
                    continue;
                }

                var left = own.boundsMax.X - other.boundsMin.X;
                var right = other.boundsMax.X - own.boundsMin.X;
                var down = own.boundsMax.Y - other.boundsMin.Y;
                var up = other.boundsMax.Y - own.boundsMin.Y;
                var px = left < right ? -left : right;
                var py = down < up ? -down : up;
                var useX = !rb.FreezePositionX && (rb.FreezePositionY || MathF.Abs(px) < MathF.Abs(py));
                if (!useX && rb.FreezePositionY)
                {
                    continue;
                }

                var v = rb.Velocity;
                if (useX)
                {
                    Translate(rb, new Vector2(px, 0));
                    if (v.X * px < 0)
                    {
                        v.X = 0;
                    }
                }
                else
                {
                    Translate(rb, new Vector2(0, py));
                    if (v.Y * py < 0)
                    {
                        v.Y = 0;
                    }
                }

                rb.Velocity = v;
            }
        }
    }

    private void Translate(Rigidbody rb, Vector2 delta)
    {
        rb.Transform.Position += delta;
        foreach (var c in rb.ownColliders)
        {
            c.boundsMin += delta;
            c.boundsMax += delta;
        }
    }

    private void RefreshBodyBounds()
    {
        // Exact bounds from the transforms, free of the drift of adding deltas.
        foreach (var c in live)
        {
            if (c.physicsBody != null)
            {
                (c.boundsMin, c.boundsMax) = c.ComputeWorldBounds();
            }
        }
    }

    private static bool Overlaps(float aMin, float aMax, float bMin, float bMax) =>
        aMin < bMax - Tolerance && aMax > bMin + Tolerance;

    private bool Ignored(Collider a, Collider b) => ignored.Count > 0 && ignored.Contains(PairKey.Of(a, b));

    // ---------------------------------------------------------------- pairs

    private void FindPairs()
    {
        began.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            var a = live[i];
            if (a.physicsBody == null)
            {
                continue;
            }

            for (var j = 0; j < live.Count; j++)
            {
                var b = live[j];
                // Pairs of two bodies are tested once, from the earlier one; pairs of two statics never.
                if (j == i || b.physicsBody == a.physicsBody || (b.physicsBody != null && j < i) || Ignored(a, b))
                {
                    continue;
                }

                if (a.IsTrigger || b.IsTrigger)
                {
                    if (a.boundsMin.X < b.boundsMax.X && a.boundsMax.X > b.boundsMin.X
                        && a.boundsMin.Y < b.boundsMax.Y && a.boundsMax.Y > b.boundsMin.Y)
                    {
                        Mark(openTriggers, a, b, trigger: true, Vector2.Zero);
                    }
                }
                else if (IsDynamic(a.physicsBody) || IsDynamic(b.physicsBody))
                {
                    if (Touching(a, b, out var normal))
                    {
                        Mark(openContacts, a, b, trigger: false, normal);
                    }
                }
            }
        }
    }

    private static bool IsDynamic(Rigidbody? rb) => rb is { IsKinematic: false };

    /// <summary>Whether two solid boxes are in contact; the normal points from b toward a.</summary>
    private static bool Touching(Collider a, Collider b, out Vector2 normal)
    {
        if (a.OneWay || b.OneWay)
        {
            if (b.OneWay && RestsOn(a, b))
            {
                normal = Vector2.UnitY;
                return true;
            }

            if (a.OneWay && RestsOn(b, a))
            {
                normal = -Vector2.UnitY;
                return true;
            }

            normal = default;
            return false;
        }

        var gapX = MathF.Max(b.boundsMin.X - a.boundsMax.X, a.boundsMin.X - b.boundsMax.X);
        var gapY = MathF.Max(b.boundsMin.Y - a.boundsMax.Y, a.boundsMin.Y - b.boundsMax.Y);
        // Touching on one side, overlapping along the other: a bare corner is no contact.
        if (gapX > Skin || gapY > Skin || (gapX >= -Tolerance && gapY >= -Tolerance))
        {
            normal = default;
            return false;
        }

        normal = gapX > gapY
            ? new Vector2(a.boundsMin.X + a.boundsMax.X >= b.boundsMin.X + b.boundsMax.X ? 1 : -1, 0)
            : new Vector2(0, a.boundsMin.Y + a.boundsMax.Y >= b.boundsMin.Y + b.boundsMax.Y ? 1 : -1);
        return true;
    }

    /// <summary>Whether box m sits on the top of one-way box p without rising off it.</summary>
    private static bool RestsOn(Collider m, Collider p)
    {
        var top = p.boundsMax.Y;
        return m.boundsMin.Y >= top - Tolerance && m.boundsMin.Y <= top + Skin
            && Overlaps(m.boundsMin.X, m.boundsMax.X, p.boundsMin.X, p.boundsMax.X)
            && VelocityOf(m.physicsBody).Y - VelocityOf(p.physicsBody).Y <= 0;
    }

    private static Vector2 VelocityOf(Rigidbody? rb) => rb?.Velocity ?? Vector2.Zero;

    private void Mark(Dictionary<PairKey, PairState> map, Collider a, Collider b, bool trigger, Vector2 normal)
    {
        var key = PairKey.Of(a, b);
        if (map.TryGetValue(key, out var state))
        {
            state.Stamp = stepIndex;
            state.Normal = state.A == a ? normal : -normal;
            return;
        }

        state = pool.Count > 0 ? pool.Pop() : new PairState();
        state.Key = key;
        state.Trigger = trigger;
        state.A = a;
        state.B = b;
        state.BodyA = a.physicsBody;
        state.BodyB = b.physicsBody;
        state.Normal = normal;
        state.Stamp = stepIndex;
        map.Add(key, state);
        began.Add(state);
    }

    private void EmitEnds(List<PhysicsNotice> notices)
    {
        var kept = 0;
        for (var i = 0; i < open.Count; i++)
        {
            var state = open[i];
            if (state.Stamp == stepIndex)
            {
                open[kept++] = state;
                continue;
            }

            (state.Trigger ? openTriggers : openContacts).Remove(state.Key);
            Emit(notices, state, begin: false);
            state.Clear();
            pool.Push(state);
        }

        open.RemoveRange(kept, open.Count - kept);
    }

    private void EmitBegins(List<PhysicsNotice> notices)
    {
        foreach (var state in began)
        {
            open.Add(state);
            Emit(notices, state, begin: true);
        }

        began.Clear();
    }

    private static void Emit(List<PhysicsNotice> notices, PairState s, bool begin)
    {
        if (s.Trigger)
        {
            var kind = begin ? PhysicsNoticeKind.TriggerBegin : PhysicsNoticeKind.TriggerEnd;
            Tell(notices, kind, s.A, s.BodyA, default, s.B);
            Tell(notices, kind, s.B, s.BodyB, default, s.A);
            return;
        }

        var contactKind = begin ? PhysicsNoticeKind.ContactBegin : PhysicsNoticeKind.ContactEnd;
        var va = s.BodyA?.stepVelocity ?? Vector2.Zero;
        var vb = s.BodyB?.stepVelocity ?? Vector2.Zero;
        Tell(notices, contactKind, s.A, s.BodyA, new Contact(s.A, s.B, vb - va, s.Normal), null);
        Tell(notices, contactKind, s.B, s.BodyB, new Contact(s.B, s.A, va - vb, -s.Normal), null);
    }

    private static void Tell(List<PhysicsNotice> notices, PhysicsNoticeKind kind, Collider self, Rigidbody? body, in Contact contact, Collider? other)
    {
        var obj = self.GameObject;
        if (!obj.IsDestroyed)
        {
            notices.Add(new PhysicsNotice(kind, obj, contact, other));
        }

        var bodyObj = body?.GameObject;
        if (bodyObj != null && bodyObj != obj && !bodyObj.IsDestroyed)
        {
            notices.Add(new PhysicsNotice(kind, bodyObj, contact, other));
        }
    }

    private readonly record struct PairKey(int Lo, int Hi)
    {
        public static PairKey Of(Collider a, Collider b) =>
            a.physicsId < b.physicsId ? new PairKey(a.physicsId, b.physicsId) : new PairKey(b.physicsId, a.physicsId);
    }

    private sealed class PairState
    {
        public PairKey Key;
        public bool Trigger;
        public Collider A = null!;
        public Collider B = null!;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;

        /// <summary>From B toward A.</summary>
        public Vector2 Normal;
        public long Stamp;

        public void Clear()
        {
            A = null!;
            B = null!;
            BodyA = null;
            BodyB = null;
        }
    }
}
