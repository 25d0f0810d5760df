using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lompat.Engine;
using Lompat.Game.Menus;
using Raylib_cs;

namespace Lompat.Bench;

/// <summary>
/// Launch to first frame, and resident memory after a minute (run it under a virtual display:
/// `xvfb-run -a`). Each launch starts a fresh game process (the Release build's own executable,
/// with a fresh data folder, so the embedded service starts in it and makes its database) and
/// times it from just before the process is started to the moment its log line "first frame
/// shown" arrives on its standard error; the game writes that line once its first frame with the
/// login screen on it has been swapped to the window. A bare Raylib window process (this program's
/// <see cref="RunBareWindow"/>: open the window, clear it, swap) is launched the same way, turn
/// about with the game, so a busy machine slows both alike. Then one game plays "Main" with the
/// autopilot for a minute beside a bare window that keeps drawing, and the resident memory (VmRSS)
/// of both is read. Arguments: [launches] [seconds of play].
/// </summary>
public static class StartupBench
{
    /// <summary>The line both processes write once their first frame has been swapped to the window.</summary>
    public const string FirstFrameLine = "first frame shown";

    private static readonly TimeSpan LaunchLimit = TimeSpan.FromSeconds(30);

    public static int Run(string[] args)
    {
        // "--game PATH" times another build of the game, such as an unpacked release bundle.
        var at = Array.IndexOf(args, "--game");
        var gameGiven = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        var numbers = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--game")).ToArray();
        var launches = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 5;
        var playSeconds = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 60;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display; run it as xvfb-run -a dotnet run -c Release --project bench/Lompat.Bench -- startup");
            return 2;
        }

