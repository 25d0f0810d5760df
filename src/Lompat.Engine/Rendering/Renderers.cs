using System.Numerics;

namespace Lompat.Engine;

/// <summary>Something drawn in the world through the main camera, ordered by <see cref="SortingOrder"/> then creation.</summary>
public abstract class WorldRenderer : Component
{
    internal long order;

    /// <summary>Lower orders are drawn first (further back).</summary>
    public int SortingOrder { get; set; }

    internal abstract void Draw(in WorldDrawContext ctx);
}

/// <summary>Maps world units to backend pixels for one frame (y up in the world, y down in pixels).</summary>
internal readonly struct WorldDrawContext
{
    public WorldDrawContext(IRenderBackend backend, RectF area, Vector2 cameraPosition, float orthographicSize, Vector2 viewMin, Vector2 viewMax)
    {
        Backend = backend;
        Area = area;
        CameraPosition = cameraPosition;
        PixelsPerUnit = area.Height / (2f * orthographicSize);
        ViewMin = viewMin;
        ViewMax = viewMax;
    }

    /// <summary>The backend pixels the camera draws into (its viewport), from the top left.</summary>
    public RectF Area { get; }

    public IRenderBackend Backend { get; }

    public Vector2 CameraPosition { get; }

    public float PixelsPerUnit { get; }

    public Vector2 ViewMin { get; }

    public Vector2 ViewMax { get; }

    public Vector2 ToPixels(Vector2 world) => new(
        Area.X + Area.Width * 0.5f + (world.X - CameraPosition.X) * PixelsPerUnit,
        Area.Y + Area.Height * 0.5f - (world.Y - CameraPosition.Y) * PixelsPerUnit);

    public bool InView(Vector2 min, Vector2 max) =>
        max.X >= ViewMin.X && min.X <= ViewMax.X && max.Y >= ViewMin.Y && min.Y <= ViewMax.Y;

    /// <summary>Pixel rectangle of a world box given by two corners in any order.</summary>
    public RectF ToPixelRect(Vector2 a, Vector2 b)
    {
        var pa = ToPixels(a);
        var pb = ToPixels(b);
        var x = MathF.Min(pa.X, pb.X);
        var y = MathF.Min(pa.Y, pb.Y);
        return new RectF(x, y, MathF.Abs(pb.X - pa.X), MathF.Abs(pb.Y - pa.Y));
    }
}

/// <summary>Draws a sprite at its object's position and scale, around the sprite's pivot.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    internal bool wasVisible;

    // The body this sprite is seen through, as of a version of the tree (RenderWorld's visibility pass).
    internal Rigidbody? seenThrough;
    internal int seenThroughVersion = -1;

    public Sprite? Sprite { get; set; }

    /// <summary>Mirrors the picture left-right around the object's position.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top-bottom around the object's position.</summary>
    public bool FlipY { get; set; }

    /// <summary>Multiplied with the picture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether some camera saw it at the last visibility update (computed by the engine, with or without a window).</summary>
    public bool IsVisible => wasVisible;

    /// <summary>World-space corners of the drawn picture; false without a sprite.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        var sprite = Sprite;
        if (sprite == null)
        {
            min = max = Transform.Position;
            return false;
        }

        Corners(sprite, out var a, out var b);
        min = Vector2.Min(a, b);
        max = Vector2.Max(a, b);
        return true;
    }

    // Flipping and negative scale both mirror around the object's position, so they share one path.
    private void Corners(Sprite sprite, out Vector2 a, out Vector2 b)
    {
        var size = sprite.WorldSize * Transform.Scale;
        if (FlipX)
        {
            size.X = -size.X;
        }

        if (FlipY)
        {
            size.Y = -size.Y;
        }

        var pos = Transform.Position;
        a = pos - sprite.Pivot * size;
        b = a + size;
    }

    internal override void Draw(in WorldDrawContext ctx)
    {
        var sprite = Sprite;
        if (sprite == null)
        {
            return;
        }

        Corners(sprite, out var a, out var b);
        if (!ctx.InView(Vector2.Min(a, b), Vector2.Max(a, b)))
        {
            return;
        }

        // a is the picture's bottom-left corner; after mirroring it may lie right of (or above) b.
        var flipX = b.X < a.X;
        var flipY = b.Y < a.Y;
        ctx.Backend.DrawImage(sprite.Image, sprite.Source, ctx.ToPixelRect(a, b), Color, flipX, flipY);
    }
}

/// <summary>Horizontal placement of text relative to its anchor.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text relative to its anchor.</summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Where aligned text starts inside a span (an extent of 0 aligns around a point).</summary>
internal static class TextLayout
{
    public static float AlignX(TextAlign align, float start, float extent, float content) => align switch
    {
        TextAlign.Left => start,
        TextAlign.Right => start + extent - content,
        _ => start + (extent - content) * 0.5f,
    };

    public static float AlignY(VerticalAlign align, float start, float extent, float content) => align switch
    {
        VerticalAlign.Top => start,
        VerticalAlign.Bottom => start + extent - content,
        _ => start + (extent - content) * 0.5f,
    };
}

/// <summary>One line of text drawn in the world, anchored at its object's position.</summary>
public sealed class WorldText : WorldRenderer, IHasText
{
    public string Text { get; set; } = "";

    /// <summary>Line height in world units (multiplied by the object's y scale).</summary>
    public float Size { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    internal override void Draw(in WorldDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }

        var px = Size * MathF.Abs(Transform.Scale.Y) * ctx.PixelsPerUnit;
        if (px < 0.5f)
        {
            return;
        }

        var anchor = ctx.ToPixels(Transform.Position);
        var size = ctx.Backend.MeasureText(Text, px);
        var x = TextLayout.AlignX(Alignment, anchor.X, 0f, size.X);
        var y = TextLayout.AlignY(VerticalAlignment, anchor.Y, 0f, size.Y);
        ctx.Backend.DrawText(Text, new Vector2(x, y), px, Color);
    }
}
