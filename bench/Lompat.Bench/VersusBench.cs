using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;

namespace Lompat.Bench;

/// <summary>
/// Versus over a real lossy link: for each condition a relay process (bench/Lompat.Relay) between
/// two game processes (<see cref="VersusDeviceProcess"/>, each paced at 60 frames a second with
/// the autopilot playing) delays every datagram with jitter, drops, reorders and duplicates it —
/// the transport's acknowledgements, pings and resends included. Each device writes where it has
/// its own character and where it draws the other one, against the machine's monotonic clock;
/// the error is the distance between where a device draws the opponent and where the opponent's
/// own device has it at that moment, sideways taken round the band's wrap (the straight figures are
/// printed too, as "_planar"). Moments around a respawn or a death of the drawn character
/// are left out (a respawn is a teleport, not motion). One line per condition.
/// Arguments: [seconds per condition].
/// </summary>
public static class VersusBench
{
    private static readonly (string Name, double Delay, double Jitter, double Loss)[] Conditions =
    [
        ("0/0", 0, 0, 0),
        ("50±20ms_5%", 50, 20, 5),
        ("150±50ms_20%", 150, 50, 20),
        ("300±30ms_20%", 300, 30, 20),
    ];

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        var only = args.Length > 1 ? args[1] : null;
        var failures = 0;
        foreach (var c in Conditions.Where(c => only == null || c.Name == only))
        {
            if (!RunCondition(c.Name, c.Delay, c.Jitter, c.Loss, seconds))
            {
                failures++;
            }
        }

