using System.Numerics;

namespace Lompat.Engine;

/// <summary>A sprite in a UI rectangle, tinted; without a sprite it fills the rectangle with its colour.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fits the sprite inside the rectangle at its own aspect ratio, centred.</summary>
    public bool PreserveAspect { get; set; }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var color = DrawColor;
        if (color.A == 0)
        {
            return;
        }

        if (Sprite == null)
        {
            ctx.Backend.FillRect(ctx.ToPixels(rect), color);
            return;
        }

        if (PreserveAspect && Sprite.Source.Height > 0 && rect.Height > 0)
        {
            rect = FitAspect(rect, Sprite.Source.Width / Sprite.Source.Height);
        }

        ctx.Backend.DrawImage(Sprite.Image, Sprite.Source, ctx.ToPixels(rect), color);
    }

    internal static RectF FitAspect(RectF rect, float aspect)
    {
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }

        return new RectF(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }
}
