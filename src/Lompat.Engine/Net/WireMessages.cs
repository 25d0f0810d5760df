using System.Numerics;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>Kinds of message of the layer's own protocol (the first byte of each).</summary>
internal enum NetMessage : byte
{
    Spawn = 1,
    SyncSpawned = 2,
    SyncScene = 3,
    State = 4,
    Ping = 5,
    Pong = 6,
    Challenge = 7,
    Response = 8,
    Welcome = 9,
}

/// <summary>Why a host turned a device away; sent with the refusal so the joiner can say so.</summary>
public enum NetRefusal : byte
{
    /// <summary>Not refused.</summary>
    None = 0,

    /// <summary>The device spoke another protocol (another build, or not a game at all).</summary>
    Protocol = 1,

    /// <summary>The match already has its two players.</summary>
    SeatTaken = 2,

    /// <summary>The answer to the challenge was not made with the match's secret.</summary>
    WrongSecret = 3,

    /// <summary>The device broke the rules of the protocol (bad values, a flood).</summary>
    Rules = 4,

    /// <summary>The joiner's own verdict: the host could not prove it knows the match's secret.</summary>
    HostUnproven = 5,
}

/// <summary>
/// The layer's messages as bytes: one writer per message and one reader that either gives the whole
/// message or says it is malformed. Readers check shape only; what the values may be is
/// <see cref="PeerRules"/>' business.
/// </summary>
internal static class WireMessages
{
    /// <summary>Sent with every connect request; a device that sends anything else is refused at once.</summary>
    public const string ProtocolTag = "lompat-versus-3";

    public const int NonceBytes = 32;

    public const int MacBytes = 32;

    public const int MaxNameChars = 24;

    public const int MaxPathChars = 256;

    public const int MaxValues = 16;

    /// <summary>The host's challenge: a nonce to answer, the host player's name and the host's clock.</summary>
    public static void Challenge(NetDataWriter w, byte[] nonce, string name, double clock)
    {
        w.Reset();
        w.Put((byte)NetMessage.Challenge);
        w.Put(nonce);
        w.Put(name, MaxNameChars);
        w.Put(clock);
    }

    public static bool TryChallenge(NetDataReader r, out byte[] nonce, out string name, out double clock)
    {
        return TryGreeting(r, NonceBytes, out nonce, out name, out clock);
    }

    /// <summary>
    /// The answer: the HMAC over the host's nonce and the joining player's name, a nonce of the
    /// joiner's own for the host to prove itself with, the name and the joiner's clock.
    /// </summary>
    public static void Response(NetDataWriter w, byte[] mac, byte[] nonce, string name, double clock)
    {
        w.Reset();
        w.Put((byte)NetMessage.Response);
        w.Put(mac);
        w.Put(nonce);
        w.Put(name, MaxNameChars);
        w.Put(clock);
    }

    public static bool TryResponse(NetDataReader r, out byte[] mac, out byte[] nonce, out string name, out double clock)
    {
        nonce = [];
        if (!TryBytes(r, MacBytes, out mac) || !TryBytes(r, NonceBytes, out nonce))
        {
            name = "";
            clock = 0;
            return false;
        }

        return TryNameAndClock(r, out name, out clock);
    }

    // Each side's clock comes with the handshake, so a peer's first position cannot set it.
    private static bool TryGreeting(NetDataReader r, int bytes, out byte[] data, out string name, out double clock)
    {
        name = "";
        clock = 0;
        return TryBytes(r, bytes, out data) && TryNameAndClock(r, out name, out clock);
    }

    private static bool TryNameAndClock(NetDataReader r, out string name, out double clock)
    {
        clock = 0;
        return TryName(r, out name) && r.TryGetDouble(out clock) && double.IsFinite(clock) && clock >= 0;
    }

    private static bool TryBytes(NetDataReader r, int count, out byte[] data)
    {
        data = [];
        if (r.AvailableBytes < count)
        {
            return false;
        }

        data = new byte[count];
        r.GetBytes(data, count);
        return true;
    }

    /// <summary>The host's welcome: the joiner is seated, and the HMAC over the joiner's nonce proves the host knows the secret too.</summary>
    public static void Welcome(NetDataWriter w, byte[] proof)
    {
        w.Reset();
        w.Put((byte)NetMessage.Welcome);
        w.Put(proof);
    }

    public static bool TryWelcome(NetDataReader r, out byte[] proof) => TryBytes(r, MacBytes, out proof);

