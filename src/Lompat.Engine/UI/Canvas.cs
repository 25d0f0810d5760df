using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// The root of a UI tree, laid out in reference pixels (origin top left, y down) and scaled uniformly
/// to the game area, centred. Canvases draw over the world, lower <see cref="SortingOrder"/> first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Reference size of a new canvas, also used to lay out UI objects that have no canvas above them.</summary>
    public const float DefaultReferenceWidth = 720f;

    public const float DefaultReferenceHeight = 1280f;

    internal long order;

    public float ReferenceWidth { get; set; } = DefaultReferenceWidth;

    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;

    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The canvas's own rectangle in reference pixels.</summary>
    public RectF ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>
    /// The part of the game area the canvas is drawn into, in fractions from its bottom left (as
    /// <see cref="Camera.Viewport"/>); the whole area unless a scene leaves room for something beside it.
    /// </summary>
    public RectF Viewport { get; set; } = Camera.FullScreen;

    /// <summary>Uniform scale from reference pixels to a target of this size.</summary>
    public float ScaleFor(float width, float height) =>
        MathF.Min(width * Viewport.Width / ReferenceWidth, height * Viewport.Height / ReferenceHeight);

    /// <summary>Where the scaled reference area's top left lands in a target of this size (centred in the viewport).</summary>
    public Vector2 OffsetFor(float width, float height)
    {
        var s = ScaleFor(width, height);
        var vp = Viewport;
        return new Vector2(
            vp.X * width + (width * vp.Width - ReferenceWidth * s) * 0.5f,
            (1f - vp.Y - vp.Height) * height + (height * vp.Height - ReferenceHeight * s) * 0.5f);
    }

    /// <summary>A point in screen pixels from the bottom left of the game area, in this canvas's reference pixels.</summary>
    public Vector2 ScreenToReference(Vector2 screen)
    {
        var w = Runtime.Screen.Width;
        var h = Runtime.Screen.Height;
        var s = ScaleFor(w, h);
        var off = OffsetFor(w, h);
        return new Vector2((screen.X - off.X) / s, (h - screen.Y - off.Y) / s);
    }

    /// <summary>A rectangle in reference pixels, in screen pixels from the bottom left (its Y is the bottom edge).</summary>
    public RectF ReferenceToScreen(RectF r)
    {
        var w = Runtime.Screen.Width;
        var h = Runtime.Screen.Height;
        var s = ScaleFor(w, h);
        var off = OffsetFor(w, h);
        return new RectF(off.X + r.X * s, h - (off.Y + r.Bottom * s), r.Width * s, r.Height * s);
    }
}
