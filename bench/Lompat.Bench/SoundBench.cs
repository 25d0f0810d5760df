using System.Diagnostics;
using System.Globalization;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Content;
using Lompat.Game.Menus;

namespace Lompat.Bench;

/// <summary>
/// The synthesised sounds at start-up, in a fresh process: how long the first frame of the first
/// scene takes while the clips are still being rendered, when they are in place, and what one
/// render costs cold and warm. Frames are paced at 60 a second, as a window would be. The same
/// start in a second fresh process whose clips were rendered before the game was made gives the
/// first frame without any sound work, so the difference is what the sound costs that frame.
/// Arguments: [warm renders].
/// </summary>
public static class SoundBench
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        if (args is ["--child", var mode, var warmArg])
        {
            return Child(mode == "prerendered", int.Parse(warmArg, CultureInfo.InvariantCulture));
        }

        var warmRuns = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var normal = RunChild("normal", warmRuns);
        var baseline = RunChild("prerendered", 0);
        if (normal == null || baseline == null)
        {
            return 1;
        }

        Console.WriteLine(normal);
        Console.WriteLine("without sound work: " + baseline);
        return 0;
    }

    private static string? RunChild(string mode, int warmRuns)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(SoundBench).Assembly.Location);
        }

        foreach (var a in new[] { "sound", "--child", mode, warmRuns.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"sound bench: the {mode} run failed");
            return null;
        }

        return line;
    }

    private static int Child(bool prerendered, int warmRuns)
    {
        var prerenderMs = 0.0;
        if (prerendered)
        {
            prerenderMs = SoundBank.Shared.GetAwaiter().GetResult().RenderTime.TotalMilliseconds;
        }

        var start = Stopwatch.StartNew();

        var rt = new GameRuntime(new MemorySettingsStore(), new Log(null, toStdErr: false));
        LompatGame.Install(rt);
        rt.Scenes.Load(LompatGame.FirstScene);
        rt.Step(FrameTime);
        var firstFrameMs = start.Elapsed.TotalMilliseconds;

        var frames = 1;
        UISoundController? sound = null;
        while ((sound ??= SharedInstance.Of<UISoundController>(rt))?.menuClickSound == null)
        {
            var due = start.Elapsed.TotalMilliseconds + FrameTime * 1000.0;
            rt.Step(FrameTime);
            frames++;
            var left = due - start.Elapsed.TotalMilliseconds;
            if (left > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }

            if (start.Elapsed.TotalSeconds > 30)
            {
                Console.Error.WriteLine("sound bench: the clips never arrived");
                return 1;
            }
        }

        var readyMs = start.Elapsed.TotalMilliseconds;
        var cold = SoundBank.Shared.Result.RenderTime.TotalMilliseconds;
        var warm = new double[warmRuns];
        for (var i = 0; i < warmRuns; i++)
        {
            warm[i] = SoundBank.Render().RenderTime.TotalMilliseconds;
        }

        Array.Sort(warm);
        var seconds = SoundBank.Shared.Result.All.Sum(c => c.Length);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first_frame_ms={firstFrameMs:F1} clips_in_place_ms={readyMs:F1} clips_in_place_frame={frames} render_ms_cold={cold:F1} render_ms_warm_median={(warmRuns > 0 ? warm[warmRuns / 2] : double.NaN):F1} audio_seconds={seconds:F1} cores={Environment.ProcessorCount}"));
        return 0;
    }
}
