/*
 * Sorts each received datagram by its first byte and passes the rest to the handshake, the
 * replication or the peer's clock. Handle counts the message against the peer's rate, reads the
 * kind, then takes the client path (FromHost) or the hosting path (FromGuest). Both paths gate on
 * admission first and fall through to Common for the kinds either side may send. Payloads are
 * parsed and checked before replication sees them, and a failed check ends in
 * NetworkManager.Break, which disconnects the peer.
 */
using LiteNetLib;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>
/// Reads each message from the peer and hands it to the part it is for: the handshake before
/// admission, the objects and their positions after it, the clock's pings throughout. A message
/// over the peer's rate, of the wrong shape or with values outside the limits is a broken rule.
/// </summary>
internal sealed class MessageRouter(NetworkManager manager, Handshake handshake, Replication replication)
{
    private readonly NetDataWriter writer = new();

    private GameRuntime Runtime => manager.Runtime;

    /// <summary>One datagram's message from <paramref name="peer"/>.</summary>
    public void Handle(NetPeer peer, NetDataReader r, double wallNow)
    {
        // Counted before a byte is read, so empty, malformed and unknown messages use up the rate
        // too.
        if (!manager.Rules.Count(peer.Id, wallNow, Runtime.Time.SinceStart))
        {
            manager.Break(peer, "more than " + manager.Limits.MessagesPerSecond + " messages a second");
            return;
        }

        if (!r.TryGetByte(out var b))
        {
            manager.Break(peer, "an empty message");
            return;
        }

        // The cast accepts undefined numbers; once the peer is admitted they reach the default
        // case in Common, which disconnects it.
        var kind = (NetMessage)b;
        if (manager.Role == NetworkRole.Client)
        {
            FromHost(peer, kind, r);
        }
        else
        {
            FromGuest(peer, kind, r, wallNow);
        }
    }

    private void FromHost(NetPeer peer, NetMessage kind, NetDataReader r)
    {
        // Dropped without Break, because Break on a client sets Refusal and so would stop the
        // retries to the real server.
        if (!manager.IsServer(peer))
        {
            return;
        }

        // Until manager.Welcomed sets the flag, only these two kinds are acted on. After it, a
        // further Challenge or Welcome falls through to Common and counts as unknown.
        if (!manager.IsAdmitted)
        {
            switch (kind)
            {
                case NetMessage.Challenge:
                    handshake.Challenged(peer, r, Runtime.Time.SinceStart);
                    return;
                case NetMessage.Welcome:
                    if (handshake.Welcomed(r))
                    {
                        manager.Welcomed();
                    }
                    else
                    {
                        manager.HostUnproven(peer);
                    }

                    return;
                default:
                    // The host's unreliable traffic may overtake its welcome; nothing counts before it.
                    return;
            }
        }

        switch (kind)
        {
            case NetMessage.Spawn:
                if (!WireMessages.TrySpawn(r, out var spawn))
                {
                    manager.Break(peer, "a malformed object");
                }
                else if (replication.SpawnFromHost(spawn) is { } why)
                {
                    manager.Break(peer, why);
                }

                return;
            case NetMessage.SyncSpawned:
                if (!WireMessages.TrySyncSpawned(r, out var netId, out var values))
                {
                    manager.Break(peer, "malformed values");
                    return;
                }

                replication.SyncSpawnedFromHost(netId, values);
                return;
            case NetMessage.SyncScene:
                if (!WireMessages.TrySyncScene(r, out var path, out var sceneValues))
                {
                    manager.Break(peer, "malformed values");
                    return;
                }

                replication.SyncSceneFromHost(path, sceneValues);
                return;
            // Spawn and sync kinds are handled only in this method, so a guest that sends one is
            // disconnected by Common.
            default:
                Common(peer, kind, r, fromHost: true);
                return;
        }
    }

    private void FromGuest(NetPeer peer, NetMessage kind, NetDataReader r, double wallNow)
    {
        if (!manager.IsSeat(peer))
        {
            // Even a ping breaks the rules here. A client keeps to this because SendToAll sends
            // nothing until it is admitted.
            if (kind == NetMessage.Response)
            {
                handshake.Answered(peer, r, wallNow, Runtime.Time.SinceStart);
            }
            else
            {
                manager.Break(peer, "a message before admission");
            }

            return;
        }

        Common(peer, kind, r, fromHost: false);
    }

    private void Common(NetPeer peer, NetMessage kind, NetDataReader r, bool fromHost)
    {
        var now = Runtime.Time.SinceStart;
        switch (kind)
        {
            case NetMessage.State:
            {
                if (!WireMessages.TryState(r, out var netId, out var s))
                {
                    manager.Break(peer, "a malformed position");
                    return;
                }

                // Values are checked before the stamp, so a refused state never reaches the clock
                // estimate.
                if (manager.Rules.CheckState(s) is { } why)
                {
                    manager.Break(peer, why);
                    return;
                }

                // A stamp far ahead of the clock is dropped, not believed: one cannot freeze the object.
                var clock = manager.ClockOf(peer);
                // With no clock for the peer the stamp test is skipped and the state goes on with
                // a null clock.
                if (clock != null && !clock.Sample(s.Time, now, manager.Limits.MaxClockLead))
                {
                    manager.Ignored("a position stamped far ahead of the peer's clock");
                    return;
                }

                replication.ReceiveState(peer.Id, fromHost, netId, s, clock, now);
                return;
            }

            case NetMessage.Ping:
                if (!r.TryGetDouble(out var sent) || !double.IsFinite(sent))
                {
                    manager.Break(peer, "a malformed ping");
                    return;
                }

                // The sender's own time goes back unchanged, so it can measure the round trip
                // without the two clocks agreeing.
                WireMessages.Ping(writer, NetMessage.Pong, sent);
                manager.Send(peer, writer, DeliveryMethod.Unreliable);
                return;
            case NetMessage.Pong:
                if (!r.TryGetDouble(out var mine) || !double.IsFinite(mine))
                {
                    manager.Break(peer, "a malformed pong");
                    return;
                }

                // Both times are on this device's clock: a ping sent at 12.00 and answered at
                // 12.08 gives 0.08. The echoed number comes from the peer, so a negative result or
                // one of 10 seconds and more is skipped without disconnecting.
                var rtt = now - mine;
                if (rtt >= 0 && rtt < 10 && manager.ClockOf(peer) is { } c)
                {
                    c.RoundTripSample(rtt, now);
                }

                return;
            default:
                manager.Break(peer, "a message of unknown kind");
                return;
        }
    }
}
