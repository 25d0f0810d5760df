using System.Diagnostics;
using System.Globalization;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Bench;

/// <summary>
/// A long headless climb of "Main" steered by the autopilot: frame cost, live objects and
/// allocations. A finished game is followed by a fresh load of "Main", as the restart control does.
/// Arguments: [frames] [seed].
/// </summary>
public static class ClimbBench
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;

        var settings = new MemorySettingsStore();
        settings.SetInt(SettingsKeys.Highscore, 1); // straight to the countdown, no tutorial to dismiss
        var rt = new GameRuntime(settings, new Log(null, toStdErr: false));
        LompatGame.Install(rt);
        rt.Random.Seed(seed);
        Autopilot.Enable(rt);
        rt.Scenes.Load(MainSceneBuilder.SceneName);
        rt.Step(FrameTime);

        var micros = new double[frames];
        var allocs = new long[frames];
        var liveMax = 0;
        var games = 0;
        var bestScore = 0;
        var boundLoad = -1;
        LevelController? level = null;
        var ticksToMicros = 1_000_000.0 / Stopwatch.Frequency;
        var stars = 0;
        var enemyDeaths = 0;
        var kindsMet = new SortedSet<string>(StringComparer.Ordinal);

        for (var i = 0; i < frames; i++)
        {
            if (boundLoad != rt.Scenes.LoadCount)
            {
                boundLoad = rt.Scenes.LoadCount;
                level = rt.Find(MainSceneNames.LevelController)?.GetComponent<LevelController>();
            }

            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            rt.Step(FrameTime);
            var t1 = Stopwatch.GetTimestamp();
            allocs[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            micros[i] = (t1 - t0) * ticksToMicros;

            // Outside the measured step: which enemy kinds the column holds now and then.
            if (i % 30 == 0 && level?.levelGenerator != null)
            {
                foreach (var platform in level.levelGenerator.GameObject.Children)
                {
                    foreach (var child in platform.Children)
                    {
                        if (child.ActiveSelf && child.GetComponent<Enemy>() is { } enemy)
                        {
                            kindsMet.Add(enemy.GetType().Name);
                        }
                    }
                }
            }

            var live = rt.ObjectCount;
            if (live > liveMax)
            {
                liveMax = live;
            }

            if (level != null && level.IsGameOver && rt.Scenes.PendingLoad == null)
            {
                games++;
                bestScore = Math.Max(bestScore, level.Score);
                stars += level.Star;
                if (level.Health == 0)
                {
                    enemyDeaths++; // a fall keeps the last health; an enemy takes it
                }
                rt.Scenes.Load(MainSceneBuilder.SceneName);
            }
        }

        if (level != null && !level.IsGameOver)
        {
            stars += level.Star; // the game still running at the end
        }

        var totalAlloc = allocs.Sum();
        var quietFrames = allocs.Count(a => a == 0);
        var sortedAllocs = (long[])allocs.Clone();
        Array.Sort(sortedAllocs);
        Array.Sort(micros);
        var median = micros[frames / 2];
        var p99 = micros[Math.Min(frames - 1, (int)(frames * 0.99))];
        var heapMb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={frames} frame_us_median={median:F1} frame_us_p99={p99:F1} live_objects_max={liveMax} alloc_bytes_per_frame={totalAlloc / (double)frames:F1} managed_heap_mb_end={heapMb:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"games_finished={games} best_score={bestScore} alloc_free_frames={quietFrames} alloc_bytes_median_frame={sortedAllocs[frames / 2]} alloc_bytes_p99_frame={sortedAllocs[Math.Min(frames - 1, (int)(frames * 0.99))]}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"games_ended_by_enemy={enemyDeaths} stars_collected={stars} enemy_kinds_met={kindsMet.Count} ({string.Join(' ', kindsMet)})"));
        return 0;
    }
}
