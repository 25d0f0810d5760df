using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Net;

public class StatePredictorTests
{
    private static readonly Vector2 Gravity = new(0, -11.7f);

    private static StateSnapshot Ballistic(double t) =>
        new(t, new Vector2(2f * (float)t, 10f * (float)t + 0.5f * Gravity.Y * (float)(t * t)), new Vector2(2f, 10f + Gravity.Y * (float)t), 0);

    [Fact]
    public void Predicts_a_throw_between_snapshots_from_velocity_and_the_acceleration_seen()
    {
        var p = new StatePredictor();
        p.Add(Ballistic(0.0), 0.0);
        p.Add(Ballistic(0.05), 0.05);
        p.Advance(1f); // let the small correction of the second snapshot fade

        var truth = Ballistic(0.12).Position;
        Assert.True(Vector2.Distance(p.Predict(0.12), truth) < 0.01f, $"{p.Predict(0.12)} vs {truth}");
    }

    [Fact]
    public void A_correction_fades_instead_of_jumping_and_a_teleport_is_taken_at_once()
    {
        var p = new StatePredictor();
        p.Add(new StateSnapshot(0, Vector2.Zero, Vector2.Zero, 0), 0);
        p.Add(new StateSnapshot(0.05, new Vector2(0.5f, 0), Vector2.Zero, 0), 0.05);
        Assert.Equal(0f, p.Predict(0.05).X, 3); // the drawn position has not jumped yet
        p.Advance(StatePredictor.SmoothingSeconds * 5);
        Assert.Equal(0.5f, p.Predict(0.05).X, 2);

        p.Add(new StateSnapshot(0.1, new Vector2(-3.6f, 0), Vector2.Zero, 0), 0.1);
        Assert.Equal(-3.6f, p.Predict(0.1).X, 3);
    }

    [Fact]
    public void Old_snapshots_are_ignored_and_a_landing_kick_is_not_taken_as_steady_acceleration()
    {
        var p = new StatePredictor();
        p.Add(new StateSnapshot(1.0, new Vector2(1, 1), new Vector2(0, -10), 7), 1.0);
        Assert.False(p.Add(new StateSnapshot(0.9, new Vector2(9, 9), Vector2.Zero, 1), 1.0));
        Assert.Equal(7, p.State);

        // Falling at -10, thrown up at +10 a step later: the next guesses follow +10 without a huge pull.
        p.Add(new StateSnapshot(1.033, new Vector2(1, 1), new Vector2(0, 10), 7), 1.033);
        p.Advance(1f);
        Assert.True(p.PredictVelocity(1.1).Y > 9f);
    }
}
