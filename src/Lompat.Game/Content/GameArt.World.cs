/*
 * Paints the platforms, collectables, particles and scenery, each as a sprite on a picture of its
 * own. A painter creates the picture and a brush, lays shapes down from back to front in pixel
 * coordinates with y downwards, and hands the result to Make. The brush carries state between
 * calls (pose, Atop, Clip and Opacity), so code that changes it must restore it before drawing
 * something that should not be affected. Platforms and the star get their outline and shading from
 * Body, and the fragile platform and its break frames share Plank, so cracks and pieces match.
 * Random details use fixed seeds.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

public sealed partial class GameArt
{
    /// <summary>
    /// Moves a colour the share t of the way to white. A share of 0 gives the colour back, so the
    /// normal and the pressed pictures can run through the same calls with a different k.
    /// </summary>
    private static Color Brighter(Color c, float t) => Color.Lerp(c, Pal.White, t);

    private static Sprite PaintPlatform(bool hit)
    {
        var img = new PixelImage(180, 48);
        var b = new ShapeBrush(img);
        var k = hit ? 0.22f : 0f;
        // The pose applies to everything drawn until ResetPose. It squashes about y = 44, close to
        // the slab's base, so the grass top drops from 6 to 44 - 38 × 0.84 = 12.08 while the
        // underside hardly moves.
        if (hit)
        {
            // Pressed by the landing: lower, a touch wider.
            b.SetPose(new Vector2(90, 44), 0f, new Vector2(1.01f, 0.84f));
        }

        var soil = Brighter(Pal.Soil, k);
        var soilDark = Brighter(Pal.SoilDark, k);
        // Sd.Box takes two opposite corners but RectF a corner and a size, so 8, 12, 172, 42 here
        // and 8, 12, 164, 30 below describe the same area and must change together.
        Sdf slab = p => Sd.Box(p, 8, 12, 172, 42, 14);
        Body(b, slab, new RectF(8, 12, 164, 30), soil, soil, soilDark, 3.5f, false);

        // Pebbles in the soil.
        b.Atop = true;
        foreach (var (x, y, r) in new[] { (40f, 34f, 3.5f), (70f, 38f, 2.5f), (112f, 35f, 3f), (146f, 37f, 2.5f), (25f, 38f, 2f), (128f, 39f, 2f) })
        {
            var c = new Vector2(x, y);
            b.Shape(p => Sd.Ellipse(p, c, r * 1.4f, r), Brighter(soilDark, 0.05f), ShapeBrush.Around(c, r * 2));
        }

        b.Atop = false;

        // Grass cap with rounded drips over the soil.
        var grass = Brighter(Pal.Grass, k);
        Sdf cap = p =>
        {
            var d = Sd.Box(p, 4, 6, 176, 24, 11);
            foreach (var (x, r) in new[] { (30f, 6f), (58f, 8f), (92f, 6f), (121f, 7.5f), (152f, 6f) })
            {
                // Each drip is a circle centred on the cap's lower edge, so half of it hangs down.
                // The longest reaches 24 + 8 = 32, inside the box given to Body, which ends at 34.
                d = Sd.SmoothUnion(d, Sd.Circle(p, new Vector2(x, 24), r), 4);
            }

            return d;
        };
        Body(b, cap, new RectF(4, 6, 172, 28), grass, grass, Brighter(Pal.GrassDark, k), 3.5f, false);

        // A glossy streak along the top.
        b.Atop = true;
        b.Shape(p => Sd.Segment(p, new Vector2(22, 11), new Vector2(100, 11), 2.5f), Brighter(Pal.GrassLight, k).WithAlpha(0.9f), new RectF(16, 6, 90, 10));
        b.Shape(p => Sd.Segment(p, new Vector2(110, 11), new Vector2(124, 11), 2.5f), Brighter(Pal.GrassLight, k).WithAlpha(0.9f), new RectF(104, 6, 26, 10));
        b.Atop = false;

        // Grass blades poking up.
        foreach (var x in new[] { 36f, 44f, 132f, 140f, 148f })
        {
            var tip = new Vector2(x + 2, 1.5f);
            // Atop has to be off here, as the blades rise above the painted cap. Their feet at y =
            // 8 lie below its top edge at 6, so they don't float.
            b.Shape(p => Sd.Polygon(p, [new Vector2(x - 3, 8), tip, new Vector2(x + 3, 8)]), Brighter(Pal.GrassDark, k), new RectF(x - 4, 0, 9, 9));
        }

        if (hit)
        {
            // The ticks are placed in plain picture coordinates, so the squash must end first. The
            // sign dir mirrors them: the left one leans from x = 6 to 2, the right one from 174 to
            // 178.
            b.ResetPose();
            foreach (var (x, dir) in new[] { (6f, -1f), (174f, 1f) })
            {
                // Little motion ticks at the ends show the press.
                b.Shape(p => Sd.Segment(p, new Vector2(x, 14), new Vector2(x + 4 * dir, 8), 1.6f), Pal.White.WithAlpha(0.9f), new RectF(x - 6, 4, 12, 14));
            }
        }

        return Make(img, hit ? "PlatformHit" : "PlatformNormal");
    }

    /// <summary>The fragile plank, clipped to a region so that the break frames can paint its pieces.</summary>
    private static void Plank(ShapeBrush b, Sdf clip, bool cracked)
    {
        // The clip also cuts the outline, so each piece gets an inked broken edge.
        Sdf plank = p => Sd.Intersect(Sd.Box(p, 6, 10, 174, 40, 8), clip(p));
        var box = new RectF(6, 10, 168, 30);
        Body(b, plank, box, Pal.Wood, Pal.WoodLight, Pal.WoodDark, 3.5f, false);
        // The details below are placed for a whole plank, and the clip keeps just those on this
        // piece. Atop alone would not do: in the break frames, pieces painted earlier are on the
        // same picture and would take the marks as well. Both are reset at the end because the
        // brush goes on to the next piece.
        b.Atop = true;
        b.Clip = plank;

        // Grain lines and plank seams.
        foreach (var (y, x0, x1) in new[] { (18f, 16f, 52f), (27f, 70f, 108f), (20f, 126f, 160f), (32f, 22f, 44f), (33f, 130f, 150f) })
        {
            b.Shape(p => Sd.Curve(p, new Vector2(x0, y), new Vector2((x0 + x1) / 2, y - 3), new Vector2(x1, y), 1.3f), Pal.WoodDark.WithAlpha(0.8f), new RectF(x0 - 2, y - 5, x1 - x0 + 4, 8));
        }

        // The seams divide the plank, which runs from 6 to 174, into three boards of 56.
        foreach (var x in new[] { 62f, 118f })
        {
            b.Shape(p => Sd.Segment(p, new Vector2(x, 10), new Vector2(x, 40), 1.4f), Pal.Ink.WithAlpha(0.55f), new RectF(x - 3, 8, 6, 34));
        }

        b.Shape(p => Sd.Segment(p, new Vector2(14, 14), new Vector2(166, 14), 1.8f), Pal.WoodLight.WithAlpha(0.9f), new RectF(10, 10, 160, 8));

        // Nail heads.
        foreach (var x in new[] { 16f, 70f, 110f, 164f })
        {
            var c = new Vector2(x, 25);
            b.Shape(p => Sd.Circle(p, c, 2.4f), Hex("#7B6A66"), ShapeBrush.Around(c, 4));
        }

        if (cracked)
        {
            // The main crack passes through (99, 21) and (90, 30), which are also the inner points
            // of BreakLine. Move them together, or the plank will break beside its crack.
            Sdf crack = p => Sd.Union(
                Sd.Union(Sd.Segment(p, new Vector2(92, 10), new Vector2(99, 21), 1.8f), Sd.Segment(p, new Vector2(99, 21), new Vector2(90, 30), 1.8f)),
                Sd.Union(Sd.Segment(p, new Vector2(90, 30), new Vector2(96, 40), 1.8f), Sd.Segment(p, new Vector2(99, 21), new Vector2(110, 24), 1.3f)));
            b.Shape(crack, Pal.Ink, new RectF(86, 8, 28, 34));
            Sdf small = p => Sd.Union(Sd.Segment(p, new Vector2(38, 10), new Vector2(42, 18), 1.3f), Sd.Segment(p, new Vector2(42, 18), new Vector2(36, 24), 1.3f));
            b.Shape(small, Pal.Ink.WithAlpha(0.85f), new RectF(32, 8, 14, 18));
            Sdf small2 = p => Sd.Union(Sd.Segment(p, new Vector2(146, 40), new Vector2(150, 32), 1.3f), Sd.Segment(p, new Vector2(150, 32), new Vector2(144, 27), 1.3f));
            b.Shape(small2, Pal.Ink.WithAlpha(0.85f), new RectF(140, 24, 14, 18));
        }

        b.Clip = null;
        b.Atop = false;
    }

    /// <summary>
    /// The notch's distance is negated to turn it inside out, so the clip keeps everything except
    /// the triangle. Its tip at y = 16 cuts 6 into the plank, whose top is at 10.
    /// </summary>
    private static Sprite PaintFragile()
    {
        var img = new PixelImage(180, 48);
        var b = new ShapeBrush(img);

        // A chipped notch on the top edge.
        Plank(b, p => -Sd.Polygon(p, [new Vector2(128, 6), new Vector2(136, 16), new Vector2(143, 6)]), true);
        return Make(img, "PlatformFragile");
    }

    /// <summary>
    /// The line starts at y = -5 and ends at 55, well beyond the plank's 10 to 40, so it parts the
    /// wood completely. Both halves are built from these same points and therefore fit together
    /// exactly.
    /// </summary>
    private static readonly Vector2[] BreakLine = [new(92, -5), new(99, 21), new(90, 30), new(96, 55)];

    private static Sprite PaintBreakFrame(int frame)
    {
        // The picture is twice as tall as the whole plank's, to leave room for falling pieces. The
        // 0.75 given to Make counts from the bottom, so the pivot stays at y = 24, the middle of
        // the upper 48 rows.
        var img = new PixelImage(180, 96);
        var b = new ShapeBrush(img);

        // The plank's pieces: split along the crack, then each half once more.
        Vector2[] left = [new(-5, -5), .. BreakLine, new(-5, 55)];
        Vector2[] right = [.. BreakLine, new(185, 55), new(185, -5)];
        // Each half is split again along a slanted line, for the left one from x = 41.5 at y = 10
        // to 50.5 at y = 40. The outer and inner pieces use the same expression with opposite
        // signs, so they share that edge.
        Sdf leftOuter = p => Sd.Intersect(Sd.Polygon(p, left), p.X - (46 + (p.Y - 25) * 0.3f));
        Sdf leftInner = p => Sd.Intersect(Sd.Polygon(p, left), -(p.X - (46 + (p.Y - 25) * 0.3f)));
        Sdf rightInner = p => Sd.Intersect(Sd.Polygon(p, right), p.X - (140 - (p.Y - 25) * 0.3f));
        Sdf rightOuter = p => Sd.Intersect(Sd.Polygon(p, right), -(p.X - (140 - (p.Y - 25) * 0.3f)));

        // Each half turns slightly about a point near its outer end and shifts one pixel outwards
        // and down. The crack is still drawn here, while the later frames leave it out.
        if (frame == 0)
        {
            // Cracking: the halves just part, a splinter jumps off.
            b.SetPose(new Vector2(8, 40), -0.04f, null, new Vector2(-1, 1));
            Plank(b, p => Sd.Polygon(p, left), true);
            b.SetPose(new Vector2(172, 40), 0.04f, null, new Vector2(1, 1));
            Plank(b, p => Sd.Polygon(p, right), true);
            b.ResetPose();
            Chips(b, [(94, 8, 0.2f), (103, 5, -0.6f)], 1f);
            return Make(img, "PlatformBreak0", 0.75f);
        }

        var pieces = new (Sdf Clip, Vector2 Pivot, float Turn, Vector2 Move)[]
        {
            (leftOuter, new Vector2(26, 25), -0.25f, new Vector2(-4, 10)),
            (leftInner, new Vector2(70, 25), 0.3f, new Vector2(-3, 16)),
            (rightInner, new Vector2(116, 25), -0.35f, new Vector2(4, 14)),
            (rightOuter, new Vector2(158, 25), 0.25f, new Vector2(4, 9)),
        };
        // One progress value drives turning, drift and fall, and the squared term makes the drop
        // speed up. The left inner piece moves by (-3, 20) in frame 2 and about (-5.1, 38.8) in
        // the last one.
        var t = frame switch { 1 => 0.35f, 2 => 1f, _ => 1.7f };
        b.Opacity = frame switch { 1 => 1f, 2 => 0.85f, _ => 0.45f };
        foreach (var (clip, pivot, turn, move) in pieces)
        {
            b.SetPose(pivot, turn * t, null, move * t + new Vector2(0, 4 * t * t));
            Plank(b, clip, false);
        }

        b.ResetPose();
        Chips(b, [(60, 18 + 20 * t, 0.4f * t), (88, 24 + 18 * t, -0.5f * t), (108, 20 + 22 * t, 0.7f * t), (132, 16 + 20 * t, -0.3f * t)], b.Opacity);
        return Make(img, "PlatformBreak" + frame, 0.75f);
    }

    /// <summary>
    /// Turns each chip about its own centre, then leaves the brush with no pose and full opacity. A
    /// caller that wants to go on with its own pose or opacity has to set it again.
    /// </summary>
    private static void Chips(ShapeBrush b, (float X, float Y, float Turn)[] chips, float opacity)
    {
        b.Opacity = opacity;
        foreach (var (x, y, turn) in chips)
        {
            var c = new Vector2(x, y);
            b.SetPose(c, turn);
            b.Outlined(p => Sd.Polygon(p, [c + new Vector2(-4, -2), c + new Vector2(3, -3), c + new Vector2(4, 3), c + new Vector2(-2, 3)]), Pal.Wood, Pal.Ink, 1.5f, ShapeBrush.Around(c, 6));
        }

        b.ResetPose();
        b.Opacity = 1f;
    }

    private static Sprite PaintJamur(bool hit)
    {
        var img = new PixelImage(180, 72);
        var b = new ShapeBrush(img);
        var k = hit ? 0.18f : 0f;

        // Stem and gills first; the cap covers their tops.
        var stemTop = hit ? 38f : 40f;
        Body(b, p => Sd.Box(p, 70, stemTop, 110, 69, 12), new RectF(70, stemTop, 40, 29), Pal.Stem, Pal.Stem, Pal.StemDark, 3.5f, false);
        b.Atop = true;
        b.Shape(p => Sd.Segment(p, new Vector2(80, 50), new Vector2(80, 62), 2.2f), Pal.White.WithAlpha(0.7f), new RectF(76, 46, 8, 20));
        b.Atop = false;

        // The pose starts after the stem, so only the cap is squashed: its top goes from y = 4 to
        // 44 - 40 × 0.8 = 12.
        if (hit)
        {
            b.SetPose(new Vector2(90, 44), 0f, new Vector2(1.02f, 0.8f));
        }

        // The dome is an ellipse cut off at y = 44, and the box adds a thick rim down to 46. The
        // blend of 6 hides the step between them.
        Sdf cap = p => Sd.SmoothUnion(
            Sd.Intersect(Sd.Ellipse(p, new Vector2(90, 42), 86, 38), p.Y - 44),
            Sd.Box(p, 6, 32, 174, 46, 12),
            6);
        var box = new RectF(4, 4, 172, 42);
        var red = Brighter(Pal.Mushroom, k);
        Body(b, cap, box, red, Brighter(Pal.MushroomLight, k), Pal.MushroomDark, 3.5f, false);

        // Gills under the rim.
        b.Atop = true;
        // Half of this ellipse lies below the rim. Atop lets it darken the cap and the stem but
        // not the empty space beside the stem.
        b.Shape(p => Sd.Ellipse(p, new Vector2(90, 46), 74, 5), Pal.MushroomDark.WithAlpha(0.8f), new RectF(14, 38, 152, 10));

        // Cream spots and a glossy arc.
        foreach (var (x, y, rx, ry) in new[] { (52f, 20f, 11f, 8f), (92f, 13f, 13f, 7f), (134f, 21f, 10f, 7.5f), (22f, 34f, 6f, 5f), (160f, 34f, 6f, 5f), (113f, 33f, 6f, 4.5f), (70f, 33f, 7f, 5f) })
        {
            var c = new Vector2(x, y);
            b.Shape(p => Sd.Ellipse(p, c, rx, ry), Pal.Cream, ShapeBrush.Around(c, rx + 1, ry + 1));
        }

        b.Shape(p => Sd.Curve(p, new Vector2(28, 22), new Vector2(44, 8), new Vector2(72, 6), 2.4f), Pal.White.WithAlpha(0.65f), new RectF(22, 2, 56, 24));
        b.Atop = false;
        b.ResetPose();

        if (hit)
        {
            foreach (var (x, dir) in new[] { (8f, -1f), (172f, 1f) })
            {
                b.Shape(p => Sd.Segment(p, new Vector2(x, 26), new Vector2(x + 5 * dir, 18), 1.8f), Pal.White.WithAlpha(0.9f), new RectF(x - 8, 14, 16, 16));
            }
        }

        // The cap centre (y = 22) is the pivot, so its top matches the plain platform's.
        return Make(img, hit ? "PlatformJamurHit" : "PlatformJamur", (72f - 22f) / 72f);
    }

    private static Sprite PaintStar()
    {
        var img = new PixelImage(72, 72);
        var b = new ShapeBrush(img);
        var c = new Vector2(36, 38);
        var pts = Sd.StarPoints(c, 28, 13);
        // The glow comes first so that the star covers its bright middle.
        b.Glow(c, 36, Pal.GoldLight.WithAlpha(0.55f), 1.6f);
        Sdf star = p => Sd.Polygon(p, pts) - 3;
        Body(b, star, ShapeBrush.Around(c, 32), Pal.Gold, Pal.GoldLight, Pal.GoldDark, 3f, false);
        var inner = Sd.StarPoints(c + new Vector2(-2, -3), 17, 8);
        b.Atop = true;
        b.Shape(p => Sd.Polygon(p, inner) - 1, Pal.GoldLight.WithAlpha(0.55f), ShapeBrush.Around(c, 22));
        b.Atop = false;
        foreach (var dx in new[] { -6f, 6f })
        {
            var e = c + new Vector2(dx, 0);
            b.Shape(p => Sd.Ellipse(p, e, 2.4f, 3.6f), Pal.Ink, ShapeBrush.Around(e, 4, 5));
        }

        b.Shape(p => Sd.Curve(p, c + new Vector2(-4, 6), c + new Vector2(0, 10), c + new Vector2(4, 6), 1.4f), Pal.Ink, ShapeBrush.Around(c + new Vector2(0, 8), 7, 5));
        return Make(img, "Star");
    }

    private static Sprite PaintDust()
    {
        var img = new PixelImage(48, 48);
        var b = new ShapeBrush(img);

        // Feathered edges: dividing the distance widens the anti-aliased band into a soft rim.
        Sdf puff = p => Sd.SmoothUnion(
            Sd.SmoothUnion(Sd.Circle(p, new Vector2(18, 28), 11), Sd.Circle(p, new Vector2(30, 27), 10), 5),
            Sd.Circle(p, new Vector2(25, 18), 10),
            5);
        // Dividing by 5 makes a point 2.5 pixels outside the puff count as only 0.5 away.
        b.Shape(p => puff(p) / 5f, ShapeBrush.Vertical(Pal.White.WithAlpha(0.95f), Hex("#E9DCCB").WithAlpha(0.85f), 8, 40), new RectF(0, 0, 48, 48));
        return Make(img, "Dust");
    }

    private static Sprite PaintFirefly()
    {
        var img = new PixelImage(32, 32);
        var b = new ShapeBrush(img);
        var c = new Vector2(16, 16);
        b.Glow(c, 16, Hex("#DFFF7A").WithAlpha(0.9f), 1.8f);
        b.Shape(p => Sd.Circle(p, c, 3.5f), Hex("#FFFFE0"), ShapeBrush.Around(c, 5));
        return Make(img, "Firefly");
    }

    private static Sprite PaintSpark()
    {
        var img = new PixelImage(32, 32);
        var b = new ShapeBrush(img);
        var c = new Vector2(16, 16);
        b.Glow(c, 12, Pal.White.WithAlpha(0.6f), 2f);
        // Four points with an inner radius of 3.2 against 15 give long, thin rays.
        var pts = Sd.StarPoints(c, 15, 3.2f, 4);
        b.Shape(p => Sd.Polygon(p, pts), Pal.White, ShapeBrush.Around(c, 16));
        return Make(img, "Spark");
    }

    private static Sprite PaintSky(int band)
    {
        const int w = 360;
        const int h = 640;
        var img = new PixelImage(w, h);
        var stops = band switch
        {
            0 => new[] { (0f, Hex("#4FA8EC")), (0.6f, Hex("#8FD0F6")), (1f, Hex("#D2F1FF")) },
            1 => new[] { (0f, Hex("#5B7FD1")), (0.5f, Hex("#E89AB4")), (0.8f, Hex("#FFB38A")), (1f, Hex("#FFD97F")) },
            2 => new[] { (0f, Hex("#2B1F5C")), (0.55f, Hex("#6E3F8F")), (1f, Hex("#E07A8A")) },
            3 => new[] { (0f, Hex("#070B26")), (0.7f, Hex("#17205A")), (1f, Hex("#2E3A80")) },
            _ => new[] { (0f, Hex("#020108")), (0.6f, Hex("#0B0620")), (1f, Hex("#1A0D38")) },
        };
        // The seed depends on the band alone, so a band gets the same picture each time. The noise
        // and the stars draw from this one generator in turn, so changing how many numbers the
        // noise takes also moves the stars.
        var rng = new Random(1000 + band);
        var px = img.Pixels;
        for (var y = 0; y < h; y++)
        {
            var t = y / (h - 1f);
            var i = 1;
            // Finds the pair of stops around t, which must be in rising order from 0 to 1. In band
            // 0, t = 0.8 is past 0.6, so i becomes 2 and the colour is (0.8 - 0.6) / 0.4, or
            // halfway, between the last two.
            while (i < stops.Length - 1 && t > stops[i].Item1)
            {
                i++;
            }

            var (t0, c0) = stops[i - 1];
            var (t1, c1) = stops[i];
            var row = Color.Lerp(c0, c1, (t - t0) / (t1 - t0));
            for (var x = 0; x < w; x++)
            {
                // A little noise hides the banding of a long, slow gradient.
                var n = (float)rng.NextDouble() - 0.5f;
                // Pixels are stored row by row with four bytes each. The same n goes to red, green
                // and blue, so the noise changes brightness and not hue. These writes replace
                // whatever is there, so they come before the brush work.
                var o = (y * w + x) * 4;
                px[o] = (byte)Math.Clamp(row.R + n, 0, 255);
                px[o + 1] = (byte)Math.Clamp(row.G + n, 0, 255);
                px[o + 2] = (byte)Math.Clamp(row.B + n, 0, 255);
                px[o + 3] = 255;
            }
        }

        var b = new ShapeBrush(img);
        if (band == 2)
        {
            Stars(b, rng, 25, 0.45f, 0.6f);
        }
        else if (band >= 3)
        {
            if (band == 4)
            {
                b.Glow(new Vector2(80, 210), 170, Hex("#FF5FA8").WithAlpha(0.22f), 1.5f);
                b.Glow(new Vector2(290, 440), 190, Hex("#3CE0D0").WithAlpha(0.16f), 1.5f);
                b.Glow(new Vector2(200, 560), 120, Hex("#8A63D2").WithAlpha(0.2f), 1.5f);
            }

            Stars(b, rng, band == 3 ? 110 : 220, 1f, 1f);
            if (band == 3)
            {
                // A crescent moon.
                var m = new Vector2(270, 110);
                b.Glow(m, 60, Hex("#FFF6C8").WithAlpha(0.25f));
                b.Shape(p => Sd.Cut(Sd.Circle(p, m, 24), Sd.Circle(p, m + new Vector2(11, -7), 21)), Hex("#FFF3C4"), ShapeBrush.Around(m, 26));
            }
            else
            {
                // A small ringed planet: the ring's far half behind it, the near half in front.
                var pc = new Vector2(268, 128);
                // Scaling y by 3.2 for both point and centre flattens the circle into an ellipse
                // 40 wide and 12.5 high on each side of the centre. Dividing by 1.6 tempers the
                // stretched distances, which would make the upper and lower edges too hard.
                Sdf ring = p => Sd.Ring(p * new Vector2(1, 3.2f), pc * new Vector2(1, 3.2f), 40, 5) / 1.6f;
                var ringBox = ShapeBrush.Around(pc, 48, 20);
                b.Shape(p => Sd.Intersect(ring(p), p.Y - pc.Y), Hex("#E8B86A").WithAlpha(0.85f), ringBox);
                b.Shape(p => Sd.Circle(p, pc, 24), ShapeBrush.Vertical(Hex("#FF9F7A"), Hex("#B54A7A"), 104, 152), ShapeBrush.Around(pc, 25));
                b.Shape(p => Sd.Intersect(ring(p), pc.Y - p.Y), Hex("#FFD27F").WithAlpha(0.95f), ringBox);
            }
        }

        return Make(img, "Sky" + band, 0.5f, SkyPixelsPerUnit);
    }

    private static void Stars(ShapeBrush b, Random rng, int count, float topShare, float brightness)
    {
        for (var i = 0; i < count; i++)
        {
            // The power of 1.4 crowds stars towards the top: a draw of 0.5 becomes about 0.38, or
            // y = 243 with a topShare of 1. The 360 and 640 repeat the sky's size and must follow
            // it.
            var c = new Vector2((float)rng.NextDouble() * 360, (float)Math.Pow(rng.NextDouble(), 1.4) * 640 * topShare);
            var r = 0.6f + (float)rng.NextDouble() * 1.3f;
            var a = (0.45f + 0.55f * (float)rng.NextDouble()) * brightness;
            // About one star in eight gets a halo. It is painted first, and its strength follows
            // the star's own alpha.
            if (rng.NextDouble() < 0.12)
            {
                b.Glow(c, r * 5, Hex("#FFF8D8").WithAlpha(0.35f * a));
            }

            b.Shape(p => Sd.Circle(p, c, r), Hex("#FFFBEA").WithAlpha(a), ShapeBrush.Around(c, r + 1));
        }
    }

    private static Sprite PaintCloud(int variant)
    {
        var (w, h, blobs) = variant switch
        {
            0 => (256, 128, new[] { (60f, 86f, 34f), (110f, 60f, 44f), (160f, 70f, 38f), (200f, 90f, 28f), (130f, 94f, 30f) }),
            1 => (220, 112, new[] { (58f, 76f, 30f), (104f, 52f, 38f), (150f, 66f, 32f), (180f, 82f, 22f) }),
            _ => (180, 96, new[] { (50f, 64f, 26f), (92f, 46f, 32f), (132f, 62f, 26f) }),
        };
        var img = new PixelImage(w, h);
        var b = new ShapeBrush(img);
        var bottom = blobs.Max(t => t.Item2) + 12;
        Sdf cloud = p =>
        {
            var d = float.MaxValue;
            foreach (var (x, y, r) in blobs)
            {
                // The first circle is taken as it is, so the smooth blend never has to work with
                // float.MaxValue.
                d = d == float.MaxValue ? Sd.Circle(p, new Vector2(x, y), r) : Sd.SmoothUnion(d, Sd.Circle(p, new Vector2(x, y), r), 10);
            }

            return Sd.Intersect(d, p.Y - bottom);
        };
        b.Shape(p => Sd.SmoothUnion(cloud(p), Sd.Box(p, 30, bottom - 24, w - 30, bottom, 12), 12), Pal.White.WithAlpha(0.96f), b.Whole);
        b.Atop = true;
        // This shape is everything below a level line, and Atop confines it to the cloud. The tint
        // starts at alpha 0 on that line, so no edge shows across the white.
        b.Shape(p => p.Y - (bottom - 26), ShapeBrush.Vertical(Hex("#DDEBFA").WithAlpha(0f), Hex("#C9DDF3"), bottom - 26, bottom), b.Whole);
        b.Atop = false;
        return Make(img, "Cloud" + variant);
    }

    private static Sprite PaintHill(int layer)
    {
        var far = layer == 0;
        var w = 486;
        var h = far ? 170 : 130;
        var img = new PixelImage(w, h);
        var b = new ShapeBrush(img);
        // The wave sizes bound the ridge: 40 ± 34 keeps the far one between y = 6 and 74, and 34 ±
        // 24 the near one between 10 and 58, so neither leaves the picture.
        Func<float, float> top = far
            ? x => 40 + 22 * MathF.Sin(x * 0.011f + 0.8f) + 12 * MathF.Sin(x * 0.027f + 2f)
            : x => 34 + 16 * MathF.Sin(x * 0.016f + 2.4f) + 8 * MathF.Sin(x * 0.043f);

        // A height field is close enough to a distance near its gentle edge.
        Sdf hill = p => top(p.X) - p.Y;
        if (far)
        {
            b.Shape(hill, ShapeBrush.Vertical(Hex("#9FDDB3"), Hex("#6FBF96"), 20, h), b.Whole);

            // Round far trees along the ridge.
            foreach (var x in new[] { 60f, 84f, 250f, 400f, 420f })
            {
                // A tree's centre is 8 above the ridge and its radius 14, so its lowest 6 pixels
                // sink into the hill.
                var c = new Vector2(x, top(x) - 8);
                b.Shape(p => Sd.Circle(p, c, 14), Hex("#7CC79C"), ShapeBrush.Around(c, 15));
            }
        }
        else
        {
            b.Outlined(hill, ShapeBrush.Vertical(Pal.Grass, Pal.GrassDark, 20, h), Pal.Ink, 3.5f, b.Whole);
            b.Atop = true;
            // The distance is -7 at 7 pixels below the ridge, so this gives a light stripe from 4
            // to 10 below it.
            b.Shape(p => MathF.Abs(hill(p) + 7) - 3, Pal.GrassLight.WithAlpha(0.9f), b.Whole);
            b.Atop = false;
            var rng = new Random(77);
            var petals = new[] { Pal.White, Pal.Pink, Pal.Gold, Hex("#FFFFFF") };
            for (var i = 0; i < 26; i++)
            {
                var x = 10 + (float)rng.NextDouble() * (w - 20);
                // Flowers start 18 below the ridge, clear of the light stripe, and end 8 above the
                // bottom edge, whatever the ridge's height at x.
                var y = top(x) + 18 + (float)rng.NextDouble() * (h - top(x) - 26);
                var c = new Vector2(x, y);
                var col = petals[i % petals.Length];
                b.Shape(p => Sd.Circle(p, c, 3.2f), col, ShapeBrush.Around(c, 4));
                b.Shape(p => Sd.Circle(p, c, 1.2f), Pal.GoldDark, ShapeBrush.Around(c, 2));
            }
        }

        // A pivot of 0 stands the hill on its bottom edge.
        return Make(img, far ? "HillFar" : "HillNear", 0f, HillPixelsPerUnit);
    }
}
