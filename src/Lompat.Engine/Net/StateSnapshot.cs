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

    /// <summary>The sideways speed the owner is steering toward (its input, as a speed).</summary>
    public float SideTarget { get; init; }

    /// <summary>How fast the owner's sideways speed moves toward <see cref="SideTarget"/> (units/s²); 0 when its steering says nothing ahead.</summary>
    public float SideRate { get; init; }
}

/// <summary>
/// Turns the owner's snapshots into a smooth position on this device. It predicts from the newest
/// snapshot as the object flies: falling with gravity and thrown up again at the landing the owner
/// reported, so a prediction never sinks through the platform it bounces on (this device's platforms
/// are not the owner's). A new snapshot's correction fades out over <see cref="SmoothingSeconds"/>
/// instead of jumping; one larger than <see cref="SnapDistance"/> is taken at once, so a wrap at
/// the side is never blended across the playing band. Where the owner's own rule wraps it
/// (<see cref="WrapAt"/>), the prediction wraps it too, without waiting to hear of it.
/// </summary>
public sealed class StatePredictor
{
    // Short: the prediction is good enough now that a correction mostly takes back an old guess.
    public const float SmoothingSeconds = 0.05f;
    public const float SnapDistance = 2f;

    // Predicting further than this past the newest snapshot guesses more than it knows.
    private const double MaxLead = 0.6;

    // Sideways the owner steers, and steering turns round within a fraction of a second. When the
    // owner does not say where its steering goes, the guess below is used (tried on recorded climbs
    // at 50 to 300 ms of delay); the change seen between two snapshots is never taken faster than this.
    private const float SideSpeedSeconds = 0.1f;
    private const float SideAccelerationSeconds = 0.1f;
    private const float MaxSideAcceleration = 80f;

    // Tried at 150 and 300 ms: carried on further, a steering that changed meanwhile throws the
    // character off by more than a unit about twice as often.
    private const float SteeringKnownSeconds = 0.1f;

    private float sideAcceleration;

    private StateSnapshot newest;
    private Vector2 correction;
    private bool has;

    public bool HasState => has;

    public int State => newest.State;

    public StateSnapshot Newest => newest;

    /// <summary>Downward acceleration of a flying object (world units/s²).</summary>
    public float Gravity { get; set; }

    /// <summary>
    /// The owner's physics step (0: none). Its object moves a step at a time, so at any moment it
    /// stands where its last step put it, and that is where it is drawn here too.
    /// </summary>
    public float Step { get; set; }

    /// <summary>
    /// Where the owner wraps the object at the band's sides (0: it does not): past ±WrapAt it is put
    /// at ∓<see cref="WrapTo"/>, so the prediction crosses over when the owner's object would.
    /// </summary>
    public float WrapAt { get; set; }

    /// <summary>Where a wrapped object comes back, on the other side.</summary>
    public float WrapTo { get; set; }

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
            correction = before - Extrapolate(LastStep(ownerNow), out _);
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
        var p = Extrapolate(LastStep(ownerNow), out _) + correction;
        // A correction fading in from a late landing must not draw it under the platform.
        if (newest.Flying && newest.ThrowSpeed > 0 && newest.Position.Y >= newest.LandingY && p.Y < newest.LandingY)
        {
            p.Y = newest.LandingY;
        }

        return p;
    }

    public Vector2 PredictVelocity(double ownerNow)
    {
        Extrapolate(LastStep(ownerNow), out var v);
        return v;
    }

    // Snapshots are stamped at the owner's steps, so its steps fall on the newest stamp plus whole steps.
    private double LastStep(double ownerNow)
    {
        if (Step <= 0 || ownerNow <= newest.Time)
        {
            return ownerNow;
        }

        return newest.Time + Math.Floor((ownerNow - newest.Time) / Step + 1e-6) * Step;
    }

    private Vector2 Extrapolate(double ownerNow, out Vector2 velocity)
    {
        var dt = (float)Math.Clamp(ownerNow - newest.Time, 0, MaxLead);
        var p = newest.Position;
        var v = newest.Velocity;
        if (!newest.Flying)
        {
            velocity = v;
            var still = p + v * dt;
            return new Vector2(Wrapped(still.X), still.Y);
        }

        var (x, vx) = newest.SideRate > 0 ? Steered(p.X, v.X, dt) : Guessed(p.X, v.X, dt);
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
        return new Vector2(Wrapped(x), y);
    }

    private float Wrapped(float x)
    {
        if (WrapAt <= 0 || MathF.Abs(x) <= WrapAt)
        {
            return x;
        }

        var side = MathF.Sign(x);
        return -side * WrapTo + (x - side * WrapAt);
    }

    // The owner told where its steering goes: the sideways speed moves toward it at the owner's rate,
    // as the owner's own physics moves it. A steering says nothing of the next one, so further ahead
    // than SteeringKnownSeconds the speed fades as in the guess below.
    private (float X, float V) Steered(float x0, float v0, float dt)
    {
        var known = MathF.Min(dt, SteeringKnownSeconds);
        var gap = newest.SideTarget - v0;
        var a = MathF.Sign(gap) * newest.SideRate;
        var ramp = MathF.Min(known, MathF.Abs(gap) / newest.SideRate);
        var x = x0 + v0 * ramp + 0.5f * a * ramp * ramp + newest.SideTarget * (known - ramp);
        var v = known > ramp ? newest.SideTarget : v0 + a * ramp;
        if (dt <= known)
        {
            return (x, v);
        }

        var fade = MathF.Exp(-(dt - known) / SideSpeedSeconds);
        return (x + v * SideSpeedSeconds * (1f - fade), v * fade);
    }

    // Nothing known of the steering: the speed of the newest snapshot is carried on whole for a
    // tenth of a second, then fades with the same time constant, and the change seen between two
    // snapshots is carried on for a tenth at most.
    private (float X, float V) Guessed(float x0, float v0, float dt)
    {
        var ta = MathF.Min(dt, SideAccelerationSeconds);
        var whole = MathF.Min(dt, SideSpeedSeconds);
        var fade = MathF.Exp(-(dt - whole) / SideSpeedSeconds);
        var carried = v0 + sideAcceleration * ta;
        var x = x0 + v0 * whole + 0.5f * sideAcceleration * ta * ta + carried * SideSpeedSeconds * (1f - fade);
        return (x, dt > whole ? carried * fade : carried);
    }
}
