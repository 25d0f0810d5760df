using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;

namespace Lompat.Game.Tests.Versus;

/// <summary>One headless device in "MainMultiPlayer", hosting or joining on a loopback port of the test's own.</summary>
internal sealed class VersusDevice
{
    public VersusDevice(int port, bool joins, VersusMatch? match = null, string? user = null, int disconnectTimeoutMs = 5000)
    {
        Settings = new MemorySettingsStore();
        Settings.SetInt(VersusSettings.PortKey, port);
        if (joins)
        {
            Settings.SetString(SettingsKeys.CurrentVersus, WireJson.Write(new User { username = "host", ip_address = "127.0.0.1" }));
        }

        if (user != null)
        {
            Settings.SetString(SettingsKeys.CurrentUser, WireJson.Write(new User { username = user }));
        }

        Rt = new GameRuntime(Settings, Lompat.Engine.Log.Captured());
        LompatGame.Install(Rt);
        if (match != null)
        {
            VersusMatch.Offer(Rt, match);
        }

        // Through the first scene, as a start does, so the shared controllers are in place.
        Rt.Scenes.Load(LompatGame.FirstScene);
        Rt.Step(1 / 60f);
        Rt.Scenes.Load(VersusSceneBuilder.SceneName);
        Rt.Step(1 / 60f);
        // Built, not started yet: the manager starts with the scene's first frame.
        Manager.DisconnectTimeoutMs = disconnectTimeoutMs;
    }

    public NetworkManager Manager => Rt.FindIncludingInactive(VersusSceneNames.NetworkManager)!.GetComponent<NetworkManager>()!;

    public VersusEndings Endings => Rt.FindIncludingInactive(VersusSceneNames.NetworkManager)!.GetComponent<VersusEndings>()!;

    public GameObject OpponentLeftPanel => Rt.FindIncludingInactive(VersusSceneNames.OpponentLeftPanelPath)!;

    public string WaitText => Rt.FindIncludingInactive(VersusSceneNames.WaitTextPath)!.GetComponent<IHasText>()!.Text;

    public GameRuntime Rt { get; }

    public MemorySettingsStore Settings { get; }

    public IReadOnlyList<string> Log => Rt.Log.Lines;

    public bool Logged(string text) => Log.Contains(text);

    public PlayerMulti? Own => Rt.Find(MainSceneNames.Player)?.GetComponent<PlayerMulti>();

    public PlayerMulti? Other => Rt.Find(VersusSceneNames.OtherPlayer)?.GetComponent<PlayerMulti>();

    public LevelControllerMulti Level => Rt.FindIncludingInactive(MainSceneNames.LevelController)!.GetComponent<LevelControllerMulti>()!;

    public LevelGenerator Generator => Rt.FindIncludingInactive("LevelGenerator")!.GetComponent<LevelGenerator>()!;

    public MultiPlayerController Counter => Rt.Find(VersusSceneNames.NetworkManager)!.GetComponent<MultiPlayerController>()!;

    public GameObject LoadingPanel => Rt.FindIncludingInactive(VersusSceneNames.LoadingPanelPath)!;

    public string SeedText => Rt.FindIncludingInactive(VersusSceneNames.RandomSeedTextPath)!.GetComponent<IHasText>()!.Text;

    public static int FreePort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>Steps the devices in real time until the condition holds.</summary>
    public static bool StepUntil(Func<bool> done, double seconds, params VersusDevice[] devices)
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
                d.Rt.Step(1 / 60f);
            }

            if (done())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    public static (VersusDevice Host, VersusDevice Client) Pair()
    {
        var port = FreePort();
        var host = new VersusDevice(port, joins: false);
        var client = new VersusDevice(port, joins: true);
        Assert.True(StepUntil(() => host.Counter.numPlayerConnected >= 2 && client.Own != null && client.Other != null, 8, host, client),
            "the two devices never met:\n" + string.Join("\n", host.Log.Concat(client.Log)));
        return (host, client);
    }

    public void Stop() => Rt.Find(VersusSceneNames.NetworkManager)?.GetComponent<NetworkManager>()?.Stop();
}
