/*
 * Checks whom a host or client accepts and what follows when the other end breaks the rules. Real
 * devices face hand-made ends, RawPeer as a joiner and the nested RawHost as a host, which can
 * send what a proper device would not. Admission goes in order: the host's challenge carries a
 * nonce, the joiner's response carries one of its own, and the host's welcome proves the secret
 * over that second nonce before spawns are taken. Devices does not step the hand-made ends, so the
 * waiting conditions must poll them or their events are not handled.
 */
using System.Numerics;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Lompat.Engine;
using Lompat.Relay;

namespace Lompat.Engine.Tests.Net;

/// <summary>The host's one seat, the challenge that admits to it, and what a peer's messages may carry.</summary>
public class PeerGuardTests
{
    /// <summary>
    /// Counts only lines containing "Network:", so other log output does not weigh on the limits
    /// checked below.
    /// </summary>
    private static int LogLines(Device d) => d.Runtime.Log.Lines.Count(l => l.Contains("Network:"));

    [Fact]
    public void A_third_device_and_a_replayed_answer_are_refused_and_create_nothing()
    {
        var (host, client) = Devices.Connected();

        // This peer has the right secret, so the taken seat is the only reason left to refuse it,
        // and the expected refusal is SeatTaken rather than WrongSecret.
        using var third = new RawPeer(host.Manager.LocalPort, "test-key");
        Assert.True(Devices.StepUntil(() => { third.Poll(); return third.Disconnected; }, 5, host, client));
        Assert.Equal(NetRefusal.SeatTaken, third.Refusal);
        Assert.False(third.Admitted);
        Assert.Equal(2, host.Players.Count);
        Assert.Equal(2, client.Players.Count);
        Assert.Empty(third.Spawns);
        host.Manager.Stop();
        client.Manager.Stop();

        // An answer captured from an admitted device is worth nothing to the next one: the nonce is new.
        var host2 = new Device();
        host2.Manager.StartHost();
        byte[] answer;
        using (var first = new RawPeer(host2.Manager.LocalPort, "test-key"))
        {
            Assert.True(Devices.StepUntil(() => { first.Poll(); return first.Admitted; }, 5, host2));
            answer = first.LastAnswer!;
        }

        // Disposing the first peer does not free the seat until the host notices the loss, hence
        // the long limit. A replay sent sooner could be turned away for the taken seat, and its
        // answer would go untested.
        Assert.True(Devices.StepUntil(() => host2.Manager.Presence != PeerPresence.Present, 8, host2));
        using var replay = new RawPeer(host2.Manager.LocalPort, secret: null);
        // Waits only for the transport connection. The peer was given no secret, so the recorded
        // bytes sent next are the answer under test.
        Assert.True(Devices.StepUntil(() => { replay.Poll(); return replay.Peer.ConnectionState == ConnectionState.Connected; }, 5, host2));
        replay.SendBytes(answer);
        Assert.True(Devices.StepUntil(() => { replay.Poll(); return replay.Disconnected; }, 5, host2));
        Assert.Equal(NetRefusal.WrongSecret, replay.Refusal);
        Assert.Empty(replay.Spawns);
        Assert.Equal(2, host2.Players.Count); // the host's and the first device's, kept for its return
        host2.Manager.Stop();
    }

    [Fact]
    public void A_wrong_secret_and_another_protocol_are_refused_and_say_why()
    {
        var host = new Device("right");
        host.Manager.StartHost();
        using var wrong = new RawPeer(host.Manager.LocalPort, "wrong");
        using var other = new RawPeer(host.Manager.LocalPort, "right", tag: "something-else");
        // Both peers are polled before the result is computed, so the short-circuiting && cannot
        // leave the second one unpolled while the first is still connected.
        Assert.True(Devices.StepUntil(() => { wrong.Poll(); other.Poll(); return wrong.Disconnected && other.Disconnected; }, 5, host));
        Assert.Equal(NetRefusal.WrongSecret, wrong.Refusal);
        Assert.Single(host.Players);
        // Failed attempts must not take the seat: the host goes on waiting for a peer.
        Assert.Equal(PeerPresence.Waiting, host.Manager.Presence);
        host.Manager.Stop();
    }

