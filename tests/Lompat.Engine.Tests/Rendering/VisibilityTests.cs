/*
 * Checks when a SpriteRenderer counts as visible, when its object's components receive
 * OnBecameInvisible, and what bounds it reports. The visibility tests share one path: Setup builds
 * a runtime with a tagged camera, AddRenderer puts a sprite and two Recorder components on one
 * object, and rt.Step advances a frame after the camera has been moved. Visibility is settled
 * inside Step, so a test has to step once with the sprite in view before a departure can be
 * noticed. The bounds test works without a camera or a step.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Engine.Tests.Core;

namespace Lompat.Engine.Tests.Rendering;

public class VisibilityTests
{
    private const float Dt = 1f / 60f;

    // A 450x800 screen and an orthographic size of 5: the view spans x ±2.8125, y ±5 around the camera.
    private static (GameRuntime Rt, Camera Cam) Setup()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        rt.Screen.Width = 450;
        rt.Screen.Height = 800;
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.OrthographicSize = 5f;
        return (rt, cam);
    }

    /// <summary>
    /// Two recorders write to the same list under different labels, so it shows both the order of
    /// calls and that each component was reached. One departure therefore adds two ".invisible"
    /// entries.
    /// </summary>
    private static (SpriteRenderer Sr, List<string> Calls) AddRenderer(GameRuntime rt, Vector2 at)
    {
        var obj = rt.CreateObject("Thing");
        obj.Transform.Position = at;
        var sr = obj.AddComponent(new SpriteRenderer { Sprite = RecordingBackend.NamedSprite("thing") });
        var calls = new List<string>();
        obj.AddComponent(new Recorder { Calls = calls, Label = "a" });
        obj.AddComponent(new Recorder { Calls = calls, Label = "b" });
        return (sr, calls);
    }

    private static int Invisible(List<string> calls) => calls.Count(c => c.EndsWith(".invisible"));

    [Fact]
    public void Leaving_the_view_notifies_every_component_once()
    {
        var (rt, cam) = Setup();
        var (sr, calls) = AddRenderer(rt, Vector2.Zero);
        // The renderer has to be seen once first; without this step, moving the camera away would
        // be no change and nothing would fire.
        rt.Step(Dt);
        Assert.True(sr.IsVisible);

        // With a half height of 5 the view now covers y 15 to 25, away from the sprite at the
        // origin.
        cam.Transform.Position = new Vector2(0, 20);
        rt.Step(Dt);
        // The further steps keep the sprite out of view, which shows that the notice belongs to
        // the change and is not repeated each frame.
        rt.Step(Dt);
        rt.Step(Dt);

        Assert.False(sr.IsVisible);
        Assert.Equal(new[] { "a.invisible", "b.invisible" }, calls.Where(c => c.EndsWith(".invisible")));
    }

    [Fact]
    public void A_renderer_never_seen_never_fires()
    {
        var (rt, cam) = Setup();
        var (sr, calls) = AddRenderer(rt, new Vector2(0, 30));
        for (var i = 0; i < 5; i++)
        {
            // The camera goes from y 0 down to -40 while the sprite stays at y 30. The highest
            // point it ever views is y 5, so the sprite stays unseen.
            cam.Transform.Position = new Vector2(0, -i * 10);
            rt.Step(Dt);
        }

        Assert.False(sr.IsVisible);
        Assert.Equal(0, Invisible(calls));
    }

    [Fact]
    public void The_notice_comes_after_the_frames_after_frame_calls()
    {
        var (rt, cam) = Setup();
        var (_, calls) = AddRenderer(rt, Vector2.Zero);
        rt.Step(Dt);
        // Drops the calls of the first frame so that the list compared below holds exactly one
        // step.
        calls.Clear();

        cam.Transform.Position = new Vector2(0, 20);
        rt.Step(Dt);

        // Each phase runs over both components before the next begins, and the notice comes last.
        // A handler can thus rely on the frame's other calls being done.
        Assert.Equal(new[] { "a.physics", "b.physics", "a.frame", "b.frame", "a.after", "b.after", "a.invisible", "b.invisible" }, calls);
    }

    [Fact]
    public void Coming_back_into_view_and_leaving_again_fires_again()
    {
        var (rt, cam) = Setup();
        var (_, calls) = AddRenderer(rt, Vector2.Zero);
        rt.Step(Dt);
        cam.Transform.Position = new Vector2(0, 20);
        rt.Step(Dt);
        cam.Transform.Position = Vector2.Zero;
        rt.Step(Dt);
        cam.Transform.Position = new Vector2(0, -20);
        rt.Step(Dt);

        // Two departures, one upward and one downward, times two recorders gives 4. The return in
        // between re-arms the notice.
        Assert.Equal(4, Invisible(calls));
    }

    [Fact]
    public void Visible_to_a_second_camera_is_still_visible()
    {
        var (rt, cam) = Setup();
        var second = rt.CreateObject("Second").AddComponent<Camera>();
        second.OrthographicSize = 5f;
        var (sr, calls) = AddRenderer(rt, Vector2.Zero);
        rt.Step(Dt);

        // Only the first camera moves away; the second still views the origin, so the renderer has
        // not left every view.
        cam.Transform.Position = new Vector2(0, 20);
        rt.Step(Dt);
        Assert.True(sr.IsVisible);
        Assert.Equal(0, Invisible(calls));

        // Nothing moves here. Disabling the last camera that sees the sprite is enough to count as
        // leaving.
        second.Enabled = false;
        rt.Step(Dt);
        Assert.Equal(2, Invisible(calls));
    }

    [Fact]
    public void A_faulting_handler_is_logged_and_the_others_still_run()
    {
        var (rt, cam) = Setup();
        var (sr, calls) = AddRenderer(rt, Vector2.Zero);
        sr.GameObject.AddComponent(new Thrower());
        rt.Step(Dt);
        cam.Transform.Position = new Vector2(0, 20);
        // The handler's exception must be caught inside Step, or it would end the test here. The
        // log line has to carry both the component's type name and the message.
        rt.Step(Dt);

        Assert.Equal(2, Invisible(calls));
        Assert.Contains(rt.Log.Lines, l => l.Contains("Thrower") && l.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnBecameInvisible() => throw new InvalidOperationException("boom");
    }

    // Bounds follow the pivot, the scale (negative mirrors) and the flips, all around the object's position.
    public static TheoryData<float, float, float, float, bool, float, float, float, float> BoundsCases => new()
    {
        // pivotX, pivotY, scaleX, scaleY, flipX => minX, minY, maxX, maxY (object at 10,20; sprite 1x2 units)
        { 0.5f, 0.5f, 1f, 1f, false, 9.5f, 19f, 10.5f, 21f },
        { 0f, 0f, 1f, 1f, false, 10f, 20f, 11f, 22f },
        { 0f, 0f, 2f, 0.5f, false, 10f, 20f, 12f, 21f },
        { 0f, 0f, -1f, 1f, false, 9f, 20f, 10f, 22f },
        { 0f, 0f, 1f, 1f, true, 9f, 20f, 10f, 22f },
        { 0.5f, 1f, 1f, 1f, false, 9.5f, 18f, 10.5f, 20f },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_follow_pivot_scale_and_flip(float px, float py, float sx, float sy, bool flipX, float minX, float minY, float maxX, float maxY)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var obj = rt.CreateObject("T");
        obj.Transform.Position = new Vector2(10, 20);
        obj.Transform.LocalScale = new Vector2(sx, sy);
        // 100x200 pixels at 100 pixels per unit gives the 1x2 units that the cases assume.
        var sprite = new Sprite(new PixelImage(100, 200), 100f, pivot: new Vector2(px, py));
        var sr = obj.AddComponent(new SpriteRenderer { Sprite = sprite, FlipX = flipX });

        Assert.True(sr.TryGetBounds(out var min, out var max));
        // Min and max stay ordered when the sprite is mirrored: with pivot 0 and scale x -1 it
        // reaches from 10 back to 9, reported as 9 to 10. FlipX gives the same result at scale 1.
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }
}
