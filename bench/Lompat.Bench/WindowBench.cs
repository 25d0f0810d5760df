/*
 * Measures what a frame of the game costs in a desktop window against a plain Raylib loop, and
 * prints medians, a 99th percentile and their ratio. In each round the frame hooks number and time
 * the frames, while the draw callback records each frame into one reused draw list and replays
 * that list into the window. The bare loop takes its rectangles and text from whatever the list
 * holds when the game's run ends, so a game run has to come before it. Times from all rounds are
 * pooled before the statistics are taken.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lompat.Desktop.Window;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Raylib_cs;
using Color = Lompat.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Lompat.Bench;

/// <summary>
/// The real desktop host (run it under a virtual display: `xvfb-run -a`) with no frame cap and no
/// vsync: "Main" in play with the autopilot, then in the same process a bare Raylib loop drawing as
/// many textured quads (at the game's places and sizes, from one texture) and text lines as the
/// game's last frame. Each game frame is first recorded into a draw list (the CPU part: update plus
/// the list) and then played into the window backend. The two alternate in rounds so that a busy
/// machine slows both alike. Arguments: [frames] [warm-up frames] [rounds].
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Game time given to the host for each frame, however long the frame really took: 1,500 frames
    /// make 25 seconds of play.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3_000;
        var warmUp = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 2;
        // An unset and an empty variable count alike; this is checked before any window is opened,
        // and 2 tells the caller that nothing was measured.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: needs a display; run it as xvfb-run -a dotnet run -c Release --project bench/Lompat.Bench -- window");
            return 2;
        }

        // Built once, outside the rounds, so the runtime and its scene carry on from one round to
        // the next.
        var game = new GameLoop();
        var gameMs = new List<double>();
        var cpuUs = new List<double>();
        var bareMs = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            // The first rounds take the remainder, so the parts add up to the frames asked for: 7
            // frames in 3 rounds give 3, 2 and 2.
            var n = frames / rounds + (r < frames % rounds ? 1 : 0);
            var (ms, cpu) = game.Run(n, warmUp);
            gameMs.AddRange(ms);
            cpuUs.AddRange(cpu);
            // Must follow the game's run of the same round, because it copies the drawing of the
            // last frame left in the list.
            bareMs.AddRange(RunBare(n, warmUp, game.LastFrame));
        }

        var g = Stats.Of(gameMs);
        var bare = Stats.Of(bareMs);
        // A ratio of 2.00 means the game's median frame takes twice as long as the bare one. The
        // CPU figure covers update and recording but not the replay into the window.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game_frame_ms_median={g.Median:F3} game_frame_ms_p99={g.P99:F3} bare_frame_ms_median={bare.Median:F3} ratio={g.Median / bare.Median:F2} game_cpu_us_median={Stats.Of(cpuUs).Median:F1}"));
        var f = game.LastFrame;
        // These figures describe one frame, the last recorded in the last round. The area is given
        // in whole windows: two pictures that each cover a 450 by 800 window make 2.00.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"last_frame quads={f.Quads} text_runs={f.TextRuns} fills={f.Fills} clips={f.Clips} picture_switches={f.TextureSwitches} distinct_pictures={f.DistinctTextures} gpu_texture_switches={game.GpuTextureChanges} pictures_on_gpu={game.TexturesOnGpu} own_textures={game.OwnTextures} quad_area_screens={f.QuadArea / (f.Width * f.Height):F2}"));
        return 0;
    }

    /// <summary>One game kept across rounds; each round opens the real host's window anew.</summary>
    private sealed class GameLoop
    {
        private readonly GameRuntime rt;
        /// <summary>
        /// Recorded over in each frame and kept across rounds, so it holds just the latest frame.
        /// </summary>
        private readonly DrawList list = new();

        public GameLoop()
        {
            var settings = new MemorySettingsStore();
            settings.SetInt(SettingsKeys.Highscore, 1); // straight to the countdown, no tutorial to dismiss
            rt = new GameRuntime(settings, new Log(null, toStdErr: false));
            LompatGame.Install(rt);
            // A fixed seed, set before either scene is loaded, starts the runtime's random source
            // from the same state in each process.
            rt.Random.Seed(7);
            Autopilot.Enable(rt);
            rt.Scenes.LoadImmediately(LompatGame.FirstScene);
            // Only queued here, unlike the immediate load above, so the hooks have to look the
            // level up again once the load count changes.
            rt.Scenes.Load(MainSceneBuilder.SceneName);
        }

        /// <summary>
        /// Hands out the live list, not a copy: the next run overwrites it.
        /// </summary>
        public DrawList LastFrame => list;

        public int TexturesOnGpu { get; private set; }

        public int OwnTextures { get; private set; }

        public int GpuTextureChanges { get; private set; }

        public (double[] FrameMs, double[] CpuUs) Run(int frames, int warmUp)
        {
            // No frame cap and no vsync, so the time between frames shows the work done and not a
            // wait for the display.
            var host = new DesktopHost(rt, new DesktopHostOptions { TargetFps = 0, VSync = false, Resizable = false, FixedFrameTime = FrameTime });
            // New hooks each round start the frame count afresh, so every round has its own
            // warm-up although the game goes on.
            var hooks = new Hooks(rt, warmUp + frames);
            var frameMs = new double[frames];
            var cpuUs = new double[frames];
            var ticksToUs = 1_000_000.0 / Stopwatch.Frequency;
            host.DrawFrame = backend =>
            {
                var drawStart = Stopwatch.GetTimestamp();
                // Recording before replaying splits the frame in two: the stamp taken next closes
                // the CPU part before any drawing call is replayed.
                list.Record(rt, backend);
                var recorded = Stopwatch.GetTimestamp();
                list.Replay(backend);
                // Index among the measured frames. With 300 warm-up and 1,500 measured frames,
                // frame 300 goes to slot 0 and frame 1799 to slot 1499; the extra frame 1800 falls
                // outside and is not stored.
                var i = hooks.Frame - warmUp;
                if (i >= 0 && i < frames)
                {
                    cpuUs[i] = (recorded - hooks.StepStart) * ticksToUs;
                }

                // Overwritten in each frame, so after the run these hold the last frame's values;
                // with another kind of backend they keep their earlier ones.
                if (backend is RaylibRenderBackend raylib)
                {
                    TexturesOnGpu = raylib.CachedTextureCount;
                    OwnTextures = raylib.OwnTextureCount;
                    GpuTextureChanges = raylib.TextureChangesLastFrame;
                }
            };
            hooks.OnFrameTime = (i, ms) =>
            {
                // The same window of frames as for the CPU times, so slot n of both arrays belongs
                // to the same frame.
                if (i >= warmUp && i - warmUp < frames)
                {
                    frameMs[i - warmUp] = ms;
                }
            };

            host.Run(hooks, null);
            return (frameMs, cpuUs);
        }
    }

    /// <summary>A bare window loop: one texture for every quad, the game's text lines in the game's font.</summary>
    private static unsafe double[] RunBare(int frames, int warmUp, DrawList like)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags and the log level are set before the window opens; no flag is passed, so this loop
        // does not ask for vsync.
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(450, 800, "Lompat bare");
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageChecked(64, 64, 8, 8, RColor.White, RColor.SkyBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the copy in main memory can go.
        Raylib.UnloadImage(image);
        var fontPath = FontLocator.Find();
        // Code points 32 to 255: 224 characters starting at the space.
        var codepoints = Enumerable.Range(32, 224).ToArray();
        var font = fontPath != null
            ? Raylib.LoadFontEx(fontPath, RaylibRenderBackend.FontBaseSize, codepoints, codepoints.Length)
            : Raylib.GetFontDefault();
        // Encoded once, ahead of the timed loop, so the conversion is not measured. The added zero
        // byte ends the string for the native call and keeps the array from being empty, so
        // pinning it always yields a real pointer.
        var texts = like.Texts.Select(t => (Bytes: System.Text.Encoding.UTF8.GetBytes(t.Text + "\0"), t.Size, t.At)).ToArray();
        // The list's query runs only when enumerated; the array fixes the rectangles and keeps
        // that work out of the timing.
        var rects = like.QuadRects.Select(r => new Rectangle(r.X, r.Y, r.Width, r.Height)).ToArray();
        var times = new double[frames];
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        for (var i = 0; i < warmUp + frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.DarkBlue);
            foreach (var dest in rects)
            {
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), dest, Vector2.Zero, 0f, RColor.White);
            }

            foreach (var (bytes, size, at) in texts)
            {
                // Pins the array for the native call, so the garbage collector cannot move it
                // meanwhile.
                fixed (byte* p = bytes)
                {
                    Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0f, RColor.White);
                }
            }

            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            if (i >= warmUp)
            {
                // Time from the end of one frame to the end of the next, a full period like the
                // game's start-to-start time, so the two can be compared.
                times[i - warmUp] = now - last;
            }

            last = now;
        }

        Raylib.UnloadTexture(texture);
        // Only a font loaded here is released; the default font belongs to Raylib. Both releases
        // come before the window closes, while its graphics context still exists.
        if (fontPath != null)
        {
            Raylib.UnloadFont(font);
        }

        Raylib.CloseWindow();
        return times;
    }

    /// <summary>Counts frames, times them from one frame's start to the next, and restarts a finished game.</summary>
    private sealed class Hooks(GameRuntime rt, int total) : IFrameHooks
    {
        private readonly double ticksToMs = 1000.0 / Stopwatch.Frequency;
        private long frameStart;
        /// <summary>
        /// Load count for which the level was looked up; -1 forces a lookup after the first frame.
        /// </summary>
        private int boundLoad = -1;
        private LevelController? level;

        /// <summary>
        /// Number of the frame in progress, from 0; -1 until the first one starts.
        /// </summary>
        public int Frame { get; private set; } = -1;

        public long StepStart { get; private set; }

        public Action<int, double>? OnFrameTime { get; set; }

        public void BeforeFrame(GameRuntime runtime)
        {
            var now = Stopwatch.GetTimestamp();
            // A frame's time is known only when the next one starts, so this reports the previous
            // frame, and the very first call has nothing to report.
            if (Frame >= 0)
            {
                OnFrameTime?.Invoke(Frame, (now - frameStart) * ticksToMs);
            }

            Frame++;
            frameStart = now;
            // A second stamp, taken after the callback, so the time spent reporting is not charged
            // to this frame's CPU part.
            StepStart = Stopwatch.GetTimestamp();
        }

        public bool AfterFrame(GameRuntime runtime)
        {
            // Searches the scene once per load instead of in every frame; the level stays null in
            // a scene without that object.
            if (boundLoad != rt.Scenes.LoadCount)
            {
                boundLoad = rt.Scenes.LoadCount;
                level = rt.Find(MainSceneNames.LevelController)?.GetComponent<LevelController>();
            }

            // The check for a pending load stops a finished game from asking for the same scene
            // again in each frame until it arrives.
            if (level is { IsGameOver: true } && rt.Scenes.PendingLoad == null)
            {
                rt.Scenes.Load(MainSceneBuilder.SceneName);
            }

            // One frame more than measured, so the last measured frame's time is taken at the next start.
            return Frame < total;
        }

        public string? TakeScreenshotRequest() => null;
    }

    private readonly record struct Stats(double Median, double P99)
    {
        public static Stats Of(IEnumerable<double> values)
        {
            // Sorts a copy, so the caller's values keep their order. At least one value is needed.
            // For 3,000 values the median is at index 1500, the upper of the middle two, and the
            // 99th percentile at index 2970.
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return new Stats(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
        }
    }
}

/// <summary>
/// One frame's drawing as a list of calls, recorded from the engine and then played into a real
/// backend; counts what the frame draws. Reused from frame to frame.
/// </summary>
internal sealed class DrawList : IRenderBackend
{
    /// <summary>
    /// Kept in drawing order, which the replay must follow: later calls paint over earlier ones,
    /// and clips are pushed and popped around the calls between them.
    /// </summary>
    private readonly List<Call> calls = new();
    /// <summary>
    /// Compares by identity, so two separate pictures count as two even if their contents are
    /// equal.
    /// </summary>
    private readonly HashSet<object> distinct = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Stands for the font's texture in the counts; only its identity matters. Shapes have a marker
    /// of their own below.
    /// </summary>
    private static readonly object FontTexture = new();
    private static readonly object ShapeTexture = new();
    private object? lastTexture;
    private IRenderBackend? measurer;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Quads { get; private set; }

    public int TextRuns { get; private set; }

    public int Fills { get; private set; }

    public int Clips { get; private set; }

    /// <summary>Changes of the texture in use from one call to the next (text uses the font's, shapes Raylib's blank one).</summary>
    public int TextureSwitches { get; private set; }

    public int DistinctTextures => distinct.Count;

    /// <summary>Where and how big the frame's pictures are drawn, for the bare loop.</summary>
    public IEnumerable<RectF> QuadRects => calls.Where(c => c.Kind == Kind.Image).Select(c => c.Rect);

    /// <summary>Pixels covered by pictures, summed (overdraw counted).</summary>
    public double QuadArea => calls.Where(c => c.Kind == Kind.Image).Sum(c => (double)Math.Abs(c.Rect.Width * c.Rect.Height));

    /// <summary>The text lines of the frame, for the bare loop.</summary>
    public IEnumerable<(string Text, float Size, Vector2 At)> Texts => calls.Where(c => c.Kind == Kind.Text).Select(c => (c.Text!, c.Size, new Vector2(c.Rect.X, c.Rect.Y)));

    /// <summary>Records the runtime's frame for <paramref name="target"/>, which also measures its text (layout depends on it).</summary>
    public void Record(GameRuntime rt, IRenderBackend target)
    {
        // Everything from the previous frame is reset before the engine draws, or the counts would
        // add up from frame to frame.
        calls.Clear();
        distinct.Clear();
        lastTexture = null;
        measurer = target;
        (Width, Height) = (target.Width, target.Height);
        Quads = TextRuns = Fills = Clips = TextureSwitches = 0;
        // The engine draws into this list as if it were the window; nothing reaches the target
        // until the replay, apart from text measuring.
        rt.Rendering.Draw(this);
    }

    public void Replay(IRenderBackend to)
    {
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case Kind.Begin: to.Begin(c.Color); break;
                case Kind.End: to.End(); break;
                case Kind.Image: to.DrawImage(c.Image!, c.Source, c.Rect, c.Color, c.FlipX, c.FlipY); break;
                case Kind.Rect: to.FillRect(c.Rect, c.Color); break;
                case Kind.Rounded: to.FillRoundedRect(c.Rect, c.Size, c.Color); break;
                case Kind.Stroke: to.StrokeRoundedRect(c.Rect, c.Size, c.Thickness, c.Color); break;
                case Kind.Circle: to.FillCircle(new Vector2(c.Rect.X, c.Rect.Y), c.Size, c.Color); break;
                case Kind.Text: to.DrawText(c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.Size, c.Color); break;
                case Kind.PushClip: to.PushClip(c.Rect); break;
                case Kind.PopClip: to.PopClip(); break;
            }
        }
    }

    public void Begin(Color clear) => calls.Add(new Call { Kind = Kind.Begin, Color = clear });

    public void End() => calls.Add(new Call { Kind = Kind.End });

    public void DrawImage(PixelImage image, RectF source, RectF dest, Color tint, bool flipX = false, bool flipY = false)
    {
        Quads++;
        Use(image);
        calls.Add(new Call { Kind = Kind.Image, Image = image, Source = source, Rect = dest, Color = tint, FlipX = flipX, FlipY = flipY });
    }

    public void FillRect(RectF rect, Color color) => Fill(new Call { Kind = Kind.Rect, Rect = rect, Color = color });

    public void FillRoundedRect(RectF rect, float radius, Color color) => Fill(new Call { Kind = Kind.Rounded, Rect = rect, Size = radius, Color = color });

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) =>
        Fill(new Call { Kind = Kind.Stroke, Rect = rect, Size = radius, Thickness = thickness, Color = color });

    /// <summary>
    /// Only the centre is kept in the rectangle, with no width or height, and the radius goes into
    /// the size; the replay reads them back the same way.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) => Fill(new Call { Kind = Kind.Circle, Rect = new RectF(center.X, center.Y, 0, 0), Size = radius, Color = color });

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        TextRuns++;
        Use(FontTexture);
        calls.Add(new Call { Kind = Kind.Text, Text = text, Rect = new RectF(topLeft.X, topLeft.Y, 0, 0), Size = size, Color = color });
    }

    /// <summary>
    /// Asks the real backend during recording, so the layout matches the replay; the approximation
    /// serves only before the first recording.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => measurer?.MeasureText(text, size) ?? ApproximateText.Measure(text, size);

    public void PushClip(RectF rect)
    {
        // Counts pushes only, so a push and its pop make one clip.
        Clips++;
        calls.Add(new Call { Kind = Kind.PushClip, Rect = rect });
    }

    public void PopClip() => calls.Add(new Call { Kind = Kind.PopClip });

    private void Fill(Call call)
    {
        Fills++;
        Use(ShapeTexture);
        calls.Add(call);
    }

    private void Use(object texture)
    {
        if (!ReferenceEquals(texture, lastTexture))
        {
            // The first texture of a frame is not a switch. Pictures A, A, B, A give two switches
            // and two distinct textures.
            if (lastTexture != null)
            {
                TextureSwitches++;
            }

            lastTexture = texture;
        }

        distinct.Add(texture);
    }

    private enum Kind : byte
    {
        Begin,
        End,
        Image,
        Rect,
        Rounded,
        Stroke,
        Circle,
        Text,
        PushClip,
        PopClip,
    }

    /// <summary>
    /// One record for all kinds of call; each kind fills only the fields its replay reads, and the
    /// rest keep their defaults.
    /// </summary>
    private struct Call
    {
        public Kind Kind;
        public PixelImage? Image;
        public RectF Source;
        public RectF Rect;
        public Color Color;
        /// <summary>
        /// Corner radius, circle radius or text size, depending on the kind.
        /// </summary>
        public float Size;
        public float Thickness;
        public string? Text;
        public bool FlipX;
        public bool FlipY;
    }
}