    /// <summary>
    /// Builders of messages that must get a peer disconnected. They receive the id of the object
    /// the peer owns, so a refusal comes from the content and not from ownership. The flood's 300
    /// messages differ only in time, from 0 to 0.299, and it is their number that offends. The last
    /// two rows bypass the State helper: one starts with kind 99, the other has the State kind and
    /// a single byte after it.
    /// </summary>
    public static TheoryData<string, Func<uint, NetDataWriter[]>> HostileMessages => new()
    {
        { "NaN position", id => [State(id, s => s with { Position = new Vector2(float.NaN, 1) })] },
        { "infinite position", id => [State(id, s => s with { Position = new Vector2(1, float.PositiveInfinity) })] },
        { "NaN time", id => [State(id, s => s with { Time = double.NaN })] },
        { "out-of-band position", id => [State(id, s => s with { Position = new Vector2(40, 1) })] },
        { "absurd speed", id => [State(id, s => s with { Velocity = new Vector2(0, 5000) })] },
        { "NaN landing", id => [State(id, s => s with { ThrowSpeed = 10, LandingY = float.NaN })] },
        { "NaN steering", id => [State(id, s => s with { SideTarget = float.NaN, SideRate = 60 })] },
        { "absurd steering", id => [State(id, s => s with { SideTarget = 5000, SideRate = 60 })] },
        { "absurd steering rate", id => [State(id, s => s with { SideRate = 1e9f })] },
        { "negative steering rate", id => [State(id, s => s with { SideRate = -1 })] },
        { "flood", id => Enumerable.Range(0, 300).Select(i => State(id, s => s with { Time = 0.001 * i })).ToArray() },
        { "unknown kind", _ => [Bytes(99, 1, 2, 3)] },
        { "short message", _ => [Bytes((byte)NetMessage.State, 1)] },
    };

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public void A_peer_that_breaks_the_rules_is_disconnected_with_a_bounded_log_and_the_game_is_unharmed(string name, Func<uint, NetDataWriter[]> make)
    {
        var host = new Device();
        host.Manager.StartHost();
        using var peer = new RawPeer(host.Manager.LocalPort, "test-key");
        // Admission alone is not enough, since the messages need the id of the peer's own object,
        // which is known only once its spawn has arrived.
        Assert.True(Devices.StepUntil(() => { peer.Poll(); return peer.Admitted && peer.Spawns.Any(s => s.OwnedByReceiver); }, 5, host), name);
        var own = peer.Spawns.First(s => s.OwnedByReceiver).NetId;
        // Taken after admission, so the lines logged while joining are not counted against the
        // offence.
        var before = LogLines(host);

        foreach (var w in make(own))
        {
            // Reliable delivery makes sure the offending message arrives, and that the flood
            // reaches the host in full.
            peer.Send(w, DeliveryMethod.ReliableOrdered);
        }

        Assert.True(Devices.StepUntil(() => { peer.Poll(); return peer.Disconnected; }, 5, host), name + ": still connected");
        Assert.Equal(NetRefusal.Rules, peer.Refusal);
        var lines = LogLines(host) - before;
        // At least one line must tell of the offence, and even 300 messages may not log more than
        // the limit.
        Assert.InRange(lines, 1, BoundedLog.LinesPerMinute);
        foreach (var o in host.Players)
        {
            // Catches a bad value that was applied before the disconnect: NaN and infinity fail
            // IsFinite, and the out-of-band x of 40 fails the bound of 10.
            Assert.True(float.IsFinite(o.Pos().X) && float.IsFinite(o.Pos().Y) && MathF.Abs(o.Pos().X) < 10, $"{name}: {o.Pos()}");
        }

        // The disconnected peer's object stays; only its connection is gone.
        Assert.Equal(2, host.Players.Count);
        host.Manager.Stop();
    }

    [Fact]
    public void A_position_stamped_far_ahead_is_dropped_and_the_next_one_still_moves_the_object()
    {
        var host = new Device();
        host.Manager.StartHost();
        using var peer = new RawPeer(host.Manager.LocalPort, "test-key");
        Assert.True(Devices.StepUntil(() => { peer.Poll(); return peer.Admitted && peer.Spawns.Any(s => s.OwnedByReceiver); }, 5, host));
        var own = peer.Spawns.First(s => s.OwnedByReceiver).NetId;
        // If time 1000 were kept as the newest, the next snapshot at 0.1 would count as old and be
        // ignored, leaving the object stuck. Dropping the first one lets the second move it to
        // (-2, 2), and the peer stays connected.
        peer.Send(State(own, s => s with { Time = 1000, Position = new Vector2(3, 3) }));
        Devices.StepFor(0.2, host);
        peer.Send(State(own, s => s with { Time = 0.1, Position = new Vector2(-2, 2) }));
        Assert.True(Devices.StepUntil(() => Vector2.Distance(host.Other!.Pos(), new Vector2(-2, 2)) < 0.05f, 3, host), $"{host.Other!.Pos()}");
        Assert.False(peer.Disconnected);
        host.Manager.Stop();
    }

