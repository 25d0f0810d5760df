using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

/// <summary>Signed distance of a point to a shape, in pixels: negative inside.</summary>
internal delegate float Sdf(Vector2 p);

/// <summary>Colour of a shape at a point (straight alpha).</summary>
internal delegate Color Fill(Vector2 p);

/// <summary>
/// Paints anti-aliased shapes given as signed distance functions into a <see cref="PixelImage"/>.
/// Coordinates are pixels, y down; an optional transform (rotation, offset) maps shape space to the picture,
/// which lets one drawing routine paint tilted or shifted poses.
/// </summary>
internal sealed class ShapeBrush
{
    private Matrix3x2 toImage = Matrix3x2.Identity;
    private Matrix3x2 toShape = Matrix3x2.Identity;
    private float scale = 1f;

    public ShapeBrush(PixelImage image) => Image = image;

    public PixelImage Image { get; }

    /// <summary>Multiplies the alpha of everything painted (fading pieces).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>When set, every shape is cut to this region (shape space), e.g. one piece of a broken plank.</summary>
    public Sdf? Clip { get; set; }

    /// <summary>Only paint where the picture already has colour, keeping its alpha (shading inside a body).</summary>
    public bool Atop { get; set; }

    /// <summary>Shape space to picture space; distances are scaled by the transform's uniform scale.</summary>
    public Matrix3x2 Transform
    {
        get => toImage;
        set
        {
            toImage = value;
            Matrix3x2.Invert(value, out toShape);
            scale = MathF.Sqrt(MathF.Abs(value.GetDeterminant()));
        }
    }

    /// <summary>Rotates (radians, clockwise on screen) and scales around a pivot, then moves.</summary>
    public void SetPose(Vector2 pivot, float angle = 0f, Vector2? scaleXY = null, Vector2? offset = null)
    {
        var s = scaleXY ?? Vector2.One;
        Transform = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(angle)
            * Matrix3x2.CreateTranslation(pivot + (offset ?? Vector2.Zero));
    }

    public void ResetPose() => Transform = Matrix3x2.Identity;

    public void Shape(Sdf sdf, Color color, RectF bounds) => Shape(sdf, _ => color, bounds);

    /// <summary>Blends a shape over the picture; <paramref name="bounds"/> (shape space) limits the pixels visited.</summary>
    public void Shape(Sdf sdf, Fill fill, RectF bounds)
    {
        var (x0, y0, x1, y1) = PixelBounds(bounds);
        var px = Image.Pixels;
        var w = Image.Width;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toShape);
                var d = sdf(p);
                if (Clip != null)
                {
                    d = MathF.Max(d, Clip(p));
                }

