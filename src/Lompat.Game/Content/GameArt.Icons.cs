/*
 * Paints white icons on 96 × 96 pictures, each from one signed distance function. PaintIcon makes
 * the picture and gets the function from IconShape, and the brush then evaluates it across the
 * picture. Distances are negative inside a shape and y grows downwards, so subtracting a number
 * swells and rounds a shape, while an expression such as p.Y - limit keeps what lies above the
 * limit. Speaker and Note supply the parts that the on and off icons have in common.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

public sealed partial class GameArt
{
    private static Sprite PaintIcon(IconKind kind)
    {
        var img = new PixelImage(96, 96);
        var b = new ShapeBrush(img);
        var c = new Vector2(48, 48);
        b.Shape(IconShape(kind, c), Pal.White, b.Whole);
        return Make(img, "Icon" + kind);
    }

    /// <summary>
    /// Taking 3 off the distance moves the edges outwards, so the left side lands at -35 rather
    /// than -32 and the corners come out round.
    /// </summary>
    private static Sdf Speaker(Vector2 c) => p => Sd.Polygon(p, [c + new Vector2(-32, -10), c + new Vector2(-18, -10), c + new Vector2(-2, -26), c + new Vector2(-2, 26), c + new Vector2(-18, 10), c + new Vector2(-32, 10)]) - 3;

    /// <summary>
    /// The stems overlap their heads and the slanted beam overlaps both stem tops, so plain unions
    /// leave no seams.
    /// </summary>
    private static Sdf Note(Vector2 c) => p => Sd.Union(
        Sd.Union(Sd.Ellipse(p, c + new Vector2(-18, 22), 10, 8), Sd.Ellipse(p, c + new Vector2(18, 16), 10, 8)),
        Sd.Union(
            Sd.Union(Sd.Box(p, c.X - 12, c.Y - 28, c.X - 6, c.Y + 22), Sd.Box(p, c.X + 24, c.Y - 34, c.X + 30, c.Y + 16)),
            Sd.Polygon(p, [c + new Vector2(-12, -28), c + new Vector2(30, -38), c + new Vector2(30, -26), c + new Vector2(-12, -16)])));

    private static Sdf Slash(Vector2 c) => p => Sd.Segment(p, c + new Vector2(-34, -34), c + new Vector2(34, 34), 5);

    private static Sdf IconShape(IconKind kind, Vector2 c)
    {
        switch (kind)
        {
            case IconKind.Pause:
                return p => Sd.Union(Sd.Box(p, c.X - 24, c.Y - 30, c.X - 8, c.Y + 30, 5), Sd.Box(p, c.X + 8, c.Y - 30, c.X + 24, c.Y + 30, 5));
            case IconKind.Play:
                return p => Sd.Polygon(p, [c + new Vector2(-18, -28), c + new Vector2(28, 0), c + new Vector2(-18, 28)]) - 5;
            case IconKind.Star:
                var star = Sd.StarPoints(c + new Vector2(0, 3), 36, 16);
                return p => Sd.Polygon(p, star) - 3;
            // The lobes reach 16 + 18 = 34 to each side, and the triangle 32 + 2 = 34, so the
            // sides line up before the blend of 6 smooths the joins.
            case IconKind.Heart:
                return p => Sd.SmoothUnion(
                    Sd.Union(Sd.Circle(p, c + new Vector2(-16, -12), 18), Sd.Circle(p, c + new Vector2(16, -12), 18)),
                    Sd.Polygon(p, [c + new Vector2(-32, -4), c + new Vector2(32, -4), c + new Vector2(0, 34)]) - 2,
                    6);
            // The door runs down to +36, past the wall's bottom at +34, so that no strip of wall
            // is left under it.
            case IconKind.Home:
                return p => Sd.Cut(
                    Sd.Union(
                        Sd.Polygon(p, [c + new Vector2(-38, -2), c + new Vector2(0, -36), c + new Vector2(38, -2)]) - 3,
                        Sd.Box(p, c.X - 26, c.Y - 10, c.X + 26, c.Y + 34, 4)),
                    Sd.Box(p, c.X - 8, c.Y + 12, c.X + 8, c.Y + 36, 3));
            // The wedge opens the ring towards the upper right. The arrow head is joined after the
            // cut, because the wedge would otherwise bite into it too.
            case IconKind.Restart:
                return p =>
                {
                    var ring = Sd.Ring(p, c, 26, 6);
                    var gap = Sd.Polygon(p, [c, c + new Vector2(40, -46), c + new Vector2(50, -4)]);
                    var head = Sd.Polygon(p, [c + new Vector2(14, -38), c + new Vector2(36, -22), c + new Vector2(12, -10)]) - 1;
                    return Sd.Union(Sd.Cut(ring, gap), head);
                };
            // The part shapes are built once here, not again for every pixel.
            case IconKind.Sound:
            {
                // Each term of the form limit - p.X is negative to the right of its limit, so only
                // the right-hand arcs of the two rings remain as sound waves.
                var speaker = Speaker(c);
                return p => Sd.Union(
                    speaker(p),
                    Sd.Union(
                        Sd.Intersect(Sd.Ring(p, c + new Vector2(0, 0), 14, 3.5f), c.X + 6 - p.X),
                        Sd.Intersect(Sd.Ring(p, c + new Vector2(0, 0), 27, 3.5f), c.X + 8 - p.X)));
            }

            case IconKind.SoundOff:
            {
                var speaker = Speaker(c);
                return p => Sd.Union(
                    speaker(p),
                    Sd.Union(Sd.Segment(p, c + new Vector2(10, -12), c + new Vector2(32, 12), 4), Sd.Segment(p, c + new Vector2(10, 12), c + new Vector2(32, -12), 4)));
            }

            case IconKind.Music:
                return Note(c);
            case IconKind.MusicOff:
            {
                var note = Note(c);
                var slash = Slash(c);
                return p =>
                {
                    // Taking 5 off the slash's distance makes a wider slash. Cutting that from the
                    // note and then adding the thin one leaves a clear gap of 5 pixels on both
                    // sides.
                    var cut = slash(p);
                    return Sd.Union(Sd.Cut(note(p), cut - 5), cut);
                };
            }

            // The cup is an ellipse with its top sliced flat at -34. Its bottom lies at -30 + 32 =
            // +2, so the stem, which starts at 0, overlaps it, and the foot starts where the stem
            // ends.
            case IconKind.Trophy:
                return p => Sd.Union(
                    Sd.Union(
                        Sd.Intersect(Sd.Intersect(Sd.Ellipse(p, c + new Vector2(0, -30), 24, 32), p.Y - (c.Y + 2)), c.Y - 34 - p.Y),
                        Sd.Union(Sd.Ring(p, c + new Vector2(-24, -16), 10, 3.5f), Sd.Ring(p, c + new Vector2(24, -16), 10, 3.5f))),
                    Sd.Union(Sd.Box(p, c.X - 5, c.Y, c.X + 5, c.Y + 20), Sd.Box(p, c.X - 20, c.Y + 20, c.X + 20, c.Y + 32, 4)));
            case IconKind.Shop:
                return p => Sd.Union(
                    Sd.Polygon(p, [c + new Vector2(-30, -12), c + new Vector2(30, -12), c + new Vector2(34, 34), c + new Vector2(-34, 34)]) - 3,
                    Sd.Intersect(Sd.Ring(p, c + new Vector2(0, -14), 16, 4), p.Y - (c.Y - 12)));
            case IconKind.Close:
                return p => Sd.Union(Sd.Segment(p, c + new Vector2(-26, -26), c + new Vector2(26, 26), 7), Sd.Segment(p, c + new Vector2(-26, 26), c + new Vector2(26, -26), 7));
            case IconKind.Back:
                return p => Sd.Union(
                    Sd.Segment(p, c + new Vector2(-26, 0), c + new Vector2(28, 0), 6),
                    Sd.Union(Sd.Segment(p, c + new Vector2(-28, 0), c + new Vector2(-6, -22), 6), Sd.Segment(p, c + new Vector2(-28, 0), c + new Vector2(-6, 22), 6)));
            case IconKind.Settings:
                return p =>
                {
                    // A wheel with eight rounded teeth, each a box turned about the centre.
                    var q = p - c;
                    var d = q.Length() - 26;
                    for (var k = 0; k < 8; k++)
                    {
                        var a = k * MathF.PI / 4;
                        // The point is turned rather than the box, so one upright tooth serves for
                        // all eight. With k = 2, the point (30, 0) becomes (0, -30), the tooth's
                        // centre, which puts a tooth on the right.
                        var r = new Vector2(q.X * MathF.Cos(a) + q.Y * MathF.Sin(a), -q.X * MathF.Sin(a) + q.Y * MathF.Cos(a));
                        d = MathF.Min(d, Sd.RoundRect(r, new Vector2(0, -30), new Vector2(7, 8), 3));
                    }

                    return Sd.Cut(d, Sd.Circle(p, c, 11));
                };
            case IconKind.Lock:
                // A padlock: a shackle ring cut off below its middle over a rounded body with a keyhole.
                return p => Sd.Cut(
                    Sd.Union(
                        Sd.Intersect(Sd.Ring(p, c + new Vector2(0, -10), 18, 6), p.Y - (c.Y - 4)),
                        Sd.Box(p, c.X - 28, c.Y - 6, c.X + 28, c.Y + 36, 7)),
                    Sd.Union(Sd.Circle(p, c + new Vector2(0, 10), 7), Sd.Box(p, c.X - 3, c.Y + 10, c.X + 3, c.Y + 24, 2)));
            case IconKind.Info:
                // A lower-case i in a ring.
                return p => Sd.Union(
                    Sd.Ring(p, c, 36, 5),
                    Sd.Union(Sd.Circle(p, c + new Vector2(0, -17), 6), Sd.Box(p, c.X - 5, c.Y - 5, c.X + 5, c.Y + 22, 3)));
            // A kind without a case of its own gets this head and shoulders. The head ends at +2
            // and the shoulders start at +4, which keeps a narrow gap between them.
            default:
                return p => Sd.Union(
                    Sd.Circle(p, c + new Vector2(0, -14), 16),
                    Sd.Intersect(Sd.Ellipse(p, c + new Vector2(0, 34), 32, 30), p.Y - (c.Y + 36)));
        }
    }
}
