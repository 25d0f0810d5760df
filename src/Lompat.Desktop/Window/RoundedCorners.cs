using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// Smooth quarter-circle pictures, white with coverage in alpha, for drawing rounded rectangles as a
/// few textured quads from the shared texture page: Raylib's own rounded shapes are fans of many
/// thin triangles in a draw mode of their own, which split the sprite batch and cost a software
/// rasteriser more than the rest of the frame. Each picture is the top-left corner; the others are
/// its flips.
/// </summary>
internal sealed class RoundedCorners
{
    // Window sizes change the radii; a long session of resizing must not keep every size ever seen.
    private const int MaxPictures = 256;

    // Stroke widths inside a picture are kept to a quarter pixel.
    private const float ThicknessSteps = 4f;

    private readonly Dictionary<(int Side, int Thickness), PixelImage> pictures = new();

    /// <summary>A filled corner of radius <paramref name="side"/> pixels.</summary>
    public PixelImage Fill(int side) => Get(side, 0);

    /// <summary>
    /// A corner of an outline: the ring between radius <paramref name="side"/> and that less
    /// <paramref name="thickness"/>, both in the picture's pixels.
    /// </summary>
    public PixelImage Stroke(int side, float thickness) => Get(side, Math.Max(1, (int)MathF.Round(thickness * ThicknessSteps)));

    private PixelImage Get(int side, int thicknessSteps)
    {
        if (pictures.TryGetValue((side, thicknessSteps), out var picture))
        {
            return picture;
        }

        if (pictures.Count >= MaxPictures)
        {
            pictures.Clear();
        }

        picture = new PixelImage(side, side);
        var painter = new Painter(picture);
        // A circle twice the picture's size, clipped by the picture to its top-left quarter.
        var circle = new RectF(0, 0, 2 * side, 2 * side);
        if (thicknessSteps == 0)
        {
            painter.FillRoundedRect(circle, side, Color.White);
        }
        else
        {
            painter.StrokeRoundedRect(circle, side, thicknessSteps / ThicknessSteps, Color.White);
        }

        pictures[(side, thicknessSteps)] = picture;
        return picture;
    }
}
