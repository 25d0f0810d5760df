/*
 * Checks what a whole frame sends to the render backend: draw order, placement in pixels,
 * viewports, culling, text and memory use. Tests build a scene from cameras, sprites and canvases,
 * call Draw with a RecordingBackend, and compare its recorded calls and shapes. Draw is called
 * without stepping the runtime first. World and screen coordinates grow upwards while backend
 * pixels grow downwards from the top left, so expected rectangles have y flipped.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Rendering;

public class DrawTests
{
    private static GameRuntime NewRuntime()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        rt.Screen.Width = 360;
        rt.Screen.Height = 640;
        return rt;
    }

    /// <summary>
    /// The size is half the view's height, so 5 gives 10 world units over 640 pixels, or 64 pixels
    /// a unit. The background colour is distinctive so that it can be recognised in the begin call.
    /// </summary>
    private static Camera AddCamera(GameRuntime rt, float size = 5f)
    {
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.OrthographicSize = size;
        cam.BackgroundColor = new Color(10, 20, 30);
        return cam;
    }

    /// <summary>
    /// The object's name also names its picture, so the sprite shows up in the recorded calls as
    /// "image" and that name. The picture covers 1 by 1 world unit.
    /// </summary>
    private static SpriteRenderer AddSprite(GameRuntime rt, string name, int order, Vector2 at = default)
    {
        var obj = rt.CreateObject(name);
        obj.Transform.Position = at;
        return obj.AddComponent(new SpriteRenderer { Sprite = RecordingBackend.NamedSprite(name), SortingOrder = order });
    }

    [Fact]
    public void Sprites_draw_by_order_then_creation_and_the_ui_draws_over_the_world()
    {
        var rt = NewRuntime();
        AddCamera(rt);
        // The canvas is created before the sprites, so creation order alone would put its panel
        // beneath them.
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.CreateChild("Panel");
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent(new Panel { Color = Color.Black });
        AddSprite(rt, "front", 5);
        AddSprite(rt, "back1", -1);
        AddSprite(rt, "mid", 0);
        AddSprite(rt, "back2", -1);
        // With the highest order it would be drawn last of the sprites, so a disabled renderer
        // that still drew would show in the list.
        AddSprite(rt, "hidden", 9).Enabled = false;

        var backend = new RecordingBackend();
        rt.Rendering.Draw(backend);

        Assert.Equal(new[] { "begin 10,20,30", "image back1", "image back2", "image mid", "image front", "rect", "end" }, backend.Calls);
    }

    [Fact]
    public void A_sprite_lands_where_the_camera_maps_it_in_backend_pixels()
    {
        var rt = NewRuntime();
        var cam = AddCamera(rt, size: 5f);
        cam.Transform.Position = new Vector2(0, 10);
        AddSprite(rt, "p", 0, new Vector2(1, 11)).FlipX = true;

        // 640 px over 10 units: 64 px a unit; a 1x1 unit sprite centred 1 right and 1 above the camera.
        var backend = new RecordingBackend(360, 640);
        rt.Rendering.Draw(backend);

        var shape = Assert.Single(backend.Shapes);
        // The centre is at x = 180 + 64 = 244 and y = 320 - 64 = 256, as up in the world is a
        // smaller y here. Half the sprite's 64 pixels come off each. Flipping leaves the rectangle
        // as it is and travels as a separate flag.
        Assert.Equal(new RectF(180 + 64 - 32, 320 - 64 - 32, 64, 64), shape.Rect);
        Assert.Contains("image p flipX", backend.Calls);
    }

    [Fact]
    public void A_camera_with_a_viewport_draws_only_in_its_part_of_the_screen_and_maps_points_there()
    {
        var rt = NewRuntime();
        var cam = AddCamera(rt, size: 5f);

        // The upper half, half as wide, centred: (90, 0, 180, 320) in backend pixels from the top left.
        cam.Viewport = new RectF(0.25f, 0.5f, 0.5f, 0.5f);
        AddSprite(rt, "p", 0, new Vector2(1, 1));
        var backend = new RecordingBackend(360, 640);
        rt.Rendering.Draw(backend);

        // 320 px over 10 units: 32 px a unit around the part's middle (180, 160); clipped to the part.
        var shape = Assert.Single(backend.Shapes);
        Assert.Equal(new RectF(180 + 32 - 16, 160 - 32 - 16, 32, 32), shape.Rect);
        Assert.Equal(new[] { "begin 10,20,30", "clip", "image p", "unclip", "end" }, backend.Calls);
        // The aspect comes from the camera's own part, 180 by 320 pixels.
        Assert.Equal(180f / 320f, cam.Aspect, 5);

        // The camera's conversions (screen pixels from the bottom left) agree with the drawing.
        var screen = cam.WorldToScreen(new Vector2(1, 1));
        // The sprite's centre is 180 + 32 = 212 from the left and 160 - 32 = 128 from the top,
        // which is 640 - 128 = 512 from the bottom.
        Assert.Equal(212f, screen.X, 3);
        Assert.Equal(640f - 128f, screen.Y, 3);
        var back = cam.ScreenToWorld(screen);
        Assert.Equal(1f, back.X, 4);
        Assert.Equal(1f, back.Y, 4);
    }

    [Fact]
    public void A_canvas_with_a_viewport_draws_and_takes_the_pointer_in_its_part_of_the_screen()
    {
        var rt = NewRuntime();
        var canvas = rt.CreateObject("Canvas").AddComponent<Canvas>();
        // The viewport is in fractions of the screen with y from the bottom, so y = 0.5 with
        // height 0.5 is the upper half.
        canvas.Viewport = new RectF(0.25f, 0.5f, 0.5f, 0.5f);
        var panel = canvas.GameObject.CreateChild("Panel");
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent(new Panel { Color = Color.Black });

        var backend = new RecordingBackend(360, 640);
        rt.Rendering.Draw(backend);
        // The stretched panel fills its canvas, so its rectangle shows the canvas's part: 0.25 *
        // 360 = 90 from the left, 180 wide, 320 high, touching the top.
        Assert.Equal(new RectF(90, 0, 180, 320), Assert.Single(backend.Shapes).Rect);

        // The part's middle on the screen (from the bottom left) is the reference frame's middle.
        Assert.Equal(new Vector2(360, 640), canvas.ScreenToReference(new Vector2(180, 480)));
        // The same part as the panel's, but y is 320 instead of 0 because screen coordinates count
        // from the bottom.
        Assert.Equal(new RectF(90, 320, 180, 320), canvas.ReferenceToScreen(canvas.ReferenceRect));
    }

    [Fact]
    public void Sprites_outside_the_view_are_not_sent_to_the_backend()
    {
        var rt = NewRuntime();
        AddCamera(rt);
        // The view reaches only from y = -5 to 5, so a sprite at 50 lies wholly outside.
        AddSprite(rt, "far", 0, new Vector2(0, 50));
        var backend = new RecordingBackend();
        rt.Rendering.Draw(backend);
        Assert.DoesNotContain("image far", backend.Calls);
    }

    [Fact]
    public void Without_a_camera_the_frame_clears_black_and_still_draws_the_ui()
    {
        var rt = NewRuntime();
        // With no camera there is no mapping for world sprites, so this one must be missing from
        // the calls.
        AddSprite(rt, "s", 0);
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.CreateChild("Title").AddComponent(new Label { Text = "Lompat" });

        var backend = new RecordingBackend();
        rt.Rendering.Draw(backend);

        Assert.Equal(new[] { "begin 0,0,0", "text Lompat", "end" }, backend.Calls);
    }

    [Theory]
    [InlineData(407L, "407")]
    [InlineData(0L, "0")]
    [InlineData(-12L, "-12")]
    [InlineData(5000000000L, "5000000000")]
    public void A_number_label_draws_its_digits_in_order_and_reads_as_text(long value, string expected)
    {
        var rt = NewRuntime();
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The starting text shows that SetNumber replaces what was there, both on screen and in
        // Text.
        var label = canvas.CreateChild("Score").AddComponent(new Label { Text = "old" });
        label.SetNumber(value);

        var backend = new RecordingBackend();
        rt.Rendering.Draw(backend);

        // The text calls are joined, so the check holds whether the number arrives as one string
        // or digit by digit, as long as the order is right.
        var drawn = string.Concat(backend.Calls.Where(c => c.StartsWith("text ")).Select(c => c["text ".Length..]));
        Assert.Equal(expected, drawn);
        Assert.Equal(expected, label.Text);

        // Text set after a number must win over it.
        label.Text = "plain";
        Assert.Equal("plain", label.Text);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_children_after_parents()
    {
        var rt = NewRuntime();
        var top = rt.CreateObject("Top");
        // Created first but with the higher order, so drawing in creation order would put it below
        // the other canvas.
        top.AddComponent(new Canvas { SortingOrder = 10 });
        top.CreateChild("T").AddComponent(new Label { Text = "top" });
        var bottom = rt.CreateObject("Bottom");
        bottom.AddComponent(new Canvas { SortingOrder = 0 });
        var parent = bottom.CreateChild("Parent");
        parent.AddComponent(new Label { Text = "parent" });
        parent.CreateChild("Child").AddComponent(new Label { Text = "child" });
        var off = bottom.CreateChild("Off");
        off.AddComponent(new Label { Text = "off" });
        off.SetActive(false);

        var backend = new RecordingBackend();
        rt.Rendering.Draw(backend);

        Assert.Equal(new[] { "text parent", "text child", "text top" }, backend.Calls.Where(c => c.StartsWith("text")));
    }

    [Fact]
    public void Drawing_a_steady_scene_does_not_allocate()
    {
        var rt = NewRuntime();
        AddCamera(rt);
        for (var i = 0; i < 20; i++)
        {
            // The orders cycle through 0, 1 and 2 so that sorting has work to do. The highest
            // sprite sits at y = 3.8, inside the view, so none is culled.
            AddSprite(rt, "s" + i, i % 3, new Vector2(0, i * 0.2f));
        }

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = canvas.CreateChild("Score");
        label.AddComponent<UIRect>().Size = new Vector2(600, 80);
        label.AddComponent(new Label { Text = "12345 points and more" });
        var backend = new NullCountingBackend();
        // One frame is drawn before measuring, so that one-time allocations, such as buffers
        // growing to the scene's size, are not counted.
        rt.Rendering.Draw(backend);

        // The counter covers this thread alone, so tests running on others do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            rt.Rendering.Draw(backend);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty result: a frame that drew nothing would not allocate either.
        Assert.True(backend.Draws > 0);
    }

    /// <summary>
    /// Only counts draw calls. RecordingBackend would not do here, as its strings and growing lists
    /// allocate on each call and would hide what the engine itself allocates.
    /// </summary>
    private sealed class NullCountingBackend : IRenderBackend
    {
        public int Draws;

        public int Width => 360;

        public int Height => 640;

        public void Begin(Color clear)
        {
        }

        public void DrawImage(PixelImage image, RectF source, RectF dest, Color tint, bool flipX = false, bool flipY = false) => Draws++;

        public void FillRect(RectF rect, Color color) => Draws++;

        public void FillRoundedRect(RectF rect, float radius, Color color) => Draws++;

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Draws++;

        public void FillCircle(Vector2 center, float radius, Color color) => Draws++;

        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Draws++;

        public Vector2 MeasureText(string text, float size) => ApproximateText.Measure(text, size);

        public void PushClip(RectF rect)
        {
        }

        public void PopClip()
        {
        }

        public void End()
        {
        }
    }
}
