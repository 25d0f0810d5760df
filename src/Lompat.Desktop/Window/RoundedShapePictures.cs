using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// Whole rounded rectangles and outlines painted once into a picture (white, coverage in alpha)
/// once the same shape is drawn two frames running, as the HUD's boxes are: one
/// quad each instead of a corner and band per side. The place within a pixel is kept to a quarter
/// pixel and baked into the picture, which is drawn pixel for pixel at any whole-pixel place. Shapes
/// that change size or slide get none and are drawn from corners. A fill with its outline becomes one
/// picture in their own colours.
/// </summary>
internal sealed class RoundedShapePictures
{
    /// <summary>Longer shapes are drawn from corners: their pictures would fill the texture page.</summary>
    public const int MaxSide = 256;

    private const int MaxShapes = 128;
    private const float PerPixel = 4f;

    private readonly FrameCache<Key, Entry> shapes = new();

    /// <summary>
    /// The picture of a shape drawn in the previous frame too, and where it goes (window pixels of the
    /// game area); null when the shape is new, too large or was not drawn last frame.
    /// </summary>
    public PixelImage? Find(RectF rect, float radius, float thickness, long frame, out RectF dest) =>
        Find(rect, radius, thickness, frame, out dest, default, default, baked: false);

    /// <summary>
    /// Like <see cref="Find"/> for a filled shape with its outline over it, both in their own colours
    /// (the picture is drawn untinted): one quad for the pair a panel draws.
    /// </summary>
    public PixelImage? FindOutlined(RectF rect, float radius, float thickness, Color fill, Color outline, long frame, out RectF dest) =>
        Find(rect, radius, thickness, frame, out dest, fill, outline, baked: true);

    private PixelImage? Find(RectF rect, float radius, float thickness, long frame, out RectF dest, Color fill, Color outline, bool baked)
    {
        dest = default;
        if (rect.Width <= 0 || rect.Height <= 0 || rect.Width > MaxSide || rect.Height > MaxSide)
        {
            return null;
        }

        var x = Quantize(rect.X);
        var y = Quantize(rect.Y);
        var left = MathF.Floor(x);
        var top = MathF.Floor(y);
        var key = new Key(Steps(x - left), Steps(y - top), Steps(rect.Width), Steps(rect.Height), Steps(radius), Steps(thickness), baked, fill, outline);
        if (!shapes.TryGetValue(key, out var entry))
        {
            shapes.Add(key, new Entry(), frame, MaxShapes);
            return null;
        }

        var stable = entry.LastUsedFrame >= frame - 1;
        entry.LastUsedFrame = frame;
        if (!stable)
        {
            return null;
        }

        entry.Picture ??= Paint(key);
        dest = new RectF(left, top, entry.Picture.Width, entry.Picture.Height);
        return entry.Picture;
    }

    private static float Quantize(float v) => MathF.Round(v * PerPixel) / PerPixel;

    private static int Steps(float v) => (int)MathF.Round(v * PerPixel);

    private static PixelImage Paint(Key key)
    {
        var shape = new RectF(key.FracX / PerPixel, key.FracY / PerPixel, key.Width / PerPixel, key.Height / PerPixel);
        var picture = new PixelImage((int)MathF.Ceiling(shape.Right), (int)MathF.Ceiling(shape.Bottom));
        var painter = new Painter(picture);
        if (key.Baked)
        {
            painter.FillRoundedRect(shape, key.Radius / PerPixel, key.Fill);
            painter.StrokeRoundedRect(shape, key.Radius / PerPixel, key.Thickness / PerPixel, key.Outline);
        }
        else if (key.Thickness == 0)
        {
            painter.FillRoundedRect(shape, key.Radius / PerPixel, Color.White);
        }
        else
        {
            painter.StrokeRoundedRect(shape, key.Radius / PerPixel, key.Thickness / PerPixel, Color.White);
        }

        return picture;
    }

    /// <summary>
    /// Sizes and the place within a pixel, in quarter pixels; thickness 0 is a fill. Baked: a fill and
    /// its outline in their colours; otherwise white, for tinting.
    /// </summary>
    private readonly record struct Key(int FracX, int FracY, int Width, int Height, int Radius, int Thickness, bool Baked, Color Fill, Color Outline);

    private sealed class Entry : FrameCacheEntry
    {
        public PixelImage? Picture;
    }
}
