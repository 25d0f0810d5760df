using System.Runtime;

namespace Lompat.Desktop;

/// <summary>
/// The runtime's multi-core JIT for a window game's start: the methods the JIT compiles while a
/// game starts are recorded in the user's cache folder (<see cref="DataFolder.Cache"/>), and the
/// next start has them compiled on a worker thread ahead of the threads that run them, so the
/// window's thread waits less for the JIT before its first frame. Code compiled ahead of time (a
/// release bundle) needs no profile and records next to nothing. A profile made by another build
/// is not used for its changed assemblies; a missing or unwritable folder only means no profile.
/// </summary>
internal static class StartupJitProfile
{
    /// <summary>Name of the profile in the cache folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>Starts recording this start, playing back the last one's profile if there is one.</summary>
    public static void Start()
    {
        try
        {
            var folder = DataFolder.Cache();
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }
}
