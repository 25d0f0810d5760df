using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>
/// The networking layer of a two-device game over reliable UDP, polled on the main thread: starts
/// as host, server or client; the host admits one device by a challenge keyed with the match's
/// secret and proves the same secret to it (<see cref="Handshake"/>), makes one player object per device from the player template and tells the other device
/// about it; synchronized integers go from the host to the client; owned objects with a
/// <see cref="NetworkTransform"/> are kept in step. Every message from the peer is checked against
/// <see cref="Limits"/> before it touches the game (<see cref="MessageRouter"/>); a peer that breaks them is disconnected. A
/// dropped connection is taken up again within <see cref="ReconnectSeconds"/>. Events are handled
/// inside this component's frame call, so game code sees them on the main thread like everything
/// else. A game's own manager overrides the four connection handlers.
/// </summary>
public class NetworkManager : Component
{
    /// <summary>An outage shorter than this reconnects to the same match.</summary>
    public const double ReconnectSeconds = 30;

    // The clock estimate adds half the shortest round trip seen: ten pings a second find it soon.
    private const double PingInterval = 0.1;
    private const double RetryInterval = 1.0;

    private readonly Dictionary<int, PeerClock> clocks = new();
    private readonly NetDataWriter writer = new();
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly Replication replication;
    private readonly Handshake handshake;
    private readonly MessageRouter router;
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
        handshake = new Handshake(this);
        router = new MessageRouter(this, handshake, replication);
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

    internal bool IsAdmitted => admitted;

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
        handshake.Begin(ConnectionKey);
        rules = new PeerRules(Limits);
        refusedLog = new BoundedLog(Runtime.Log);
        transport = new NetTransport(DisconnectTimeoutMs);
        var events = transport.Events;
        events.ConnectionRequestEvent += OnConnectionRequest;
        events.PeerConnectedEvent += OnPeerConnected;
        events.PeerDisconnectedEvent += OnPeerDisconnected;
        events.NetworkReceiveEvent += (peer, reader, _, _) => router.Handle(peer, reader, Now);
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

        handshake.Request(request, Now);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        clocks[peer.Id] = new PeerClock();
        if (Role == NetworkRole.Client)
        {
            // Admitted only once the challenge is answered and the host says welcome.
            return;
        }

        handshake.Challenge(peer, Now, Runtime.Time.SinceStart);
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
        handshake.Gone(peer.Id, Now);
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

    /// <summary>On the host: a device answered the challenge and took the seat (its welcome is on the way).</summary>
    internal void Seated(NetPeer peer, string name, double theirClock, bool returning)
    {
        var returningFrom = returning ? LastHolder : null;
        seat = peer;
        LastHolder = peer.Id;
        AnchorClock(peer, theirClock);
        PeerName = name;
        Presence = PeerPresence.Present;
        lostAt = double.NaN;
        replication.Admit(peer, returningFrom);
        Guarded(() => OnServerConnect(peer.Id));
    }

    // The connection that held the seat last: its objects go to the device that comes back.
    private int? LastHolder { get; set; }

    /// <summary>On a client: the host's challenge came, with its player's name and its clock.</summary>
    internal void Greeted(NetPeer peer, string name, double theirClock)
    {
        PeerName = name;
        AnchorClock(peer, theirClock);
    }

    private void AnchorClock(NetPeer peer, double remote)
    {
        var clock = new PeerClock();
        clock.Sample(remote, Runtime.Time.SinceStart);
        clocks[peer.Id] = clock;
    }

    /// <summary>On a client: the host welcomed this device and proved it knows the secret.</summary>
    internal void Welcomed()
    {
        admitted = true;
        Refusal = NetRefusal.None;
        Presence = PeerPresence.Present;
        lostAt = double.NaN;
        Guarded(OnClientConnect);
    }

    /// <summary>On a client: the "host" could not prove the secret; it is left, not tried again, and nothing of it is taken.</summary>
    internal void HostUnproven(NetPeer peer)
    {
        refusedLog?.Write("Network: left a host that could not prove the match's secret", Now);
        Refusal = NetRefusal.HostUnproven;
        transport?.Refuse(peer, NetRefusal.HostUnproven);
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
            handshake.Expire(now);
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

    // ---------------------------------------------------------------- what the router and handshake ask

    internal bool IsServer(NetPeer peer) => peer == server;

    internal bool IsSeat(NetPeer peer) => peer == seat;

    internal PeerClock? ClockOf(NetPeer peer) => clocks.GetValueOrDefault(peer.Id);

    /// <summary>A message was left unused: one (rate-limited) log line.</summary>
    internal void Ignored(string what) => refusedLog?.Write("Network: ignored " + what, Now);

    /// <summary>A device is turned away and told why; <paramref name="reason"/>, if given, goes to the (rate-limited) log.</summary>
    internal void Refuse(NetPeer peer, NetRefusal why, string? reason)
    {
        if (reason != null)
        {
            refusedLog?.Write($"Network: refused a device ({reason})", Now);
        }

        transport?.Refuse(peer, why);
    }

    /// <summary>A peer broke the rules: one (rate-limited) log line, and it is disconnected.</summary>
    internal void Break(NetPeer peer, string why)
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
