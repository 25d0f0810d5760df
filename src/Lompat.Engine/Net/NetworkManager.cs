using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>
/// The networking layer of a two-device game over reliable UDP, polled on the main thread: starts
/// as host, server or client; the host makes one player object per device from the player template
/// and tells every client about it; synchronized integers go from the host to the clients; owned
/// objects with a <see cref="NetworkTransform"/> are kept in step. Events are handled inside this
/// component's frame call, so game code sees them on the main thread like everything else.
/// A game's own manager overrides the four connection handlers.
/// </summary>
public class NetworkManager : Component
{
    private const byte ReliableChannel = 0;
    private const double PingInterval = 0.5;

    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private readonly List<NetworkIdentity> sceneIdentities = new();
    private readonly List<NetworkIdentity> registeredScene = new();
    private readonly Dictionary<int, PeerClock> clocks = new();
    private readonly List<NetPeer> clients = new();
    private readonly NetDataWriter writer = new();
    private readonly List<PendingDatagram> delayed = new();
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private NetManager? net;
    private EventBasedNetListener? listener;
    private NetPeer? server;
    private Random? lossRandom;
    private uint nextNetId = 1;
    private double nextPing;

    static NetworkManager()
    {
        // The transport prints stray datagrams and its own chatter to standard output otherwise.
        NetDebug.Logger = new QuietTransportLog();
    }

    /// <summary>Where a client connects.</summary>
    public string NetworkAddress { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 7777;

    /// <summary>Guards the port: a device that does not present it is refused before it counts as connected.</summary>
    public string ConnectionKey { get; set; } = "";

    /// <summary>Resource path of the template the host builds a player object from, one per device.</summary>
    public string? PlayerTemplatePath { get; set; }

    /// <summary>Where new player objects appear.</summary>
    public Vector2 PlayerSpawnPosition { get; set; }

    /// <summary>Simulated delay and loss of what this device receives (benchmarks, tests).</summary>
    public LinkConditions Link { get; set; } = LinkConditions.None;

    public NetworkRole Role { get; private set; }

    public bool IsServerActive => Role is NetworkRole.Host or NetworkRole.Server && net is { IsRunning: true };

    /// <summary>Connections the server holds; a host counts its own local player as one.</summary>
    public int ServerConnectionCount => Role switch
    {
        NetworkRole.Host => clients.Count + 1,
        NetworkRole.Server => clients.Count,
        _ => 0,
    };

    public bool IsClientConnected => server is { ConnectionState: ConnectionState.Connected };

    /// <summary>Bytes this device has put on the wire and taken from it since it started.</summary>
    public long BytesSent => net?.Statistics.BytesSent ?? 0;

    public long BytesReceived => net?.Statistics.BytesReceived ?? 0;

    /// <summary>The port actually listened on (useful when <see cref="Port"/> is 0).</summary>
    public int LocalPort => net?.LocalPort ?? 0;

    /// <summary>The networked objects the host created, by id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    public bool StartHost() => StartServing(NetworkRole.Host);

    public bool StartServer() => StartServing(NetworkRole.Server);

    public bool StartClient()
    {
        if (Role != NetworkRole.None)
        {
            return false;
        }

        var m = CreateTransport();
        if (!m.Start())
        {
            Runtime.Log.Error("Network: could not open a socket for the client");
            return false;
        }

        Role = NetworkRole.Client;
        server = m.Connect(NetworkAddress, Port, ConnectionKey);
        return true;
    }

    /// <summary>Closes the socket; the objects this device has stay as they are.</summary>
    public void Stop()
    {
        net?.Stop();
        net = null;
        listener = null;
        server = null;
        clients.Clear();
        clocks.Clear();
        delayed.Clear();
        Role = NetworkRole.None;
    }

    /// <summary>On a client: the server accepted the connection.</summary>
    protected virtual void OnClientConnect() { }

    /// <summary>On a client: the connection to the server ended or could not be made.</summary>
    protected virtual void OnClientDisconnect() { }

    /// <summary>On the server: a device connected (its player object exists already).</summary>
    protected virtual void OnServerConnect(int connectionId) { }

    /// <summary>On the server: a device's connection ended.</summary>
    protected virtual void OnServerDisconnect(int connectionId) { }

    /// <summary>Stopwatch ticks this layer spent in its frame calls so far (polling, handling, sending).</summary>
    public long CostTicks { get; private set; }

    protected internal override void OnFrame()
    {
        if (net == null)
        {
            return;
        }

        var t0 = Stopwatch.GetTimestamp();
        net.PollEvents();
        DeliverDelayed();
        CostTicks += Stopwatch.GetTimestamp() - t0;
    }

    protected internal override void OnAfterFrame()
    {
        if (net == null)
        {
            return;
        }

        var t0 = Stopwatch.GetTimestamp();
        Flush();
        CostTicks += Stopwatch.GetTimestamp() - t0;
    }

    private void Flush()
    {
        var now = Runtime.Time.SinceStart;
        FlushSyncs();
        SendOwnedStates(now);
        if (now >= nextPing)
        {
            nextPing = now + PingInterval;
            writer.Reset();
            writer.Put((byte)NetMessage.Ping);
            writer.Put(now);
            SendToAll(DeliveryMethod.Unreliable);
        }
    }

    protected internal override void OnDestroyed() => Stop();

    /// <summary>The owner's clock now, as this device estimates it (for the object's snapshots).</summary>
    internal double OwnerNow(NetworkTransform t)
    {
        var now = Runtime.Time.SinceStart;
        // Snapshots are kept in this device's clock on the host and in the host's clock on a client.
        return Role == NetworkRole.Client && server != null && clocks.TryGetValue(server.Id, out var c) ? c.RemoteNow(now) : now;
    }

    // ---------------------------------------------------------------- starting

    private bool StartServing(NetworkRole role)
    {
        if (Role != NetworkRole.None)
        {
            return false;
        }

        var m = CreateTransport();
        if (!m.Start(Port))
        {
            Runtime.Log.Error($"Network: port {Port} could not be opened");
            net = null;
            return false;
        }

        Role = role;
        foreach (var id in registeredScene)
        {
            id.IsHost = true;
        }

        if (role == NetworkRole.Host)
        {
            SpawnPlayer(ownerConnection: 0, ownedHere: true);
        }

        return true;
    }

    private NetManager CreateTransport()
    {
        listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 5000,
            ChannelsCount = 1,
        };
        if (Link.LossPercent > 0)
        {
            lossRandom = new Random(Link.Seed);
        }

        return net;
    }

