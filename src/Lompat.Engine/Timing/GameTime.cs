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

    internal void BeginFrame(float frameTime)
    {
        // A long stall (debugger, window drag) must not turn into a burst of catch-up work.
        FrameDeltaTime = Math.Clamp(frameTime, 0f, 0.25f);
        SinceStart += FrameDeltaTime;
        FrameCount++;
    }
}
