using System.Numerics;

namespace Lompat.Engine;

/// <summary>A filled rectangle, optionally rounded, outlined or painted with a sprite.</summary>
public sealed class Panel : UIGraphic
{
    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When set, the sprite is stretched over the rectangle, tinted by <see cref="UIGraphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in reference pixels; 0 draws none.</summary>
    public float OutlineThickness { get; set; }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var px = ctx.ToPixels(rect);
        var color = DrawColor;
        if (Sprite != null)
        {
            ctx.Backend.DrawImage(Sprite.Image, Sprite.Source, px, color);
        }
        else if (color.A > 0)
        {
            if (CornerRadius > 0)
            {
                ctx.Backend.FillRoundedRect(px, CornerRadius * ctx.Scale, color);
            }
            else
            {
                ctx.Backend.FillRect(px, color);
            }
        }

        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            ctx.Backend.StrokeRoundedRect(px, CornerRadius * ctx.Scale, OutlineThickness * ctx.Scale, OutlineColor);
        }
    }
}
