/*
 * Paints animation sprites of small creatures from signed distance shapes, where a value below
 * zero means inside. Each Paint method fills a fresh PixelImage through a ShapeBrush, back to
 * front, so later shapes hide the roots and joints of earlier ones, then hands the image to Make.
 * The frame number goes straight into the geometry, as a pixel offset and as the switch between
 * two leg or wing positions, so the drawings are laid out for 0 and 1. Atop is turned on for
 * markings laid over a body and off again before parts that reach past it.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

public sealed partial class GameArt
{
    /// <summary>
    /// The look vector shifts the pupil by 0.35 of the radius: r = 6 with look (1, 0.3) moves it
    /// (2.1, 0.63). With a pupil radius of 0.55 r, a look about one unit long keeps the pupil
    /// inside the white.
    /// </summary>
    private static void Eye(ShapeBrush b, Vector2 c, float r, Vector2 look)
    {
        b.Outlined(p => Sd.Circle(p, c, r), Pal.White, Pal.Ink, 2f, ShapeBrush.Around(c, r + 3));
        var pc = c + look * r * 0.35f;
        b.Shape(p => Sd.Circle(p, pc, r * 0.55f), Pal.Ink, ShapeBrush.Around(pc, r));
        // The glint is offset from the pupil, not the eye, so it follows the gaze but stays at its
        // upper left.
        var g = pc + new Vector2(-r * 0.2f, -r * 0.25f);
        b.Shape(p => Sd.Circle(p, g, r * 0.2f), Pal.White, ShapeBrush.Around(g, r * 0.3f + 1));
    }

    /// <summary>
    /// A curved line from a to c, bent towards ctrl. The curve cannot leave the triangle of its
    /// three points, so their bounds grown by r + 2 enclose the whole stroke.
    /// </summary>
    private static void Stroke(ShapeBrush b, Vector2 a, Vector2 ctrl, Vector2 c, float r, Color color)
    {
        // The corner comes first with an empty size, because the width and height are measured
        // from it in the next step. For x values 28, 29.8 and 34 with r = 2.6, X is 23.4 and the
        // width 15.2.
        var box = new RectF(MathF.Min(a.X, MathF.Min(ctrl.X, c.X)) - r - 2, MathF.Min(a.Y, MathF.Min(ctrl.Y, c.Y)) - r - 2, 0, 0);
        box = box with
        {
            Width = MathF.Max(a.X, MathF.Max(ctrl.X, c.X)) + r + 2 - box.X,
            Height = MathF.Max(a.Y, MathF.Max(ctrl.Y, c.Y)) + r + 2 - box.Y,
        };
        b.Shape(p => Sd.Curve(p, a, ctrl, c, r), color, box);
    }

    /// <summary>
    /// The shell, spots and head all add frame to their y, so the body sinks one pixel in frame 1
    /// while the hips and feet keep their height.
    /// </summary>
    private static Sprite PaintKumbang(int frame)
    {
        var img = new PixelImage(96, 72);
        var b = new ShapeBrush(img);
        var legColor = Hex("#3A2A4E");

        // Legs alternate between the two frames.
        for (var i = 0; i < 3; i++)
        {
            var x = 28 + i * 17f;
            // Neighbouring legs swing opposite ways, and the frame flips them: in frame 0 the feet
            // move +6, -6, +6, in frame 1 -6, +6, -6.
            var swing = ((i + frame) % 2 == 0 ? 1 : -1) * 6f;
            Stroke(b, new Vector2(x, 50), new Vector2(x + swing * 0.3f, 60), new Vector2(x + swing, 67), 2.6f, legColor);
        }

        // Intersecting with p.Y - (54 + frame) keeps only what lies above that line, which turns
        // the ellipse into a flat-bottomed dome from y = 20 to 54 in frame 0. The box below has to
        // match these limits.
        Sdf shell = p => Sd.Intersect(Sd.Ellipse(p, new Vector2(42, 46 + frame), 32, 26), p.Y - (54 + frame));
        var sb = new RectF(10, 20 + frame, 64, 34);
        Body(b, shell, sb, Pal.Red, Hex("#FF8A8E"), Hex("#B02A37"), 3.5f, true);
        b.Atop = true;
        b.Shape(p => Sd.Segment(p, new Vector2(42, 20 + frame), new Vector2(42, 54 + frame), 1.6f), Pal.Ink.WithAlpha(0.8f), new RectF(40, 18, 8, 40));
        foreach (var (x, y, r) in new[] { (30f, 36f, 5f), (58f, 36f, 5f), (24f, 48f, 3.5f), (64f, 48f, 3.5f), (38f, 47f, 3f), (50f, 47f, 3f) })
        {
            var c = new Vector2(x, y + frame);
            b.Shape(p => Sd.Circle(p, c, r), Hex("#2E2040"), ShapeBrush.Around(c, r + 1));
        }

        // The antennae and head reach beyond the shell, so they need normal painting again.
        b.Atop = false;

        // Antennae, then the head in front of the shell's rim.
        var head = new Vector2(80, 47 + frame);
        Stroke(b, head + new Vector2(2, -10), head + new Vector2(4, -24), head + new Vector2(12, -28), 1.6f, legColor);
        Stroke(b, head + new Vector2(-4, -10), head + new Vector2(-6, -24), head + new Vector2(0, -32), 1.6f, legColor);
        // The knobs sit on the end points of the two antenna strokes above; move both together.
        Dots(b, legColor, (head.X + 12, head.Y - 28, 3.2f), (head.X, head.Y - 32, 3.2f));
        Body(b, p => Sd.Circle(p, head, 13), ShapeBrush.Around(head, 13), Hex("#4E3A66"), Hex("#7A62A0"), Hex("#2E2040"), 3f, true);
        Eye(b, head + new Vector2(4, -2), 6, new Vector2(1, 0.3f));
        var smile = head + new Vector2(7, 7);
        Stroke(b, smile + new Vector2(-4, 0), smile + new Vector2(0, 3), smile + new Vector2(4, -1), 1.3f, Pal.White.WithAlpha(0.9f));
        return Make(img, "Kumbang" + frame);
    }

    /// <summary>
    /// The body centre drops 2 pixels in frame 1, and the legs, face and lower end of the thread
    /// are measured from it. The thread's top stays at y = 0, so it seems to stretch.
    /// </summary>
    private static Sprite PaintLaba(int frame)
    {
        var img = new PixelImage(96, 104);
        var b = new ShapeBrush(img);
        var c = new Vector2(48, 62 + frame * 2);

        // The silk thread it hangs from.
        b.Shape(p => Sd.Segment(p, new Vector2(48, 0), c, 1.2f), Hex("#E6E0F0").WithAlpha(0.85f), new RectF(44, 0, 8, c.Y));

        var leg = Hex("#3A2A4E");
        for (var i = 0; i < 4; i++)
        {
            // Lift depends on the leg pair and frame but not the side, so left and right legs move
            // alike while neighbouring pairs alternate between -5 and +4.
            var lift = ((i + frame) % 2 == 0 ? -5f : 4f);
            var y = c.Y - 10 + i * 7f;
            foreach (var dir in new[] { -1f, 1f })
            {
                var knee = new Vector2(c.X + dir * (30 + (i == 0 || i == 3 ? 0 : 4)), y - 14 + lift + i * 3);
                var foot = new Vector2(c.X + dir * (40 + i % 2 * 2), y + 12 + lift + i * 4);
                // The legs start 12 pixels either side of the centre, within the body's radius of
                // 22, so the body painted afterwards covers their roots.
                Stroke(b, new Vector2(c.X + dir * 12, y), knee, foot, 2.4f, leg);
            }
        }

        Body(b, p => Sd.Circle(p, c, 22), ShapeBrush.Around(c, 22), Hex("#6A4BA8"), Hex("#9C80D8"), Hex("#3F2A70"), 3.5f, true);
        b.Atop = true;
        foreach (var (dx, dy, r) in new[] { (-11f, -12f, 4f), (0f, -16f, 4.5f), (11f, -12f, 4f) })
        {
            var s = c + new Vector2(dx, dy);
            b.Shape(p => Sd.Circle(p, s, r), Hex("#B9A3EA"), ShapeBrush.Around(s, r + 1));
        }

        b.Atop = false;
        Eye(b, c + new Vector2(-8, 0), 6.5f, new Vector2(0.2f, 0.6f));
        Eye(b, c + new Vector2(8, 0), 6.5f, new Vector2(-0.2f, 0.6f));
        foreach (var dx in new[] { -4f, 4f })
        {
            var f = c + new Vector2(dx, 12);
            b.Shape(p => Sd.Polygon(p, [f + new Vector2(-2.5f, 0), f + new Vector2(2.5f, 0), f + new Vector2(0, 6)]), Pal.White, ShapeBrush.Around(f + new Vector2(0, 3), 4));
        }

        return Make(img, "Laba" + frame);
    }

    private static Sprite PaintLebah(int frame)
    {
        var img = new PixelImage(96, 80);
        var b = new ShapeBrush(img);
        var c = new Vector2(46, 50 + frame * 2);
        var wing = Hex("#DDF3FF").WithAlpha(0.85f);

        // Wings behind the body: up in frame 0, swept down in frame 1.
        var (w1, w2, ang) = frame == 0
            ? (new Vector2(38, 22), new Vector2(54, 20), -0.5f)
            : (new Vector2(28, 34), new Vector2(46, 31), 0.3f);
        foreach (var wc in new[] { w1, w2 })
        {
            // The pose turns the brush about the wing's own centre, so the wing and its vein can
            // be written as if level. It stays in force until ResetPose, without which the body
            // would be tilted too.
            b.SetPose(wc, ang);
            b.Outlined(p => Sd.Ellipse(p, wc, 16, 10), wing, Pal.Ink, 2.5f, ShapeBrush.Around(wc, 17, 11));
            b.Atop = true;
            b.Shape(p => Sd.Segment(p, wc + new Vector2(-9, 0), wc + new Vector2(8, 0), 1.1f), Hex("#A9D8F2"), ShapeBrush.Around(wc, 12, 3));
            b.Atop = false;
        }

        b.ResetPose();

        // Stinger, then the striped body.
        b.Outlined(p => Sd.Polygon(p, [new Vector2(18, c.Y - 5), new Vector2(6, c.Y + 1), new Vector2(18, c.Y + 6)]), Pal.Ink, Pal.Ink, 1f, new RectF(2, c.Y - 8, 20, 16));
        Sdf body = p => Sd.Ellipse(p, c, 30, 21);
        Body(b, body, ShapeBrush.Around(c, 30, 21), Hex("#FFD23F"), Hex("#FFF0A0"), Hex("#E59A12"), 3.5f, true);
        b.Atop = true;
        foreach (var x in new[] { 30f, 46f })
        {
            // A slanted stripe 9 pixels wide, measured horizontally. Its middle moves 0.15 pixels
            // sideways per row, so 20 rows below the centre it lies 3 pixels further right. It has
            // no ends of its own; Atop keeps it on the body.
            b.Shape(p => MathF.Abs(p.X - (x + (p.Y - c.Y) * 0.15f)) - 4.5f, Hex("#3A2A4E"), new RectF(x - 12, c.Y - 24, 24, 48));
        }

        b.Atop = false;

        // Antennae and face on the right.
        Stroke(b, c + new Vector2(18, -16), c + new Vector2(22, -30), c + new Vector2(32, -32), 1.6f, Pal.Ink);
        b.Shape(p => Sd.Circle(p, c + new Vector2(32, -32), 3), Pal.Ink, ShapeBrush.Around(c + new Vector2(32, -32), 4));
        Eye(b, c + new Vector2(16, -5), 7, new Vector2(1, 0.2f));
        Stroke(b, c + new Vector2(14, 8), c + new Vector2(20, 13), c + new Vector2(26, 7), 1.6f, Pal.Ink);
        var ch = c + new Vector2(24, 2);
        b.Shape(p => Sd.Ellipse(p, ch, 4, 2.5f), Pal.Blush.WithAlpha(0.6f), ShapeBrush.Around(ch, 5));
        return Make(img, "Lebah" + frame);
    }

    private static Sprite PaintSiput(int frame, bool wall)
    {
        // The wall version swaps width and height to hold the drawing after a quarter turn.
        var img = wall ? new PixelImage(80, 104) : new PixelImage(104, 80);
        var b = new ShapeBrush(img);
        // The shift of (-12, 12) carries the floor image's centre (52, 40) to the wall image's
        // centre (40, 52). Everything below is then drawn in floor coordinates for both versions.
        if (wall)
        {
            // The floor drawing, turned so the snail faces up with its foot on the right.
            b.SetPose(new Vector2(52, 40), -MathF.PI / 2, null, new Vector2(-12, 12));
        }

        // Frame 1 pushes the head 5 pixels forward and the shell only 1.5, while the foot's rear
        // edge stays at x = 8, so the body lengthens as in crawling.
        var stretch = frame * 5f;
        var skin = Hex("#8ED1A5");
        var skinDark = Hex("#5EA883");

        // Eye stalks, then the foot and head.
        var head = new Vector2(84 + stretch, 52);
        var e1 = head + new Vector2(-4, -28);
        var e2 = head + new Vector2(8, -25);
        b.Shape(p => Sd.Segment(p, head + new Vector2(-3, -6), e1, 2.6f), skinDark, new RectF(e1.X - 6, e1.Y - 4, 12, 30));
        b.Shape(p => Sd.Segment(p, head + new Vector2(4, -6), e2, 2.6f), skinDark, new RectF(e2.X - 8, e2.Y - 4, 14, 30));
        Sdf foot = p => Sd.SmoothUnion(Sd.Box(p, 8, 62, 96 + stretch, 74, 7), Sd.Circle(p, head, 13), 8);
        Body(b, foot, new RectF(8, 39, 90 + stretch, 35), skin, Hex("#C4EFD0"), skinDark, 3.5f, false);
        Eye(b, e1, 5.5f, new Vector2(1, 0.2f));
        Eye(b, e2, 5.5f, new Vector2(1, 0.2f));
        Stroke(b, head + new Vector2(0, 4), head + new Vector2(6, 9), head + new Vector2(11, 3), 1.6f, Pal.Ink);

        // The spiral shell.
        var sc = new Vector2(42 + stretch * 0.3f, 40 + frame);
        Body(b, p => Sd.Circle(p, sc, 27), ShapeBrush.Around(sc, 27), Hex("#C77DDB"), Hex("#E8B3F2"), Hex("#8A4AA8"), 3.5f, true);
        b.Atop = true;
        b.Shape(
            p =>
            {
                var q = p - sc;
                var rho = q.Length();
                var theta = MathF.Atan2(q.Y, q.X);
                // Atan2 returns -π to π. Moving the negative half up by a full turn lets the
                // spiral's radius grow steadily from the positive x axis all the way round.
                if (theta < 0)
                {
                    theta += 2 * MathF.PI;
                }

                // Distance to an Archimedean spiral: the nearest of its turns.
                var best = float.MaxValue;
                for (var k = 0; k < 4; k++)
                {
                    // The radius starts at 2 and gains 8 per turn. For a point 10 straight above
                    // the centre, theta is 3π/2, the turns lie at 8, 16, 24 and 32, and the
                    // nearest is 2 away: just outside a line of half width 1.8.
                    var r = 2f + 8f * (theta + 2 * MathF.PI * k) / (2 * MathF.PI);
                    best = MathF.Min(best, MathF.Abs(rho - r));
                }

                // Past 23 the point counts as outside, which leaves a plain rim on the shell of
                // radius 27.
                return rho > 23 ? float.MaxValue : best - 1.8f;
            },
            Hex("#6E3290"),
            ShapeBrush.Around(sc, 27));
        b.Atop = false;
        return Make(img, (wall ? "SiputWall" : "Siput") + frame);
    }
}
