/*
 * Paints the hats, each in a resting and a jumping version, as sprites built from signed distance
 * shapes. PaintHat makes the image and brush, sets the pose, lets the number choose one painter,
 * and passes the result to Make. The painters share one coordinate system, a square 104 wide with
 * the middle at x = 52 and the hat line near y = 96, and work back to front so that later parts
 * cover joints. Atop is on only while markings are laid over what is already painted. The boxes
 * given with the shapes are written by hand or taken from BoundsOf, and must grow with the shapes.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

public sealed partial class GameArt
{
    /// <summary>
    /// Side of the square image. The painters use fixed coordinates within it, so changing this
    /// alone would not scale the hats.
    /// </summary>
    private const int HatSize = 104;
    /// <summary>
    /// Height of the line the hat rests on, counted from the top. The 8 pixels below it leave room
    /// for brims and cuffs that hang lower.
    /// </summary>
    private const float HatBase = 96f;

    /// <summary>
    /// The order must match the cases in PaintHat: entry 0 is hat 1, and the last entry is the
    /// crown, hat 16, painted by the default case.
    /// </summary>
    private static readonly string[] HatLooks =
    [
        "cap", "beanie", "party", "straw", "cowboy", "flower", "chef", "propeller",
        "tophat", "pirate", "viking", "graduate", "cat", "wizard", "jester", "crown",
    ];

    /// <summary>A short English word for hat n's look (cap, beanie, …, crown), for names and logs.</summary>
    public static string HatLook(int n) => HatLooks[CheckHat(n) - 1];

    /// <summary>
    /// Does not check n itself: a number without its own case is painted as the crown.
    /// </summary>
    private static Sprite PaintHat(int n, bool jumping)
    {
        var img = new PixelImage(HatSize, HatSize);
        var b = new ShapeBrush(img);
        // The jumping pose turns the brush about the middle of the hat line by -0.14 radians,
        // roughly 8 degrees anticlockwise, and moves it 2 left and 7 up. It has to be set before
        // the painter runs, since it affects shapes as they are drawn.
        var pose = jumping ? (Action)(() => b.SetPose(new Vector2(52, HatBase), -0.14f, null, new Vector2(-2, -7))) : b.ResetPose;
        pose();
        switch (n)
        {
            case 1: Cap(b); break;
            case 2: Beanie(b); break;
            case 3: PartyCone(b); break;
            case 4: StrawHat(b); break;
            case 5: Cowboy(b); break;
            case 6: FlowerBand(b); break;
            case 7: Chef(b); break;
            // This painter and CatEars also receive the jumping flag because their shapes change
            // in flight, not just their pose.
            case 8: Propeller(b, jumping); break;
            case 9: TopHat(b); break;
            case 10: Pirate(b); break;
            case 11: Viking(b); break;
            case 12: Graduate(b); break;
            case 13: CatEars(b, jumping); break;
            case 14: Wizard(b); break;
            case 15: Jester(b); break;
            default: Crown(b); break;
        }

        // The last argument is the share of the height below the hat line, 8 / 104 or about 0.077.
        // Resting and jumping sprites get the same value, so the lift drawn into the jumping one
        // remains visible.
        return Make(img, $"Topi_{n}{(jumping ? "_jump" : "")}", (HatSize - HatBase) / HatSize);
    }

    /// <summary>
    /// Takes two corners instead of a corner and a size, so boxes can repeat the numbers of their
    /// shapes: Area(42, 85, 102, 99) is 60 wide and 14 high. The second corner must be the lower
    /// right one.
    /// </summary>
    private static RectF Area(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    /// <summary>A half dome standing on the hat line, the crown of most soft hats.</summary>
    private static Sdf Dome(float rx, float ry, float baseY = HatBase - 2) =>
        p => Sd.Intersect(Sd.Ellipse(p, new Vector2(52, baseY), rx, ry), p.Y - baseY);

    /// <summary>A tapering horn: the outline follows two curves that meet at the tip.</summary>
    private static Vector2[] Horn(Vector2 a, Vector2 ctrlA, Vector2 tip, Vector2 ctrlB, Vector2 c, int steps = 10)
    {
        var pts = new List<Vector2>();
        // The first side runs from a to the tip, both included. Steps must be at least 1 because
        // it is a divisor.
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // Quadratic Bézier weights. Halfway along they are 0.25, 0.5 and 0.25, so the wizard's
            // first side, from (24, 92) by (40, 50) to (86, 18), passes through (47.5, 52.5).
            pts.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * ctrlA + t * t * tip);
        }

        // Starts at 1 because the first loop already added the tip. Ten steps give 11 + 9 = 20
        // points.
        for (var i = 1; i < steps; i++)
        {
            var t = i / (float)steps;
            pts.Add((1 - t) * (1 - t) * tip + 2 * (1 - t) * t * ctrlB + t * t * c);
        }

        return pts.ToArray();
    }

    /// <summary>The box around a polygon grown by a margin: keeps the pixels visited few.</summary>
    private static RectF BoundsOf(Vector2[] pts, float pad = 2f)
    {
        // Min and max are taken per coordinate over the points. An empty array makes Aggregate
        // throw.
        var min = pts.Aggregate(Vector2.Min);
        var max = pts.Aggregate(Vector2.Max);
        // The pad counts twice in the size, once for each side. It must exceed the amount a caller
        // subtracts from the polygon distance: CatEars grows its ears by 3 and therefore passes 4.
        return new RectF(min.X - pad, min.Y - pad, max.X - min.X + 2 * pad, max.Y - min.Y + 2 * pad);
    }

    /// <summary>
    /// Each dot is x, y and radius, painted flat without an outline; its box leaves one pixel
    /// around it for the soft edge.
    /// </summary>
    private static void Dots(ShapeBrush b, Color color, params (float X, float Y, float R)[] dots)
    {
        foreach (var (x, y, r) in dots)
        {
            var c = new Vector2(x, y);
            b.Shape(p => Sd.Circle(p, c, r), color, ShapeBrush.Around(c, r + 1));
        }
    }

    /// <summary>
    /// The brim is painted first and the dome covers its left part, leaving the peak sticking out
    /// to the right.
    /// </summary>
    private static void Cap(ShapeBrush b)
    {
        var blue = Pal.Blue;
        Body(b, p => Sd.Ellipse(p, new Vector2(72, 92), 30, 7), Area(42, 85, 102, 99), Hex("#2F6CC4"), blue, Hex("#21508F"), 3f, false);
        var dome = Dome(34, 32);
        Body(b, dome, Area(18, 62, 86, 94), blue, Hex("#9CC6FF"), Hex("#2F6CC4"));
        b.Atop = true;
        b.Shape(p => Sd.Segment(p, new Vector2(52, 62), new Vector2(52, 94), 1.2f), Hex("#21508F"), Area(48, 60, 56, 96));
        var star = Sd.StarPoints(new Vector2(40, 80), 8, 3.6f);
        // Subtracting from a distance grows the shape by that much and rounds its corners, here by
        // half a pixel.
        b.Shape(p => Sd.Polygon(p, star) - 0.5f, Pal.White, Area(30, 70, 50, 90));
        b.Atop = false;
        // The button straddles the dome's top edge at y = 62, so it is painted with Atop off;
        // otherwise its upper half would be lost.
        Dots(b, Hex("#21508F"), (52, 62, 4.5f));
    }

    private static void Beanie(ShapeBrush b)
    {
        var red = Hex("#E8464E");
        // This dome ends at 90 instead of the usual 94, because the cuff, painted later from 82 to
        // 98, covers its lower edge.
        Body(b, Dome(33, 34, 90), Area(19, 56, 85, 90), red, Hex("#FF9A9E"), Hex("#B02A37"));
        b.Atop = true;
        // A band from y = 68 to 76 with no limit in x; Atop trims it to the dome's curve.
        b.Shape(p => MathF.Abs(p.Y - 72) - 4, Pal.Cream, Area(18, 64, 86, 80));
        b.Atop = false;
        Sdf cuff = p => Sd.Box(p, 16, 82, 88, 98, 7);
        Body(b, cuff, Area(16, 82, 88, 98), Hex("#C9323E"), red, Hex("#8E1F2B"), 3f, false);
        b.Atop = true;
        for (var x = 24f; x <= 82f; x += 8f)
        {
            // A for variable is shared by the lambdas made in its loop, so the copy gives each rib
            // its own x.
            var xx = x;
            b.Shape(p => Sd.Segment(p, new Vector2(xx, 86), new Vector2(xx, 95), 1.2f), Hex("#8E1F2B"), Area(xx - 3, 84, xx + 3, 97));
        }

        b.Atop = false;
        // Three circles merged with a blend of 3 form one lumpy ball with a single outline. It is
        // painted last, over the dome's top.
        Sdf pom = p => Sd.SmoothUnion(Sd.SmoothUnion(Sd.Circle(p, new Vector2(47, 54), 7), Sd.Circle(p, new Vector2(57, 53), 7), 3), Sd.Circle(p, new Vector2(52, 46), 7.5f), 3);
        Body(b, pom, Area(38, 37, 66, 62), Pal.Cream, Pal.White, Hex("#E0D0BC"), 3f, false);
    }

    private static void PartyCone(ShapeBrush b)
    {
        var cone = new[] { new Vector2(28, 94), new Vector2(52, 26), new Vector2(76, 94) };
        // Growing the triangle by 2 rounds its corners and gives exactly the box below: 26 to 78
        // across, 24 to 96 down.
        Sdf s = p => Sd.Polygon(p, cone) - 2;
        Body(b, s, Area(26, 24, 78, 96), Pal.Pink, Hex("#FFC3D8"), Hex("#D95C8A"));
        b.Atop = true;
        // Diagonal stripes that repeat every 20 pixels in x and are 7 wide. At (40, 50) the sum is
        // 70, the remainder 10 and the result -3.5, the middle of a stripe. The formula covers the
        // whole plane, so Atop is needed to keep it on the cone.
        b.Shape(p => MathF.Abs(((p.X + p.Y * 0.6f) % 20) - 10) - 3.5f, Pal.Gold, Area(20, 20, 84, 98));
        b.Atop = false;
        // Five balls, at x = 30, 41, 52, 63 and 74, hide the cone's lower edge.
        for (var x = 30f; x <= 74f; x += 11f)
        {
            var c = new Vector2(x, 94);
            b.Outlined(p => Sd.Circle(p, c, 5.5f), Hex("#7ED6F0"), Pal.Ink, 2f, ShapeBrush.Around(c, 8));
        }

        var top = new Vector2(52, 24);
        b.Outlined(p => Sd.Circle(p, top, 8), Pal.Teal, Pal.Ink, 3f, ShapeBrush.Around(top, 12));
        Dots(b, Hex("#A6F2E6"), (49, 21, 2.5f));
    }

    private static void StrawHat(ShapeBrush b)
    {
        var straw = Hex("#F3CF6A");
        Body(b, p => Sd.Ellipse(p, new Vector2(52, 90), 49, 9), Area(3, 81, 101, 99), straw, Hex("#FFE9A8"), Hex("#C99A3A"), 3f, false);
        Sdf crown = p => Sd.Box(p, 28, 58, 76, 92, 13);
        // Painted over the brim, so only the brim's sides and front edge remain in view.
        Body(b, crown, Area(28, 58, 76, 92), straw, Hex("#FFE9A8"), Hex("#C99A3A"));
        b.Atop = true;
        for (var i = 0; i < 7; i++)
        {
            var x = 24f + i * 9;
            // Slanted weave lines, 9 pixels apart. The first and last run past the crown's sides,
            // where Atop cuts them off.
            b.Shape(p => Sd.Segment(p, new Vector2(x, 62), new Vector2(x + 8, 76), 0.9f), Hex("#D6A84A").WithAlpha(0.6f), Area(x - 2, 58, x + 12, 82));
        }

        b.Shape(p => Sd.Box(p, 26, 78, 78, 88), Hex("#E8464E"), Area(26, 78, 78, 88));
        b.Atop = false;
        Dots(b, Hex("#FFE066"), (70, 83, 3.5f));
    }

    private static void Cowboy(ShapeBrush b)
    {
        var brown = Hex("#A0643A");
        // The two circles at the ends, blended in with a width of 10, make the brim curl upwards
        // instead of ending in points.
        Sdf brim = p => Sd.SmoothUnion(Sd.Ellipse(p, new Vector2(52, 90), 42, 8), Sd.Union(Sd.Circle(p, new Vector2(10, 80), 7), Sd.Circle(p, new Vector2(94, 80), 7)), 10);
        Body(b, brim, Area(2, 72, 102, 99), brown, Hex("#D19A66"), Hex("#6E3F22"), 3f, false);
        // The middle point at y = 56 lies below its neighbours at 48, which makes the dent in the
        // crown. Growing the outline by 3 softens the corners.
        var crown = new[] { new Vector2(30, 88), new Vector2(31, 58), new Vector2(42, 48), new Vector2(52, 56), new Vector2(62, 48), new Vector2(73, 58), new Vector2(74, 88) };
        Body(b, p => Sd.Polygon(p, crown) - 3, Area(27, 45, 77, 91), brown, Hex("#D19A66"), Hex("#6E3F22"));
        b.Atop = true;
        b.Shape(p => Sd.Box(p, 26, 76, 78, 84), Hex("#4A2C1A"), Area(26, 76, 78, 84));
        b.Atop = false;
        var star = Sd.StarPoints(new Vector2(52, 80), 6, 2.6f);
        b.Shape(p => Sd.Polygon(p, star), Pal.Gold, Area(44, 72, 60, 88));
    }

    private static void FlowerBand(ShapeBrush b)
    {
        // The curve is only drawn halfway towards its middle point, so the band's centre line
        // peaks at y = 85, not 74.
        Sdf band = p => Sd.Curve(p, new Vector2(18, 96), new Vector2(52, 74), new Vector2(86, 96), 5);
        Body(b, band, Area(12, 76, 92, 100), Pal.Grass, Pal.GrassLight, Pal.GrassDark, 3f, false);
        foreach (var (x, y, a) in new[] { (40f, 84f, -0.6f), (80f, 86f, 0.5f) })
        {
            var c = new Vector2(x, y);
            b.SetPose(c, a);
            Body(b, p => Sd.Ellipse(p, c, 11, 5), ShapeBrush.Around(c, 11, 5), Pal.Grass, Pal.GrassLight, Pal.GrassDark, 2.5f, false);
        }

        b.ResetPose();
        Flower(b, new Vector2(60, 70), 11, Pal.Pink, Hex("#D95C8A"));
        Flower(b, new Vector2(30, 82), 7, Pal.White, Hex("#CFC6E0"));
    }

    private static void Flower(ShapeBrush b, Vector2 c, float r, Color petal, Color shade)
    {
        Sdf petals = p =>
        {
            var d = float.MaxValue;
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3;
                // Six circles 60 degrees apart, their centres r from the middle and their radius
                // 0.7 r. Neighbouring centres are also r apart, so the petals overlap. They reach
                // 1.7 r, just inside the box of 1.8 r: 18.7 against 19.8 for r = 11.
                d = MathF.Min(d, Sd.Circle(p, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, r * 0.7f));
            }

            return d;
        };
        Body(b, petals, ShapeBrush.Around(c, r * 1.8f), petal, Pal.White, shade, 2.5f, false);
        // The petals leave a small hole in the middle, which this disc of 0.55 r covers.
        b.Outlined(p => Sd.Circle(p, c, r * 0.55f), Pal.Gold, Pal.Ink, 2f, ShapeBrush.Around(c, r));
    }

    private static void Chef(ShapeBrush b)
    {
        // Puffs and band are blended into one shape so that a single outline runs round the hat;
        // folds and band are then added as markings.
        Sdf puff = p => Sd.SmoothUnion(
            Sd.SmoothUnion(Sd.Circle(p, new Vector2(34, 50), 17), Sd.Circle(p, new Vector2(70, 50), 17), 6),
            Sd.SmoothUnion(Sd.Circle(p, new Vector2(52, 40), 21), Sd.Box(p, 30, 54, 74, 96, 6), 8),
            6);
        Body(b, puff, Area(17, 19, 87, 96), Pal.White, Pal.White, Hex("#C9CFE0"));
        b.Atop = true;
        foreach (var x in new[] { 40f, 52f, 64f })
        {
            b.Shape(p => Sd.Segment(p, new Vector2(x, 66), new Vector2(x, 82), 1.2f), Hex("#C9CFE0"), Area(x - 3, 64, x + 3, 84));
        }

        b.Shape(p => Sd.Box(p, 28, 84, 76, 96), Hex("#E8ECF5"), Area(28, 84, 76, 96));
        b.Atop = false;
    }

    private static void Propeller(ShapeBrush b, bool spinning)
    {
        var dome = Dome(34, 32);
        Body(b, dome, Area(18, 62, 86, 94), Pal.Red, Hex("#FF9A9E"), Hex("#B02A37"));
        b.Atop = true;
        // Three panels side by side, with the dome's red left showing as the fourth. They are
        // plain boxes larger than the dome, cut to its curve by Atop.
        b.Shape(p => Sd.Box(p, 34, 58, 52, 98), Pal.Gold, Area(34, 58, 52, 98));
        b.Shape(p => Sd.Box(p, 52, 58, 70, 98), Pal.Blue, Area(52, 58, 70, 98));
        b.Shape(p => Sd.Box(p, 70, 58, 90, 98), Pal.Grass, Area(70, 58, 90, 98));
        b.Atop = false;
        b.Shape(p => Sd.Segment(p, new Vector2(52, 64), new Vector2(52, 50), 2.2f), Pal.Ink, Area(48, 46, 56, 66));

        // Blades: broad while resting, thin and swept while the flight spins them.
        var (l, r, ry) = spinning ? (new Vector2(36, 44), new Vector2(68, 52), 3f) : (new Vector2(34, 48), new Vector2(70, 48), 6f);
        // In both versions the two blade centres lie evenly about (52, 48), where the hub goes, so
        // the blades look joined to it. Flying, the left one is 8 higher than the right and both
        // are half as thick.
        foreach (var c in new[] { l, r })
        {
            b.Outlined(p => Sd.Ellipse(p, c, 17, ry), Pal.Teal, Pal.Ink, 2.5f, ShapeBrush.Around(c, 20, ry + 3));
        }

        if (spinning)
        {
            Stroke(b, new Vector2(24, 40), new Vector2(52, 30), new Vector2(80, 42), 1.4f, Pal.White.WithAlpha(0.8f));
        }

        // The hub comes last to cover the blades' inner ends and the top of the shaft.
        b.Outlined(p => Sd.Circle(p, new Vector2(52, 48), 4.5f), Pal.Gold, Pal.Ink, 2f, ShapeBrush.Around(new Vector2(52, 48), 7));
    }

    private static void TopHat(ShapeBrush b)
    {
        var black = Hex("#2E2A3A");
        // The crown is wider at the top, 27 to 77, than at the bottom, 30 to 74.
        var crown = new[] { new Vector2(30, 92), new Vector2(27, 26), new Vector2(77, 26), new Vector2(74, 92) };
        Body(b, p => Sd.Polygon(p, crown) - 2, Area(25, 24, 79, 94), black, Hex("#5A5470"), Hex("#16131E"), 3.5f, false);
        b.Atop = true;
        b.Shape(p => Sd.Box(p, 24, 72, 80, 84), Hex("#D6344A"), Area(24, 72, 80, 84));
        b.Shape(p => Sd.Segment(p, new Vector2(36, 32), new Vector2(37, 68), 2.4f), Hex("#6E6888"), Area(32, 28, 42, 72));
        b.Atop = false;
        // The brim is painted after the crown to hide its lower edge, the reverse of the straw
        // hat's order.
        Body(b, p => Sd.Ellipse(p, new Vector2(52, 92), 40, 6), Area(12, 86, 92, 98), black, Hex("#5A5470"), Hex("#16131E"), 3f, false);
    }

    private static void Pirate(ShapeBrush b)
    {
        var black = Hex("#2B2636");
        // The blended ellipses would reach down to about y = 100; the intersection cuts them flat
        // at the hat line.
        Sdf hat = p => Sd.Intersect(Sd.SmoothUnion(Sd.Ellipse(p, new Vector2(52, 90), 48, 10), Sd.Ellipse(p, new Vector2(52, 72), 30, 28), 12), p.Y - 96);
        Body(b, hat, Area(4, 44, 100, 96), black, Hex("#5A5470"), Hex("#16131E"));
        b.Atop = true;
        b.Shape(p => Sd.Curve(p, new Vector2(8, 86), new Vector2(52, 64), new Vector2(96, 86), 2.2f), Pal.Gold, Area(4, 70, 100, 90));
        b.Atop = false;

        // A friendly skull and crossbones.
        var sk = new Vector2(52, 62);
        b.Shape(p => Sd.Union(Sd.Segment(p, sk + new Vector2(-11, 0), sk + new Vector2(11, 14), 2.2f), Sd.Segment(p, sk + new Vector2(11, 0), sk + new Vector2(-11, 14), 2.2f)), Pal.Cream, ShapeBrush.Around(sk + new Vector2(0, 7), 14));
        // The skull goes over the crossed bones, and its eyes are dots in the hat's own black, so
        // they read as holes.
        b.Shape(p => Sd.Union(Sd.Circle(p, sk, 8), Sd.Box(p, sk.X - 5, sk.Y + 2, sk.X + 5, sk.Y + 11, 2)), Pal.Cream, ShapeBrush.Around(sk + new Vector2(0, 3), 10));
        Dots(b, black, (sk.X - 3.2f, sk.Y, 2.3f), (sk.X + 3.2f, sk.Y, 2.3f));
    }

    private static void Viking(ShapeBrush b)
    {
        var horn = Hex("#F4E6C8");
        foreach (var dir in new[] { -1f, 1f })
        {
            // Mirrors x about the middle line: with dir = -1, 26 becomes 78, and with dir = 1 it
            // stays 26. One set of numbers thus serves both horns.
            Vector2 M(float x, float y) => new(52 + dir * (x - 52), y);
            var pts = Horn(M(26, 86), M(6, 80), M(8, 36), M(14, 70), M(34, 74));
            Body(b, p => Sd.Polygon(p, pts) - 1, BoundsOf(pts), horn, Pal.White, Hex("#C9B48A"), 3f, false);
        }

        // The helmet follows the horns so that it covers their roots.
        Body(b, Dome(34, 34), Area(18, 60, 86, 94), Hex("#A9B4C2"), Hex("#E4EAF2"), Hex("#6B7686"));
        Body(b, p => Sd.Box(p, 16, 84, 88, 98, 5), Area(16, 84, 88, 98), Hex("#C98A3D"), Hex("#F0B865"), Hex("#8A5A24"), 3f, false);
        Dots(b, Hex("#6B4A1E"), (26, 91, 2.2f), (40, 91, 2.2f), (52, 91, 2.2f), (64, 91, 2.2f), (78, 91, 2.2f));
        b.Atop = true;
        b.Shape(p => Sd.Segment(p, new Vector2(52, 62), new Vector2(52, 84), 3f), Hex("#C98A3D"), Area(46, 58, 58, 86));
        b.Atop = false;
    }

    private static void Graduate(ShapeBrush b)
    {
        var navy = Hex("#2E3360");
        Body(b, p => Sd.Box(p, 28, 64, 76, 96, 8), Area(28, 64, 76, 96), navy, Hex("#5A62A0"), Hex("#1A1E40"));
        var board = new[] { new Vector2(4, 58), new Vector2(52, 42), new Vector2(100, 58), new Vector2(52, 74) };
        // The flat board is a diamond painted over the cap's top, so the cap seems to sit beneath
        // it.
        Body(b, p => Sd.Polygon(p, board) - 1, Area(2, 40, 102, 76), navy, Hex("#6A72B8"), Hex("#1A1E40"), 3f, true);
        // The cord runs from the board's centre to (88, 62), where the hanging part takes over,
        // and the tuft begins just above that part's end. These points have to move together.
        Stroke(b, new Vector2(52, 58), new Vector2(76, 56), new Vector2(88, 62), 1.6f, Pal.Gold);
        b.Shape(p => Sd.Segment(p, new Vector2(88, 62), new Vector2(88, 80), 1.6f), Pal.Gold, Area(84, 60, 92, 82));
        b.Outlined(p => Sd.Polygon(p, [new Vector2(85, 78), new Vector2(91, 78), new Vector2(93, 92), new Vector2(83, 92)]), Pal.Gold, Pal.Ink, 1.5f, Area(80, 74, 96, 96));
        Dots(b, Pal.Gold, (52, 58, 3.5f));
    }

    private static void CatEars(ShapeBrush b, bool perked)
    {
        var fur = Hex("#B79CE8");
        // Only the tips of the outer and inner ears rise by 5 when perked. Their bases stay put,
        // so they still meet the band painted over them.
        var lift = perked ? -5f : 0f;
        foreach (var dir in new[] { -1f, 1f })
        {
            Vector2 M(float x, float y) => new(52 + dir * (x - 52), y);
            var ear = new[] { M(18, 90), M(20, 44 + lift), M(46, 76) };
            Body(b, p => Sd.Polygon(p, ear) - 3, BoundsOf(ear, 4), fur, Hex("#DCCBFA"), Hex("#8266B8"), 3f, false);
            var inner = new[] { M(24, 84), M(25, 56 + lift), M(39, 76) };
            b.Shape(p => Sd.Polygon(p, inner) - 1.5f, Pal.Pink, BoundsOf(inner));
        }

        Sdf band = p => Sd.Curve(p, new Vector2(12, 98), new Vector2(52, 66), new Vector2(92, 98), 4.5f);
        Body(b, band, Area(6, 72, 98, 100), Hex("#FF6FA0"), Hex("#FFB3CB"), Hex("#C93F72"), 3f, false);
        var bow = new Vector2(52, 82);
        // Two triangles that meet at the centre of the bow, each grown by 2 to round it. The knot
        // painted afterwards hides the point where they touch.
        Sdf bowShape = p => Sd.Union(
            Sd.Polygon(p, [bow + new Vector2(-13, -8), bow, bow + new Vector2(-13, 8)]) - 2,
            Sd.Polygon(p, [bow + new Vector2(13, -8), bow, bow + new Vector2(13, 8)]) - 2);
        Body(b, bowShape, ShapeBrush.Around(bow, 16, 11), Pal.Gold, Pal.GoldLight, Pal.GoldDark, 2.5f, false);
        b.Outlined(p => Sd.Circle(p, bow, 3.5f), Pal.Gold, Pal.Ink, 2f, ShapeBrush.Around(bow, 6));
    }

    private static void Wizard(ShapeBrush b)
    {
        var violet = Hex("#5B3FB0");
        // Both sides curve to a tip at (86, 18), far right of the base's middle, which gives the
        // hat its bend. Twelve steps instead of ten smooth the longer outline.
        var cone = Horn(new Vector2(24, 92), new Vector2(40, 50), new Vector2(86, 18), new Vector2(64, 48), new Vector2(80, 92), 12);
        Body(b, p => Sd.Polygon(p, cone) - 1.5f, BoundsOf(cone), violet, Hex("#9A80E8"), Hex("#35227A"));
        b.Atop = true;
        var s1 = Sd.StarPoints(new Vector2(46, 72), 7, 3f);
        var s2 = Sd.StarPoints(new Vector2(62, 52), 5, 2.2f);
        b.Shape(p => Sd.Polygon(p, s1), Pal.Gold, Area(38, 64, 54, 80));
        b.Shape(p => Sd.Polygon(p, s2), Pal.Gold, Area(56, 46, 68, 58));
        // A crescent: a disc of radius 6 with another of radius 5, moved 3 right and 3 up, cut out
        // of it.
        b.Shape(p => Sd.Cut(Sd.Circle(p, new Vector2(64, 78), 6), Sd.Circle(p, new Vector2(67, 75), 5)), Pal.GoldLight, Area(56, 70, 72, 86));
        b.Atop = false;
        Body(b, p => Sd.Ellipse(p, new Vector2(52, 92), 46, 7), Area(6, 85, 98, 99), violet, Hex("#9A80E8"), Hex("#35227A"), 3f, false);
        Dots(b, Pal.Gold, (86, 18, 4));
    }

    private static void Jester(ShapeBrush b)
    {
        // Each entry holds an outline, its colour and the place of its bell. The bell repeats the
        // horn's tip, so change both together. The middle horn comes last and overlaps the side
        // ones.
        var tips = new[]
        {
            (Horn(new Vector2(22, 88), new Vector2(8, 66), new Vector2(4, 44), new Vector2(26, 56), new Vector2(42, 82)), Hex("#E8464E"), new Vector2(4, 44)),
            (Horn(new Vector2(62, 82), new Vector2(78, 56), new Vector2(100, 44), new Vector2(96, 66), new Vector2(82, 88)), Hex("#E8464E"), new Vector2(100, 44)),
            (Horn(new Vector2(36, 84), new Vector2(40, 40), new Vector2(56, 16), new Vector2(60, 48), new Vector2(68, 84)), Hex("#3CB371"), new Vector2(56, 16)),
        };
        foreach (var (pts, color, tip) in tips)
        {
            // Light and dark tones are mixed from the base colour, 45% towards white and 35%
            // towards ink, so a new horn needs only one colour.
            Body(b, p => Sd.Polygon(p, pts) - 1.5f, BoundsOf(pts), color, Color.Lerp(color, Pal.White, 0.45f), Color.Lerp(color, Pal.Ink, 0.35f));
            b.Outlined(p => Sd.Circle(p, tip, 5), Pal.Gold, Pal.Ink, 2.5f, ShapeBrush.Around(tip, 8));
        }

        // The band spans y = 82 to 98 and hides the uneven lower ends of the horns.
        Body(b, p => Sd.Box(p, 18, 82, 86, 98, 6), Area(18, 82, 86, 98), Pal.Gold, Pal.GoldLight, Pal.GoldDark, 3f, false);
        foreach (var x in new[] { 30f, 52f, 74f })
        {
            var c = new Vector2(x, 90);
            b.Shape(p => Sd.Polygon(p, [c + new Vector2(0, -5), c + new Vector2(5, 0), c + new Vector2(0, 5), c + new Vector2(-5, 0)]), Pal.Purple, ShapeBrush.Around(c, 6));
        }
    }

    private static void Crown(ShapeBrush b)
    {
        var pts = new[]
        {
            new Vector2(18, 96), new Vector2(12, 50), new Vector2(32, 70), new Vector2(40, 38), new Vector2(52, 62),
            new Vector2(64, 38), new Vector2(72, 70), new Vector2(92, 50), new Vector2(86, 96),
        };
        // The glow is painted before the crown so that it lies behind it.
        b.Glow(new Vector2(52, 62), 50, Pal.GoldLight.WithAlpha(0.35f));
        Body(b, p => Sd.Polygon(p, pts) - 2, Area(10, 36, 94, 98), Pal.Gold, Pal.GoldLight, Pal.GoldDark);
        // These balls sit 2 pixels above the outline's four peaks because the outline itself is
        // grown by 2.
        foreach (var tip in new[] { new Vector2(12, 48), new Vector2(40, 36), new Vector2(64, 36), new Vector2(92, 48) })
        {
            b.Outlined(p => Sd.Circle(p, tip, 4.5f), Pal.GoldLight, Pal.Ink, 2.5f, ShapeBrush.Around(tip, 8));
        }

        b.Atop = true;
        // The dark line is wider than the crown at this height, and Atop trims it to the slanting
        // sides.
        b.Shape(p => Sd.Box(p, 10, 80, 94, 84), Pal.GoldDark, Area(10, 80, 94, 84));
        b.Atop = false;
        b.Outlined(p => Sd.Ellipse(p, new Vector2(52, 88), 7, 5.5f), Hex("#E8364E"), Pal.Ink, 2f, Area(42, 80, 62, 96));
        b.Outlined(p => Sd.Circle(p, new Vector2(30, 89), 4), Pal.Blue, Pal.Ink, 2f, Area(24, 83, 36, 95));
        b.Outlined(p => Sd.Circle(p, new Vector2(74, 89), 4), Pal.Teal, Pal.Ink, 2f, Area(68, 83, 80, 95));
        Dots(b, Pal.White.WithAlpha(0.8f), (49, 86, 1.8f));
    }
}
