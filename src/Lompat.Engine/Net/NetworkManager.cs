using System.Diagnostics;
using System.Numerics;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>Where the other device of a two-device game stands, as this device sees it.</summary>
public enum PeerPresence
{
    /// <summary>Not met yet (or refused).</summary>
    Waiting,

    /// <summary>Admitted and connected.</summary>
    Present,

    /// <summary>The connection dropped; it may come back within <see cref="NetworkManager.ReconnectSeconds"/>.</summary>
    Lost,

    /// <summary>Gone for good: it closed the connection or did not come back in time.</summary>
    Left,
}

/// <summary>
/// The networking layer of a two-device game over reliable UDP, polled on the main thread: starts
/// as host, server or client; the host admits one device by a challenge keyed with the match's
/// secret, makes one player object per device from the player template and tells the other device
/// about it; synchronized integers go from the host to the client; owned objects with a
/// <see cref="NetworkTransform"/> are kept in step. Every message from the peer is checked against
/// <see cref="Limits"/> before it touches the game; a peer that breaks them is disconnected. A
/// dropped connection is taken up again within <see cref="ReconnectSeconds"/>. Events are handled
/// inside this component's frame call, so game code sees them on the main thread like everything
/// else. A game's own manager overrides the four connection handlers.
/// </summary>
public class NetworkManager : Component
{
    /// <summary>An outage shorter than this reconnects to the same match.</summary>
    public const double ReconnectSeconds = 30;

    private const double PingInterval = 0.5;
    private const double RetryInterval = 1.0;

    private readonly Dictionary<int, PeerClock> clocks = new();

    // Connected devices that have not answered the challenge yet.
    private readonly Dictionary<int, NetPeer> guests = new();
    private readonly NetDataWriter writer = new();
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly PeerAdmission admission = new();
    private readonly Replication replication;
    private NetTransport? transport;
    private PeerRules? rules;
    private BoundedLog? refusedLog;
    private NetPeer? server;
    private NetPeer? seat;
    private bool admitted;
    private double nextPing;
    private double nextAttempt;
    private double lostAt = double.NaN;

    /// <summary>A manager with no peer yet.</summary>
    public NetworkManager()
    {
        replication = new Replication(this);
    }

    /// <summary>Where a client connects.</summary>
    public string NetworkAddress { get; set; } = "127.0.0.1";

    /// <summary>The port a host listens on and a client connects to.</summary>
    public int Port { get; set; } = 7777;

    /// <summary>
    /// The match's secret: a joining device must answer the host's challenge with it before it
    /// counts as connected. Never logged.
    /// </summary>
    public string ConnectionKey { get; set; } = "";

    /// <summary>The name this device's player goes by, told to the other device on admission.</summary>
    public string LocalName { get; set; } = "";

    /// <summary>The name the other device's player goes by (at most 24 characters, no control characters).</summary>
    public string PeerName { get; private set; } = "";

    /// <summary>What a peer's values may be.</summary>
    public PeerLimits Limits { get; set; } = new();

    /// <summary>How long a silent connection is kept before it counts as dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Resource path of the template the host builds a player object from, one per device.</summary>
    public string? PlayerTemplatePath { get; set; }

    /// <summary>Where new player objects appear.</summary>
    public Vector2 PlayerSpawnPosition { get; set; }

    /// <summary>This device's part: none, host, server or client.</summary>
    public NetworkRole Role { get; private set; }

    /// <summary>Where the other device stands.</summary>
    public PeerPresence Presence { get; private set; }

    /// <summary>On a client: why the host turned this device away, if it did.</summary>
    public NetRefusal Refusal { get; private set; }

    /// <summary>Seconds of wall time since this device started as host or client.</summary>
    public double SinceStarted => wall.Elapsed.TotalSeconds - startedAt;

    private double startedAt;

    /// <summary>The server socket is open.</summary>
    public bool IsServerActive => IsHosting && transport is { IsRunning: true };

