using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

public sealed partial class GameArt
{
    /// <summary>
    /// The application icon: the mascot as the main menu shows it, on a rounded square of sky, painted
    /// at <paramref name="size"/> pixels square (each size painted afresh, so small ones stay sharp).
    /// </summary>
    public static PixelImage PaintAppIcon(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var img = new PixelImage(size, size);
        var b = new ShapeBrush(img) { Transform = Matrix3x2.CreateScale(size / PlayerPictureSize) };
        var centre = new Vector2(PlayerPictureSize / 2, PlayerPictureSize / 2);
        b.Shape(
            p => Sd.RoundRect(p, centre, new Vector2(56, 56), 24),
            ShapeBrush.Vertical(Pal.Sky, Color.Lerp(Pal.Sky, Pal.White, 0.75f), 4, 116),
            ShapeBrush.Around(centre, 58));

        // The mascot fills most of the square, its feet clear of the bottom edge.
        b.Transform = Matrix3x2.CreateTranslation(-centre) * Matrix3x2.CreateScale(0.84f)
            * Matrix3x2.CreateTranslation(centre + new Vector2(0, -2)) * Matrix3x2.CreateScale(size / PlayerPictureSize);
        DrawPlayer(b, PlayerPose.Normal);
        img.MarkChanged();
        return img;
    }
}
