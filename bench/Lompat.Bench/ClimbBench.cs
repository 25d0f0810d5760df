using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Bench;

/// <summary>
/// A long headless climb of "Main": frame cost, live objects and allocations while the game climbs.
/// A first pass lets the autopilot steer and records its tilt for every frame (and its own cost); a
/// second pass, in a fresh game with the same seed and no autopilot, replays those tilts and is the
/// one timed, so the figures are the game's frame alone. A finished game is followed by a fresh load
/// of "Main", as the restart control does; so is a game whose score has not risen for
/// <see cref="StallFrames"/> frames (a stall: the bot bounces in place). Figures are taken over the
/// climbing frames only; stalled frames and those from a game's end to the next one's first move
/// (game over, load, get-ready) are counted apart. Arguments: [frames] [seed] [checks file]; the
/// checks file gets each frame's score and character position of the first pass, to compare builds.
/// </summary>
public static class ClimbBench
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Twenty seconds in play without a higher score is a stall.</summary>
    private const int StallFrames = 1200;

    private enum FrameKind : byte
    {
        Climbing,
        Stalled,
        Restart,
    }

    /// <summary>What the first pass leaves for the second: the bot's tilt, the bench's reloads and a check of each frame.</summary>
    private sealed class Recording(int frames)
    {
        public readonly float[] Tilt = new float[frames];
        public readonly bool[] Reload = new bool[frames];
        public readonly FrameKind[] Kind = new FrameKind[frames];
        public readonly long[] Check = new long[frames];
        public readonly double[] BotMicros = new double[frames];
        public readonly double[] FrameWithBotMicros = new double[frames];
        public int Games;
        public int Stalls;
        public int BestScore;
        public int Stars;
        public int EnemyDeaths;
        public readonly SortedSet<string> KindsMet = new(StringComparer.Ordinal);
    }

    private static readonly double TicksToMicros = 1_000_000.0 / Stopwatch.Frequency;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;

        var rec = Record(frames, seed);
        if (args.Length > 2)
        {
            // One line a frame: two builds that leave the game as it was write the same file.
            File.WriteAllLines(args[2], rec.Check.Select(c => c.ToString(CultureInfo.InvariantCulture)));
        }
        var micros = new double[frames];
        var allocs = new long[frames];
        var live = new int[frames];
        var diverged = Replay(rec, seed, micros, allocs, live);

        var climbing = Enumerable.Range(0, frames).Where(i => rec.Kind[i] == FrameKind.Climbing).ToArray();
        var stalled = rec.Kind.Count(k => k == FrameKind.Stalled);
        var restart = rec.Kind.Count(k => k == FrameKind.Restart);
        var climbMicros = climbing.Select(i => micros[i]).ToArray();
        var climbAllocs = climbing.Select(i => allocs[i]).ToArray();
        var climbLiveMax = climbing.Length == 0 ? 0 : climbing.Max(i => live[i]);
        var heapMb = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        var perFrame = climbAllocs.Length == 0 ? 0 : climbAllocs.Sum() / (double)climbAllocs.Length;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed={seed} frames={frames} climbing_frames={climbing.Length} stalled_frames={stalled} restart_frames={restart} stalls={rec.Stalls} games_finished={rec.Games} replay_diverged_frames={diverged}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"climbing: frame_us_median={Median(climbMicros):F2} frame_us_p99={Percentile(climbMicros, 0.99):F1} live_objects_max={climbLiveMax} alloc_bytes_per_frame={perFrame:F2} alloc_bytes_median_frame={Percentile(climbAllocs, 0.5)} alloc_bytes_p99_frame={Percentile(climbAllocs, 0.99)} alloc_free_frames={climbAllocs.Count(a => a == 0)} managed_heap_mb_end={heapMb:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all frames: frame_us_median={Median(micros):F2} live_objects_max={live.Max()} alloc_bytes_per_frame={allocs.Sum() / (double)frames:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bot (first pass, climbing frames): bot_us_median={Median(climbing.Select(i => rec.BotMicros[i]).ToArray()):F2} frame_with_bot_us_median={Median(climbing.Select(i => rec.FrameWithBotMicros[i]).ToArray()):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"best_score={rec.BestScore} games_ended_by_enemy={rec.EnemyDeaths} stars_collected={rec.Stars} enemy_kinds_met={rec.KindsMet.Count} ({string.Join(' ', rec.KindsMet)})"));
        return diverged == 0 ? 0 : 1;
    }

    private static GameRuntime NewGame(int seed)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(SettingsKeys.Highscore, 1); // straight to the countdown, no tutorial to dismiss
        var rt = new GameRuntime(settings, new Log(null, toStdErr: false));
        LompatGame.Install(rt);
        rt.Random.Seed(seed);
        return rt;
    }

    /// <summary>The first pass: the autopilot steers; its tilts, the reloads and each frame's kind are kept.</summary>
    private static Recording Record(int frames, int seed)
    {
        var rec = new Recording(frames);
        var rt = NewGame(seed);
        var bot = Autopilot.Enable(rt);
        rt.Scenes.Load(MainSceneBuilder.SceneName);
        rt.Step(FrameTime);

        var game = new GameWatch();
        var gameStart = 0;
        var lastRise = 0;
        var bestInGame = -1;
        for (var i = 0; i < frames; i++)
        {
            game.Bind(rt);
            var busy0 = bot.BusyTicks;
            var t0 = Stopwatch.GetTimestamp();
            rt.Step(FrameTime);
            rec.FrameWithBotMicros[i] = (Stopwatch.GetTimestamp() - t0) * TicksToMicros;
            rec.BotMicros[i] = (bot.BusyTicks - busy0) * TicksToMicros;
            rec.Tilt[i] = rt.Input.AccelerationX;
            rec.Check[i] = game.Check();
            game.NoteThrow();
            var level = game.Level;

            if (i % 30 == 0)
            {
                game.NoteEnemyKinds(rec.KindsMet);
            }

            var inPlay = level != null && !level.IsGameOver && !level.isPaused;
            rec.Kind[i] = inPlay ? FrameKind.Climbing : FrameKind.Restart;
            if (inPlay && level!.Score > bestInGame)
            {
                bestInGame = level.Score;
                lastRise = i;
            }
            else if (!inPlay)
            {
                lastRise = i;
            }

            if (level == null || rt.Scenes.PendingLoad != null)
            {
                continue;
            }

            var stalledNow = inPlay && i - lastRise >= StallFrames;
            if (level.IsGameOver || stalledNow)
            {
                rec.BestScore = Math.Max(rec.BestScore, level.Score);
                rec.Stars += level.Star;
                if (stalledNow)
                {
                    rec.Stalls++;
                    Array.Fill(rec.Kind, FrameKind.Stalled, lastRise + 1, i - lastRise);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"stall: game from frame {gameStart} held at score {level.Score} since frame {lastRise + 1}; {game.DescribeStall()}"));
                }
                else
                {
                    rec.Games++;
                    if (level.Health == 0)
                    {
                        rec.EnemyDeaths++; // a fall keeps the last health; an enemy takes it
                    }
                }

                rec.Reload[i] = true;
                rt.Scenes.Load(MainSceneBuilder.SceneName);
                gameStart = i + 1;
                bestInGame = -1;
            }
        }

        if (game.Level is { IsGameOver: false } last && rt.Scenes.PendingLoad == null)
        {
            rec.Stars += last.Star; // the game still running at the end
            rec.BestScore = Math.Max(rec.BestScore, last.Score);
        }

        return rec;
    }

    /// <summary>The timed pass: the recorded tilts fed in before each frame, no autopilot; returns the frames whose check differs.</summary>
    private static int Replay(Recording rec, int seed, double[] micros, long[] allocs, int[] live)
    {
        var rt = NewGame(seed);
        rt.Scenes.Load(MainSceneBuilder.SceneName);
        rt.Step(FrameTime);
        var game = new GameWatch();
        var diverged = 0;
        for (var i = 0; i < micros.Length; i++)
        {
            game.Bind(rt);
            rt.Input.AccelerationX = rec.Tilt[i];
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            rt.Step(FrameTime);
            var t1 = Stopwatch.GetTimestamp();
            allocs[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            micros[i] = (t1 - t0) * TicksToMicros;

            // The autopilot's kept object is the one object the first pass had more.
            live[i] = rt.ObjectCount;
            if (game.Check() != rec.Check[i])
            {
                diverged++;
            }

            if (rec.Reload[i])
            {
                rt.Scenes.Load(MainSceneBuilder.SceneName);
            }
        }

        return diverged;
    }

    /// <summary>The running game's controller and character, bound again after each load.</summary>
    private sealed class GameWatch
    {
        private int boundLoad = -1;
        private GameObject? player;
        private float lastVy;
        private float throwFeet = float.NaN;
        private float throwX;
        private GameRuntime? rt;

        public LevelController? Level { get; private set; }

        public void Bind(GameRuntime runtime)
        {
            if (boundLoad == runtime.Scenes.LoadCount)
            {
                return;
            }

            rt = runtime;
            boundLoad = runtime.Scenes.LoadCount;
            Level = runtime.Find(MainSceneNames.LevelController)?.GetComponent<LevelController>();
            player = runtime.Find(MainSceneNames.Player);
            throwFeet = float.NaN;
            lastVy = 0f;
        }

        /// <summary>Keeps the height of the feet when the character was last thrown up (where it bounces).</summary>
        public void NoteThrow()
        {
            var body = player?.GetComponent<Rigidbody>();
            if (body == null || player!.IsDestroyed)
            {
                return;
            }

            var vy = body.Velocity.Y;
            if (vy > 0f && lastVy <= 0f)
            {
                var box = player.GetComponent<BoxCollider>();
                throwFeet = box != null ? box.WorldBounds.Min.Y : player.Transform.Position.Y;
                throwX = player.Transform.Position.X;
            }

            lastVy = vy;
        }

        /// <summary>The score and the character's height and x, which a faithful replay repeats exactly.</summary>
        public long Check()
        {
            if (player == null || player.IsDestroyed || Level == null)
            {
                return 0;
            }

            var p = player.Transform.Position;
            return ((long)Level.Score << 40) ^ ((long)BitConverter.SingleToInt32Bits(p.Y) << 8) ^ BitConverter.SingleToInt32Bits(p.X);
        }

        public void NoteEnemyKinds(SortedSet<string> kinds)
        {
            if (Level?.levelGenerator == null)
            {
                return;
            }

            foreach (var platform in Level.levelGenerator.GameObject.Children)
            {
                foreach (var child in platform.Children)
                {
                    if (child.ActiveSelf && child.GetComponent<Enemy>() is { } enemy)
                    {
                        kinds.Add(enemy.GetType().Name);
                    }
                }
            }
        }

        /// <summary>Where the character bounces and what lies above the top of its throw.</summary>
        public string DescribeStall()
        {
            if (player == null || Level?.levelGenerator == null || rt == null)
            {
                return "no character";
            }

            var box = player.GetComponent<BoxCollider>();
            var feet = float.IsNaN(throwFeet) ? (box != null ? box.WorldBounds.Min.Y : player.Transform.Position.Y) : throwFeet;
            var throwTop = feet;
            var under = "none";
            var above = new List<(float Dy, float X, float Width, float Speed, string Kind)>();
            foreach (var obj in Level.levelGenerator.GameObject.Children)
            {
                var platform = obj.GetComponent<Platform>();
                var pbox = obj.GetComponent<BoxCollider>();
                if (platform == null || pbox == null || !obj.ActiveSelf)
                {
                    continue;
                }

                var (min, max) = pbox.WorldBounds;
                if (MathF.Abs(max.Y - feet) < 0.1f && under == "none")
                {
                    var g = -rt.Physics.Gravity.Y;
                    throwTop = max.Y + platform.jumpForce * platform.jumpForce / (2f * g);
                    under = string.Create(CultureInfo.InvariantCulture, $"{obj.Name} top {max.Y:F2} x {min.X:F2}..{max.X:F2} throw {platform.jumpForce:F1}");
                }
                else if (max.Y > feet)
                {
                    var kind = platform.isFragile ? "fragile" : platform.isJamur ? "jamur" : platform.moveSpeed != 0f ? "moving" : "plain";
                    above.Add((max.Y, (min.X + max.X) * 0.5f, max.X - min.X, platform.moveSpeed, kind));
                }
            }

            var nearest = above.OrderBy(a => a.Dy).Take(4)
                .Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.Dy - throwTop:+0.00;-0.00} above the throw's top at x {a.X:F2} ({a.Kind}, width {a.Width:F2}, speed {a.Speed:F2})"));
            return string.Create(CultureInfo.InvariantCulture,
                $"last thrown with the feet at {feet:F2} (x {(float.IsNaN(throwFeet) ? player.Transform.Position.X : throwX):F2}) from {under}, the throw tops out at feet {throwTop:F2}; nearest above: {string.Join("; ", nearest)}");
        }
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double q)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
    }

    private static long Percentile(long[] values, double q)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
    }
}
