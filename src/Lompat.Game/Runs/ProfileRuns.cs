using Lompat.Engine;
using Lompat.Game.Gameplay;

namespace Lompat.Game.Runs;

/// <summary>
/// The player's own best run of each day, kept in the profile as runs/YYYY-MM-DD.run (the
/// compressed recording), written to a temporary file and renamed over the old one.
/// </summary>
public static class ProfileRuns
{
    /// <summary>Where a runtime keeps its runs: beside the profile's settings file; none for a profile held in memory.</summary>
    public static string? Folder(GameRuntime runtime) =>
        runtime.Services.Get<RunFolder>()?.Path
        ?? (runtime.Settings is JsonFileSettingsStore file ? System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file.FilePath))!, "runs") : null);

    public static string FileName(DateOnly day) => DailyClimb.Text(day) + ".run";

    /// <summary>The kept run of a day, or none (no file, or one this game cannot read).</summary>
    public static RunRecording? Best(GameRuntime runtime, DateOnly day)
    {
        var folder = Folder(runtime);
        var path = folder == null ? null : System.IO.Path.Combine(folder, FileName(day));
        if (path == null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var packed = File.ReadAllBytes(path);
            return RunCodec.Decode(RunCodec.Decompress(packed, RunCodec.MaxRawBytes(RunLimits.Default)), RunLimits.Default);
        }
        catch (Exception e) when (e is RunFormatException or IOException)
        {
            runtime.Log.Info($"runs: {FileName(day)} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps the run when it beats the day's kept one (or none is kept).</summary>
    public static void KeepIfBest(GameRuntime runtime, RunRecording run)
    {
        var folder = Folder(runtime);
        if (folder == null)
        {
            return;
        }

        var kept = Best(runtime, run.Day);
        if (kept != null && kept.Score >= run.Score)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, FileName(run.Day));
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                stream.Write(RunCodec.Compress(RunCodec.Encode(run)));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (IOException e)
        {
            runtime.Log.Error($"runs: {FileName(run.Day)} not kept: {e.Message}");
        }
    }
}

/// <summary>Names the folder a runtime keeps its runs in (tests, profiles held in memory).</summary>
public sealed class RunFolder(string path)
{
    public string Path { get; } = path;
}
