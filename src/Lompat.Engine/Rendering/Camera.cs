using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// An orthographic camera centred on its object's position. Screen coordinates are pixels from the
/// bottom left of the game area (<see cref="GameRuntime.Screen"/>); viewport coordinates run 0..1 from the bottom left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera when several exist.</summary>
    public const string MainCameraTag = "MainCamera";

    internal long order;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The colour the frame is cleared with when this is the main camera.</summary>
    public Color BackgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>
    /// The part of the screen the camera draws into, in fractions of the screen from its bottom left;
    /// the whole screen unless a scene leaves room for something beside the world (a banner).
    /// </summary>
    public RectF Viewport { get; set; } = FullScreen;

    /// <summary>The whole screen, the default <see cref="Viewport"/>.</summary>
    public static readonly RectF FullScreen = new(0f, 0f, 1f, 1f);

    /// <summary>Width over height of the camera's part of the screen.</summary>
    public float Aspect
    {
        get
        {
            var s = Runtime.Screen;
            var h = s.Height * Viewport.Height;
            return h <= 0 ? 1f : s.Width * Viewport.Width / h;
        }
    }

    /// <summary>Size of the view in world units.</summary>
    public Vector2 ViewSize => new(2f * OrthographicSize * Aspect, 2f * OrthographicSize);

    /// <summary>Lower-left corner of the view in world units.</summary>
    public Vector2 ViewMin => Transform.Position - ViewSize * 0.5f;

    /// <summary>Upper-right corner of the view in world units.</summary>
    public Vector2 ViewMax => Transform.Position + ViewSize * 0.5f;

    /// <summary>World point to viewport (0..1 from the bottom left).</summary>
    public Vector2 WorldToViewport(Vector2 world)
    {
        var size = ViewSize;
        var rel = world - Transform.Position;
        return new Vector2(rel.X / size.X + 0.5f, rel.Y / size.Y + 0.5f);
    }

    /// <summary>Viewport point (0..1 from the bottom left) to world.</summary>
    public Vector2 ViewportToWorld(Vector2 viewport)
    {
        var size = ViewSize;
        return Transform.Position + new Vector2((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y);
    }

    /// <summary>World point to screen pixels from the bottom left.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var v = WorldToViewport(world);
        var s = Runtime.Screen;
        var vp = Viewport;
        return new Vector2((vp.X + v.X * vp.Width) * s.Width, (vp.Y + v.Y * vp.Height) * s.Height);
    }

    /// <summary>Screen pixels from the bottom left to a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var s = Runtime.Screen;
        var vp = Viewport;
        return ViewportToWorld(new Vector2((screen.X / s.Width - vp.X) / vp.Width, (screen.Y / s.Height - vp.Y) / vp.Height));
    }

    /// <summary>Whether a world-space box (min, max corners) overlaps the view.</summary>
    public bool Overlaps(Vector2 min, Vector2 max) => Overlaps(ViewMin, ViewMax, min, max);

    internal static bool Overlaps(Vector2 vMin, Vector2 vMax, Vector2 min, Vector2 max) =>
        max.X >= vMin.X && min.X <= vMax.X && max.Y >= vMin.Y && min.Y <= vMax.Y;
}