        return failures == 0 ? 0 : 1;
    }

    private static bool RunCondition(string name, double delay, double jitter, double loss, double seconds)
    {
        var hostPort = FreePort();
        var relayPort = FreePort();
        var dir = Directory.CreateTempSubdirectory("lompat-versus-bench-");
        var hostFile = Path.Combine(dir.FullName, "host.txt");
        var joinFile = Path.Combine(dir.FullName, "join.txt");
        var secret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var load0 = File.ReadAllText("/proc/loadavg").Split(' ')[0];

        using var relay = Start(Path.Combine(AppContext.BaseDirectory, "Lompat.Relay.dll"),
            Inv($"{hostPort} {relayPort} {delay} {jitter} {loss} 1 7"), keepStdin: true);
        relay.StandardOutput.ReadLine(); // listening
        var self = typeof(VersusBench).Assembly.Location;
        using var host = Start(self, Inv($"versus-device host {hostPort} {seconds} {secret} {hostFile}"));
        Thread.Sleep(300);
        using var join = Start(self, Inv($"versus-device join {relayPort} {seconds} {secret} {joinFile}"));
        var hostSummary = host.StandardOutput.ReadToEnd();
        var joinSummary = join.StandardOutput.ReadToEnd();
        host.WaitForExit();
        join.WaitForExit();
        relay.StandardInput.Close();
        var relaySummary = relay.StandardOutput.ReadToEnd();
        relay.WaitForExit(3000);
        var load1 = File.ReadAllText("/proc/loadavg").Split(' ')[0];

        if (host.ExitCode != 0 || join.ExitCode != 0)
        {
            Console.WriteLine($"condition={name} failed: {hostSummary.Trim()} | {joinSummary.Trim()}");
            return false;
        }

        var h = Read(hostFile);
        var j = Read(joinFile);
        var period = (float)Math.Max(Field(hostSummary, "wrap_period"), Field(joinSummary, "wrap_period"));
        var errors = new List<double>();
        var perMin = PerMinute(h, j, errors, period);
        errors.Sort();
        var planarErrors = new List<double>();
        var planarPerMin = PerMinute(h, j, planarErrors, 0f);
        planarErrors.Sort();
        var hostBytes = Field(hostSummary, "bytes_per_s");
        var joinBytes = Field(joinSummary, "bytes_per_s");
        var slow = Math.Max(Field(hostSummary, "frames_over_20ms"), Field(joinSummary, "frames_over_20ms"));
        Console.WriteLine(Inv(
            $"condition={name} bytes_per_s={Math.Max(hostBytes, joinBytes):F0} error_median={Percentile(errors, 0.5):F3} error_p99={Percentile(errors, 0.99):F3} over_1_per_min={perMin:F2} frames_over_20ms={slow:F0} error_p99_planar={Percentile(planarErrors, 0.99):F3} over_1_per_min_planar={planarPerMin:F2} wrap_period={period:F3} bytes_per_s_host_to_join={hostBytes:F0} bytes_per_s_join_to_host={joinBytes:F0} samples={errors.Count} seconds={seconds:F0} relay=\"{relaySummary.Trim()}\" loadavg_before={load0} loadavg_after={load1}"));
        if (Environment.GetEnvironmentVariable("LOMPAT_BENCH_KEEP") == null)
        {
            dir.Delete(recursive: true);
        }
        else
        {
            Console.WriteLine("kept " + dir.FullName);
        }

        return true;
    }

    private readonly record struct Frame(long Ticks, Vector2 Own, Vector2 Drawn, bool OwnGameOver, bool Reset, bool Present);

    private static List<Frame> Read(string path)
    {
        var list = new List<Frame>();
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ');
            float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
            list.Add(new Frame(long.Parse(p[0], CultureInfo.InvariantCulture), new Vector2(F(1), F(2)), new Vector2(F(3), F(4)), p[5] == "1", p[6] == "1", p[7] == "1"));
        }

        return list;
    }

    /// <summary>Episodes of more than 1 unit a minute, the larger of the two views; each view's errors go to <paramref name="errors"/>.</summary>
    private static double PerMinute(List<Frame> h, List<Frame> j, List<double> errors, float period)
    {
        var a = Episodes(h, j, errors, period, out var minutesA);
        var b = Episodes(j, h, errors, period, out var minutesB);
        return Math.Max(minutesA > 0 ? a / minutesA : 0, minutesB > 0 ? b / minutesB : 0);
    }

    /// <summary>
    /// Errors of what <paramref name="viewer"/> draws of <paramref name="owner"/>'s character, added
    /// to <paramref name="errors"/>; returns the episodes of more than 1 unit. Sideways the distance
    /// is taken round the band's wrap (<paramref name="period"/>; 0: straight): a character drawn
    /// just past one edge while its owner has already brought it back at the other is a frame
    /// early or late, not seven units off.
    /// </summary>
    private static int Episodes(List<Frame> viewer, List<Frame> owner, List<double> errors, float period, out double minutes)
    {
        var quiet = (long)(Stopwatch.Frequency * 1.0);
        var episodes = 0;
        var over = false;
        var counted = 0;
        var k = 0;
        foreach (var f in viewer)
        {
            if (!f.Present)
            {
                over = false;
                continue;
            }

            while (k + 1 < owner.Count && owner[k + 1].Ticks <= f.Ticks)
            {
                k++;
            }

            if (k + 1 >= owner.Count || owner[k].Ticks > f.Ticks)
            {
                continue;
            }

            Frame a = owner[k], b = owner[k + 1];
            // Left out: the drawn character dead or just respawned there, or wrapping between the two frames.
            if (a.OwnGameOver || b.OwnGameOver || Vector2.Distance(a.Own, b.Own) > 2f || RecentReset(owner, k, f.Ticks - quiet))
            {
                over = false;
                continue;
            }

            var t = (float)(f.Ticks - a.Ticks) / Math.Max(1, b.Ticks - a.Ticks);
            var truth = Vector2.Lerp(a.Own, b.Own, t);
            var dx = MathF.Abs(f.Drawn.X - truth.X);
            if (period > 0)
            {
                dx = MathF.Min(dx, MathF.Abs(dx - period));
            }

            var e = Math.Sqrt(dx * dx + (f.Drawn.Y - truth.Y) * (f.Drawn.Y - truth.Y));
            errors.Add(e);
            counted++;
            if (e > 1 && !over)
            {
                episodes++;
            }

            over = e > 1;
        }

        minutes = counted / 60.0 / 60.0;
        return episodes;
    }

    private static bool RecentReset(List<Frame> owner, int k, long since)
    {
        for (var i = k; i >= 0 && owner[i].Ticks >= since; i--)
        {
            if (owner[i].Reset)
            {
                return true;
            }
        }

        return false;
    }

    private static double Field(string summary, string name)
    {
        foreach (var part in summary.Split(' ', '\n'))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
            {
                return double.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
            }
        }

        return double.NaN;
    }

    private static Process Start(string dll, string args, bool keepStdin = false)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet", "\"" + dll + "\" " + args)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = keepStdin,
            UseShellExecute = false,
        };
        return Process.Start(info)!;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    private static int FreePort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }
}