    /// <summary>Connections the server holds; a host counts its own local player as one.</summary>
    public int ServerConnectionCount => Role switch
    {
        NetworkRole.Host => (seat != null ? 1 : 0) + 1,
        NetworkRole.Server => seat != null ? 1 : 0,
        _ => 0,
    };

    /// <summary>On a client: connected and admitted by the host.</summary>
    public bool IsClientConnected => server is { ConnectionState: ConnectionState.Connected } && admitted;

    /// <summary>Bytes this device has put on the wire since it started.</summary>
    public long BytesSent => transport?.BytesSent ?? 0;

    /// <summary>Bytes this device has taken from the wire since it started.</summary>
    public long BytesReceived => transport?.BytesReceived ?? 0;

    /// <summary>The port actually listened on (useful when <see cref="Port"/> is 0).</summary>
    public int LocalPort => transport?.LocalPort ?? 0;

    /// <summary>The networked objects the host created, by id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => replication.Spawned;

    /// <summary>Stopwatch ticks this layer spent in its frame calls so far (polling, handling, sending).</summary>
    public long CostTicks { get; private set; }

    internal bool IsHosting => Role is NetworkRole.Host or NetworkRole.Server;

    internal PeerRules Rules => rules ??= new PeerRules(Limits);

    private double Now => wall.Elapsed.TotalSeconds;

    /// <summary>Starts as host: serves and plays, with a player object of its own.</summary>
    public bool StartHost() => StartServing(NetworkRole.Host);

    /// <summary>Starts as server only.</summary>
    public bool StartServer() => StartServing(NetworkRole.Server);

    /// <summary>Starts as client: connects to <see cref="NetworkAddress"/>:<see cref="Port"/> and keeps trying until met or refused.</summary>
    public bool StartClient()
    {
        if (Role != NetworkRole.None)
        {
            return false;
        }

        var t = CreateTransport();
        if (!t.Start())
        {
            Runtime.Log.Error("Network: could not open a socket for the client");
            transport = null;
            return false;
        }

        Role = NetworkRole.Client;
        startedAt = Now;
        Attempt();
        return true;
    }

    /// <summary>Closes the socket (telling the other device); the objects this device has stay as they are.</summary>
    public void Stop()
    {
        transport?.Stop();
        transport = null;
        server = null;
        seat = null;
        admitted = false;
        clocks.Clear();
        Role = NetworkRole.None;
    }

    /// <summary>On a client: the server admitted this device.</summary>
    protected virtual void OnClientConnect() { }

    /// <summary>On a client: the connection to the server ended or could not be made.</summary>
    protected virtual void OnClientDisconnect() { }

    /// <summary>On the server: a device was admitted (its player object exists already).</summary>
    protected virtual void OnServerConnect(int connectionId) { }

    /// <summary>On the server: the admitted device's connection ended.</summary>
    protected virtual void OnServerDisconnect(int connectionId) { }

    protected internal override void OnFrame()
    {
        if (transport == null)
        {
            return;
        }

        var t0 = Stopwatch.GetTimestamp();
        transport.Poll();
        Housekeep();
        CostTicks += Stopwatch.GetTimestamp() - t0;
    }

    protected internal override void OnAfterFrame()
    {
        if (transport == null)
        {
            return;
        }

        var t0 = Stopwatch.GetTimestamp();
        replication.FlushSyncs();
        var now = Runtime.Time.SinceStart;
        replication.SendOwnedStates(now);
        if (now >= nextPing)
        {
            nextPing = now + PingInterval;
            WireMessages.Ping(writer, NetMessage.Ping, now);
            SendToAll(writer, DeliveryMethod.Unreliable);
        }

        transport.Flush();
        CostTicks += Stopwatch.GetTimestamp() - t0;
    }

    protected internal override void OnDestroyed() => Stop();

    /// <summary>The owner's clock now, as this device estimates it (for the object's snapshots).</summary>
    internal double OwnerNow(NetworkTransform t)
    {
        var now = Runtime.Time.SinceStart;
        // Snapshots are kept in this device's clock on the host and in the host's clock on a client.
        return Role == NetworkRole.Client && server != null && clocks.TryGetValue(server.Id, out var c) ? c.RemoteNow(now) : now;
    }

