using System.Numerics;

namespace Lompat.Engine;

/// <summary>Where a networked object was at a moment of its owner's clock.</summary>
public readonly record struct StateSnapshot(double Time, Vector2 Position, Vector2 Velocity, int State);

/// <summary>
/// Turns the owner's snapshots into a smooth position on this device. It predicts from the newest
/// snapshot with its velocity and the acceleration seen between snapshots (a thrown character moves
/// ballistically between landings), and when a new snapshot corrects the prediction the difference
/// fades out over <see cref="SmoothingSeconds"/> instead of jumping. A correction larger than
/// <see cref="SnapDistance"/> is a teleport (a wrap at the side of the view) and is taken at once.
/// </summary>
public sealed class StatePredictor
{
    public const float SmoothingSeconds = 0.1f;
    public const float SnapDistance = 2f;

    // Predicting further than this past the newest snapshot guesses more than it knows.
    private const double MaxLead = 0.3;

    // A change of velocity faster than this is a kick (a landing throw), not steady acceleration.
    private const float MaxSteadyAcceleration = 40f;

    private StateSnapshot newest;
    private Vector2 acceleration;
    private Vector2 correction;
    private bool has;

    public bool HasState => has;

    public int State => newest.State;

    public StateSnapshot Newest => newest;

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
            if (gap > 0.001f && gap < 0.5f)
            {
                var seen = (s.Velocity - newest.Velocity) / gap;
                if (seen.Length() <= MaxSteadyAcceleration)
                {
                    acceleration = seen;
                }
            }

            newest = s;
            var after = Extrapolate(ownerNow);
            correction = before - after;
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
    public Vector2 Predict(double ownerNow) => Extrapolate(ownerNow) + correction;

    public Vector2 PredictVelocity(double ownerNow)
    {
        var dt = (float)Math.Clamp(ownerNow - newest.Time, 0, MaxLead);
        return newest.Velocity + acceleration * dt;
    }

    private Vector2 Extrapolate(double ownerNow)
    {
        var dt = (float)Math.Clamp(ownerNow - newest.Time, 0, MaxLead);
        return newest.Position + newest.Velocity * dt + 0.5f * acceleration * dt * dt;
    }
}