    [Fact]
    public void Refused_traffic_is_logged_a_few_lines_a_minute()
    {
        var host = new Device("right");
        host.Manager.StartHost();
        var peers = new List<RawPeer>();
        for (var i = 0; i < 12; i++)
        {
            var p = new RawPeer(host.Manager.LocalPort, "wrong");
            peers.Add(p);
            // The joiners come one after another, so 12 separate refusals are met. The result of
            // the wait is not checked, because the test is about the size of the log.
            Devices.StepUntil(() => { p.Poll(); return p.Disconnected; }, 3, host);
        }

        Assert.True(LogLines(host) <= BoundedLog.LinesPerMinute, string.Join("\n", host.Runtime.Log.Lines));
        peers.ForEach(p => p.Dispose());
        host.Manager.Stop();
    }

    public static TheoryData<string, bool> HostileSpawns => new()
    {
        { "a second character of the host's", false },
        { "a second character marked as this device's", true },
    };

    [Theory]
    [MemberData(nameof(HostileSpawns))]
    public void A_host_that_makes_more_characters_is_refused_and_the_own_start_runs_once(string name, bool thirdOwned)
    {
        using var host = new RawHost();
        var client = new Device();
        client.Manager.Port = host.Port;
        client.Manager.StartClient();
        Assert.True(Devices.StepUntil(() => { host.Poll(); return host.Peer != null && client.Manager.IsClientConnected; }, 5, client), name);

        // Ids 1 and 2 form the allowed pair, one character for each side. The third breaks that
        // whatever its owner flag says; when it is marked as owned, it would also run the owner
        // start a second time if it were created.
        host.Spawn(1, owned: true);
        host.Spawn(2, owned: false);
        host.Spawn(3, owned: thirdOwned);
        Assert.True(Devices.StepUntil(() => { host.Poll(); return host.Disconnected; }, 5, client), name + ": still connected");
        Assert.Equal(2, client.Players.Count);
        Assert.Single(client.Players.SelectMany(p => p.GetComponent<ProbePlayer>()!.Starts), s => s == "owner");
        Assert.Equal(NetRefusal.Rules, client.Manager.Refusal);
        client.Manager.Stop();
    }

    /// <summary>
    /// Proves is left out because it is the one act a client accepts; it serves below to record a
    /// genuine welcome.
    /// </summary>
    public static TheoryData<HostAct> Impostors => new()
    {
        HostAct.WrongSecret,
        HostAct.NoProof,
        HostAct.Replays,
        HostAct.WelcomesUnasked,
        HostAct.SpawnsFirst,
    };

    [Theory]
    [MemberData(nameof(Impostors))]
    public void A_host_that_cannot_prove_the_secret_is_left_and_nothing_of_it_is_created(HostAct act)
    {
        // Stays null except for Replays, the only act that sends it.
        byte[]? recorded = null;
        if (act == HostAct.Replays)
        {
            // A welcome made with the right secret, for an earlier joiner's nonce.
            using var real = new RawHost(HostAct.Proves);
            var first = new Device();
            first.Manager.Port = real.Port;
            first.Manager.StartClient();
            Assert.True(Devices.StepUntil(() => { real.Poll(); return first.Manager.IsClientConnected; }, 5, first));
            // This welcome is valid only for the first client's nonce. The next client sends
            // another, so the same bytes prove nothing to it.
            recorded = real.LastWelcome;
            first.Manager.Stop();
        }

        using var host = new RawHost(act, recorded);
        var client = new Device();
        client.Manager.Port = host.Port;
        client.Manager.StartClient();
        Assert.True(Devices.StepUntil(() => { host.Poll(); return host.Disconnected; }, 5, client), $"{act}: still connected");
        Devices.StepUntil(() => { host.Poll(); return false; }, 1.5, client); // time for a retry, which must not come

        Assert.Equal(NetRefusal.HostUnproven, client.Manager.Refusal);
        Assert.False(client.Manager.IsClientConnected);
        Assert.Equal(PeerPresence.Waiting, client.Manager.Presence);
        Assert.Empty(client.Players);
        // Still one connection after the extra 1.5 seconds, so the client treats a host without
        // proof as final and does not retry as it would after an outage.
        Assert.Equal(1, host.Connections);
        Assert.Single(client.Runtime.Log.Lines, l => l.Contains("could not prove the match's secret"));
        client.Manager.Stop();
    }