    /// <summary>A networked object of the scene itself (not created by the layer) reports here when it starts.</summary>
    internal void RegisterSceneIdentity(NetworkIdentity id) => replication.RegisterSceneIdentity(id);

    internal void SendToAll(NetDataWriter w, DeliveryMethod method)
    {
        var to = Role == NetworkRole.Client ? (admitted ? server : null) : seat;
        if (to is { ConnectionState: ConnectionState.Connected })
        {
            transport?.Send(to, w, method);
        }
    }

    internal void Send(NetPeer peer, NetDataWriter w, DeliveryMethod method) => transport?.Send(peer, w, method);

    // ---------------------------------------------------------------- starting

    private bool StartServing(NetworkRole role)
    {
        if (Role != NetworkRole.None)
        {
            return false;
        }

        var t = CreateTransport();
        if (!t.Start(Port))
        {
            Runtime.Log.Error($"Network: port {Port} could not be opened");
            transport = null;
            return false;
        }

        Role = role;
        startedAt = Now;
        replication.MarkSceneHosted();
        if (role == NetworkRole.Host)
        {
            replication.SpawnPlayer(ownerConnection: -1, ownedHere: true);
        }

        return true;
    }

    private NetTransport CreateTransport()
    {
        admission.Secret = Encoding.UTF8.GetBytes(ConnectionKey);
        rules = new PeerRules(Limits);
        refusedLog = new BoundedLog(Runtime.Log);
        transport = new NetTransport(DisconnectTimeoutMs);
        var events = transport.Events;
        events.ConnectionRequestEvent += OnConnectionRequest;
        events.PeerConnectedEvent += OnPeerConnected;
        events.PeerDisconnectedEvent += OnPeerDisconnected;
        events.NetworkReceiveEvent += (peer, reader, _, _) => Handle(peer, reader);
        return transport;
    }

