using System.Runtime;
using System.Runtime.InteropServices;
using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// Gives back what the start-up left behind. Painting the art, rasterising the font, synthesising
/// the sounds and starting the embedded service allocate several times what stays alive (about
/// 25 MB of a managed heap grown to 80–95 MB), and a game that allocates almost nothing per frame
/// does not run the full collection that would return it for a long time; the native heap keeps the
/// pages of the window library's freed start-up pictures likewise. One compacting collection and
/// one trim of the C heap, once the start-up work is done, return both to the system.
/// </summary>
internal static partial class StartupMemory
{
    /// <summary>Frames after the first one: the sounds have arrived and the service listens by then.</summary>
    public const int AfterFrames = 300;

    /// <summary>
    /// Collects and trims on a worker thread (the game's threads stop only for the collection
    /// itself, not for the trim's walk of the C heap), and logs what the process holds before and after.
    /// </summary>
    public static Task Release(Log log) => Task.Run(() => ReleaseNow(log));

    private static void ReleaseNow(Log log)
    {
        var before = Environment.WorkingSet;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var collected = clock.Elapsed.TotalMilliseconds;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // not glibc: its own allocator keeps what it keeps
            }
        }

        log.Info($"memory: start-up garbage returned (collection {collected:F0} ms, C heap trim {clock.Elapsed.TotalMilliseconds - collected:F0} ms), resident {before >> 20} MB -> {Environment.WorkingSet >> 20} MB, managed heap {GC.GetTotalMemory(false) >> 20} MB");
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
