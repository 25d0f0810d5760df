using System.Diagnostics;
using System.Globalization;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Content;
using Lompat.Game.Menus;

namespace Lompat.Bench;

/// <summary>
/// The synthesised sounds at start-up, in this fresh process: the first scene's first two frames
/// (built, then started) and whether the render had begun by then, when the clips are in place, and
/// what one render costs cold (the start-up one) and warm. Frames are paced at 60 a second, as a
/// window would be. Arguments: [warm renders].
/// </summary>
public static class SoundBench
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var warmRuns = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var start = Stopwatch.StartNew();

        var rt = new GameRuntime(new MemorySettingsStore(), new Log(null, toStdErr: false));
        LompatGame.Install(rt);
        rt.Scenes.Load(LompatGame.FirstScene);
        rt.Step(FrameTime); // builds the scene
        rt.Step(FrameTime); // starts it
        var firstFramesMs = start.Elapsed.TotalMilliseconds;
        var startedDuringFirstFrames = SoundBank.Started;

        var frames = 2;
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
        var warm = new double[Math.Max(1, warmRuns)];
        for (var i = 0; i < warm.Length; i++)
        {
            warm[i] = SoundBank.Render().RenderTime.TotalMilliseconds;
        }

        Array.Sort(warm);
        var seconds = SoundBank.Shared.Result.All.Sum(c => c.Length);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first_two_frames_ms={firstFramesMs:F1} render_started_during_them={startedDuringFirstFrames} clips_in_place_ms={readyMs:F1} clips_in_place_frame={frames} render_ms_cold={cold:F1} render_ms_warm_median={warm[warm.Length / 2]:F1} audio_seconds={seconds:F1} cores={Environment.ProcessorCount}"));
        return startedDuringFirstFrames ? 1 : 0;
    }
}
