using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// A simple emitter in world space: particles leave a box around the object at a rate and in bursts,
/// fly under gravity, and shrink and fade from start to end values over their life. Painted with a sprite
/// or as circles. It draws from its own generator, so the game's seeded sequence is left alone.
/// </summary>
public sealed class ParticleEffect : WorldRenderer
{
    // Made at the first emission: many effects (hit bursts) never play, and their copies are many.
    // It starts at the size of one burst (a one-shot burst never needs more) and doubles from there.
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private uint rng = 0x2545F491u;
    private float cycleTime;
    private float emitDebt;
    private bool emitting;
    private bool paused;
    private bool seedGiven;

    private const int MinCapacity = 8;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    /// <summary>Seconds of one emission cycle (the main duration).</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle when one ends, instead of stopping emission.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 200;

    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Starting speed range in world units per second.</summary>
    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 2f;

    /// <summary>Range of starting directions in degrees (0 = +x, 90 = up).</summary>
    public float AngleMin { get; set; }

    public float AngleMax { get; set; } = 360f;

    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Size of the box, centred on the object, that particles are born in.</summary>
    public Vector2 EmissionBox { get; set; }

    /// <summary>Painted at each particle when set; circles otherwise.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Seeds the effect's own generator (for repeatable effects in tests).</summary>
    public uint Seed
    {
        set
        {
            rng = value == 0 ? 1u : value;
            seedGiven = true;
        }
    }

    /// <summary>Draws a new seed from the runtime's count of effects, as a new copy does (an effect used again).</summary>
    public void Reseed() => rng = Runtime.Rendering.NextEffectSeed();

    /// <summary>Emitting and not paused.</summary>
    public bool IsPlaying => emitting && !paused;

    public bool IsPaused => paused;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || count > 0;

    public int ParticleCount => count;

    /// <summary>Starts a new cycle (with its burst), or resumes after <see cref="Pause"/>.</summary>
    public void Play()
    {
        // A paused effect with something left to show resumes; only a finished one starts over.
        if (paused && (emitting || count > 0))
        {
            paused = false;
            return;
        }

        paused = false;
        emitting = true;
        cycleTime = 0f;
        emitDebt = 0f;
        Emit(BurstCount);
    }

    /// <summary>Freezes emission and particles where they are.</summary>
    public void Pause() => paused = true;

    /// <summary>Stops emitting; particles alive finish their lives.</summary>
    public void Stop()
    {
        emitting = false;
        paused = false;
    }

    /// <summary>Removes every particle alive.</summary>
    public void Clear() => count = 0;

    protected internal override void OnCreated()
    {
        // Seeds come from the runtime's own count of effects, so a replayed game paints the same particles.
        // A copy issued anew is created again and so draws its seed as a fresh one does.
        if (!seedGiven)
        {
            rng = Runtime.Rendering.NextEffectSeed();
        }
    }

    internal override void Reissuing()
    {
        count = 0;
        cycleTime = 0f;
        emitDebt = 0f;
        emitting = false;
        paused = false;
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (!paused)
        {
            Simulate(Runtime.Time.DeltaTime);
        }
    }

    /// <summary>Advances the effect by seconds (the frame phase calls it with the frame time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }

        if (!emitting)
        {
            return;
        }

        var remaining = dt;
        while (remaining > 0f && emitting)
        {
            var step = MathF.Min(remaining, MathF.Max(Duration - cycleTime, 0f));
            emitDebt += step * Rate;
            var n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            cycleTime += step;
            remaining -= step;
            if (cycleTime >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    cycleTime = 0f;
                    Emit(BurstCount);
                }
                else
                {
                    emitting = false;
                }
            }
        }
    }

    private void Emit(int n)
    {
        var origin = Transform.Position;
        for (var k = 0; k < n && count < MaxParticles; k++)
        {
            if (count == particles.Length)
            {
                var grown = particles.Length == 0 ? Math.Max(BurstCount, MinCapacity) : particles.Length * 2;
                Array.Resize(ref particles, Math.Min(grown, Math.Max(MaxParticles, 1)));
            }

            var angle = Range(AngleMin, AngleMax) * (MathF.PI / 180f);
            var speed = Range(SpeedMin, SpeedMax);
            particles[count++] = new Particle
            {
                Position = origin + new Vector2((Next01() - 0.5f) * EmissionBox.X, (Next01() - 0.5f) * EmissionBox.Y),
                Velocity = new Vector2(DetMath.Cos(angle), DetMath.Sin(angle)) * speed,
                Life = MathF.Max(Range(LifetimeMin, LifetimeMax), 0.001f),
            };
        }
    }

    private float Range(float a, float b) => a + (b - a) * Next01();

    // xorshift32: tiny, fast, and independent of the game's seeded generator.
    private float Next01()
    {
        var x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal override void Draw(in WorldDrawContext ctx)
    {
        var b = ctx.Backend;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var t = p.Age / p.Life;
            var size = StartSize + (EndSize - StartSize) * t;
            var color = Color.Lerp(StartColor, EndColor, t);
            if (size <= 0f || color.A == 0)
            {
                continue;
            }

            var half = new Vector2(size * 0.5f);
            if (!ctx.InView(p.Position - half, p.Position + half))
            {
                continue;
            }

            if (Sprite != null)
            {
                b.DrawImage(Sprite.Image, Sprite.Source, ctx.ToPixelRect(p.Position - half, p.Position + half), color);
            }
            else
            {
                b.FillCircle(ctx.ToPixels(p.Position), size * 0.5f * ctx.PixelsPerUnit, color);
            }
        }
    }
}
