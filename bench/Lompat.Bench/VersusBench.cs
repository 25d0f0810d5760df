using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Account;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;

namespace Lompat.Bench;

/// <summary>
/// Two devices in one process play "MainMultiPlayer" over loopback in real time (60 frames a
/// second), with delay and loss simulated in the networking layer on what each receives. Prints the
/// bytes a second each way, the layer's own cost per frame, and how far the other device's
/// character is drawn from where it really is at the same moment.
/// Arguments: [seconds] [delay ms] [loss %].
/// </summary>
public static class VersusBench
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var delay = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        var loss = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 5;

        var port = FreePort();
        var host = Device(port, joins: false);
        var client = Device(port, joins: true);
        var devices = new[] { host, client };

        // Meet first; the figures count play only.
        var meet = Stopwatch.StartNew();
        while (Counter(host) < 2 || Own(client) == null || Other(client) == null)
        {
            Paced(devices, meet);
            if (meet.Elapsed.TotalSeconds > 10)
            {
                Console.Error.WriteLine("versus: the two devices never met");
                return 1;
            }
        }

        var hostManager = Manager(host);
        var clientManager = Manager(client);
        long hostSent0 = hostManager.BytesSent, clientSent0 = clientManager.BytesSent;
        long hostCost0 = hostManager.CostTicks, clientCost0 = clientManager.CostTicks;
        var errors = new List<double>();
        var hostCosts = new List<double>();
        var clientCosts = new List<double>();
        var ticksToMicros = 1_000_000.0 / Stopwatch.Frequency;
        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Each device steers its own character in a slow weave, as a player would.
            var t = clock.Elapsed.TotalSeconds;
            host.Input.Horizontal = (float)Math.Sin(t * 1.3);
            client.Input.Horizontal = (float)Math.Sin(t * 0.9 + 1);
            long h0 = hostManager.CostTicks, c0 = clientManager.CostTicks;
            Paced(devices, clock);
            frames++;
            hostCosts.Add((hostManager.CostTicks - h0) * ticksToMicros);
            clientCosts.Add((clientManager.CostTicks - c0) * ticksToMicros);

            foreach (var (here, there) in new[] { (host, client), (client, host) })
            {
                var drawn = Other(here);
                var truth = Own(there);
                if (drawn != null && truth != null && !truth.GetComponent<PlayerMulti>()!.gameOver)
                {
                    errors.Add(Vector2.Distance(drawn.Transform.Position, truth.Transform.Position));
                }
            }

            // A lost character starts again, as the restart control does, so play goes on.
            foreach (var d in devices)
            {
                var level = d.FindIncludingInactive(MainSceneNames.LevelController)!.GetComponent<LevelControllerMulti>()!;
                if (Own(d)?.GetComponent<PlayerMulti>() is { gameOver: true })
                {
                    level.ShowIklan();
                    level.OnRestartClick();
                }
            }
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        errors.Sort();
        hostCosts.Sort();
        clientCosts.Sort();
        var hostCost = (hostManager.CostTicks - hostCost0) * ticksToMicros / frames;
        var clientCost = (clientManager.CostTicks - clientCost0) * ticksToMicros / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host_to_client_bytes_per_s={(hostManager.BytesSent - hostSent0) / elapsed:F0} client_to_host_bytes_per_s={(clientManager.BytesSent - clientSent0) / elapsed:F0} " +
            $"net_us_per_frame_mean_host={hostCost:F1} net_us_per_frame_mean_client={clientCost:F1} " +
            $"net_us_per_frame_median_host={Percentile(hostCosts, 0.5):F1} net_us_per_frame_median_client={Percentile(clientCosts, 0.5):F1} " +
            $"position_error_median={Percentile(errors, 0.5):F3} position_error_p99={Percentile(errors, 0.99):F3} delay_ms={delay} loss_percent={loss} frames={frames}"));
        hostManager.Stop();
        clientManager.Stop();
        return 0;
    }

    private static GameRuntime Device(int port, bool joins)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(VersusSettings.PortKey, port);
        if (joins)
        {
            settings.SetString(SettingsKeys.CurrentVersus, WireJson.Write(new User { ip_address = "127.0.0.1" }));
        }

        var rt = new GameRuntime(settings, new Log(null, toStdErr: false));
        LompatGame.Install(rt);
        rt.Scenes.Load(VersusSceneBuilder.SceneName);
        rt.Step(FrameTime);
        return rt;
    }

    // Real time, so the simulated delay and the transport's timers mean what they say.
    private static void Paced(GameRuntime[] devices, Stopwatch clock)
    {
        var due = clock.Elapsed.TotalSeconds + FrameTime;
        foreach (var d in devices)
        {
            d.Step(FrameTime);
        }

        while (clock.Elapsed.TotalSeconds < due)
        {
            Thread.Sleep(0);
        }
    }

    private static NetworkManager Manager(GameRuntime rt) => rt.Find(VersusSceneNames.NetworkManager)!.GetComponent<NetworkManager>()!;

    private static int Counter(GameRuntime rt) => rt.Find(VersusSceneNames.NetworkManager)!.GetComponent<MultiPlayerController>()!.numPlayerConnected;

    private static GameObject? Own(GameRuntime rt) => rt.Find(MainSceneNames.Player);

    private static GameObject? Other(GameRuntime rt) => rt.Find(VersusSceneNames.OtherPlayer);

    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static int FreePort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