    public static void Spawn(NetDataWriter w, uint netId, string path, bool ownedByReceiver, Vector2 position, IReadOnlyList<SyncInt> values)
    {
        w.Reset();
        w.Put((byte)NetMessage.Spawn);
        w.Put(netId);
        w.Put(path, MaxPathChars);
        w.Put(ownedByReceiver);
        w.Put(position.X);
        w.Put(position.Y);
        Values(w, values);
    }

    public static bool TrySpawn(NetDataReader r, out SpawnMessage m)
    {
        m = default;
        if (!r.TryGetUInt(out var netId) || !r.TryGetString(out var path) || path.Length > MaxPathChars
            || !r.TryGetBool(out var owned) || !r.TryGetFloat(out var x) || !r.TryGetFloat(out var y) || !TryValues(r, out var values))
        {
            return false;
        }

        m = new SpawnMessage(netId, path, owned, new Vector2(x, y), values);
        return true;
    }

    public static void SyncSpawned(NetDataWriter w, uint netId, IReadOnlyList<SyncInt> values)
    {
        w.Reset();
        w.Put((byte)NetMessage.SyncSpawned);
        w.Put(netId);
        Values(w, values);
    }

    public static bool TrySyncSpawned(NetDataReader r, out uint netId, out int[] values)
    {
        values = [];
        return r.TryGetUInt(out netId) && TryValues(r, out values);
    }

    public static void SyncScene(NetDataWriter w, string path, IReadOnlyList<SyncInt> values)
    {
        w.Reset();
        w.Put((byte)NetMessage.SyncScene);
        w.Put(path, MaxPathChars * 2);
        Values(w, values);
    }

    public static bool TrySyncScene(NetDataReader r, out string path, out int[] values)
    {
        values = [];
        return r.TryGetString(out path) && path.Length <= MaxPathChars * 2 && TryValues(r, out values);
    }

    public static void State(NetDataWriter w, uint netId, StateSnapshot s)
    {
        w.Reset();
        w.Put((byte)NetMessage.State);
        w.Put(netId);
        w.Put(s.Time);
        w.Put(s.Position.X);
        w.Put(s.Position.Y);
        w.Put(s.Velocity.X);
        w.Put(s.Velocity.Y);
        w.Put(s.State);
        w.Put(s.Flying);
        w.Put(s.LandingY);
        w.Put(s.ThrowSpeed);
        w.Put(s.SideTarget);
        w.Put(s.SideRate);
    }

    public static bool TryState(NetDataReader r, out uint netId, out StateSnapshot s)
    {
        s = default;
        if (!r.TryGetUInt(out netId) || !r.TryGetDouble(out var t) || !r.TryGetFloat(out var px) || !r.TryGetFloat(out var py)
            || !r.TryGetFloat(out var vx) || !r.TryGetFloat(out var vy) || !r.TryGetInt(out var state)
            || !r.TryGetBool(out var flying) || !r.TryGetFloat(out var landing) || !r.TryGetFloat(out var throwSpeed)
            || !r.TryGetFloat(out var sideTarget) || !r.TryGetFloat(out var sideRate))
        {
            return false;
        }

        s = new StateSnapshot(t, new Vector2(px, py), new Vector2(vx, vy), state) {
            Flying = flying,
            LandingY = landing,
            ThrowSpeed = throwSpeed,
            SideTarget = sideTarget,
            SideRate = sideRate,
        };
        return true;
    }

    public static void Ping(NetDataWriter w, NetMessage kind, double time)
    {
        w.Reset();
        w.Put((byte)kind);
        w.Put(time);
    }

    private static bool TryName(NetDataReader r, out string name)
    {
        name = "";
        if (!r.TryGetString(out var s) || s.Length > MaxNameChars)
        {
            return false;
        }

        foreach (var c in s)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        name = s;
        return true;
    }

    private static void Values(NetDataWriter w, IReadOnlyList<SyncInt> values)
    {
        w.Put((byte)values.Count);
        foreach (var s in values)
        {
            w.Put(s.Value);
        }
    }

    private static bool TryValues(NetDataReader r, out int[] values)
    {
        values = [];
        if (!r.TryGetByte(out var n) || n > MaxValues || r.AvailableBytes < n * 4)
        {
            return false;
        }

        values = new int[n];
        for (var i = 0; i < n; i++)
        {
            values[i] = r.GetInt();
        }

        return true;
    }
}

/// <summary>The host's word that an object exists: which, from what template, whose, where, with its values.</summary>
internal readonly record struct SpawnMessage(uint NetId, string Path, bool OwnedByReceiver, Vector2 Position, int[] Values);
