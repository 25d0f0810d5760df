/*
 * Checks the camera's conversions between world, viewport and screen coordinates, and how the
 * runtime picks its main camera. Setup builds a runtime with a fixed 450 by 800 screen and one
 * untagged camera, and each test goes on from there. The orthographic size is half the height of
 * the view in world units, and the width follows from the screen's shape.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is left untagged on purpose: the main camera test relies on it being chosen only
    /// as the first active one.
    /// </summary>
    private static (GameRuntime Rt, Camera Cam) Setup(Vector2 position, float size = 5f)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        rt.Screen.Width = 450;
        rt.Screen.Height = 800;
        var obj = rt.CreateObject("Main Camera");
        obj.Transform.Position = position;
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return (rt, cam);
    }

    public static TheoryData<float, float, float, float> Points => new()
    {
        { 0f, 0f, 0f, 0f },
        { 0f, 2.69f, 1.3f, -4.2f },
        { -3f, 100f, 2.5f, 96f },
        { 7f, -20f, -7f, -15.5f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_viewport_and_screen_conversions_round_trip(float camX, float camY, float x, float y)
    {
        var (_, cam) = Setup(new Vector2(camX, camY));
        var p = new Vector2(x, y);

        var viaViewport = cam.ViewportToWorld(cam.WorldToViewport(p));
        var viaScreen = cam.ScreenToWorld(cam.WorldToScreen(p));

        Assert.Equal(p.X, viaViewport.X, 4);
        Assert.Equal(p.Y, viaViewport.Y, 4);
        // One decimal place fewer than for the viewport, as going through pixel values in the
        // hundreds costs some float precision.
        Assert.Equal(p.X, viaScreen.X, 3);
        Assert.Equal(p.Y, viaScreen.Y, 3);
    }

    [Fact]
    public void Screen_origin_is_the_bottom_left_of_the_view()
    {
        var (_, cam) = Setup(new Vector2(1f, 10f), size: 8f);
        // 8 * 450 / 800 = 4.5, so the view spans x from -3.5 to 5.5 and y from 2 to 18 around the
        // camera at (1, 10).
        var halfW = 8f * 450f / 800f;

        Assert.Equal(new Vector2(0, 0), Round(cam.WorldToScreen(new Vector2(1f - halfW, 2f))));
        Assert.Equal(new Vector2(450, 800), Round(cam.WorldToScreen(new Vector2(1f + halfW, 18f))));
        Assert.Equal(new Vector2(225, 400), Round(cam.WorldToScreen(new Vector2(1f, 10f))));

        var bottomLeft = cam.ViewportToWorld(Vector2.Zero);
        Assert.Equal(2f, bottomLeft.Y, 4);
        Assert.Equal(1f - halfW, bottomLeft.X, 4);
    }

    /// <summary>
    /// Vector2 equality is exact, so float noise has to be rounded away before comparing.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_first_active()
    {
        var (rt, first) = Setup(Vector2.Zero);
        var second = rt.CreateObject("Other").AddComponent<Camera>();
        Assert.Same(first, rt.Rendering.MainCamera);

        // The tag outranks creation order, and it takes effect although the main camera was
        // already asked for once.
        second.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(second, rt.Rendering.MainCamera);

        // An inactive camera is passed over even when tagged, so the choice falls back to the
        // untagged one.
        second.GameObject.SetActive(false);
        Assert.Same(first, rt.Rendering.MainCamera);
    }
}
