using System.Numerics;
using Lompat.Desktop.Window;
using Lompat.Engine;

namespace Lompat.EndToEnd.Tests.Window;

public sealed class HostLogicTests
{
    [Theory]
    [InlineData(450, 800, 0, 0, 450, 800)]
    [InlineData(800, 800, 175, 0, 450, 800)] // bars left and right
    [InlineData(450, 1000, 0, 100, 450, 800)] // bars above and below
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(901, 1600, 0, 0, 900, 1600)] // odd pixel left over
    [InlineData(0, 0, 0, 0, 1, 1)] // minimised window
    public void Fit_is_the_largest_centred_portrait_rectangle(int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new GameArea(x, y, w, h), GameArea.Fit(ww, wh));

    [Theory]
    [InlineData(175, 800, 0, 0)] // window bottom left of the area
    [InlineData(625, 0, 450, 800)] // top right
    [InlineData(400, 400, 225, 400)]
    [InlineData(10, 400, -165, 400)] // on a bar: outside the area
    public void Pointer_counts_from_the_areas_bottom_left(float wx, float wy, float px, float py) =>
        Assert.Equal(new Vector2(px, py), GameArea.Fit(800, 800).ToPointer(new Vector2(wx, wy)));

    [Theory]
    [InlineData(0.25f, 1f, 0.1f, 0.25f, 1f)] // stick inside its dead zone: keys rule
    [InlineData(0.25f, 1f, -0.15f, 0.25f, 1f)]
    [InlineData(0f, 0f, 0.5f, 0.2f, 0.5f)] // stick maps straight through
    [InlineData(0.4f, 1f, -1f, -0.4f, -1f)] // and wins over held keys
    public void Stick_beyond_its_dead_zone_wins_over_keys(float tilt, float keyAxis, float stick, float accel, float axis)
    {
        var (a, h) = RaylibInput.Combine(tilt, keyAxis, stick);
        Assert.Equal(accel, a, 5);
        Assert.Equal(axis, h, 5);
    }

    [Fact]
    public void Silent_backend_reports_playing_for_the_clips_length()
    {
        var t = 0.0;
        var audio = new SilentAudioBackend(() => t);
        var clip = new AudioClip("beep", new float[22050], 44100); // half a second
        var once = audio.Play(clip, 1f, 1f, loop: false);
        var fast = audio.Play(clip, 1f, 2f, loop: false);
        var looped = audio.Play(clip, 1f, 1f, loop: true);
        Assert.Equal(3, new[] { once, fast, looped }.Distinct().Count());
        Assert.DoesNotContain(0, new[] { once, fast, looped });

        t = 0.3;
        audio.Update();
        Assert.True(audio.IsPlaying(once));
        Assert.False(audio.IsPlaying(fast)); // double pitch halves the length

        t = 10;
        audio.Update();
        Assert.False(audio.IsPlaying(once));
        Assert.True(audio.IsPlaying(looped));
        audio.Stop(looped);
        Assert.False(audio.IsPlaying(looped));
    }
}
