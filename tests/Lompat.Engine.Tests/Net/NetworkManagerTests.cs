/*
 * Runs hosts and joining clients in one process and checks what passes between them: spawned
 * players, synchronized values, positions and refusals. A typical test starts a host, copies its
 * LocalPort into the client's Port, starts the client and then steps both devices together. The
 * port has to be read after StartHost, once the host is listening. Time passes through the Devices
 * helpers: StepUntil waits for a condition up to a limit in seconds, while StepFor runs a fixed
 * span where the point is that something must not happen.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Lompat.Engine;
using Lompat.Relay;

namespace Lompat.Engine.Tests.Net;

public class NetworkManagerTests
{
    /// <summary>
    /// Nothing is stepped here, so the player must exist by the time StartHost returns. The one
    /// server connection is the host itself, which is why the count is 2 once a client has joined.
    /// </summary>
    [Fact]
    public void Host_builds_its_own_player_at_once_and_owns_it()
    {
        var host = new Device();
        Assert.True(host.Manager.StartHost());

        var own = Assert.Single(host.Players);
        Assert.Equal("Player(Clone)", own.Name);
        var id = own.GetComponent<NetworkIdentity>()!;
        Assert.True(id.IsOwner);
        Assert.True(id.IsHost);
        Assert.Equal(new[] { "network", "owner" }, own.GetComponent<ProbePlayer>()!.Starts);
        Assert.True(host.Manager.IsServerActive);
        Assert.Equal(1, host.Manager.ServerConnectionCount);
        host.Manager.Stop();
    }

    [Fact]
    public void A_joining_device_gets_both_players_the_hosts_first_and_its_own_last()
    {
        var (host, client) = Devices.Connected();

        // Reduces a player to whether it is owned here and which starts ran, in order. One
        // comparison then covers both the spawn order and the rule that the network start runs
        // before the owner start.
        var order = client.Players.Select(p => (p.GetComponent<NetworkIdentity>()!.IsOwner, string.Join(",", p.GetComponent<ProbePlayer>()!.Starts))).ToList();
        Assert.Equal(new[] { (false, "network"), (true, "network,owner") }, order);
        Assert.All(client.Players, p => Assert.Equal("Player(Clone)", p.Name));
        Assert.All(client.Players, p => Assert.False(p.GetComponent<NetworkIdentity>()!.IsHost));

        // On the host the newcomer's player is there too, owned by nobody here.
        Assert.Equal("network", string.Join(",", host.Other!.GetComponent<ProbePlayer>()!.Starts));
        Assert.Equal(2, host.Manager.ServerConnectionCount);
        Assert.True(client.Manager.IsClientConnected);
        host.Manager.Stop();
        client.Manager.Stop();
    }

    [Fact]
    public void Synchronized_values_go_from_host_to_client_and_client_changes_stay_local()
    {
        var host = new Device();
        host.Manager.StartHost();
        // Set before the client exists, so 37 can reach it only as part of what a newcomer is
        // sent, not as a later change.
        host.Own!.GetComponent<ProbePlayer>()!.seed.Value = 37;
        host.Scene.count.Value = 1;
        host.Step();

        var client = new Device();
        client.Manager.Port = host.Manager.LocalPort;
        client.Manager.StartClient();
        Assert.True(Devices.StepUntil(() => client.Players.Count == 2, 5, host, client));

        // Values as they were when the client first received the objects.
        var hostsCharOnClient = client.Other!.GetComponent<ProbePlayer>()!;
        Assert.Equal(37, hostsCharOnClient.seed.Value);
        // Waited for separately, because having two players does not show that the scene object's
        // value has arrived too.
        Assert.True(Devices.StepUntil(() => client.Scene.count.Value == 1, 2, host, client));

        // A change on the host arrives; a change on the client stays there.
        client.Scene.count.Value = 9;
        client.Own!.GetComponent<ProbePlayer>()!.seed.Value = 12;
        host.Scene.count.Value = 2;
        Assert.True(Devices.StepUntil(() => client.Scene.count.Value == 2, 2, host, client));
        // Gives a leaked client change time to reach the host. The host must still hold its own 2
        // rather than the client's 9, and its copy of the client's player must still hold -1
        // rather than 12.
        Devices.StepFor(0.2, host, client);
        Assert.Equal(2, host.Scene.count.Value);
        Assert.Equal(-1, host.Other!.GetComponent<ProbePlayer>()!.seed.Value);
        host.Manager.Stop();
        client.Manager.Stop();
    }

    [Fact]
    public void A_wrong_connection_key_is_refused()
    {
        var host = new Device("right");
        host.Manager.StartHost();
        var client = new Device("wrong");
        client.Manager.Port = host.Manager.LocalPort;
        client.Manager.StartClient();

        // A refusal is shown by nothing happening, so this runs a fixed span in which a wrongly
        // admitted client would appear. The remaining connection is the host's own.
        Devices.StepFor(0.6, host, client);
        Assert.False(client.Manager.IsClientConnected);
        Assert.Single(host.Players);
        Assert.Equal(1, host.Manager.ServerConnectionCount);
        host.Manager.Stop();
        client.Manager.Stop();
    }

    [Fact]
    public void Stray_datagrams_are_ignored_and_the_host_still_serves()
    {
        var host = new Device();
        host.Manager.StartHost();
        using (var udp = new UdpClient())
        {
            var junk = new byte[] { 0, 1, 2, 3, 255, 254, 13, 10, 7 };
            for (var i = 0; i < 20; i++)
            {
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, host.Manager.LocalPort));
            }
        }

        // Lets the host work through the junk before a real client joins, so the join shows that
        // the host survived it.
        Devices.StepFor(0.2, host);
        var client = new Device();
        client.Manager.Port = host.Manager.LocalPort;
        client.Manager.StartClient();
        Assert.True(Devices.StepUntil(() => client.Players.Count == 2, 5, host, client));
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Contains("ERROR"));
        host.Manager.Stop();
        client.Manager.Stop();
    }

    [Fact]
    public void Only_the_owner_speaks_for_an_object()
    {
        var host = new Device();
        host.Manager.StartHost();
        var hostChar = host.Own!;
        hostChar.Transform.Position = new Vector2(1, 1);
        var hostCharId = hostChar.GetComponent<NetworkIdentity>()!.NetId;

        // An admitted device that claims to move the host's own character.
        using var rogue = new RawPeer(host.Manager.LocalPort, "test-key");
        // The raw peer is not stepped with the devices, so the condition polls it. Waiting for the
        // second player ensures the peer is fully admitted; otherwise its claim could fail for
        // that reason and say nothing about ownership.
        Assert.True(Devices.StepUntil(() => { rogue.Poll(); return rogue.Admitted && host.Players.Count == 2; }, 5, host));
        var w = new NetDataWriter();
        WireMessages.State(w, hostCharId, new StateSnapshot(0.1, new Vector2(-2, 5), Vector2.Zero, 0));
        for (var i = 0; i < 5; i++)
        {
            rogue.Send(w);
        }

        Devices.StepFor(0.3, host);
        Assert.Equal(new Vector2(1, 1), hostChar.Transform.Position);
        host.Manager.Stop();
    }

    [Fact]
    public void The_other_devices_character_follows_its_owner()
    {
        var (host, client) = Devices.Connected();
        var own = client.Own!;
        var onHost = host.Other!;

        own.Transform.Position = new Vector2(2.5f, 4f);
        Assert.True(Devices.StepUntil(() => Vector2.Distance(onHost.Pos(), new Vector2(2.5f, 4f)) < 0.05f, 3, host, client));

        // A jump to the other side (a wrap) is taken at once rather than swept across the view.
        own.Transform.Position = new Vector2(-2.5f, 4f);
        // Waits on the newest received snapshot rather than the drawn position, so the next check
        // falls in the step that brought the jump. A blend across the 5 units from 2.5 to -2.5
        // would still be far off then.
        Assert.True(Devices.StepUntil(() => onHost.GetComponent<NetworkTransform>()!.Predictor.Newest.Position.X < 0, 3, host, client));
        Assert.True(Vector2.Distance(onHost.Pos(), new Vector2(-2.5f, 4f)) < 0.05f);

        // The state number travels with the position.
        own.GetComponent<NetworkTransform>()!.State = 2;
        Assert.True(Devices.StepUntil(() => onHost.GetComponent<NetworkTransform>()!.State == 2, 3, host, client));
        host.Manager.Stop();
        client.Manager.Stop();
    }

    [Fact]
    public void A_slow_lossy_link_still_delivers_spawns_values_and_positions()
    {
        var (host, client) = Devices.Connected(new LinkProfile(50, 20, 20, 5), out var relay);
        using var _ = relay;
        host.Scene.count.Value = 5;
        // Arguments are evaluated in order, so the failure text is built after the wait and shows
        // the state and logs at its end.
        Assert.True(Devices.StepUntil(() => client.Scene.count.Value == 5, 3, host, client),
            $"{client.Manager.Presence} {client.Manager.Refusal} {host.Manager.Presence}\n" + string.Join("\n", host.Runtime.Log.Lines.Concat(client.Runtime.Log.Lines)));
        host.Own!.Transform.Position = new Vector2(-1, 3);
        Assert.True(Devices.StepUntil(() => Vector2.Distance(client.Other!.Pos(), new Vector2(-1, 3)) < 0.05f, 3, host, client),
            $"{client.Other!.Pos()}\n" + string.Join("\n", host.Runtime.Log.Lines.Concat(client.Runtime.Log.Lines)));
        host.Manager.Stop();
        client.Manager.Stop();
    }

    [Fact]
    public void Leaving_the_scene_closes_the_port()
    {
        var host = new Device();
        host.Manager.StartHost();
        // Copied before the manager is destroyed. A second host can bind the same number only if
        // the first socket is really closed, which the step after Destroy gives the runtime a
        // chance to do.
        var port = host.Manager.LocalPort;
        host.Runtime.Destroy(host.Manager.GameObject);
        host.Step();

        var again = new Device();
        again.Manager.Port = port;
        Assert.True(again.Manager.StartHost());
        again.Manager.Stop();
    }
}
