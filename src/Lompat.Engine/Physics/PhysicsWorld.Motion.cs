/*
 * Turns velocities into movement for one physics step. Integrate applies gravity and frozen axes
 * and moves kinematic bodies at once; MoveDynamic then takes a single body through a sweep along
 * x, a sweep along y and a push-out, starting from the velocity Integrate stored. Sweeps and
 * push-out read the bounds kept on the colliders, not the transforms, so these must be current
 * before a body moves, and Translate shifts both together. RefreshBodyBounds recomputes them from
 * the transforms.
 */
using System.Numerics;

namespace Lompat.Engine;

// Moving the bodies: gravity, sweeps against the solid boxes, push-outs.
public sealed partial class PhysicsWorld
{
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

            // A frozen axis loses its velocity here, after gravity is added, so gravity cannot
            // build up in the stored velocity of a body that is held in place.
            v = Frozen(rb, v);
            rb.Velocity = v;
            rb.stepVelocity = v;
            // Kinematic bodies move the full distance with no sweep, so nothing stops them; a
            // dynamic body they run into is moved out later by its own PushOut.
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

        // The x move is applied before y is swept, so SweepY tests the columns the body has really
        // reached.
        var dx = SweepX(rb, d.X);
        // The sweep returns its argument untouched when nothing blocks, so an exact float
        // comparison is enough to detect a hit.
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

        // Stored before PushOut, which reads the body's velocity again and may clear more of it.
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
                    // The box must start on the near side, give or take Tolerance, and end past
                    // the face. With a right edge at 2, a wall at 2.3 and 0.5 to go, 0.3 is left.
                    // Max with 0 keeps a slight initial overlap from turning into a backward move.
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
                    // Going up, a one-way box is skipped, which is what lets a body jump through a
                    // platform from below.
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
                        // No clamp to 0 here, unlike the solid case: with the body's bottom at 1,
                        // a platform risen from 1 to 1.1 and a fall of 0.05, the result is +0.1,
                        // and the body rides up.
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

                // Four exit distances, one per side; the shorter one on each axis becomes the
                // signed push. Own x from 0 to 1 against 0.8 to 2 gives left 0.2 and right 2, so
                // px is -0.2.
                var left = own.boundsMax.X - other.boundsMin.X;
                var right = other.boundsMax.X - own.boundsMin.X;
                var down = own.boundsMax.Y - other.boundsMin.Y;
                var up = other.boundsMax.Y - own.boundsMin.Y;
                var px = left < right ? -left : right;
                var py = down < up ? -down : up;
                // The smaller push wins and a tie goes to y. A frozen axis is never used: with y
                // frozen the push is along x however long it is, and with both frozen the overlap
                // stays.
                var useX = !rb.FreezePositionX && (rb.FreezePositionY || MathF.Abs(px) < MathF.Abs(py));
                if (!useX && rb.FreezePositionY)
                {
                    continue;
                }

                var v = rb.Velocity;
                if (useX)
                {
                    Translate(rb, new Vector2(px, 0));
                    // Opposite signs mean the body was moving into the box; velocity that already
                    // leads out of it is kept.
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

    /// <summary>
    /// Moves the body's object and shifts the kept bounds of its colliders by the same delta, so
    /// the next sweep or overlap test in this step sees the new place without recomputing.
    /// </summary>
    private static void Translate(Rigidbody rb, Vector2 delta)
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
            // Colliders without a body are passed over and keep the bounds they have.
            if (c.physicsBody != null)
            {
                (c.boundsMin, c.boundsMax) = c.ComputeWorldBounds();
            }
        }
    }

    /// <summary>
    /// Ranges must overlap by more than Tolerance, so edges that only touch do not count. Otherwise
    /// the floor a box stands on would block it sideways in SweepX.
    /// </summary>
    private static bool Overlaps(float aMin, float aMax, float bMin, float bMax) =>
        aMin < bMax - Tolerance && aMax > bMin + Tolerance;
}
