/*
 * Runs two headless devices joined over loopback and checks that climbing and star collecting
 * belong to a device's own character. VersusDevice.Pair returns once both have met; from then on
 * StepUntil moves them together in fixed frames. The climbing test takes its measurements inside
 * the StepUntil condition, which is called after each round of steps, and asserts on the totals
 * afterwards. The star test puts a star at the same spot on both devices, where one sees its own
 * character and the other sees the opponent's.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Versus;

/// <summary>The versus character climbs as the single-player one does: thrown by platforms, followed and scored.</summary>
public class VersusClimbTests
{
    /// <summary>
    /// Which throw the joining device's platforms give; Plain sets neither flag.
    /// </summary>
    public enum Kind
    {
        Plain,
        Jamur,
        Fragile,
    }

    [Theory]
    [InlineData(Kind.Plain)]
    [InlineData(Kind.Jamur)]
    [InlineData(Kind.Fragile)]
    public void The_own_character_is_thrown_the_camera_follows_it_and_every_frame_of_climbing_scores(Kind kind)
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            // Every platform of the joining device is of the kind, so whichever it lands on first throws it.
            var platforms = client.Generator.GameObject.Children.Select(c => c.GetComponent<Platform>()!).ToList();
            // The flags and the force are set by hand together: a Jamur platform needs the larger
            // jumpForce as well as its flag. The host's platforms stay as generated.
            foreach (var p in platforms)
            {
                p.isFragile = kind == Kind.Fragile;
                p.isJamur = kind == Kind.Jamur;
                p.jumpForce = Tuning.PlainThrow * (kind == Kind.Jamur ? Tuning.JamurFactor : 1f);
            }

            var own = client.Own!;
            var body = own.GetComponent<Rigidbody>()!;
            var cam = client.Rt.Rendering.MainCamera!.Transform;
            var hostCam = host.Rt.Rendering.MainCamera!.Transform;
            var fastest = float.MinValue;
            var highest = float.MinValue;
            var otherHighestOnHost = float.MinValue;
            var hostOwnHighest = float.MinValue;
            var risingFrames = 0;
            var lastCamY = cam.Position.Y;
            // Lower bounds for a real throw. The upper bound is checked below against the tuned
            // force, with 0.001 to spare for rounding.
            var expected = kind == Kind.Jamur ? 20f : 9f;
            // The condition is also the sampler, so it must keep running until the climb is
            // complete: it ends on the first frame that falls after a throw. Its result is ignored
            // because the asserts below tell more about what went wrong.
            VersusDevice.StepUntil(() =>
            {
                fastest = MathF.Max(fastest, body.Velocity.Y);
                highest = MathF.Max(highest, own.Transform.Position.Y);
                otherHighestOnHost = MathF.Max(otherHighestOnHost, host.Other!.Transform.Position.Y);
                hostOwnHighest = MathF.Max(hostOwnHighest, host.Own!.Transform.Position.Y);
                // Counts frames, not distance: a frame that lifts the camera by 0.01 and one that
                // lifts it by 0.3 both add one, just as the score does.
                if (cam.Position.Y > lastCamY)
                {
                    risingFrames++;
                    lastCamY = cam.Position.Y;
                }

                return fastest >= expected && body.Velocity.Y < 0f;
            }, 6, host, client);

            Assert.True(fastest >= expected, $"never thrown: fastest rise {fastest}");
            Assert.True(fastest <= Tuning.PlainThrow * (kind == Kind.Jamur ? Tuning.JamurFactor : 1f) + 1e-3f, $"thrown too fast: {fastest}");
            Assert.False(own.gameOver);

            // The camera stands at the best height reached, one point per frame that raised it.
            Assert.True(highest > Tuning.CameraStart.Y + 1f, $"no climb: best height {highest}");
            // The last argument is a number of decimal places, so the two heights must agree to
            // three decimals.
            Assert.Equal(highest, cam.Position.Y, 3);
            Assert.True(risingFrames > 0);
            // Counting starts after pairing, so the two agree provided no earlier frame raised the
            // camera.
            Assert.Equal(risingFrames, client.Level.Score);

            // On the host the camera follows the host's own character, not the joining one.
            Assert.Equal(MathF.Max(Tuning.CameraStart.Y, hostOwnHighest), hostCam.Position.Y, 3);
            if (kind == Kind.Jamur)
            {
                // The Jamur throw lifts the joining character far enough that a host camera
                // following the wrong one would stand well above where it is expected.
                Assert.True(otherHighestOnHost > hostCam.Position.Y + 5f, $"the other character seen at {otherHighestOnHost}, host camera at {hostCam.Position.Y}");
            }

            if (kind == Kind.Fragile)
            {
                // The platform that threw the character is left paused with its breaking animation
                // running; one such platform is enough.
                Assert.Contains(platforms, p => p.isPaused && p.GetComponent<Animation>()!.Enabled);
            }

            // Nothing of the scene was missing for the camera, the platforms or the level.
            Assert.DoesNotContain(host.Log.Concat(client.Log), l => l.StartsWith("ERROR ", StringComparison.Ordinal));
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void A_star_counts_for_the_own_character_and_the_other_devices_character_takes_none_here()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            // The joining device's character held in the air, away from the host's own one.
            var spot = new Vector2(-2f, 3f);
            var there = client.Own!;
            // Kinematic first, or gravity would pull the character off the spot before its
            // position reached the host.
            there.GetComponent<Rigidbody>()!.IsKinematic = true;
            there.Transform.Position = spot;
            Assert.True(VersusDevice.StepUntil(() => Vector2.Distance(host.Other!.Transform.Position, spot) < 0.2f, 3, host, client));

            // The stars are placed after the host has seen the character arrive, so both are
            // touched from the start: one by its device's own character, the other by the
            // opponent's.
            var mine = Star(client, spot);
            var notMine = Star(host, spot);
            // The host is stepped first in each round, so its star has had its chance by the time
            // the client's star counts.
            VersusDevice.StepUntil(() => client.Level.Star > 0, 1, host, client);

            Assert.Equal(1, client.Level.Star);
            Assert.False(mine.GameObject.Find(MainSceneNames.StarSprite)!.GetComponent<SpriteRenderer>()!.Enabled);
            Assert.Equal(0, host.Level.Star);
            // The host's star must look untouched as well as uncounted: still drawn, with its hit
            // effect inactive.
            Assert.True(notMine.GameObject.Find(MainSceneNames.StarSprite)!.GetComponent<SpriteRenderer>()!.Enabled);
            Assert.False(notMine.GameObject.Find(MainSceneNames.ItemStarHit)!.ActiveSelf);

            // A restart starts the count afresh.
            client.Level.OnGameOver(there.GameObject);
            client.Level.OnRestartClick();
            Assert.Equal(0, client.Level.Star);
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    private static ItemStar Star(VersusDevice d, Vector2 at)
    {
        var star = d.Rt.Instantiate(HazardTemplates.Star(), null).GetComponent<ItemStar>()!;
        // Moved before the next step, so the star is never stepped at the template's own place.
        star.GameObject.Transform.Position = at;
        return star;
    }
}
