namespace Lompat.Engine;

/// <summary>The clock of a game: frame time, the fixed physics step and time since start.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps a frame; the rest of the debt is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Seconds of the current frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of the current frame, also inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Seconds since the game started (advanced at the start of each frame).</summary>
    public double SinceStart { get; private set; }

    /// <summary>Frames stepped so far (1 during the first frame).</summary>
    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator { get; set; }

    /// <summary>The time the physics world is at: the end of its last step, up to a step behind <see cref="SinceStart"/>.</summary>
    internal double PhysicsTime => SinceStart - Accumulator;

    /// <summary>
    /// The unit frame times are rounded to, in microseconds; 0 (the default) leaves them as the host
    /// measured them. A recorded run sets it, so its frames replay with exactly the times it stored.
    /// </summary>
    public int FrameTimeUnitMicros { get; set; }

    /// <summary>A frame time in whole units of <see cref="FrameTimeUnitMicros"/> (at least one); 0 when no unit is set.</summary>
    public int UnitsOf(float frameTime) =>
        FrameTimeUnitMicros <= 0 ? 0 : Math.Max(1, (int)Math.Round(Math.Clamp(frameTime, 0f, 1f) * 1e6 / FrameTimeUnitMicros, MidpointRounding.AwayFromZero));

    /// <summary>A frame time in seconds as this clock will step it: rounded to the unit when one is set.</summary>
    public float Quantize(float frameTime) => FrameTimeUnitMicros <= 0 ? frameTime : SecondsOf(UnitsOf(frameTime), FrameTimeUnitMicros);

    /// <summary>Whole units of a given size in seconds, computed the same way everywhere.</summary>
    public static float SecondsOf(int units, int unitMicros) => (float)(units * (double)unitMicros / 1e6);

    /// <summary>Drops the physics steps owed so far: a recorded run starts with none, however the frames before it went.</summary>
    public void ResetAccumulator() => Accumulator = 0;

    internal void BeginFrame(float frameTime)
    {
        // A long stall (debugger, window drag) must not turn into a burst of catch-up work.
        FrameDeltaTime = Math.Clamp(Quantize(frameTime), 0f, 0.25f);
        SinceStart += FrameDeltaTime;
        FrameCount++;
    }
}
