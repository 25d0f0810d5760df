using System.Diagnostics;
using System.Numerics;
using Lompat.Engine;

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

    public Device(string key = "test-key", LinkConditions? link = null)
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
        Manager = managerObject.AddComponent(new NetworkManager { Port = 0, ConnectionKey = key, PlayerTemplatePath = PlayerPath, Link = link ?? LinkConditions.None });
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

    public static (Device Host, Device Client) Connected(LinkConditions? link = null)
    {
        var host = new Device(link: link);
        Assert.True(host.Manager.StartHost());
        var client = new Device(link: link);
        client.Manager.Port = host.Manager.LocalPort;
        Assert.True(client.Manager.StartClient());
        Assert.True(StepUntil(() => client.Players.Count == 2 && host.Players.Count == 2, 5, host, client), "the two devices never saw both players");
        return (host, client);
    }

    public static Vector2 Pos(this GameObject o) => o.Transform.Position;
}
