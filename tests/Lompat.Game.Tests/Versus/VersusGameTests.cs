/*
 * Runs a hosting and a joining versus game side by side and checks that they agree once connected.
 * Both tests take a connected pair from VersusDevice.Pair, compare logs, panels, components or
 * positions across the two, and stop both in a finally block so that a failed assertion still
 * shuts them down. The first test follows the seed from the on-screen text to the platforms
 * generated from it, using Batch to turn those platforms into tuples that compare by value.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Versus;

namespace Lompat.Game.Tests.Versus;

public class VersusGameTests
{
    [Fact]
    public void Host_and_client_meet_count_to_two_and_play_on_the_same_seed()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            Assert.True(host.Logged("StartHost"));
            Assert.True(client.Logged("127.0.0.1"));
            Assert.True(host.Logged("start client1") && host.Logged("start client2"));
            Assert.True(client.Logged("start client1") && client.Logged("start client2"));
            Assert.True(host.Logged("Swerver connected True"));
            Assert.True(host.Logged("Swerver connected 2"));

            Assert.False(host.LoadingPanel.ActiveSelf);
            Assert.False(client.LoadingPanel.ActiveSelf);
            foreach (var d in new[] { host, client })
            {
                Assert.False(d.Own!.GetComponent<Rigidbody>()!.IsKinematic);
                // The other device's character is drawn where its owner has it, never moved by this device's physics.
                Assert.True(d.Other!.GetComponent<Rigidbody>()!.IsKinematic);
                Assert.True(d.Level.Enabled && d.Generator.Enabled);
                // Each player tells their own character from the other's.
                Assert.Equal(Color.White, d.Own.GetComponent<SpriteRenderer>()!.Color);
                Assert.Equal(PlayerMulti.OtherTint, d.Other.GetComponent<SpriteRenderer>()!.Color);
            }

            Assert.StartsWith("Random seed: ", host.SeedText);
            Assert.Equal(host.SeedText, client.SeedText);
            var seed = int.Parse(host.SeedText["Random seed: ".Length..]);
            // InRange includes both ends, so 10 and 49 themselves pass.
            Assert.InRange(seed, 10, 49);

            // Both generators started from that seed: the same first batch, place for place and kind for kind.
            VersusDevice.StepUntil(() => false, 0.1, host, client);
            Assert.Equal(Batch(host), Batch(client));
            // Two empty lists would also compare equal, so this proves the line above compared
            // real platforms.
            Assert.NotEmpty(Batch(host));
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    [Fact]
    public void The_other_devices_character_moves_here_as_it_moves_there()
    {
        var (host, client) = VersusDevice.Pair();
        try
        {
            var there = client.Own!;
            there.Transform.Position = new Vector2(-2f, 3f);
            there.GetComponent<Rigidbody>()!.Velocity = Vector2.Zero;
            // The target is the client character's current position, not the fixed point (-2, 3),
            // because its body is still free to move. The 0.3 units allow for the host's copy
            // trailing behind it.
            Assert.True(VersusDevice.StepUntil(() => Vector2.Distance(host.Other!.Transform.Position, there.Transform.Position) < 0.3f, 3, host, client));
        }
        finally
        {
            host.Stop();
            client.Stop();
        }
    }

    /// <summary>
    /// Positions are rounded to three decimals and the speed is reduced to moving or not. The query
    /// is lazy, so Take(20) stops before any later child is asked for its Platform.
    /// </summary>
    private static List<(float X, float Y, bool Fragile, bool Jamur, bool Moving)> Batch(VersusDevice d) =>
        d.Rt.FindIncludingInactive("LevelGenerator")!.Children
            .Where(c => c.Name != "StartFloor")
            .Select(c => c.GetComponent<Platform>()!)
            .Select(p => (MathF.Round(p.Transform.Position.X, 3), MathF.Round(p.Transform.Position.Y, 3), p.isFragile, p.isJamur, p.moveSpeed != 0f))
            .Take(20)
            .ToList();
}
