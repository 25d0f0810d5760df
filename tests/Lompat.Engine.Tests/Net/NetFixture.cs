using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Lompat.Engine;
using Lompat.Relay;

namespace Lompat.Engine.Tests.Net;

/// <summary>A networked test character: one synchronized value and a record of its start calls.</summary>
internal sealed class ProbePlayer : NetworkBehaviour
{
    public readonly SyncInt seed = new(-1);

    public List<string> Starts { get; } = new();

    protected internal override void OnNetworkStart() => Starts.Add("network");

    protected internal override void OnOwnerStart() => Starts.Add("owner");
}

/// <summary>A networked scene object with a host-owned counter.</summary>
internal sealed class ProbeScene : NetworkBehaviour
{
    public readonly SyncInt count = new(0);
}

/// <summary>One device of a two-device test: a runtime with the manager on "NetworkManager".</summary>
internal sealed class Device
{
    public const string PlayerPath = "Test/Player";

    public Device(string key = "test-key", string name = "")
    {
        Runtime = new GameRuntime(log: Log.Captured());
        Runtime.Templates.Register(PlayerPath, new Template("Player", rt =>
        {
            var o = rt.CreateObject("Player");
            o.AddComponent(new NetworkIdentity());
            o.AddComponent(new ProbePlayer());
            o.AddComponent(new NetworkTransform());
            return o;
        }));
        var managerObject = Runtime.CreateObject("NetworkManager");
        Manager = managerObject.AddComponent(new NetworkManager
        {
            Port = 0,
            ConnectionKey = key,
            LocalName = name,
            PlayerTemplatePath = PlayerPath,
            Limits = new PeerLimits { Min = new Vector2(-6, -100), Max = new Vector2(6, 1e6f) },
        });
        managerObject.AddComponent(new NetworkIdentity());
        Scene = managerObject.AddComponent(new ProbeScene());
        Runtime.Step(1 / 60f);
    }

    public GameRuntime Runtime { get; }

    public NetworkManager Manager { get; }

    public ProbeScene Scene { get; }

    public List<GameObject> Players => Runtime.AllObjects().Where(o => o.GetComponent<ProbePlayer>() != null).ToList();

    public GameObject? Own => Players.FirstOrDefault(o => o.GetComponent<NetworkIdentity>()!.IsOwner);

    public GameObject? Other => Players.FirstOrDefault(o => !o.GetComponent<NetworkIdentity>()!.IsOwner);

    public void Step() => Runtime.Step(1 / 60f);
}

internal static class Devices
{
    /// <summary>Steps every device in real time until the condition holds; false after the timeout.</summary>
    public static bool StepUntil(Func<bool> done, double seconds = 5, params Device[] devices)
    {
        // Frames are stepped at a fixed length, so a busy machine runs fewer of them per second:
        // the wait lasts the given time on the clock and in game time, whichever ends later.
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds || frames < seconds * 60)
        {
            frames++;
            foreach (var d in devices)
            {
                d.Step();
            }

            if (done())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return false;
    }

    public static void StepFor(double seconds, params Device[] devices) => StepUntil(() => false, seconds, devices);

    /// <summary>A host and a client that met; through <paramref name="relay"/>'s link when one is given.</summary>
    public static (Device Host, Device Client) Connected(LinkProfile? link = null) => Connected(link, out _);

    public static (Device Host, Device Client) Connected(LinkProfile? link, out LossyRelay? relay)
    {
        var host = new Device(name: "host");
        Assert.True(host.Manager.StartHost());
        var client = new Device(name: "client");
        relay = link == null ? null : new LossyRelay(host.Manager.LocalPort, link, seed: 3);
        client.Manager.Port = relay?.ListenPort ?? host.Manager.LocalPort;
        Assert.True(client.Manager.StartClient());
        Assert.True(StepUntil(() => client.Players.Count == 2 && host.Players.Count == 2, 5, host, client), "the two devices never saw both players");
        return (host, client);
    }

    public static Vector2 Pos(this GameObject o) => o.Transform.Position;
}

/// <summary>
/// A device that speaks the wire by hand: it connects, and (given the secret) answers the host's
/// challenge, then sends whatever a test makes it send. It can also record what it was sent.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    private readonly string? secret;

    public RawPeer(int port, string? secret, string tag = WireMessages.ProtocolTag)
    {
        this.secret = secret;
        net = new NetManager(listener) { AutoRecycle = true };
        listener.NetworkReceiveEvent += (_, r, _, _) => OnReceive(r);
        listener.PeerDisconnectedEvent += (_, info) => { Disconnected = true; Refusal = NetTransport.RefusalOf(info); };
        net.Start();
        Peer = net.Connect("127.0.0.1", port, tag);
    }

    public NetPeer Peer { get; }

    public bool Admitted { get; private set; }

    public bool Disconnected { get; private set; }

    public NetRefusal Refusal { get; private set; }

    /// <summary>The last answer it sent, to be replayed.</summary>
    public byte[]? LastAnswer { get; private set; }

    /// <summary>Spawn messages the host sent, as they came.</summary>
    public List<SpawnMessage> Spawns { get; } = new();

    public void Poll() => net.PollEvents();

    public void Send(NetDataWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Peer.Send(w, method);

    public void SendBytes(byte[] bytes) => Peer.Send(bytes, DeliveryMethod.ReliableOrdered);

    private void OnReceive(NetPacketReader r)
    {
        var kind = (NetMessage)r.GetByte();
        switch (kind)
        {
            case NetMessage.Challenge when secret != null:
                WireMessages.TryChallenge(r, out var nonce, out _, out _);
                var w = new NetDataWriter();
                WireMessages.Response(w, PeerAdmission.Mac(System.Text.Encoding.UTF8.GetBytes(secret), nonce, "raw"), new byte[WireMessages.NonceBytes], "raw", 0.0);
                LastAnswer = w.CopyData();
                Peer.Send(w, DeliveryMethod.ReliableOrdered);
                break;
            case NetMessage.Welcome:
                Admitted = true;
                break;
            case NetMessage.Spawn:
                if (WireMessages.TrySpawn(r, out var m))
                {
                    Spawns.Add(m);
                }

                break;
        }
    }

    public void Dispose() => net.Stop();
}
