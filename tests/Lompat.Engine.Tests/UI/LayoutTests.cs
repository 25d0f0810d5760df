/*
 * Checks how a UIRect turns anchors, pivot, position and size into a rectangle, and how the canvas
 * carries that rectangle to pixels. Each test builds its own UITestKit, so no state passes between
 * tests. The placement tests read UIRect.Rect in reference pixels, while those for canvas scale,
 * fonts and wrapping draw into a RecordingBackend and inspect the shapes it recorded.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Engine.Tests.Rendering;

namespace Lompat.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, position, size => rect inside the 720x1280 canvas (top left origin, y down)
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Cases => new()
    {
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new RectF(260, 590, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50), new RectF(20, 30, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new RectF(610, 1220, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new RectF(20, 20, 680, 1240) },
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 10), new(0, 80), new RectF(0, 10, 720, 80) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(-100, 120), new RectF(50, 1140, 620, 120) },
    };

    /// <summary>
    /// The final size is the span between the anchors plus Size, and the pivot point lands on the
    /// matching point of that span plus Position. In the last row the span is 720x0 at the bottom
    /// edge, so the size is 620x120; the pivot sits at (360, 1260), which gives left 360 - 310 = 50
    /// and top 1260 - 120 = 1140.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rect_is_placed_by_anchors_pivot_position_and_size(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        var kit = new UITestKit();
        var r = kit.CanvasObject.CreateChild("R").AddComponent(new UIRect { AnchorMin = aMin, AnchorMax = aMax, Pivot = pivot, Position = pos, Size = size });
        Assert.Equal(expected, r.Rect);
    }

    [Fact]
    public void A_child_is_placed_inside_its_parents_rect()
    {
        var kit = new UITestKit();
        var parent = kit.Box("Panel", 100, 200, 400, 300);
        // The anchors span the parent's top edge, so the width is 400 - 20 = 380. The centred
        // pivot at x = 300 puts the left edge at 110, and the top is 200 + 10.
        var child = parent.CreateChild("Title").AddComponent(new UIRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Position = new(0, 10), Size = new(-20, 50) });
        Assert.Equal(new RectF(110, 210, 380, 50), child.Rect);
    }

    // backend size => where the reference rect (100, 200, 200, 100) lands in pixels
    public static TheoryData<int, int, RectF> Scales => new()
    {
        { 720, 1280, new RectF(100, 200, 200, 100) },
        { 360, 640, new RectF(50, 100, 100, 50) },
        { 450, 900, new RectF(62.5f, 175f, 125f, 62.5f) }, // taller than 9:16: scale 0.625, centred with 50 px above
        { 900, 1280, new RectF(190, 200, 200, 100) },     // wider: scale 1, centred with 90 px at the left
    };

    /// <summary>
    /// The scale is the smaller of w / 720 and h / 1280, and the space left over is split evenly on
    /// both sides. For 450x900 that is min(0.625, 0.703), so y becomes 50 + 200 * 0.625 = 175.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scales))]
    public void The_canvas_scales_reference_pixels_uniformly_to_the_backend(int w, int h, RectF expected)
    {
        var kit = new UITestKit();
        kit.Box("Panel", 100, 200, 200, 100).AddComponent(new Panel { Color = Color.White });
        var backend = new RecordingBackend(w, h);
        kit.Rt.Rendering.Draw(backend);
        var shape = Assert.Single(backend.Shapes);
        Assert.Equal(expected, shape.Rect);
    }

    [Fact]
    public void Screen_points_from_the_bottom_left_map_to_reference_pixels_from_the_top_left()
    {
        var kit = new UITestKit();
        Assert.Equal(new Vector2(0, 1280), kit.Canvas.ScreenToReference(Vector2.Zero));
        // The kit's screen is half the reference size, so its top right corner (360, 640) doubles
        // to x = 720 and flips to y = 0.
        Assert.Equal(new Vector2(720, 0), kit.Canvas.ScreenToReference(new Vector2(360, 640)));
        Assert.Equal(new Vector2(200, 400), kit.Canvas.ScreenToReference(UITestKit.ToScreen(new Vector2(200, 400))));
    }

    [Fact]
    public void A_ui_scale_grows_the_rect_around_its_pivot_and_scales_fonts()
    {
        var kit = new UITestKit();
        var obj = kit.Box("Count", 300, 500, 100, 100);
        var rect = obj.GetComponent<UIRect>()!;
        // Box pins the top left corner, so the pivot and the position have to change together: a
        // centred pivot at (350, 550) keeps the unscaled rectangle at (300, 500, 100, 100).
        // Doubling it then reaches 100 px to each side of that point.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(350, 550);
        rect.Scale = new Vector2(2, 2);
        obj.AddComponent(new Label { Text = "3", FontSize = 40 });

        var backend = new RecordingBackend(720, 1280);
        kit.Rt.Rendering.Draw(backend);

        Assert.Equal(new RectF(250, 450, 200, 200), rect.Rect);
        var text = Assert.Single(backend.Shapes);
        // The backend has the reference size, so the canvas scale is 1 and the height of 80 comes
        // from the rect's own scale: 40 * 2.
        Assert.Equal(80, text.Rect.Height);
    }

    [Fact]
    public void Labels_wrap_between_words_at_the_rect_width()
    {
        var kit = new UITestKit();
        // ApproximateText: 0.55 * size per character, so 20 px text fits 18 characters in 200 px.
        kit.Box("Msg", 0, 0, 200, 300).AddComponent(new Label { Text = "the quick brown fox jumps over the lazy dog", FontSize = 20, Alignment = TextAlign.Left });
        var backend = new RecordingBackend(720, 1280);
        kit.Rt.Rendering.Draw(backend);

        var lines = backend.Shapes.Select(s => s.Tag).ToList();
        // Adding "fox" to the first line would make 19 characters, or 209 px. The second line has
        // exactly 18 characters, 198 px, and so tests the limit from the inside.
        Assert.Equal(new[] { "the quick brown", "fox jumps over the", "lazy dog" }, lines);
        Assert.All(backend.Shapes, s => Assert.True(s.Rect.Width <= 200));
    }
}
