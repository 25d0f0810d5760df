/*
 * Works out which colliders touch or overlap and reports the changes since the previous step.
 * FindPairs stamps each pair it finds with stepIndex, through Mark, and collects new ones in
 * began; EmitEnds then closes the open pairs whose stamp is old, and EmitBegins opens the new
 * ones. Both must therefore follow FindPairs, and stepIndex must advance between steps or endings
 * would go unseen. Pair states come from a pool and return to it when the pair ends.
 */
using System.Numerics;

namespace Lompat.Engine;

// Finding the touching and overlapping pairs after the moves, and the begin/end notices they give.
public sealed partial class PhysicsWorld
{
    private void FindPairs()
    {
        began.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            var a = live[i];
            // The first collider must have a body. A static one is only ever met as b, which is
            // why the j < i skip below applies only when b has a body.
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

                // One trigger is enough to make the pair a trigger pair. The test is strict and
                // has no Tolerance, so boxes that share just an edge do not overlap.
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

        // A positive gap is the distance between the boxes on that axis, a negative one the depth
        // of overlap. A box with y from 1 to 2 on a floor with y from 0 to 1 has gapY 0 and,
        // overlapping along x, a negative gapX.
        var gapX = MathF.Max(b.boundsMin.X - a.boundsMax.X, a.boundsMin.X - b.boundsMax.X);
        var gapY = MathF.Max(b.boundsMin.Y - a.boundsMax.Y, a.boundsMin.Y - b.boundsMax.Y);
        // Touching on one side, overlapping along the other: a bare corner is no contact.
        if (gapX > Skin || gapY > Skin || (gapX >= -Tolerance && gapY >= -Tolerance))
        {
            normal = default;
            return false;
        }

        // The axis with the larger gap is the one they meet on. Comparing min + max compares the
        // centres without halving; equal centres give the positive direction.
        normal = gapX > gapY
            ? new Vector2(a.boundsMin.X + a.boundsMax.X >= b.boundsMin.X + b.boundsMax.X ? 1 : -1, 0)
            : new Vector2(0, a.boundsMin.Y + a.boundsMax.Y >= b.boundsMin.Y + b.boundsMax.Y ? 1 : -1);
        return true;
    }

    /// <summary>Whether box m sits on the top of one-way box p without rising off it.</summary>
    private static bool RestsOn(Collider m, Collider p)
    {
        var top = p.boundsMax.Y;
        // Uses the current velocities, after the moves. A body jumping off at 5 from a still
        // platform is not resting, while a still body on a platform rising at 1 is, as 0 - 1 is
        // below 0.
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
            // The pair may be found in the other order than when it began, so the normal is turned
            // to keep pointing from the stored B toward A.
            state.Normal = state.A == a ? normal : -normal;
            return;
        }

        state = pool.Count > 0 ? pool.Pop() : new PairState();
        state.Key = key;
        state.Trigger = trigger;
        state.A = a;
        state.B = b;
        // The bodies are kept as they were at the beginning, so the end notice goes to the same
        // body objects even if a collider has since changed body.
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
                // Surviving pairs are packed toward the front in order, and the tail is cut after
                // the loop. If the second of three ends, the third moves to index 1 and one entry
                // is removed.
                open[kept++] = state;
                continue;
            }

            (state.Trigger ? openTriggers : openContacts).Remove(state.Key);
            // Emit needs the colliders, so it comes before Clear.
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
        // The step's velocity from before contacts is used, as the live one may already be zeroed
        // by the landing. A body falling at -5 on a static floor is told (0, 5), and the floor (0,
        // -5).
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

        // A collider on a child object tells the body's object as well; when both are the same
        // object it gets one notice, not two.
        var bodyObj = body?.GameObject;
        if (bodyObj != null && bodyObj != obj && !bodyObj.IsDestroyed)
        {
            notices.Add(new PhysicsNotice(kind, bodyObj, contact, other));
        }
    }

    private readonly record struct PairKey(int Lo, int Hi)
    {
        /// <summary>
        /// Lower id first, so the pair has one key whichever collider comes first: ids 7 and 3 give
        /// (3, 7) both ways.
        /// </summary>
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

        /// <summary>
        /// Drops the references so a pooled state does not keep colliders and bodies alive; the
        /// other fields are overwritten when Mark reuses it.
        /// </summary>
        public void Clear()
        {
            A = null!;
            B = null!;
            BodyA = null;
            BodyB = null;
        }
    }
}