    [Fact]
    public void A_short_outage_reconnects_to_the_same_objects()
    {
        var host = new Device(name: "host");
        // A short timeout on both sides lets them notice the blackout well within the 5 second
        // wait.
        host.Manager.DisconnectTimeoutMs = 1000;
        host.Manager.StartHost();
        using var relay = new LossyRelay(host.Manager.LocalPort, LinkProfile.Clean);
        var client = new Device(name: "client");
        client.Manager.DisconnectTimeoutMs = 1000;
        // The client connects to the relay and not to the host, so the test can cut the link while
        // both managers keep running.
        client.Manager.Port = relay.ListenPort;
        client.Manager.StartClient();
        Assert.True(Devices.StepUntil(() => client.Players.Count == 2 && host.Players.Count == 2, 5, host, client));
        Assert.Equal("client", host.Manager.PeerName);
        Assert.Equal("host", client.Manager.PeerName);
        // ToList copies the lists as they stand now. Had the return spawned new objects, the
        // comparison after the outage would find different ones.
        var hostObjects = host.Players.ToList();
        var clientObjects = client.Players.ToList();

        relay.Blackout = true;
        // Both sides must have given up before the link comes back; otherwise the old connection
        // could simply resume and no reconnect would be tested.
        Assert.True(Devices.StepUntil(() => host.Manager.Presence == PeerPresence.Lost && client.Manager.Presence == PeerPresence.Lost, 5, host, client));
        relay.Blackout = false;
        Assert.True(Devices.StepUntil(() => host.Manager.Presence == PeerPresence.Present && client.Manager.Presence == PeerPresence.Present, 10, host, client),
            string.Join("\n", host.Runtime.Log.Lines.Concat(client.Runtime.Log.Lines)));

        Assert.Equal(hostObjects, host.Players);
        Assert.Equal(clientObjects, client.Players);
        // Positions flow again, from the client's character to the host.
        client.Own!.Transform.Position = new Vector2(-2, 4);
        Assert.True(Devices.StepUntil(() => Vector2.Distance(host.Other!.Pos(), new Vector2(-2, 4)) < 0.05f, 3, host, client));

        // A close is for good: no waiting for a return.
        client.Manager.Stop();
        // A deliberate Stop must show as Left, whereas the silent outage above showed as Lost, the
        // state from which a return is awaited.
        Assert.True(Devices.StepUntil(() => host.Manager.Presence == PeerPresence.Left, 3, host));
        host.Manager.Stop();
    }

    /// <summary>
    /// Starts from a snapshot that keeps the rules (time 0.05, position (0, 1), at rest) and lets
    /// the caller alter it, so a refusal can be traced to the altered fields. A new writer for each
    /// call keeps the flood's messages separate.
    /// </summary>
    private static NetDataWriter State(uint id, Func<StateSnapshot, StateSnapshot> change)
    {
        var w = new NetDataWriter();
        WireMessages.State(w, id, change(new StateSnapshot(0.05, new Vector2(0, 1), Vector2.Zero, 0)));
        return w;
    }

    /// <summary>
    /// Writes the bytes as they are, with no length in front, so the first one is read as the
    /// message kind.
    /// </summary>
    private static NetDataWriter Bytes(params byte[] b)
    {
        var w = new NetDataWriter();
        w.Put(b);
        return w;
    }

    /// <summary>How a hand-made host answers a joiner: as a real host would, or with one of an impostor's tricks.</summary>
    public enum HostAct
    {
        /// <summary>Knows the secret and proves it.</summary>
        Proves,

        /// <summary>Proves with another secret.</summary>
        WrongSecret,

        /// <summary>Welcomes without any proof.</summary>
        NoProof,

        /// <summary>Sends a welcome recorded from an earlier admission (its proof is over another nonce).</summary>
        Replays,

        /// <summary>Welcomes at once, before the joiner has answered a challenge.</summary>
        WelcomesUnasked,

