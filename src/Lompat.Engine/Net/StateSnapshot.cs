using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Where a networked object was at a moment of its owner's clock. A flying object falls with the
/// world's gravity between snapshots; when it comes down to <see cref="LandingY"/> it is thrown up
/// again at <see cref="ThrowSpeed"/> (0: nothing known under it).
/// </summary>
public readonly record struct StateSnapshot(double Time, Vector2 Position, Vector2 Velocity, int State)
{
    /// <summary>Free in the air under gravity (not held still, not carried).</summary>
    public bool Flying { get; init; }

    /// <summary>The height of the object's position at which its owner will throw it up next.</summary>
    public float LandingY { get; init; }

    /// <summary>The vertical speed of that throw; 0 when the owner knows of none.</summary>
    public float ThrowSpeed { get; init; }
}

/// <summary>
/// Turns the owner's snapshots into a smooth position on this device. It predicts from the newest
/// snapshot as the object flies: falling with gravity and thrown up again at the landing the owner
/// reported, so a prediction never sinks through the platform it bounces on (this device's platforms
/// are not the owner's). A new snapshot's correction fades out over <see cref="SmoothingSeconds"/>
/// instead of jumping; one larger than <see cref="SnapDistance"/> is taken at once, so a wrap at
/// the side (its owner decides when, by what its own view shows) is drawn at once and never
/// blended across the playing band.
/// </summary>
public sealed class StatePredictor
{
    public const float SmoothingSeconds = 0.1f;
    public const float SnapDistance = 2f;

    // Predicting further than this past the newest snapshot guesses more than it knows.
    private const double MaxLead = 0.6;

    // Sideways the owner steers, and steering turns round within a fraction of a second: the speed
    // of the newest snapshot is carried on whole for a tenth of a second, then fades with the same
    // time constant, and a change seen between two snapshots is carried on for a tenth at most,
    // never faster than this. (Tried on recorded climbs at 50 to 300 ms of delay.)
    private const float SideSpeedSeconds = 0.1f;
    private const float SideAccelerationSeconds = 0.1f;
    private const float MaxSideAcceleration = 80f;

    private float sideAcceleration;

    private StateSnapshot newest;
    private Vector2 correction;
    private bool has;

    public bool HasState => has;

    public int State => newest.State;

    public StateSnapshot Newest => newest;

    /// <summary>Downward acceleration of a flying object (world units/s²).</summary>
    public float Gravity { get; set; }

    /// <summary>Takes a snapshot; older or repeated ones (out of order) are ignored.</summary>
    public bool Add(StateSnapshot s, double ownerNow)
    {
        if (has && s.Time <= newest.Time)
        {
            return false;
        }

        if (has)
        {
            var before = Predict(ownerNow);
            var gap = (float)(s.Time - newest.Time);
            sideAcceleration = gap is > 0.001f and < 0.3f
                ? Math.Clamp((s.Velocity.X - newest.Velocity.X) / gap, -MaxSideAcceleration, MaxSideAcceleration)
                : 0f;
            newest = s;
            correction = before - Extrapolate(ownerNow, out _);
            if (correction.Length() > SnapDistance)
            {
                correction = Vector2.Zero;
            }
        }
        else
        {
            newest = s;
            has = true;
        }

        return true;
    }

    /// <summary>Fades the correction by one frame.</summary>
    public void Advance(float dt)
    {
        correction *= MathF.Exp(-dt / SmoothingSeconds);
    }

    /// <summary>The best guess of the position at the owner's time <paramref name="ownerNow"/>.</summary>
    public Vector2 Predict(double ownerNow)
    {
        var p = Extrapolate(ownerNow, out _) + correction;
        // A correction fading in from a late landing must not draw it under the platform.
        if (newest.Flying && newest.ThrowSpeed > 0 && newest.Position.Y >= newest.LandingY && p.Y < newest.LandingY)
        {
            p.Y = newest.LandingY;
        }

        return p;
    }

    public Vector2 PredictVelocity(double ownerNow)
    {
        Extrapolate(ownerNow, out var v);
        return v;
    }

    private Vector2 Extrapolate(double ownerNow, out Vector2 velocity)
    {
        var dt = (float)Math.Clamp(ownerNow - newest.Time, 0, MaxLead);
        var p = newest.Position;
        var v = newest.Velocity;
        if (!newest.Flying)
        {
            velocity = v;
            return p + v * dt;
        }

        var ta = MathF.Min(dt, SideAccelerationSeconds);
        var whole = MathF.Min(dt, SideSpeedSeconds);
        var fade = MathF.Exp(-(dt - whole) / SideSpeedSeconds);
        var carried = v.X + sideAcceleration * ta;
        var x = p.X + v.X * whole + 0.5f * sideAcceleration * ta * ta + carried * SideSpeedSeconds * (1f - fade);
        var vx = dt > whole ? carried * fade : carried;
        var y = p.Y + v.Y * dt - 0.5f * Gravity * dt * dt;
        var vy = v.Y - Gravity * dt;
        if (newest.ThrowSpeed > 0 && p.Y >= newest.LandingY && y < newest.LandingY && Gravity > 0)
        {
            // Down to the landing height at time tl, then thrown up from it.
            var disc = v.Y * v.Y + 2f * Gravity * (p.Y - newest.LandingY);
            var tl = (v.Y + MathF.Sqrt(MathF.Max(0f, disc))) / Gravity;
            var after = MathF.Max(0f, dt - tl);
            y = newest.LandingY + newest.ThrowSpeed * after - 0.5f * Gravity * after * after;
            vy = newest.ThrowSpeed - Gravity * after;
        }

        velocity = new Vector2(vx, vy);
        return new Vector2(x, y);
    }
}
