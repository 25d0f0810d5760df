namespace Lompat.Engine;

/// <summary>What a host calls around every frame: the test script and the frame limit hang here.</summary>
public interface IFrameHooks
{
    /// <summary>Before the frame's input is handed to the game; scripted input is written here.</summary>
    void BeforeFrame(GameRuntime runtime);

    /// <summary>After the frame was stepped (and drawn, in a window); false ends the run.</summary>
    bool AfterFrame(GameRuntime runtime);

    /// <summary>Asked by a script to save the current frame; hosts without pixels ignore it.</summary>
    string? TakeScreenshotRequest();
}

/// <summary>Hooks that do nothing: run until the game quits.</summary>
public sealed class NoFrameHooks : IFrameHooks
{
    public void BeforeFrame(GameRuntime runtime)
    {
    }

    public bool AfterFrame(GameRuntime runtime) => !runtime.QuitRequested;

    public string? TakeScreenshotRequest() => null;
}

/// <summary>
/// Steps a game with null backends at a fixed frame time, as fast as the CPU allows or held to a
/// frame rate by a <see cref="FramePacer"/>: for tests, benchmarks and the --headless option.
/// Everything but pixels behaves as in a window.
/// </summary>
public sealed class HeadlessHost
{
    private readonly GameRuntime runtime;
    private readonly FramePacer? pacer;

    public HeadlessHost(GameRuntime runtime, float frameTime = 1f / 60f, FramePacer? pacer = null)
    {
        this.runtime = runtime;
        FrameTime = frameTime;
        this.pacer = pacer;

        // Copy and paste work within a run, as they would through a window's clipboard.
        if (runtime.Services.Get<IClipboard>() == null)
        {
            runtime.Services.Set<IClipboard>(new MemoryClipboard());
        }
    }

    public float FrameTime { get; }

    /// <summary>
    /// Runs frames until the hooks or the game end the run, then gives web requests still under way
    /// up to <see cref="ExitWait.Limit"/> to finish; returns the frames stepped.
    /// </summary>
    public long Run(IFrameHooks hooks)
    {
        long frames = 0;
        while (true)
        {
            pacer?.WaitForNextFrame();
            hooks.BeforeFrame(runtime);
            runtime.Step(FrameTime);
            frames++;
            var shot = hooks.TakeScreenshotRequest();
            if (shot != null)
            {
                Console.WriteLine($"screenshot {shot}: skipped, the headless host has no pixels");
            }

            if (!hooks.AfterFrame(runtime) || runtime.QuitRequested)
            {
                ExitWait.ForWebRequests(runtime);
                return frames;
            }
        }
    }

    /// <summary>Steps a number of frames with no hooks (tests).</summary>
    public void StepFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            runtime.Step(FrameTime);
        }
    }
}
