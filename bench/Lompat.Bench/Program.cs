/*
 * Looks up the first argument in a table of benchmark entry points, runs the match on the
 * remaining arguments and returns its result as the process exit code.
 */
namespace Lompat.Bench;

/// <summary>Benchmarks by name: `dotnet run -c Release --project bench/Lompat.Bench -- NAME [args]`.</summary>
public static class Program
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Engine" finds nothing. The usage line is built from
    /// these keys too.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["bare-window"] = StartupBench.RunBareWindow,
        ["climb"] = ClimbBench.Run,
        ["progress-faults"] = ProgressFaultsBench.Run,
        ["engine"] = EngineBench.Run,
        ["replay"] = ReplayBench.Run,
        ["service"] = ServiceBench.Run,
        ["sound"] = SoundBench.Run,
        ["startup"] = StartupBench.Run,
        ["versus"] = VersusBench.Run,
        ["versus-device"] = VersusDeviceProcess.Run,
        ["window"] = WindowBench.Run,
    };

    public static int Main(string[] args)
    {
        // The length test must come first, since args[0] throws on an empty array.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Lompat.Bench " + string.Join('|', Benchmarks.Keys) + " [args]");
            return 2;
        }

        // With only a name given, this slice is empty, not null.
        return run(args[1..]);
    }
}
