using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Bench;

/// <summary>
/// The engine alone, headless: 100 objects with sprites, box colliders and a frame hook (90 swaying
/// one-way platforms, 10 bouncing bodies that land on them and leave the view), stepped at 60 frames
/// a second. Prints the frame cost and the bytes allocated per frame after a warm-up.
/// Arguments: [frames].
/// </summary>
public static class EngineBench
{
    private const float FrameTime = 1f / 60f;
    private const int WarmupFrames = 1_000;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);
    private const int Columns = 9;
    private const int Rows = 10;
    private const int Jumpers = 10;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        var rt = BuildWorld();

        // Warm up by time as well as frames: the JIT's tier-up waits for calls to settle, and
        // 1,000 frames of this world pass in far less than that wait.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < WarmupFrames || warm.Elapsed < WarmupTime; i++)
        {
            rt.Step(FrameTime);
        }

        landings = 0;
        respawns = 0;
        var micros = new double[frames];
        var ticksToMicros = 1_000_000.0 / Stopwatch.Frequency;
        var gc0 = GC.CollectionCount(0);
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            rt.Step(FrameTime);
            micros[i] = (Stopwatch.GetTimestamp() - t0) * ticksToMicros;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        var gcs = GC.CollectionCount(0) - gc0;
        Array.Sort(micros);
        var median = micros[frames / 2];
        var p99 = micros[Math.Min(frames - 1, (int)(frames * 0.99))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame_us_median={median:F1} frame_us_p99={p99:F1} alloc_bytes_per_frame={allocated / (double)frames:F1}"));
        // What the measured frames did, so a world that stopped moving cannot pass for a fast one.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"engine: objects={rt.ObjectCount} frames={frames} landings={landings} respawns={respawns} gen0_collections={gcs}"));
        return 0;
    }

    private static int landings;
    private static int respawns;

    private static GameRuntime BuildWorld()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), new Log(null, toStdErr: false));
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { OrthographicSize = 5f });

        var platformSprite = new Sprite(new PixelImage(60, 12), 100f, name: "platform");
        for (var row = 0; row < Rows; row++)
        {
            for (var col = 0; col < Columns; col++)
            {
                var obj = rt.CreateObject("Platform");
                obj.Transform.Position = new Vector2(-2.4f + col * 0.6f, -4.5f + row);
                obj.AddComponent(new SpriteRenderer { Sprite = platformSprite });
                obj.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.12f), OneWay = true });
                obj.AddComponent(new Sway { Phase = row * 0.7f + col * 0.3f });
            }
        }

        var jumperSprite = new Sprite(new PixelImage(40, 40), 100f, name: "jumper");
        for (var i = 0; i < Jumpers; i++)
        {
            var obj = rt.CreateObject("Jumper");
            obj.Transform.Position = new Vector2(-2.5f + i * 0.55f, 4.5f);
            obj.AddComponent(new SpriteRenderer { Sprite = jumperSprite });
            obj.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.4f) });
            obj.AddComponent(new Rigidbody { Velocity = new Vector2(i % 2 == 0 ? 0.8f : -0.8f, 0f), FreezeRotation = true });
            obj.AddComponent(new Bouncer());
        }

        return rt;
    }

    /// <summary>Moves its platform side to side by hand, as moving platforms do.</summary>
    private sealed class Sway : Component
    {
        private float baseX;

        public float Phase { get; init; }

        protected override void OnStart() => baseX = Transform.Position.X;

        protected override void OnFrame()
        {
            var p = Transform.Position;
            Transform.Position = new Vector2(baseX + 0.15f * MathF.Sin((float)Runtime.Time.SinceStart * 2f + Phase), p.Y);
        }
    }

    /// <summary>Thrown up by every landing; wraps at the sides and starts again from the top when it leaves the view.</summary>
    private sealed class Bouncer : Component
    {
        private Rigidbody body = null!;

        protected override void OnStart() => body = GetComponent<Rigidbody>()!;

        protected override void OnContactBegin(Contact contact)
        {
            if (contact.RelativeVelocity.Y > 0f)
            {
                body.Velocity = new Vector2(body.Velocity.X, 5.5f);
                landings++;
            }
        }

        protected override void OnFrame()
        {
            var p = Transform.Position;
            if (p.X > 2.8f || p.X < -2.8f)
            {
                Transform.Position = new Vector2(-MathF.Sign(p.X) * 2.7f, p.Y);
            }
        }

        protected override void OnBecameInvisible()
        {
            Transform.Position = new Vector2(Transform.Position.X, 4.5f);
            body.Velocity = new Vector2(body.Velocity.X, 0f);
            respawns++;
        }
    }
}
