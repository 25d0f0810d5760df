using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Paints shapes into a <see cref="PixelImage"/> on the CPU, for art made by code. Coordinates are pixels
/// from the top left (pixel centres at +0.5). Edges are anti-aliased from each pixel's coverage, estimated
/// from the distance of its centre to the shape's edge, and blended "over" what is already there.
/// Call <see cref="MarkChanged"/> when done so backends upload the new pixels.
/// </summary>
public sealed class Painter
{
    public Painter(PixelImage image) => Image = image;

    public PixelImage Image { get; }

    /// <summary>Tells backends the picture changed.</summary>
    public void MarkChanged() => Image.MarkChanged();

    /// <summary>Sets every pixel to a colour (no blending).</summary>
    public void Clear(Color color)
    {
        var px = Image.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R;
            px[i + 1] = color.G;
            px[i + 2] = color.B;
            px[i + 3] = color.A;
        }
    }

    /// <summary>Blends a colour over one pixel with a coverage of 0..1.</summary>
    public void Blend(int x, int y, Color color, float coverage)
    {
        if ((uint)x >= (uint)Image.Width || (uint)y >= (uint)Image.Height)
        {
            return;
        }

        var sa = color.A / 255f * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f)
        {
            return;
        }

        var px = Image.Pixels;
        var i = (y * Image.Width + x) * 4;
        var da = px[i + 3] / 255f;
        var outA = sa + da * (1f - sa);
        var keep = da * (1f - sa);
        px[i] = Channel(color.R, px[i], sa, keep, outA);
        px[i + 1] = Channel(color.G, px[i + 1], sa, keep, outA);
        px[i + 2] = Channel(color.B, px[i + 2], sa, keep, outA);
        px[i + 3] = (byte)MathF.Round(outA * 255f);
    }

    private static byte Channel(byte src, byte dst, float sa, float keep, float outA) =>
        (byte)Math.Clamp(MathF.Round((src * sa + dst * keep) / outA), 0f, 255f);

    /// <summary>A rectangle; fractional edges get partial coverage.</summary>
    public void FillRect(RectF rect, Color color) => FillRectCore(rect, color, color, vertical: true);

    /// <summary>A rectangle shaded from the top colour to the bottom colour.</summary>
    public void VerticalGradient(RectF rect, Color top, Color bottom) => FillRectCore(rect, top, bottom, vertical: true);

    /// <summary>A rectangle shaded from the left colour to the right colour.</summary>
    public void HorizontalGradient(RectF rect, Color left, Color right) => FillRectCore(rect, left, right, vertical: false);

    private void FillRectCore(RectF r, Color a, Color b, bool vertical)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        ClampBox(r.X, r.Y, r.Right, r.Bottom, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y < y1; y++)
        {
            var cy = MathF.Min(y + 1, r.Bottom) - MathF.Max(y, r.Y);
            for (var x = x0; x < x1; x++)
            {
                var cx = MathF.Min(x + 1, r.Right) - MathF.Max(x, r.X);
                var t = vertical ? (y + 0.5f - r.Y) / r.Height : (x + 0.5f - r.X) / r.Width;
                Blend(x, y, a == b ? a : Color.Lerp(a, b, t), cx * cy);
            }
        }
    }

    /// <summary>A disc.</summary>
    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0)
        {
            return;
        }

        Shade(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius, color,
            p => Vector2.Distance(p, center) - radius);
    }

    /// <summary>A ring centred on the circle of that radius.</summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        var half = thickness * 0.5f;
        var outer = radius + half;
        Shade(center.X - outer, center.Y - outer, center.X + outer, center.Y + outer, color,
            p => MathF.Abs(Vector2.Distance(p, center) - radius) - half);
    }

    /// <summary>An axis-aligned ellipse with radii along x and y.</summary>
    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        if (radii.X <= 0 || radii.Y <= 0)
        {
            return;
        }

        Shade(center.X - radii.X, center.Y - radii.Y, center.X + radii.X, center.Y + radii.Y, color, p =>
        {
            // Distance estimate: the implicit function scaled by its gradient.
            var q = p - center;
            var k0 = (q / radii).Length();
            var k1 = (q / (radii * radii)).Length();
            return k1 <= 1e-6f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1f) / k1;
        });
    }

    /// <summary>A rectangle with rounded corners (the radius is capped at half the shorter side).</summary>
    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        Shade(rect.X, rect.Y, rect.Right, rect.Bottom, color, p => RoundedRectDistance(rect, radius, p));
    }

    /// <summary>The outline of a rounded rectangle, drawn inside its edge.</summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        Shade(rect.X, rect.Y, rect.Right, rect.Bottom, color, p =>
        {
            var d = RoundedRectDistance(rect, radius, p);
            return MathF.Max(d, -d - thickness);
        });
    }

    private static float RoundedRectDistance(RectF rect, float radius, Vector2 p)
    {
        var half = new Vector2(rect.Width * 0.5f, rect.Height * 0.5f);
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var c = new Vector2(rect.X, rect.Y) + half;
        var q = Vector2.Abs(p - c) - (half - new Vector2(r));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var half = MathF.Max(thickness, 0.5f) * 0.5f;
        var ba = b - a;
        var len2 = Vector2.Dot(ba, ba);
        Shade(MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half, color, p =>
        {
            var pa = p - a;
            var h = len2 <= 0 ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
            return (pa - ba * h).Length() - half;
        });
    }

    /// <summary>A closed polygon (even-odd fill), convex or not.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        Shade(minX, minY, maxX, maxY, color, p =>
        {
            var best = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                var ba = b - a;
                var pa = p - a;
                var len2 = Vector2.Dot(ba, ba);
                var h = len2 <= 0 ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
                best = MathF.Min(best, (pa - ba * h).LengthSquared());
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                {
                    inside = !inside;
                }
            }

            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        });
    }

    /// <summary>Paints every pixel of a box by its centre's signed distance to the shape (negative inside).</summary>
    private void Shade(float left, float top, float right, float bottom, Color color, Func<Vector2, float> distance)
    {
        ClampBox(left - 1, top - 1, right + 1, bottom + 1, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var cover = 0.5f - distance(new Vector2(x + 0.5f, y + 0.5f));
                if (cover > 0f)
                {
                    Blend(x, y, color, MathF.Min(cover, 1f));
                }
            }
        }
    }

    private void ClampBox(float left, float top, float right, float bottom, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(left));
        y0 = Math.Max(0, (int)MathF.Floor(top));
        x1 = Math.Min(Image.Width, (int)MathF.Ceiling(right));
        y1 = Math.Min(Image.Height, (int)MathF.Ceiling(bottom));
    }
}
