/*
 * Checks the software painter by drawing shapes into small pixel images and reading the pixels
 * back. Edges are antialiased: a pixel's alpha follows the share of it that the shape covers, so
 * tests compare edge pixels with ranges and inner or outer pixels with exact values. A new image
 * starts transparent, which is why an alpha of 0 means untouched.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Rendering;

public class PainterTests
{
    private static readonly Color Red = new(255, 0, 0);

    [Fact]
    public void Disc_is_solid_inside_empty_outside_and_its_coverage_adds_up_to_its_area()
    {
        // A fractional radius puts the edges inside pixels: the disc spans x from 9.7 to 30.3, so
        // pixel 31 stays empty and pixel 9 is partly covered.
        const float r = 10.3f;
        var img = new PixelImage(40, 40);
        new Painter(img).FillCircle(new Vector2(20, 20), r, Red);

        Assert.Equal(Red, img.GetPixel(20, 20));
        Assert.Equal(0, img.GetPixel(2, 2).A);
        Assert.Equal(0, img.GetPixel(31, 20).A);
        Assert.InRange(img.GetPixel(9, 20).A, 40, 110); // the edge at x = 9.7 covers about 30% of this pixel

        // Alpha divided by 255 is the covered share of a pixel, so the sum is the drawn area, here
        // about 333 pixels with 1% of tolerance.
        var covered = 0.0;
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                covered += img.GetPixel(x, y).A / 255.0;
            }
        }

        Assert.InRange(covered, Math.PI * r * r * 0.99, Math.PI * r * r * 1.01);
    }

    public static TheoryData<string> Shapes => new() { "rect", "rounded", "ellipse", "polygon", "line" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fills_its_middle_and_leaves_far_pixels_alone(string shape)
    {
        // The shapes are all placed to cover pixel (32, 32) and to keep clear of (1, 1) and (62,
        // 2), so one set of assertions serves them.
        var img = new PixelImage(64, 64);
        var p = new Painter(img);
        switch (shape)
        {
            case "rect":
                p.FillRect(new RectF(16, 16, 32, 32), Red);
                break;
            case "rounded":
                p.FillRoundedRect(new RectF(16, 16, 32, 32), 8, Red);
                break;
            case "ellipse":
                p.FillEllipse(new Vector2(32, 32), new Vector2(16, 8), Red);
                break;
            case "polygon":
                p.FillPolygon(new[] { new Vector2(32, 8), new Vector2(56, 56), new Vector2(8, 56) }, Red);
                break;
            case "line":
                p.Line(new Vector2(8, 32), new Vector2(56, 32), 6, Red);
                break;
        }

        Assert.Equal(Red, img.GetPixel(32, 32));
        Assert.Equal(0, img.GetPixel(1, 1).A);
        Assert.Equal(0, img.GetPixel(62, 2).A);
    }

    [Fact]
    public void Rounded_corners_are_cut_and_half_pixel_edges_half_covered()
    {
        var img = new PixelImage(40, 40);
        var p = new Painter(img);
        p.FillRoundedRect(new RectF(0, 0, 40, 40), 12, Red);
        // The corner pixel lies about 16 from the arc's centre at (12, 12), beyond the radius of
        // 12. The middle of the top edge is straight and fully covered.
        Assert.Equal(0, img.GetPixel(0, 0).A);
        Assert.Equal(255, img.GetPixel(20, 0).A);

        var img2 = new PixelImage(10, 10);
        // The rectangle starts at x = 2.5, so it covers half of pixel 2, an alpha near 127, and
        // all of pixel 4.
        new Painter(img2).FillRect(new RectF(2.5f, 2f, 5f, 5f), Red);
        Assert.InRange(img2.GetPixel(2, 4).A, 120, 135);
        Assert.Equal(255, img2.GetPixel(4, 4).A);
    }

    [Fact]
    public void Blending_is_over_with_straight_alpha()
    {
        var img = new PixelImage(2, 1);
        var p = new Painter(img);
        p.Clear(new Color(0, 0, 255));
        // An alpha of 128 is about 0.502, so red comes to 128 and blue falls to 127, while the
        // opaque background keeps alpha at 255.
        p.Blend(0, 0, new Color(255, 0, 0, 128), 1f);
        // Zero coverage must leave the pixel as it was, however opaque the colour.
        p.Blend(1, 0, Red, 0f);

        var c = img.GetPixel(0, 0);
        Assert.Equal(255, c.A);
        Assert.InRange(c.R, 126, 130);
        Assert.InRange(c.B, 125, 129);
        Assert.Equal(new Color(0, 0, 255), img.GetPixel(1, 0));

        // Over a transparent pixel the colour keeps its own channels, only the alpha drops.
        var clear = new PixelImage(1, 1);
        new Painter(clear).Blend(0, 0, new Color(200, 100, 50, 100), 1f);
        Assert.Equal(new Color(200, 100, 50, 100), clear.GetPixel(0, 0));
    }

    [Fact]
    public void Vertical_gradient_runs_from_top_to_bottom_colour()
    {
        var img = new PixelImage(4, 100);
        new Painter(img).VerticalGradient(new RectF(0, 0, 4, 100), Color.Black, Color.White);
        Assert.True(img.GetPixel(1, 0).R < 5);
        Assert.True(img.GetPixel(1, 99).R > 250);
        // Halfway down the 100 rows the value is about half of 255.
        Assert.InRange(img.GetPixel(1, 50).R, 120, 135);
    }
}
