using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Net;

/// <summary>
/// A steered, bouncing owner seen through a simulated link: the owner's character moves in 0.02 s
/// physics steps inside 60 Hz frames, its thumb eases the sideways axis toward a new aim every
/// 0.3–1.2 s, it is thrown up whenever it falls to the platform, and it wraps at the band's sides.
/// Its snapshots reach the other
/// device late by the delay ± jitter (uniform), some lost, none reordered past a newer one. The
/// error is the distance between the drawn character and where the owner has it at that moment.
/// </summary>
public class SteeredPredictionTests
{
    private const float G = 11.7f;
    private const float Speed = 15f;
    private const float AxisRate = 4f;
    private const float ThrowSpeed = 11f;
    private const double Step = 0.02;
    private const double Frame = 1 / 60.0;
    private const float WrapAt = 4.07f;
    private const float WrapTo = 3.6f;

    public static TheoryData<double, double, double, bool, double> Links => new()
    {
        // delay, jitter, loss, owner tells its steering, median error bound
        { 0.05, 0.02, 0.05, true, 0.1 },
        { 0.15, 0.05, 0.20, true, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_drawn_character_stays_near_the_owners_under_delay_and_loss(double delay, double jitter, double loss, bool steering, double bound)
    {
        var (median, episodesPerMinute, lowest) = Run(delay, jitter, loss, steering, seed: 7);
        Assert.True(median < bound, $"median error {median:F3}");
        Assert.True(lowest >= -1e-3f, $"drawn {lowest} under the platform");
        if (delay <= 0.05)
        {
            Assert.True(episodesPerMinute < 2, $"{episodesPerMinute:F2} episodes over 1 unit a minute");
        }
    }

    [Fact]
    public void Telling_the_steering_makes_the_view_better_than_guessing_it()
    {
        var told = Run(0.05, 0.02, 0.05, steering: true, seed: 11).Median;
        var guessed = Run(0.05, 0.02, 0.05, steering: false, seed: 11).Median;
        Assert.True(told < guessed * 0.85, $"told {told:F3}, guessed {guessed:F3}");
    }

    private static (double Median, double EpisodesPerMinute, float Lowest) Run(double delay, double jitter, double loss, bool steering, int seed)
    {
        var random = new Random(seed);
        var p = new StatePredictor { Gravity = G, Step = (float)Step, WrapAt = WrapAt, WrapTo = WrapTo };
        var inFlight = new List<(double Arrives, StateSnapshot S)>();
        var errors = new List<double>();
        var episodes = 0;
        var over = false;
        var lowest = float.MaxValue;

        // The owner: centre y 0 stands on the platform (the landing height).
        var pos = new Vector2(0, 2f);
        var vel = Vector2.Zero;
        var axis = 0f;
        var wanted = 0f;
        var nextAim = 0.0;
        var physicsTime = 0.0;
        var accumulator = 0.0;
        const double seconds = 120;
        for (var now = Frame; now < seconds; now += Frame)
        {
            // The owner's frame: physics steps first, then the thumb moves, then a snapshot goes.
            accumulator += Frame;
            var stepped = false;
            while (accumulator >= Step - 1e-9)
            {
                accumulator -= Step;
                physicsTime += Step;
                stepped = true;
                vel = new Vector2(axis * Speed, vel.Y - G * (float)Step);
                pos += vel * (float)Step;
                if (pos.Y < 0 && vel.Y < 0)
                {
                    pos.Y = 0;
                    vel.Y = ThrowSpeed;
                }

                // The band wraps at its sides.
                if (MathF.Abs(pos.X) > WrapAt)
                {
                    pos.X = -MathF.Sign(pos.X) * WrapTo;
                }
            }

            if (now >= nextAim)
            {
                wanted = (float)(random.NextDouble() * 2 - 1);
                nextAim = now + 0.3 + random.NextDouble() * 0.9;
            }

            axis = Math.Clamp(wanted, axis - AxisRate * (float)Frame, axis + AxisRate * (float)Frame);
            if (stepped && random.NextDouble() >= loss)
            {
                var s = new StateSnapshot(physicsTime, pos, vel, 0)
                {
                    Flying = true,
                    LandingY = 0f,
                    ThrowSpeed = ThrowSpeed,
                    SideTarget = steering ? wanted * Speed : 0f,
                    SideRate = steering ? AxisRate * Speed : 0f,
                };
                inFlight.Add((now + delay + (random.NextDouble() * 2 - 1) * jitter, s));
            }

            // The other device's frame, at the same moment; the clock is known exactly here.
            for (var i = inFlight.Count - 1; i >= 0; i--)
            {
                if (inFlight[i].Arrives <= now)
                {
                    p.Add(inFlight[i].S, now);
                    inFlight.RemoveAt(i);
                }
            }

            p.Advance((float)Frame);
            if (!p.HasState || now < 1)
            {
                continue;
            }

            var drawn = p.Predict(now);
            lowest = MathF.Min(lowest, drawn.Y);

            // Sideways round the band: just past one edge is where the other edge brings it back.
            var dx = MathF.Abs(drawn.X - pos.X);
            dx = MathF.Min(dx, MathF.Abs(dx - (WrapAt + WrapTo)));
            var e = MathF.Sqrt(dx * dx + (drawn.Y - pos.Y) * (drawn.Y - pos.Y));
            errors.Add(e);
            if (e > 1 && !over)
            {
                episodes++;
            }

            over = e > 1;
        }

        errors.Sort();
        return (errors[errors.Count / 2], episodes / ((seconds - 1) / 60), lowest);
    }
}
