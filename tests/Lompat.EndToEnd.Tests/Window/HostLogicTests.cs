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
}
