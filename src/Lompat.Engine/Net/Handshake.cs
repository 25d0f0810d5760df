using System.Security.Cryptography;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>
/// The admission conversation, both ends of it. The host challenges each connected device with a
/// fresh nonce; the joiner answers with an HMAC keyed by the match's secret and sends a nonce of
/// its own; the host seats it and, in its welcome, answers the joiner's nonce the same way. So a
/// device without the secret can neither take the seat nor pose as the host, and a captured
/// message is worth nothing a second time. What a seat means to the game is the manager's part.
/// </summary>
internal sealed class Handshake(NetworkManager manager)
{
    private readonly PeerAdmission admission = new();

    // Connected devices that have not answered the challenge yet.
    private readonly Dictionary<int, NetPeer> guests = new();
    private readonly NetDataWriter writer = new();
    private byte[]? ownNonce;
    private string hostName = "";

    /// <summary>Someone held the seat once in this match.</summary>
    public bool EverAdmitted => admission.EverAdmitted;

    /// <summary>Takes the match's secret for a new start.</summary>
    public void Begin(string secret)
    {
        admission.Secret = Encoding.UTF8.GetBytes(secret);
        ownNonce = null;
    }

    // ---------------------------------------------------------------- host side

    /// <summary>A connect request: refused before it is a connection when the seat is taken or a crowd is trying.</summary>
    public void Request(ConnectionRequest request, double now)
    {
        var may = admission.MayTry(now);
        if (may != NetRefusal.None)
        {
            var w = new NetDataWriter();
            w.Put((byte)may);
            request.Reject(w);
            return;
        }

        request.AcceptIfKey(WireMessages.ProtocolTag);
    }

    /// <summary>A device connected: it is a guest until it answers this challenge.</summary>
    public void Challenge(NetPeer peer, double now, double clock)
    {
        guests[peer.Id] = peer;
        WireMessages.Challenge(writer, admission.Challenge(peer.Id, now), manager.LocalName, clock);
        manager.Send(peer, writer, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>A guest's answer: a right one takes the seat and gets the host's proof in its welcome.</summary>
    public void Answered(NetPeer peer, NetDataReader r, double now, double clock)
    {
        if (!WireMessages.TryResponse(r, out var mac, out var nonce, out var name, out var theirClock))
        {
            manager.Break(peer, "a malformed answer to the challenge");
            return;
        }

        guests.Remove(peer.Id);
        var returning = admission.EverAdmitted;
        var result = admission.Answer(peer.Id, mac, name, now);
        if (result != NetRefusal.None)
        {
            manager.Refuse(peer, result, result == NetRefusal.WrongSecret ? "wrong secret" : "seat taken");
            return;
        }

        WireMessages.Welcome(writer, PeerAdmission.HostMac(admission.Secret, nonce, manager.LocalName));
        manager.Send(peer, writer, DeliveryMethod.ReliableOrdered);
        manager.Seated(peer, name, theirClock, returning);
    }

    /// <summary>A connection ended: a guest is forgotten; the seat's holder keeps the seat for a while.</summary>
    public void Gone(int connection, double now)
    {
        guests.Remove(connection);
        admission.Gone(connection, now, NetworkManager.ReconnectSeconds);
    }

    /// <summary>Guests that did not answer in time are sent away.</summary>
    public void Expire(double now)
    {
        if (admission.GuestCount == 0)
        {
            return;
        }

        foreach (var id in admission.Overdue(now).ToList())
        {
            admission.Gone(id, now, NetworkManager.ReconnectSeconds);
            if (guests.Remove(id, out var p))
            {
                manager.Refuse(p, NetRefusal.WrongSecret, reason: null);
            }
        }
    }

    // ---------------------------------------------------------------- joiner side

    /// <summary>The host's challenge: answered with the secret, with a fresh nonce for the host to answer in turn.</summary>
    public void Challenged(NetPeer peer, NetDataReader r, double clock)
    {
        if (!WireMessages.TryChallenge(r, out var nonce, out var name, out var theirClock))
        {
            manager.Break(peer, "a malformed challenge");
            return;
        }

        hostName = name;
        ownNonce = RandomNumberGenerator.GetBytes(WireMessages.NonceBytes);
        manager.Greeted(peer, name, theirClock);
        WireMessages.Response(writer, PeerAdmission.Mac(admission.Secret, nonce, manager.LocalName), ownNonce, manager.LocalName, clock);
        manager.Send(peer, writer, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>The host's welcome: believed only with the proof over this attempt's nonce, which is then spent.</summary>
    public bool Welcomed(NetDataReader r)
    {
        var nonce = ownNonce;
        ownNonce = null;
        return nonce != null && WireMessages.TryWelcome(r, out var proof) && PeerAdmission.IsHostProof(proof, admission.Secret, nonce, hostName);
    }
}
