using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Net;

public class StatePredictorTests
{
    private const float G = 11.7f;

    private static StatePredictor Predictor() => new() { Gravity = G };

    private static StateSnapshot Ballistic(double t) =>
        new(t, new Vector2(2f * (float)t, 10f * (float)t - 0.5f * G * (float)(t * t)), new Vector2(2f, 10f - G * (float)t), 0) { Flying = true };

    [Fact]
    public void Predicts_a_throw_between_snapshots_with_gravity_and_carries_the_sideways_speed_on_fading()
    {
        var p = Predictor();
        p.Add(Ballistic(0.0), 0.0);
        p.Add(Ballistic(0.05), 0.05);

        // Upward it flies exactly; sideways it keeps going, less far than the speed says (steering may turn it).
        var truth = Ballistic(0.2).Position;
        var drawn = p.Predict(0.2);
        Assert.Equal(truth.Y, drawn.Y, 3);
        Assert.InRange(drawn.X, Ballistic(0.05).Position.X + 0.1f, truth.X);
    }

    [Fact]
    public void A_correction_fades_instead_of_jumping_and_a_teleport_is_taken_at_once()
    {
        var p = Predictor();
        p.Add(new StateSnapshot(0, Vector2.Zero, Vector2.Zero, 0), 0);
        p.Add(new StateSnapshot(0.05, new Vector2(0.5f, 0), Vector2.Zero, 0), 0.05);
        Assert.Equal(0f, p.Predict(0.05).X, 3); // the drawn position has not jumped yet
        p.Advance(StatePredictor.SmoothingSeconds * 5);
        Assert.Equal(0.5f, p.Predict(0.05).X, 2);

        p.Add(new StateSnapshot(0.1, new Vector2(0f, 3f), Vector2.Zero, 0), 0.1);
        Assert.Equal(3f, p.Predict(0.1).Y, 3);
    }

    [Fact]
    public void Old_snapshots_are_ignored()
    {
        var p = Predictor();
        p.Add(new StateSnapshot(1.0, new Vector2(1, 1), new Vector2(0, -10), 7), 1.0);
        Assert.False(p.Add(new StateSnapshot(0.9, new Vector2(9, 9), Vector2.Zero, 1), 1.0));
        Assert.Equal(7, p.State);
    }

    /// <summary>
    /// The owner falls onto a platform at height 2 and is thrown up at 10 u/s; its snapshots reach
    /// this device 150 ms late, one in three lost. The drawn character never goes under the landing
    /// height and stays near the owner's true path.
    /// </summary>
    [Fact]
    public void A_late_view_of_a_bounce_never_sinks_under_the_landing()
    {
        const float landing = 2f;
        const float throwSpeed = 10f;
        // The true path: from y 5 at rest, down to 2, thrown up, back down to 2, and so on.
        (Vector2 P, Vector2 V) Truth(double t)
        {
            var fall = MathF.Sqrt(2f * 3f / G);
            var period = 2f * throwSpeed / G;
            if (t < fall)
            {
                return (new Vector2(0.5f * (float)t, 5f - 0.5f * G * (float)(t * t)), new Vector2(0.5f, -G * (float)t));
            }

            var s = (float)((t - fall) % period);
            return (new Vector2(0.5f * (float)t, landing + throwSpeed * s - 0.5f * G * s * s), new Vector2(0.5f, throwSpeed - G * s));
        }

        var p = Predictor();
        const double delay = 0.15;
        var sent = new List<StateSnapshot>();
        var lowest = float.MaxValue;
        var worst = 0f;
        var n = 0;
        for (var t = 0.0; t < 4.0; t += 1 / 60.0)
        {
            if (n++ % 2 == 0)
            {
                var (pos, vel) = Truth(t);
                if (n % 3 != 0)
                {
                    sent.Add(new StateSnapshot(t, pos, vel, 0) { Flying = true, LandingY = landing, ThrowSpeed = throwSpeed });
                }
            }

            while (sent.Count > 0 && sent[0].Time + delay <= t)
            {
                p.Add(sent[0], t);
                sent.RemoveAt(0);
            }

            p.Advance(1 / 60f);
            if (!p.HasState)
            {
                continue;
            }

            var drawn = p.Predict(t);
            lowest = MathF.Min(lowest, drawn.Y);
            if (t > 0.5)
            {
                worst = MathF.Max(worst, Vector2.Distance(drawn, Truth(t).P));
            }
        }

        Assert.True(lowest >= landing - 1e-3f, $"sank to {lowest}");
        Assert.True(worst < 0.3f, $"drawn up to {worst} units from the owner's character");
    }

    [Fact]
    public void A_side_wrap_is_drawn_at_once_and_never_blended_across_the_band()
    {
        var p = Predictor();
        p.Add(new StateSnapshot(0, new Vector2(3.65f, 1), new Vector2(3, 0), 0), 0);
        // Past the edge but still going: only the owner knows whether it wraps (by what its view shows).
        Assert.True(p.Predict(0.2).X > 3.7f, $"{p.Predict(0.2).X}");
        p.Add(new StateSnapshot(0.05, new Vector2(-3.6f, 1), new Vector2(3, 0), 0), 0.06);
        Assert.Equal(-3.6f, p.Predict(0.06).X, 1);
    }

    [Fact]
    public void Where_the_owners_rule_wraps_it_the_prediction_crosses_over_before_hearing_of_it()
    {
        var p = new StatePredictor { Gravity = G, WrapAt = 4f, WrapTo = 3.6f };
        p.Add(new StateSnapshot(0, new Vector2(3.9f, 1), new Vector2(2, 0), 0), 0);
        Assert.Equal(3.9f + 2 * 0.04f, p.Predict(0.04).X, 3); // still short of the owner's line
        Assert.Equal(-3.6f + 0.1f, p.Predict(0.1).X, 3); // past it by 0.1: brought back at the other side
    }

    [Fact]
    public void The_character_is_drawn_where_the_owners_last_physics_step_has_it()
    {
        var p = new StatePredictor { Step = 0.02f };
        p.Add(new StateSnapshot(1.0, new Vector2(0, 5), new Vector2(10, 0), 0), 1.0);
        Assert.Equal(0f, p.Predict(1.015).X, 4); // between steps the owner's object has not moved yet
        Assert.Equal(0.2f, p.Predict(1.025).X, 4); // one step on
        Assert.Equal(0.4f, p.Predict(1.04).X, 4);
    }
}
