using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Relay;

namespace Lompat.Game.Tests.Versus;

/// <summary>The other device's character as drawn here, over a link with delay and loss.</summary>
public class VersusPredictionTests
{
    [Fact]
    public void Seen_150_ms_late_the_other_character_bounces_on_the_platforms_and_never_sinks_into_one()
    {
        var port = VersusDevice.FreePort();
        var host = new VersusDevice(port, joins: false);
        using var relay = new LossyRelay(port, new LinkProfile(150, 50, 20), seed: 5);
        var client = new VersusDevice(relay.ListenPort, joins: true);
        try
        {
            Assert.True(VersusDevice.StepUntil(() => host.Counter.numPlayerConnected >= 2 && client.Counter.numPlayerConnected >= 2, 10, host, client),
                string.Join("\n", host.Log.Concat(client.Log)));

            // The first batch is the same on both devices, so this device's platforms are where the
            // owner's character lands. The owner does not steer: it bounces on what is under it.
            var drawn = host.Other!;
            var box = drawn.GetComponent<BoxCollider>()!;
            var wasAbove = new Dictionary<GameObject, bool>();
            var bounces = 0;
            var lastVy = 0f;
            var deepest = 0f;
            VersusDevice.StepUntil(() =>
            {
                var (min, max) = box.WorldBounds;
                foreach (var p in host.Generator.GameObject.Children)
                {
                    // Platforms only: the generator also parks its idle enemy and star copies, inactive.
                    if (!p.ActiveInHierarchy || p.GetComponent<Platform>() is null || p.GetComponent<BoxCollider>() is not { } top)
                    {
                        continue;
                    }

                    var (pmin, pmax) = top.WorldBounds;
                    var overlaps = max.X > pmin.X && min.X < pmax.X;
                    if (overlaps && wasAbove.TryGetValue(p, out var above) && above && min.Y < pmax.Y)
                    {
                        deepest = MathF.Max(deepest, pmax.Y - min.Y);
                    }

                    wasAbove[p] = min.Y >= pmax.Y - 0.01f;
                }

                var vy = drawn.GetComponent<Rigidbody>()!.Velocity.Y;
                if (lastVy < 0 && vy > 0)
                {
                    bounces++;
                }

                lastVy = vy;
                return false;
            }, 4, host, client);

            Assert.True(bounces >= 2, $"the drawn character bounced {bounces} times");
            Assert.True(deepest < 0.1f, $"the drawn character sank {deepest} units into a platform");
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }
}
