using Lompat.Engine;

namespace Lompat.Engine.Tests.Hosting;

public class FramePacerTests
{
    /// <summary>A clock that moves only when the pacer sleeps or a frame "works".</summary>
    private sealed class FakeClock
    {
        public TimeSpan Now;
        public readonly List<TimeSpan> Sleeps = new();

        public FramePacer Pacer(int fps) => new(fps, () => Now, d =>
        {
            Sleeps.Add(d);
            Now += d;
        });
    }

    // 50 frames a second: a frame is due every 20 ms after the first.
    [Theory]
    [InlineData("5 5 5 5", "0 20 40 60")]            // quick frames wait for their turn
    [InlineData("5 5 30 5 5", "0 20 40 70 80")]      // a late frame: the next starts at once, then the schedule holds
    [InlineData("5 45 5 5 5", "0 20 65 70 80")]     // a period lost is made up by starting at once
    [InlineData("5 500 5 5", "0 20 520 540")]        // a stall: the schedule starts afresh instead of rushing
    public void Frames_start_on_the_schedule(string workMs, string expectedStartsMs)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(50);
        var starts = new List<double>();
        foreach (var work in workMs.Split(' ').Select(double.Parse))
        {
            pacer.WaitForNextFrame();
            starts.Add(clock.Now.TotalMilliseconds);
            clock.Now += TimeSpan.FromMilliseconds(work);
        }

        Assert.Equal(expectedStartsMs.Split(' ').Select(double.Parse), starts);
    }

    [Fact]
    public void The_headless_host_waits_before_every_frame_but_the_first()
    {
        var clock = new FakeClock();
        var rt = new GameRuntime();
        var host = new HeadlessHost(rt, 1f / 25, clock.Pacer(25));

        var frames = host.Run(new FrameLimit(10));

        Assert.Equal(10, frames);
        Assert.Equal(9, clock.Sleeps.Count);
        Assert.All(clock.Sleeps, s => Assert.Equal(40, s.TotalMilliseconds, 3));
        Assert.Equal(10 * 0.04, rt.Time.SinceStart, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_rate_below_one_is_refused(int fps) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(fps));

    private sealed class FrameLimit(int frames) : IFrameHooks
    {
        private int done;

        public void BeforeFrame(GameRuntime runtime)
        {
        }

        public bool AfterFrame(GameRuntime runtime) => ++done < frames;

        public string? TakeScreenshotRequest() => null;
    }
}