                d *= scale;
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }

                Blend(px, (y * w + x) * 4, fill(p), cover);
            }
        }
    }

    /// <summary>A shape with an outline of <paramref name="width"/> pixels drawn outside it.</summary>
    public void Outlined(Sdf sdf, Fill fill, Color outline, float width, RectF bounds)
    {
        var grown = Grow(bounds, width + 1);
        Shape(p => sdf(p) - width, outline, grown);
        Shape(sdf, fill, bounds);
    }

    public void Outlined(Sdf sdf, Color fill, Color outline, float width, RectF bounds) =>
        Outlined(sdf, _ => fill, outline, width, bounds);

    /// <summary>A soft round glow: alpha falls from the centre to zero at the radius.</summary>
    public void Glow(Vector2 c, float radius, Color color, float power = 2f)
    {
        Shape(
            p => Sd.Circle(p, c, radius),
            p =>
            {
                var t = 1f - Math.Clamp(Vector2.Distance(p, c) / radius, 0f, 1f);
                return color.WithAlpha(color.Af * MathF.Pow(t, power));
            },
            Around(c, radius));
    }

    private void Blend(byte[] px, int i, Color src, float cover)
    {
        var sa = src.Af * cover * Opacity;
        if (sa <= 0f)
        {
            return;
        }

        var da = px[i + 3] / 255f;
        if (Atop)
        {
            sa *= da;
            if (sa <= 0f)
            {
                return;
            }

            px[i] = Mix(px[i], src.R, sa);
            px[i + 1] = Mix(px[i + 1], src.G, sa);
            px[i + 2] = Mix(px[i + 2], src.B, sa);
            return;
        }

        var oa = sa + da * (1f - sa);
        if (oa <= 0f)
        {
            return;
        }

        var k = da * (1f - sa);
        px[i] = (byte)MathF.Round((src.R * sa + px[i] * k) / oa);
        px[i + 1] = (byte)MathF.Round((src.G * sa + px[i + 1] * k) / oa);
        px[i + 2] = (byte)MathF.Round((src.B * sa + px[i + 2] * k) / oa);
        px[i + 3] = (byte)MathF.Round(oa * 255f);
    }

    private static byte Mix(byte d, byte s, float a) => (byte)MathF.Round(d + (s - d) * a);

    private (int X0, int Y0, int X1, int Y1) PixelBounds(RectF b)
    {
        var minX = float.MaxValue;
        var minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        foreach (var c in new[] { new Vector2(b.X, b.Y), new Vector2(b.Right, b.Y), new Vector2(b.X, b.Bottom), new Vector2(b.Right, b.Bottom) })
        {
            var t = Vector2.Transform(c, toImage);
            minX = MathF.Min(minX, t.X);
            minY = MathF.Min(minY, t.Y);
            maxX = MathF.Max(maxX, t.X);
            maxY = MathF.Max(maxY, t.Y);
        }

        return (
            Math.Max(0, (int)MathF.Floor(minX) - 1),
            Math.Max(0, (int)MathF.Floor(minY) - 1),
            Math.Min(Image.Width, (int)MathF.Ceiling(maxX) + 1),
            Math.Min(Image.Height, (int)MathF.Ceiling(maxY) + 1));
    }

    public static RectF Around(Vector2 c, float r) => new(c.X - r, c.Y - r, 2 * r, 2 * r);

    public static RectF Around(Vector2 c, float rx, float ry) => new(c.X - rx, c.Y - ry, 2 * rx, 2 * ry);

    public static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    public RectF Whole => new(0, 0, Image.Width, Image.Height);

    /// <summary>A vertical gradient between two heights (shape space).</summary>
    public static Fill Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));
}

/// <summary>Signed distance functions in pixel space.</summary>
internal static class Sd
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        // A close approximation that stays exact on the axes; good enough for anti-aliased edges.
        var q = p - c;
        var k0 = MathF.Sqrt(q.X * q.X / (rx * rx) + q.Y * q.Y / (ry * ry));
        var k1 = MathF.Sqrt(q.X * q.X / (rx * rx * rx * rx) + q.Y * q.Y / (ry * ry * ry * ry));
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>A rectangle centred at <paramref name="c"/> with half sizes and a corner radius.</summary>
    public static float RoundRect(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A box given by its edges (x0, y0)-(x1, y1) with rounded corners.</summary>
    public static float Box(Vector2 p, float x0, float y0, float x1, float y1, float r = 0f) =>
        RoundRect(p, new Vector2((x0 + x1) / 2, (y0 + y1) / 2), new Vector2((x1 - x0) / 2, (y1 - y0) / 2), r);

    /// <summary>A stroke from a to b with round ends, <paramref name="r"/> half its width.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A closed polygon (any winding).</summary>
    /// <remarks>A span, so that a <c>[...]</c> list of points at the call builds on the stack: this runs once per pixel.</remarks>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    /// <summary>A quadratic curve stroke approximated by short segments.</summary>
    public static float Curve(Vector2 p, Vector2 a, Vector2 ctrl, Vector2 b, float r, int steps = 12)
    {
        var best = float.MaxValue;
        var prev = a;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            var q = u * u * a + 2 * u * t * ctrl + t * t * b;
            best = MathF.Min(best, Segment(p, prev, q, r));
            prev = q;
        }

        return best;
    }

    /// <summary>A ring (annulus) of a given half width around a circle.</summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>A five (or n) pointed star.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5, float rotation = 0f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Cut(float a, float b) => MathF.Max(a, -b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A smooth union that blends the shapes over distance k (blobby joins).</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return float.Lerp(b, a, h) - k * h * (1 - h);
    }
}