    // ---------------------------------------------------------------- connection events

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (Role is NetworkRole.Host or NetworkRole.Server)
        {
            request.AcceptIfKey(ConnectionKey);
        }
        else
        {
            request.Reject();
        }
    }

    private void OnPeerConnected(NetPeer peer)
    {
        clocks[peer.Id] = new PeerClock();
        if (Role == NetworkRole.Client)
        {
            Guarded(OnClientConnect);
            return;
        }

        clients.Add(peer);

        // What exists already first, then the newcomer's own object, then the scene's values:
        // a client counts the objects as they start, before the host's counts overwrite its copy.
        foreach (var id in spawned.Values)
        {
            WriteSpawn(id, ownedByReceiver: false);
            Send(peer, DeliveryMethod.ReliableOrdered);
        }

        if (PlayerTemplatePath != null)
        {
            var player = SpawnPlayer(peer.Id, ownedHere: false, announceTo: peer);
            if (player != null)
            {
                foreach (var other in clients)
                {
                    if (other != peer)
                    {
                        WriteSpawn(player, ownedByReceiver: false);
                        Send(other, DeliveryMethod.ReliableOrdered);
                    }
                }
            }
        }

        foreach (var id in LiveSceneIdentities())
        {
            WriteSceneSync(id);
            Send(peer, DeliveryMethod.ReliableOrdered);
        }

        Guarded(() => OnServerConnect(peer.Id));
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        clocks.Remove(peer.Id);
        if (Role == NetworkRole.Client)
        {
            Guarded(OnClientDisconnect);
            return;
        }

        clients.Remove(peer);
        Guarded(() => OnServerDisconnect(peer.Id));
    }

    // ---------------------------------------------------------------- objects

    private NetworkIdentity? SpawnPlayer(int ownerConnection, bool ownedHere, NetPeer? announceTo = null)
    {
        var template = PlayerTemplatePath == null ? null : Runtime.Templates.Load(PlayerTemplatePath);
        if (template == null)
        {
            Runtime.Log.Error($"Network: no player template at \"{PlayerTemplatePath}\"");
            return null;
        }

        var obj = Runtime.Instantiate(template, position: PlayerSpawnPosition);
        var id = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent(new NetworkIdentity());
        id.NetId = nextNetId++;
        id.OwnerConnection = ownerConnection;
        id.IsOwner = ownedHere;
        id.IsHost = true;
        id.Manager = this;
        spawned[id.NetId] = id;
        if (announceTo != null)
        {
            WriteSpawn(id, ownedByReceiver: true);
            Send(announceTo, DeliveryMethod.ReliableOrdered);
        }

        id.NotifyStart();
        return id;
    }

    private void SpawnFromHost(NetDataReader r)
    {
        var netId = r.GetUInt();
        var path = r.GetString(256);
        var owned = r.GetBool();
        var pos = new Vector2(r.GetFloat(), r.GetFloat());
        var values = ReadValues(r);
        // The host names what to build; only our own player template may be built that way.
        if (path != PlayerTemplatePath || spawned.ContainsKey(netId) || Runtime.Templates.Load(path) is not { } template)
        {
            Runtime.Log.Info($"Network: ignored an object \"{path}\" from the host");
            return;
        }

        var obj = Runtime.Instantiate(template, position: pos);
        var id = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent(new NetworkIdentity());
        id.NetId = netId;
        id.IsOwner = owned;
        id.IsHost = false;
        id.Manager = this;
        spawned[netId] = id;
        Apply(id, values);
        id.NotifyStart();
    }

    private List<NetworkIdentity> LiveSceneIdentities()
    {
        sceneIdentities.Clear();
        foreach (var obj in Runtime.AllObjects())
        {
            if (obj.GetComponent<NetworkIdentity>() is { IsSpawned: false } id)
            {
                RegisterSceneIdentity(id);
                sceneIdentities.Add(id);
            }
        }

        return sceneIdentities;
    }

    // ---------------------------------------------------------------- synchronized values

    private void FlushSyncs()
    {
        var hosting = Role is NetworkRole.Host or NetworkRole.Server;
        foreach (var id in spawned.Values)
        {
            if (!id.AnyDirty())
            {
                continue;
            }

            if (hosting && !id.GameObject.IsDestroyed)
            {
                writer.Reset();
                writer.Put((byte)NetMessage.SyncSpawned);
                writer.Put(id.NetId);
                WriteValues(id);
                SendToAll(DeliveryMethod.ReliableOrdered);
            }

            id.ClearDirty();
        }

        for (var i = registeredScene.Count - 1; i >= 0; i--)
        {
            var id = registeredScene[i];
            if (id.GameObject.IsDestroyed)
            {
                registeredScene.RemoveAt(i);
                continue;
            }

            if (!id.AnyDirty())
            {
                continue;
            }

            if (hosting)
            {
                WriteSceneSync(id);
                SendToAll(DeliveryMethod.ReliableOrdered);
            }

            id.ClearDirty();
        }
    }

    /// <summary>A networked object of the scene itself (not created by the layer) reports here when it starts.</summary>
    internal void RegisterSceneIdentity(NetworkIdentity id)
    {
        if (!registeredScene.Contains(id))
        {
            id.Manager = this;
            id.IsHost = Role is NetworkRole.Host or NetworkRole.Server;
            registeredScene.Add(id);
        }
    }

    private void WriteSceneSync(NetworkIdentity id)
    {
        writer.Reset();
        writer.Put((byte)NetMessage.SyncScene);
        writer.Put(id.GameObject.Path);
        WriteValues(id);
    }

    private void WriteSpawn(NetworkIdentity id, bool ownedByReceiver)
    {
        writer.Reset();
        writer.Put((byte)NetMessage.Spawn);
        writer.Put(id.NetId);
        writer.Put(PlayerTemplatePath ?? "");
        writer.Put(ownedByReceiver);
        var p = id.Transform.Position;
        writer.Put(p.X);
        writer.Put(p.Y);
        WriteValues(id);
    }

    private void WriteValues(NetworkIdentity id)
    {
        var syncs = id.SyncInts;
        writer.Put((byte)syncs.Length);
        foreach (var s in syncs)
        {
            writer.Put(s.Value);
        }
    }

    private static int[] ReadValues(NetDataReader r)
    {
        var n = r.GetByte();
        var values = new int[n];
        for (var i = 0; i < n; i++)
        {
            values[i] = r.GetInt();
        }

        return values;
    }

    private void Apply(NetworkIdentity id, int[] values)
    {
        var syncs = id.SyncInts;
        if (values.Length != syncs.Length)
        {
            Runtime.Log.Info($"Network: {id.GameObject.Path} has {syncs.Length} synchronized values, the host sent {values.Length}");
            return;
        }

        for (var i = 0; i < values.Length; i++)
        {
            syncs[i].Receive(values[i]);
        }
    }

    // ---------------------------------------------------------------- states

    private void SendOwnedStates(double now)
    {
        foreach (var id in spawned.Values)
        {
            if (!id.IsOwner || id.GameObject.IsDestroyed || id.GetComponent<NetworkTransform>() is not { } t || !t.SendDue(now))
            {
                continue;
            }

            WriteState(id.NetId, t.Capture(now));
            SendToAll(DeliveryMethod.Sequenced);
        }
    }

    private void WriteState(uint netId, StateSnapshot s)
    {
        writer.Reset();
        writer.Put((byte)NetMessage.State);
        writer.Put(netId);
        writer.Put(s.Time);
        writer.Put(s.Position.X);
        writer.Put(s.Position.Y);
        writer.Put(s.Velocity.X);
        writer.Put(s.Velocity.Y);
        writer.Put(s.State);
    }

    private void ReceiveState(NetPeer from, NetDataReader r)
    {
        var netId = r.GetUInt();
        var s = new StateSnapshot(r.GetDouble(), new Vector2(r.GetFloat(), r.GetFloat()), new Vector2(r.GetFloat(), r.GetFloat()), r.GetInt());
        if (!spawned.TryGetValue(netId, out var id) || id.IsOwner || id.GameObject.IsDestroyed)
        {
            return;
        }

        var now = Runtime.Time.SinceStart;
        clocks.TryGetValue(from.Id, out var clock);
        if (Role == NetworkRole.Client)
        {
            // From the host, in the host's clock.
            clock?.Sample(s.Time, now);
            id.GetComponent<NetworkTransform>()?.Receive(s, clock?.RemoteNow(now) ?? now);
            return;
        }

        // On the host: only the device that owns an object speaks for it.
        if (id.OwnerConnection != from.Id)
        {
            return;
        }

        clock?.Sample(s.Time, now);
        var local = s with { Time = clock?.ToLocal(s.Time) ?? now };
        id.GetComponent<NetworkTransform>()?.Receive(local, now);
        if (clients.Count > 1)
        {
            WriteState(netId, local);
            foreach (var other in clients)
            {
                if (other != from)
                {
                    Send(other, DeliveryMethod.Sequenced);
                }
            }
        }
    }

    // ---------------------------------------------------------------- receiving

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (Link.IsNone)
        {
            Handle(peer, reader);
            return;
        }

        if (method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced && lossRandom != null && lossRandom.NextDouble() * 100 < Link.LossPercent)
        {
            return;
        }

        delayed.Add(new PendingDatagram(wall.Elapsed.TotalSeconds + Link.DelayMs / 1000.0, peer, reader.GetRemainingBytes()));
    }

    private void DeliverDelayed()
    {
        if (delayed.Count == 0)
        {
            return;
        }

        var now = wall.Elapsed.TotalSeconds;
        var n = 0;
        while (n < delayed.Count && delayed[n].Due <= now)
        {
            Handle(delayed[n].Peer, new NetDataReader(delayed[n].Data));
            n++;
        }

        delayed.RemoveRange(0, n);
    }

    private void Handle(NetPeer peer, NetDataReader r)
    {
        try
        {
            if (r.AvailableBytes < 1)
            {
                return;
            }

            var kind = (NetMessage)r.GetByte();
            var fromServer = Role == NetworkRole.Client && peer == server;
            switch (kind)
            {
                case NetMessage.Spawn when fromServer:
                    SpawnFromHost(r);
                    break;
                case NetMessage.SyncSpawned when fromServer:
                    if (spawned.TryGetValue(r.GetUInt(), out var id) && !id.GameObject.IsDestroyed)
                    {
                        Apply(id, ReadValues(r));
                    }

                    break;
                case NetMessage.SyncScene when fromServer:
                    var path = r.GetString(512);
                    if (Runtime.FindIncludingInactive(path)?.GetComponent<NetworkIdentity>() is { IsSpawned: false } sceneId)
                    {
                        Apply(sceneId, ReadValues(r));
                    }

                    break;
                case NetMessage.State:
                    ReceiveState(peer, r);
                    break;
                case NetMessage.Ping:
                    var sent = r.GetDouble();
                    writer.Reset();
                    writer.Put((byte)NetMessage.Pong);
                    writer.Put(sent);
                    Send(peer, DeliveryMethod.Unreliable);
                    break;
                case NetMessage.Pong:
                    if (clocks.TryGetValue(peer.Id, out var clock))
                    {
                        clock.RoundTripSample(Math.Max(0, Runtime.Time.SinceStart - r.GetDouble()));
                    }

                    break;
            }
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A short or garbled message from a connected device: drop it, keep the connection.
            Runtime.Log.Info($"Network: dropped a malformed message ({e.GetType().Name})");
        }
    }

    // ---------------------------------------------------------------- sending

    private void SendToAll(DeliveryMethod method)
    {
        if (Role == NetworkRole.Client)
        {
            if (server is { ConnectionState: ConnectionState.Connected })
            {
                server.Send(writer, ReliableChannel, method);
            }

            return;
        }

        foreach (var c in clients)
        {
            c.Send(writer, ReliableChannel, method);
        }
    }

    private void Send(NetPeer peer, DeliveryMethod method) => peer.Send(writer, ReliableChannel, method);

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

    private readonly record struct PendingDatagram(double Due, NetPeer Peer, byte[] Data);

    private sealed class QuietTransportLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }
}

/// <summary>Kinds of message of the layer's own protocol (the first byte of each).</summary>
internal enum NetMessage : byte
{
    Spawn = 1,
    SyncSpawned = 2,
    SyncScene = 3,
    State = 4,
    Ping = 5,
    Pong = 6,
}