        /// <summary>Makes the joiner's characters before a welcome that does not prove the secret.</summary>
        SpawnsFirst,
    }

    /// <summary>
    /// A host that challenges a joiner and welcomes it as <see cref="HostAct"/> says, then makes
    /// whatever objects a test asks for.
    /// </summary>
    private sealed class RawHost : IDisposable
    {
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager net;
        private readonly HostAct act;
        private readonly byte[]? replayed;

        public RawHost(HostAct act = HostAct.Proves, byte[]? replayed = null)
        {
            this.act = act;
            this.replayed = replayed;
            net = new NetManager(listener) { AutoRecycle = true };
            // Checks only the protocol tag. The secret plays no part until the challenge and
            // response.
            listener.ConnectionRequestEvent += r => r.AcceptIfKey(WireMessages.ProtocolTag);
            listener.PeerConnectedEvent += p =>
            {
                Peer = p;
                Connections++;
                var w = new NetDataWriter();
                // Sent ahead of the challenge on the same ordered channel, so the joiner meets the
                // welcome before it has anything to answer.
                if (act == HostAct.WelcomesUnasked)
                {
                    WireMessages.Welcome(w, new byte[WireMessages.MacBytes]);
                    p.Send(w, DeliveryMethod.ReliableOrdered);
                }

                WireMessages.Challenge(w, new byte[WireMessages.NonceBytes], "evil", 0.0);
                p.Send(w, DeliveryMethod.ReliableOrdered);
            };
            listener.NetworkReceiveEvent += (p, r, _, _) => OnReceive(p, r);
            listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
            // Port 0 lets the system pick a free one, which Port then reports.
            net.Start(0);
        }

        public int Port => net.LocalPort;

        public NetPeer? Peer { get; private set; }

        public int Connections { get; private set; }

        public bool Disconnected { get; private set; }

        /// <summary>The welcome it sent last, to be replayed by another.</summary>
        public byte[]? LastWelcome { get; private set; }

        public void Poll() => net.PollEvents();

        /// <summary>
        /// Needs a connected joiner, because Peer is null until then; a test must wait for it
        /// before calling this.
        /// </summary>
        public void Spawn(uint id, bool owned)
        {
            var w = new NetDataWriter();
            WireMessages.Spawn(w, id, Device.PlayerPath, owned, new Vector2(0, 1), [new SyncInt(-1)]);
            Peer!.Send(w, DeliveryMethod.ReliableOrdered);
        }

        public void Dispose() => net.Stop();

        private void OnReceive(NetPeer p, NetPacketReader r)
        {
            // Reads the kind byte first, as TryResponse expects the reader to stand after it.
            // Anything but a well-formed response is ignored, so the joiner gets no welcome for
            // it.
            if ((NetMessage)r.GetByte() != NetMessage.Response || !WireMessages.TryResponse(r, out _, out var nonce, out _, out _))
            {
                return;
            }

            // Reliable ordered sending puts these spawns before the welcome below, so the joiner
            // must hold back or reject objects from a host that has proved nothing yet.
            if (act == HostAct.SpawnsFirst)
            {
                Spawn(1, owned: true);
                Spawn(2, owned: false);
            }

            var w = new NetDataWriter();
            switch (act)
            {
                case HostAct.Proves:
                    // The proof covers the joiner's nonce and the name "evil", the same name the
                    // challenge gave.
                    WireMessages.Welcome(w, PeerAdmission.HostMac(Encoding.UTF8.GetBytes("test-key"), nonce, "evil"));
                    break;
                case HostAct.WrongSecret:
                    WireMessages.Welcome(w, PeerAdmission.HostMac(Encoding.UTF8.GetBytes("not-the-key"), nonce, "evil"));
                    break;
                case HostAct.Replays:
                    w.Put(replayed!);
                    break;
                case HostAct.NoProof:
                    // Only the kind byte, so the message ends where the proof should begin.
                    w.Put((byte)NetMessage.Welcome);
                    break;
                // Reached by WelcomesUnasked and SpawnsFirst: the proof has the full length but
                // was not computed from any secret.
                default:
                    WireMessages.Welcome(w, new byte[WireMessages.MacBytes]);
                    break;
            }

            // CopyData gives an array of its own, so a test can keep it after this host is
            // disposed and hand it to another.
            LastWelcome = w.CopyData();
            p.Send(w, DeliveryMethod.ReliableOrdered);
        }
    }
}
