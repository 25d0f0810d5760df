using Lompat.Engine;
using Lompat.Engine.Tests.Rendering;

namespace Lompat.Engine.Tests.UI;

public sealed class TextFloorTests
{
    [Theory]
    // backend height (the canvas's scale is height / 1280) | font size | box width | text | drawn line height
    [InlineData(640, 40f, 600f, "Settings", 20f)] // big enough: scaled as ever
    [InlineData(640, 24f, 600f, "Settings", 12f)] // exactly the floor
    [InlineData(540, 24f, 600f, "Settings", 12f)] // 10.1 px scaled: raised to the floor
    [InlineData(320, 16f, 600f, "Settings", 12f)] // 4 px scaled: raised to the floor
    [InlineData(540, 24f, 130f, "Scoreboard", 10.125f)] // a box too narrow for more keeps the scaled size
    [InlineData(540, 24f, 145f, "Scoreboard", 11.122159f)] // grows as far as the box holds its widest word
    [InlineData(540, 24f, 145f, "Top Scoreboard", 11.122159f)] // wrapped: the widest word, not the line
    public void Screen_text_is_drawn_no_smaller_than_the_floor_while_its_box_holds_it(int height, float fontSize, float boxWidth, string text, float expected)
    {
        var kit = new UITestKit();
        var label = kit.Box("Caption", 0, 0, boxWidth, 80).AddComponent(new Label { Text = text, FontSize = fontSize, WordWrap = true });
        var backend = new RecordingBackend((height * 9 + 15) / 16, height);

        kit.Rt.Rendering.Draw(backend);

        var drawn = backend.Shapes.Where(s => s.Kind == "text").ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, s => Assert.Equal(expected, s.Rect.Height, 3));
        var scale = height / 1280f;
        if (expected > fontSize * scale)
        {
            // Raised text stays inside its box.
            Assert.All(drawn, s => Assert.True(s.Rect.Width <= boxWidth * scale + 0.01f, $"{s.Tag} is {s.Rect.Width} px wide"));
        }

        Assert.Equal(fontSize, label.FontSize);
    }
}