        var game = gameGiven ?? Path.Combine(AppContext.BaseDirectory, "Lompat");
        Console.WriteLine("startup: game " + game);
        var bench = Environment.ProcessPath!;
        var root = Directory.CreateTempSubdirectory("lompat-startup-");
        try
        {
            // One launch of each first, untimed, so both find the files in the page cache.
            TimeToFirstFrame(GameLaunch(game, root.FullName, "warm", []));
            TimeToFirstFrame(BareLaunch(bench, 0));

            var gameMs = new List<double>();
            var bareMs = new List<double>();
            for (var i = 0; i < launches; i++)
            {
                gameMs.Add(TimeToFirstFrame(GameLaunch(game, root.FullName, "run" + i, [])));
                bareMs.Add(TimeToFirstFrame(BareLaunch(bench, 0)));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"launch {i + 1}: game {gameMs[^1]:F0} ms, bare window {bareMs[^1]:F0} ms, load {File.ReadAllText("/proc/loadavg").Trim()}"));
            }

            var (gameRss, bareRss) = MemoryAfterPlay(game, bench, root.FullName, playSeconds);
            var g = Median(gameMs);
            var b = Median(bareMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first_frame_ms_median={g:F0} bare_window_ms_median={b:F0} first_frame_over_bare_ms={g - b:F0} first_frame_ms_range={gameMs.Min():F0}..{gameMs.Max():F0} bare_window_ms_range={bareMs.Min():F0}..{bareMs.Max():F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game_rss_mb_after_{playSeconds}s={gameRss / 1048576.0:F0} bare_window_rss_mb_after_{playSeconds}s={bareRss / 1048576.0:F0} load={File.ReadAllText("/proc/loadavg").Trim()}"));
            return 0;
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A bare Raylib window: open it, clear and swap the first frame, say so on standard error, then
    /// keep clearing and swapping at 60 frames a second for <paramref name="seconds"/> (0: quit at once).
    /// </summary>
    public static int RunBareWindow(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(450, 800, "Lompat bare window");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine(FirstFrameLine);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }

    private static (long Game, long Bare) MemoryAfterPlay(string game, string bench, string root, int seconds)
    {
        // Play until the reading is taken; the script then quits, so the exit waits for uploads as usual.
        var script = Path.Combine(root, "play.txt");
        var stop = Path.Combine(root, "stop");
        File.WriteAllLines(script, ["autopilot on", $"wait-file {stop} 100000000", "quit"]);
        using var g = GameLaunch(game, root, "play", ["--scene", "Main", "--script", script]);
        using var b = BareLaunch(bench, seconds + 1);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var rss = (Rss(g.Process), Rss(b.Process));
        File.WriteAllText(stop, "");
        g.WaitForExit();
        b.WaitForExit();
        if (!g.Err.Contains(FirstFrameLine, StringComparison.Ordinal) || !g.Err.Contains("web service started in-process", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the game played without a window or without its embedded service:\n" + g.Err);
        }

        return rss;
    }

    private static long Rss(Process p)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException($"no VmRSS for process {p.Id}");
    }

    /// <summary>A game process on a fresh data folder whose stored service address is a free loopback port, so it starts its own service.</summary>
    private static Launch GameLaunch(string game, string root, string name, string[] more)
    {
        var dataDir = Path.Combine(root, name);
        var port = FreePort();
        var settings = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(dataDir, "default"), new Log(null, toStdErr: false));
        settings.SetString(Lompat.Game.Account.WebServiceFactory.BasePathKey, $"http://127.0.0.1:{port}");
        settings.SetInt(SettingsKeys.Highscore, 1); // no tutorial card in the way of the autopilot
        string[] args = ["--data-dir", dataDir, "--embedded-service", $"http://127.0.0.1:{port}", "--seed", "7"];
        return Launch.Start(game, more.Length == 0 ? [.. args, "--frames", "30"] : [.. args, .. more]);
    }

    private static Launch BareLaunch(string bench, double seconds) =>
        Launch.Start(bench, ["bare-window", seconds.ToString(CultureInfo.InvariantCulture)]);

    private static double TimeToFirstFrame(Launch launch)
    {
        using (launch)
        {
            if (!launch.FirstFrame.Wait(LaunchLimit))
            {
                throw new InvalidOperationException($"no \"{FirstFrameLine}\" within {LaunchLimit.TotalSeconds} s:\n" + launch.Err);
            }

            var ms = launch.FirstFrame.Result;
            launch.WaitForExit();
            return ms;
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>A started process whose standard error is read as it comes, with the time its first-frame line arrived.</summary>
    private sealed class Launch : IDisposable
    {
        private readonly System.Text.StringBuilder err = new();
        private readonly TaskCompletionSource<double> firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Launch(Process process) => Process = process;

        public Process Process { get; }

        /// <summary>Milliseconds from just before the start to the arrival of the first-frame line.</summary>
        public Task<double> FirstFrame => firstFrame.Task;

        public string Err
        {
            get
            {
                lock (err)
                {
                    return err.ToString();
                }
            }
        }

        public static Launch Start(string file, string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            var clock = Stopwatch.StartNew();
            var p = new Process { StartInfo = psi };
            var launch = new Launch(p);
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null)
                {
                    return;
                }

                if (e.Data.Contains(FirstFrameLine, StringComparison.Ordinal))
                {
                    launch.firstFrame.TrySetResult(clock.Elapsed.TotalMilliseconds);
                }

                lock (launch.err)
                {
                    launch.err.AppendLine(e.Data);
                }
            };
            p.OutputDataReceived += (_, _) => { };
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            return launch;
        }

        public void WaitForExit()
        {
            if (!Process.WaitForExit(LaunchLimit))
            {
                Process.Kill(entireProcessTree: true);
                throw new InvalidOperationException("the process did not end:\n" + Err);
            }

            Process.WaitForExit(); // the last lines of standard error
            if (Process.ExitCode != 0)
            {
                throw new InvalidOperationException($"the process ended with {Process.ExitCode}:\n" + Err);
            }
        }

        public void Dispose() => Process.Dispose();
    }
}
