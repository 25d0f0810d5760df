/*
 * Checks that a backend which starts on one output and is later attached to another keeps each
 * voice on the output that started it; both outputs are silent backends sharing a clock that stays
 * at 0.
 */
using Lompat.Desktop.Window;
using Lompat.Engine;

namespace Lompat.EndToEnd.Tests.Window;

public sealed class LateAudioBackendTests
{
    private static readonly AudioClip Blip = new("blip", new float[4410]); // 0.1 s

    [Fact]
    public void Voices_started_before_the_device_opened_stay_on_the_stand_in_and_later_ones_go_to_the_device()
    {
        var now = 0.0;
        var silent = new NullAudioBackend(() => now);
        var device = new NullAudioBackend(() => now);
        var late = new LateAudioBackend(silent);

        var early = late.Play(Blip, 1f, 1f, loop: true);
        late.Attach(device);
        var after = late.Play(Blip, 1f, 1f, loop: true);

        // Both backends number their first voice 1: the two must still be told apart.
        Assert.NotEqual(0, early);
        Assert.NotEqual(early, after);
        Assert.True(silent.IsPlaying(1) && device.IsPlaying(1));

        // Both inner voices have number 1, so a stop sent to the wrong backend would show in the
        // checks below.
        late.Stop(early);
        Assert.False(late.IsPlaying(early));
        Assert.False(silent.IsPlaying(1));
        Assert.True(late.IsPlaying(after) && device.IsPlaying(1));

        late.Stop(after);
        Assert.False(device.IsPlaying(1));
        Assert.False(late.IsPlaying(0));
    }
}
