using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lompat.Bench;

/// <summary>CPU time of a process (and, for a server that forks, of its children) read from /proc.</summary>
internal static class ProcessCpu
{
    private static readonly double TicksPerSecond = 100.0; // USER_HZ on Linux
    private static readonly int[] TimeFields = [11, 12, 13, 14];

    /// <summary>User + system seconds of the process itself; with <paramref name="withChildren"/> also of its live and reaped children.</summary>
    public static double Seconds(int pid, bool withChildren = false)
    {
        var own = Fields(pid);
        if (own is null)
        {
            return 0;
        }
        var ticks = own[0] + own[1];
        if (withChildren)
        {
            // Children that ended are in the parent's cutime/cstime; live ones are read one by one.
            ticks += own[2] + own[3];
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(dir), out var child) && child != pid && Parent(child) == pid && Fields(child) is long[] c)
                {
                    ticks += c[0] + c[1];
                }
            }
        }
        return ticks / TicksPerSecond;
    }

    /// <summary>
    /// Seconds the process's threads (with <paramref name="withChildren"/>, also its live
    /// children's) spent ready to run but waiting for a core: on a shared machine, what the
    /// other programs on the same cores took from it.
    /// </summary>
    public static double WaitingSeconds(int pid, bool withChildren = false)
    {
        var seconds = ThreadWaits(pid);
        if (withChildren)
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(dir), out var child) && child != pid && Parent(child) == pid)
                {
                    seconds += ThreadWaits(child);
                }
            }
        }
        return seconds;
    }

    private static double ThreadWaits(int pid)
    {
        long ns = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                // schedstat: time on a core, time waiting on a run queue (ns), timeslices.
                var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                ns += long.Parse(fields[1], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return ns / 1e9;
    }

    public static int Parent(int pid)
    {
        var stat = Stat(pid);
        if (stat is null)
        {
            return -1;
        }
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(rest[1], CultureInfo.InvariantCulture);
    }

    private static string? Stat(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>utime, stime, cutime, cstime in clock ticks.</summary>
    private static long[]? Fields(int pid)
    {
        var stat = Stat(pid);
        if (stat is null)
        {
            return null;
        }
        // Fields after "pid (comm) ": state is [0], utime [11], stime [12], cutime [13], cstime [14].
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return [.. TimeFields.Select(i => long.Parse(rest[i], CultureInfo.InvariantCulture))];
    }
}

/// <summary>Pins processes to cores with taskset.</summary>
internal static class Cores
{
    /// <summary>Pins every thread of <paramref name="pid"/> (and what it forks later) to <paramref name="cpus"/>; false when taskset refused.</summary>
    public static bool Pin(int pid, string cpus)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-a", "-c", "-p", cpus, pid.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }
        using var taskset = Process.Start(start)!;
        taskset.StandardOutput.ReadToEnd();
        taskset.StandardError.ReadToEnd();
        taskset.WaitForExit();
        return taskset.ExitCode == 0;
    }
}

/// <summary>One service instance as a process of its own on its own cores, with the snapshot build times it logs.</summary>
internal sealed partial class ServiceProcess : IDisposable
{
    private readonly Process process;
    private readonly List<(long Ms, long Ranked)> builds;

    private ServiceProcess(Process process, Uri address, List<(long Ms, long Ranked)> builds)
    {
        this.process = process;
        Address = address;
        this.builds = builds;
    }

    public Uri Address { get; }

    public int Pid => process.Id;

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"snapshot built in (\d+) ms: (\d+) ranked")]
    private static partial Regex Built();

    /// <summary>Snapshot builds logged so far: how long each took and how many users it ranked.</summary>
    public List<(long Ms, long Ranked)> Builds()
    {
        lock (builds)
        {
            return [.. builds];
        }
    }

    /// <summary>Starts the built service under taskset with the given settings (--Name value pairs).</summary>
    public static async Task<ServiceProcess> StartAsync(string cpus, IEnumerable<string> settings)
    {
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-c", cpus, "dotnet", Path.Combine(AppContext.BaseDirectory, "Lompat.Service.dll"), "--urls", "http://127.0.0.1:0" })
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var arg in settings)
        {
            start.ArgumentList.Add(arg);
        }
        // Build times are logged at debug level by the scoreboard only.
        start.ArgumentList.Add("--Logging:LogLevel:Lompat.Service.Scoreboard");
        start.ArgumentList.Add("Debug");
        var process = Process.Start(start)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var builds = new List<(long Ms, long Ranked)>();
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                address.TrySetException(new InvalidOperationException("the service ended: " + string.Join(" | ", errors)));
                return;
            }
            if (Listening().Match(e.Data) is { Success: true } listening)
            {
                address.TrySetResult(new Uri(listening.Groups[1].Value));
            }
            else if (Built().Match(e.Data) is { Success: true } built)
            {
                lock (builds)
                {
                    builds.Add((long.Parse(built.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(built.Groups[2].Value, CultureInfo.InvariantCulture)));
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var url = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return new ServiceProcess(process, url, builds);
    }

    public double CpuSeconds() => ProcessCpu.Seconds(process.Id);

    public double WaitingSeconds() => ProcessCpu.WaitingSeconds(process.Id);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