    // ---------------------------------------------------------------- admission and connection events

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsHosting)
        {
            request.Reject();
            return;
        }

        // Refused before it is a connection: a taken seat or a crowd of guests costs nothing.
        var may = admission.MayTry(Now);
        if (may != NetRefusal.None)
        {
            var w = new NetDataWriter();
            w.Put((byte)may);
            request.Reject(w);
            return;
        }

        request.AcceptIfKey(WireMessages.ProtocolTag);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        clocks[peer.Id] = new PeerClock();
        if (Role == NetworkRole.Client)
        {
            // Admitted only once the challenge is answered and the host says welcome.
            return;
        }

        guests[peer.Id] = peer;
        WireMessages.Challenge(writer, admission.Challenge(peer.Id, Now), LocalName, Runtime.Time.SinceStart);
        Send(peer, writer, DeliveryMethod.ReliableOrdered);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        clocks.Remove(peer.Id);
        rules?.Forget(peer.Id);
        if (Role == NetworkRole.Client)
        {
            if (peer != server)
            {
                return;
            }

            var wasAdmitted = admitted;
            admitted = false;
            server = null;
            var refusal = NetTransport.RefusalOf(info);
            if (refusal != NetRefusal.None)
            {
                Refusal = refusal;
            }

            if (wasAdmitted)
            {
                Lose(forGood: info.Reason == DisconnectReason.RemoteConnectionClose || refusal != NetRefusal.None);
                Guarded(OnClientDisconnect);
            }

            nextAttempt = Now + RetryInterval;
            return;
        }

        var holder = peer == seat;
        guests.Remove(peer.Id);
        admission.Gone(peer.Id, Now, ReconnectSeconds);
        if (!holder)
        {
            return;
        }

        seat = null;
        Lose(forGood: info.Reason == DisconnectReason.RemoteConnectionClose);
        Guarded(() => OnServerDisconnect(peer.Id));
    }

    private void Lose(bool forGood)
    {
        Presence = forGood ? PeerPresence.Left : PeerPresence.Lost;
        lostAt = forGood ? double.NaN : Now;
    }

    private void Answered(NetPeer peer, NetDataReader r)
    {
        if (!WireMessages.TryResponse(r, out var mac, out var name, out var clock))
        {
            Break(peer, "a malformed answer to the challenge");
            return;
        }

        guests.Remove(peer.Id);
        var returningFrom = admission.EverAdmitted ? LastHolder : (int?)null;
        var result = admission.Answer(peer.Id, mac, name, Now);
        if (result != NetRefusal.None)
        {
            refusedLog?.Write($"Network: refused a device ({(result == NetRefusal.WrongSecret ? "wrong secret" : "seat taken")})", Now);
            transport?.Refuse(peer, result);
            return;
        }

        seat = peer;
        LastHolder = peer.Id;
        AnchorClock(peer, clock);
        PeerName = name;
        Presence = PeerPresence.Present;
        lostAt = double.NaN;
        WireMessages.Welcome(writer);
        Send(peer, writer, DeliveryMethod.ReliableOrdered);
        replication.Admit(peer, returningFrom);
        Guarded(() => OnServerConnect(peer.Id));
    }

    // The connection that held the seat last: its objects go to the device that comes back.
    private int? LastHolder { get; set; }

    private void Challenged(NetPeer peer, NetDataReader r)
    {
        if (!WireMessages.TryChallenge(r, out var nonce, out var name, out var clock))
        {
            Break(peer, "a malformed challenge");
            return;
        }

        PeerName = name;
        AnchorClock(peer, clock);
        WireMessages.Response(writer, PeerAdmission.Mac(admission.Secret, nonce, LocalName), LocalName, Runtime.Time.SinceStart);
        Send(peer, writer, DeliveryMethod.ReliableOrdered);
    }

    private void AnchorClock(NetPeer peer, double remote)
    {
        var clock = new PeerClock();
        clock.Sample(remote, Runtime.Time.SinceStart);
        clocks[peer.Id] = clock;
    }

    private void Welcomed()
    {
        admitted = true;
        Refusal = NetRefusal.None;
        Presence = PeerPresence.Present;
        lostAt = double.NaN;
        Guarded(OnClientConnect);
    }

    /// <summary>Timeouts: guests that never answer, a lost peer that does not come back, a client's next try.</summary>
    private void Housekeep()
    {
        var now = Now;
        if (Presence == PeerPresence.Lost && now - lostAt > ReconnectSeconds)
        {
            Presence = PeerPresence.Left;
        }

        if (IsHosting)
        {
            if (admission.GuestCount > 0)
            {
                foreach (var id in admission.Overdue(now).ToList())
                {
                    admission.Gone(id, now, ReconnectSeconds);
                    if (guests.Remove(id, out var p))
                    {
                        transport?.Refuse(p, NetRefusal.WrongSecret);
                    }
                }
            }

            return;
        }

        // A client keeps trying: until met, and after an outage while the match waits for it.
        if (Role == NetworkRole.Client && server == null && Refusal == NetRefusal.None && now >= nextAttempt
            && Presence is PeerPresence.Waiting or PeerPresence.Lost)
        {
            Attempt();
        }
    }

    private void Attempt()
    {
        nextAttempt = Now + RetryInterval;
        server = transport?.Connect(NetworkAddress, Port);
    }

    // ---------------------------------------------------------------- receiving

    private void Handle(NetPeer peer, NetDataReader r)
    {
        var now = Now;
        if (!Rules.Count(peer.Id, now, Runtime.Time.SinceStart))
        {
            Break(peer, "more than " + Limits.MessagesPerSecond + " messages a second");
            return;
        }

        if (!r.TryGetByte(out var b))
        {
            Break(peer, "an empty message");
            return;
        }

        var kind = (NetMessage)b;
        if (Role == NetworkRole.Client)
        {
            HandleFromHost(peer, kind, r);
        }
        else
        {
            HandleFromGuest(peer, kind, r);
        }
    }

    private void HandleFromHost(NetPeer peer, NetMessage kind, NetDataReader r)
    {
        if (peer != server)
        {
            return;
        }

        if (!admitted)
        {
            switch (kind)
            {
                case NetMessage.Challenge:
                    Challenged(peer, r);
                    return;
                case NetMessage.Welcome:
                    Welcomed();
                    return;
                default:
                    // The host's unreliable traffic may overtake its welcome.
                    return;
            }
        }

        switch (kind)
        {
            case NetMessage.Spawn:
                if (!WireMessages.TrySpawn(r, out var spawn))
                {
                    Break(peer, "a malformed object");
                }
                else if (replication.SpawnFromHost(spawn) is { } why)
                {
                    Break(peer, why);
                }

                return;
            case NetMessage.SyncSpawned:
                if (!WireMessages.TrySyncSpawned(r, out var netId, out var values))
                {
                    Break(peer, "malformed values");
                    return;
                }

                replication.SyncSpawnedFromHost(netId, values);
                return;
            case NetMessage.SyncScene:
                if (!WireMessages.TrySyncScene(r, out var path, out var sceneValues))
                {
                    Break(peer, "malformed values");
                    return;
                }

                replication.SyncSceneFromHost(path, sceneValues);
                return;
            default:
                HandleCommon(peer, kind, r, fromHost: true);
                return;
        }
    }

    private void HandleFromGuest(NetPeer peer, NetMessage kind, NetDataReader r)
    {
        if (peer != seat)
        {
            if (kind == NetMessage.Response)
            {
                Answered(peer, r);
            }
            else
            {
                Break(peer, "a message before admission");
            }

            return;
        }

        HandleCommon(peer, kind, r, fromHost: false);
    }

    private void HandleCommon(NetPeer peer, NetMessage kind, NetDataReader r, bool fromHost)
    {
        switch (kind)
        {
            case NetMessage.State:
            {
                if (!WireMessages.TryState(r, out var netId, out var s))
                {
                    Break(peer, "a malformed position");
                    return;
                }

                clocks.TryGetValue(peer.Id, out var clock);
                var now = Runtime.Time.SinceStart;
                if (Rules.CheckState(s) is { } why)
                {
                    Break(peer, why);
                    return;
                }

                // A stamp far ahead of the clock is dropped, not believed: one cannot freeze the object.
                if (clock != null && !clock.Sample(s.Time, now, Limits.MaxClockLead))
                {
                    refusedLog?.Write("Network: ignored a position stamped far ahead of the peer's clock", Now);
                    return;
                }

                replication.ReceiveState(peer.Id, fromHost, netId, s, clock, now);
                return;
            }

            case NetMessage.Ping:
                if (!r.TryGetDouble(out var sent) || !double.IsFinite(sent))
                {
                    Break(peer, "a malformed ping");
                    return;
                }

                WireMessages.Ping(writer, NetMessage.Pong, sent);
                Send(peer, writer, DeliveryMethod.Unreliable);
                return;
            case NetMessage.Pong:
                if (!r.TryGetDouble(out var mine) || !double.IsFinite(mine))
                {
                    Break(peer, "a malformed pong");
                    return;
                }

                var rtt = Runtime.Time.SinceStart - mine;
                if (rtt >= 0 && rtt < 10 && clocks.TryGetValue(peer.Id, out var c))
                {
                    c.RoundTripSample(rtt, Runtime.Time.SinceStart);
                }

                return;
            default:
                Break(peer, "a message of unknown kind");
                return;
        }
    }

    /// <summary>A peer broke the rules: one (rate-limited) log line, and it is disconnected.</summary>
    private void Break(NetPeer peer, string why)
    {
        refusedLog?.Write("Network: disconnected a peer that sent " + why, Now);
        if (Role == NetworkRole.Client)
        {
            // A host that breaks the rules is not tried again.
            Refusal = NetRefusal.Rules;
        }

        transport?.Refuse(peer, NetRefusal.Rules);
    }

    private void Guarded(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"{GetType().Name}: {e}");
        }
    }
}
