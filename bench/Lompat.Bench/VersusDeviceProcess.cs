using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;

namespace Lompat.Bench;

/// <summary>
/// One versus device in a process of its own, as a player's game would run it: "MainMultiPlayer"
/// at 60 frames a second of wall time, the autopilot steering its character, a lost character
/// restarted as the restart control does. Every frame after the two have met it writes one line:
/// the monotonic clock, its own character, the other character as drawn here, and flags.
/// Arguments: host|join PORT SECONDS SECRET OUT_FILE.
/// </summary>
public static class VersusDeviceProcess
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var joins = args[0] == "join";
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        var secret = args[3];
        using var output = new StreamWriter(args[4]);

        var settings = new MemorySettingsStore();
        // The joiner's stored port is not the host's: the invitation's port is what it must use.
        settings.SetInt(VersusSettings.PortKey, joins ? port + 1 : port);
        settings.SetString(SettingsKeys.CurrentUser, WireJson.Write(new User { username = joins ? "joiner" : "host" }));
        if (joins)
        {
            settings.SetString(SettingsKeys.CurrentVersus, WireJson.Write(new User { username = "host", ip_address = "127.0.0.1" }));
        }

        var rt = new GameRuntime(settings, new Log(null, toStdErr: false));
        LompatGame.Install(rt);
        VersusMatch.Offer(rt, new VersusMatch { Secret = secret, HostPort = port, OpponentName = joins ? "host" : "joiner" });
        rt.Scenes.Load(VersusSceneBuilder.SceneName);
        rt.Step(FrameTime);
        Autopilot.Enable(rt);

        var clock = Stopwatch.StartNew();
        var frameTicks = (long)(Stopwatch.Frequency * (double)FrameTime);
        var due = Stopwatch.GetTimestamp();
        long last = 0;
        var slow = 0;
        var frames = 0;
        var lostAt = double.NaN;
        var resetAt = double.NegativeInfinity;
        double? metAt = null;
        long sent0 = 0;
        while (metAt == null ? clock.Elapsed.TotalSeconds < 30 : clock.Elapsed.TotalSeconds - metAt < seconds)
        {
            var start = Stopwatch.GetTimestamp();
            if (metAt != null && last != 0 && start - last > Stopwatch.Frequency / 50)
            {
                slow++;
            }

            last = start;
            rt.Step(FrameTime);
            var manager = rt.Find(VersusSceneNames.NetworkManager)!.GetComponent<NetworkManager>()!;
            var own = rt.Find(MainSceneNames.Player)?.GetComponent<PlayerMulti>();
            var other = rt.Find(VersusSceneNames.OtherPlayer);
            var met = rt.Find(VersusSceneNames.NetworkManager)!.GetComponent<MultiPlayerController>()!.numPlayerConnected >= 2 && own != null && other != null;
            if (met && metAt == null)
            {
                metAt = clock.Elapsed.TotalSeconds;
                sent0 = manager.BytesSent;
            }

            if (met)
            {
                frames++;
                var now = clock.Elapsed.TotalSeconds;
                // A lost character starts again after a moment, as a player pressing the restart control.
                if (own!.gameOver && double.IsNaN(lostAt))
                {
                    lostAt = now;
                }

                if (!double.IsNaN(lostAt) && now - lostAt > 0.5)
                {
                    var level = rt.FindIncludingInactive(MainSceneNames.LevelController)!.GetComponent<LevelControllerMulti>()!;
                    level.ShowIklan();
                    level.OnRestartClick();
                    lostAt = double.NaN;
                    resetAt = now;
                }

                Vector2 o = own.Transform.Position, d = other!.Transform.Position;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{Stopwatch.GetTimestamp()} {o.X:F4} {o.Y:F4} {d.X:F4} {d.Y:F4} {(own.gameOver ? 1 : 0)} {(now - resetAt < 0.5 ? 1 : 0)} {(manager.Presence == PeerPresence.Present ? 1 : 0)}"));
            }

            due += frameTicks;
            var wait = due - Stopwatch.GetTimestamp();
            if (wait < -frameTicks)
            {
                due = Stopwatch.GetTimestamp(); // fell behind: do not race to catch up
            }

            while (Stopwatch.GetTimestamp() < due)
            {
                if (due - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500)
                {
                    Thread.Sleep(1);
                }
                else
                {
                    Thread.SpinWait(20);
                }
            }
        }

        var m = rt.Find(VersusSceneNames.NetworkManager)!.GetComponent<NetworkManager>()!;
        // The band wraps at its sides: a character just past one edge stands where it comes back at the other.
        var wrap = rt.Find(VersusSceneNames.OtherPlayer)?.GetComponent<NetworkTransform>() is { WrapAt: > 0 } w ? w.WrapAt + w.WrapTo : 0f;
        var played = metAt == null ? 0 : clock.Elapsed.TotalSeconds - metAt.Value;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"device={(joins ? "join" : "host")} met={(metAt != null ? 1 : 0)} frames={frames} frames_over_20ms={slow} bytes_per_s={(played > 0 ? (m.BytesSent - sent0) / played : 0):F0} seconds={played:F1} wrap_period={wrap:F4}"));
        m.Stop();
        return metAt == null ? 1 : 0;
    }
}
