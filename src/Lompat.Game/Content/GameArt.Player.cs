/*
 * Draws the player in three poses, and holds the outline-and-shade routine that the platforms and
 * the star use as well. PaintPlayer makes the picture and DrawPlayer fills it from back to front:
 * feet and arms, body, belly, cheeks, then the face for the pose. One ellipse per pose sets the
 * body, and most other positions are worked out from its centre and radii, so changing it moves
 * the limbs and face along. The brush's Atop switch limits paint to what is already painted, and
 * is turned off again after use.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

public sealed partial class GameArt
{
    private enum PlayerPose
    {
        Normal,
        Jumping,
        Hit,
    }

    /// <summary>
    /// A shape outlined in ink, then shaded inside: darker towards the bottom, a soft highlight near the top left.
    /// </summary>
    private static void Body(ShapeBrush b, Sdf sdf, RectF box, Color fill, Color light, Color dark, float outline = 3.5f, bool highlight = true)
    {
        // The filled and inked shape has to come first, since the shading only tints existing
        // paint. The box must match the shape and have some height, because the shading and the
        // highlight are both measured from it.
        b.Outlined(sdf, fill, Pal.Ink, outline, box);
        b.Atop = true;
        // Shading starts 35% of the way down and grows to an alpha of 0.85 at the bottom. For a
        // box from y = 12 to 42 it starts at 22.5 and has reached 0.425 at 32.25.
        var y0 = box.Y + box.Height * 0.35f;
        b.Shape(sdf, p => dark.WithAlpha(Math.Clamp((p.Y - y0) / (box.Bottom - y0), 0f, 1f) * 0.85f), box);
        b.Atop = false;
        if (highlight)
        {
            var c = new Vector2(box.X + box.Width * 0.34f, box.Y + box.Height * 0.26f);
            var rx = box.Width * 0.17f;
            var ry = box.Height * 0.11f;
            // The maximum intersects the highlight with the shape shrunk by 2, so the light patch
            // can't touch the edge.
            b.Shape(p => MathF.Max(Sd.Ellipse(p, c, rx, ry), sdf(p) + 2), light.WithAlpha(0.75f), ShapeBrush.Around(c, rx, ry));
        }
    }

    /// <summary>Width and height of the player's pictures, and of the space its drawing is written in.</summary>
    private const float PlayerPictureSize = 120f;

    private static Sprite PaintPlayer(PlayerPose pose)
    {
        var img = new PixelImage((int)PlayerPictureSize, (int)PlayerPictureSize);
        DrawPlayer(new ShapeBrush(img), pose);
        return Make(img, "Player" + pose);
    }

    /// <summary>Draws the player in a pose through the brush's transform, in the 120 × 120 space of its pictures.</summary>
    private static void DrawPlayer(ShapeBrush b, PlayerPose pose)
    {
        // These three colours cover the body and limbs only; the belly and cheeks test hit again
        // where they are painted.
        var hit = pose == PlayerPose.Hit;
        var body = hit ? Hex("#D79A8C") : Pal.Body;
        var light = hit ? Hex("#F0C7BC") : Pal.BodyLight;
        var dark = hit ? Hex("#A9715F") : Pal.BodyDark;

        // Body ellipse per pose; every pose keeps the head's top near y = 24 so the hat sits the same.
        var (c, rx, ry) = pose switch
        {
            PlayerPose.Jumping => (new Vector2(60, 66), 35f, 43f),
            PlayerPose.Hit => (new Vector2(60, 72), 45f, 33f),
            _ => (new Vector2(60, 64), 40f, 40f),
        };

        // Feet and arms first, so the body's outline covers their joins.
        var footY = c.Y + ry - 2;
        // The line footY lies 2 inside the body's lower edge (102 standing, 107 jumping, 103 hit),
        // so the feet stay attached. Arms start 8 inside the side, and their ends tell the pose:
        // 34 above the body's centre in a jump, 14 above it normally, 18 below it when hit.
        if (pose == PlayerPose.Jumping)
        {
            Limb(b, new Vector2(50, footY + 4), 9, 7, body, dark);
            Limb(b, new Vector2(70, footY + 4), 9, 7, body, dark);
            Arm(b, new Vector2(c.X - rx + 8, c.Y - 6), new Vector2(c.X - rx - 8, c.Y - 34), body);
            Arm(b, new Vector2(c.X + rx - 8, c.Y - 6), new Vector2(c.X + rx + 8, c.Y - 34), body);
        }
        else if (pose == PlayerPose.Normal)
        {
            Limb(b, new Vector2(42, footY + 2), 12, 7, body, dark);
            Limb(b, new Vector2(78, footY + 2), 12, 7, body, dark);
            Arm(b, new Vector2(c.X - rx + 8, c.Y + 2), new Vector2(c.X - rx - 10, c.Y - 14), body);
            Arm(b, new Vector2(c.X + rx - 8, c.Y + 2), new Vector2(c.X + rx + 10, c.Y - 14), body);
        }
        else
        {
            Limb(b, new Vector2(30, footY), 12, 6, body, dark);
            Limb(b, new Vector2(90, footY), 12, 6, body, dark);
            Arm(b, new Vector2(c.X - rx + 8, c.Y + 8), new Vector2(c.X - rx - 6, c.Y + 18), body);
            Arm(b, new Vector2(c.X + rx - 8, c.Y + 8), new Vector2(c.X + rx + 6, c.Y + 18), body);
        }

        Sdf shape = p => Sd.Ellipse(p, c, rx, ry);
        Body(b, shape, ShapeBrush.Around(c, rx, ry), body, light, dark);

        // A cream belly patch.
        var bc = new Vector2(c.X, c.Y + ry * 0.62f);
        // The centre at 0.62 of the body's radius plus a half height of 0.34 ends the patch at
        // 0.96, just inside the lower edge.
        b.Atop = true;
        b.Shape(p => Sd.Ellipse(p, bc, rx * 0.5f, ry * 0.34f), (hit ? Hex("#EADBD2") : Pal.Cream).WithAlpha(0.9f), ShapeBrush.Around(bc, rx, ry));
        b.Atop = false;

        // Eye positions scale with the ellipse: the normal pose gives y = 55.2 and 15.2 to either
        // side, the flatter hit pose 64.74 and 17.1. Cheeks and mouths hang from eyeY in turn.
        var eyeY = c.Y - ry * 0.22f;
        var eyeDx = rx * 0.38f;
        var le = new Vector2(c.X - eyeDx, eyeY);
        var re = new Vector2(c.X + eyeDx, eyeY);

        // Cheeks.
        foreach (var e in new[] { le, re })
        {
            var ch = new Vector2(e.X + (e.X < c.X ? -6 : 6), eyeY + 16);
            b.Shape(p => Sd.Ellipse(p, ch, 7, 4.5f), (hit ? Hex("#C98A8A") : Pal.Blush).WithAlpha(0.55f), ShapeBrush.Around(ch, 8, 6));
        }

        switch (pose)
        {
            case PlayerPose.Normal:
                foreach (var e in new[] { le, re })
                {
                    b.Outlined(p => Sd.Ellipse(p, e, 9, 11), Pal.White, Pal.Ink, 2.5f, ShapeBrush.Around(e, 12, 14));
                    // The pupil sits low, yet its bottom at 4 + 6.5 = 10.5 stays within the
                    // white's 11.
                    var pupil = e + new Vector2(0, 4);
                    b.Shape(p => Sd.Ellipse(p, pupil, 5.5f, 6.5f), Pal.Ink, ShapeBrush.Around(pupil, 7, 8));
                    var glint = pupil + new Vector2(-2, -3);
                    b.Shape(p => Sd.Circle(p, glint, 2f), Pal.White, ShapeBrush.Around(glint, 3));
                }

                // A small surprised "o".
                var m = new Vector2(c.X, eyeY + 22);
                b.Outlined(p => Sd.Ellipse(p, m, 5, 6), Hex("#B23A48"), Pal.Ink, 2.5f, ShapeBrush.Around(m, 9, 10));
                break;

            case PlayerPose.Jumping:
                foreach (var e in new[] { le, re })
                {
                    // Happy closed eyes: upward arcs.
                    b.Shape(p => Sd.Curve(p, e + new Vector2(-8, 4), e + new Vector2(0, -10), e + new Vector2(8, 4), 2.8f), Pal.Ink, ShapeBrush.Around(e, 12, 12));
                }

                // A wide open smile with a tongue.
                var mc = new Vector2(c.X, eyeY + 17);
                // The box removes the upper half of the ellipse, which leaves a flat top and a
                // round lower lip.
                Sdf mouth = p => Sd.Cut(Sd.Ellipse(p, mc, 14, 12), Sd.Box(p, mc.X - 20, mc.Y - 20, mc.X + 20, mc.Y));
                b.Outlined(mouth, Hex("#8E2A3C"), Pal.Ink, 2.5f, ShapeBrush.Around(mc, 16, 14));
                var tc = new Vector2(c.X, mc.Y + 9);
                // The tongue would reach 9 + 5 = 14 below the mouth's centre, but the mouth ends
                // at 12, so it is intersected with the mouth.
                b.Shape(p => Sd.Intersect(Sd.Ellipse(p, tc, 8, 5), mouth(p)), Hex("#FF7F93"), ShapeBrush.Around(tc, 9, 6));
                break;

            default:
                foreach (var e in new[] { le, re })
                {
                    // Dizzy crosses.
                    b.Shape(p => Sd.Union(Sd.Segment(p, e + new Vector2(-7, -7), e + new Vector2(7, 7), 2.6f), Sd.Segment(p, e + new Vector2(-7, 7), e + new Vector2(7, -7), 2.6f)), Pal.Ink, ShapeBrush.Around(e, 10));
                }

                // A wobbly mouth.
                var w0 = new Vector2(c.X - 12, eyeY + 19);
                // Three curves of width 8 share their end points and bend up, down and up, which
                // makes one unbroken wave of 24 centred under the eyes.
                b.Shape(
                    p => Sd.Union(
                        Sd.Union(Sd.Curve(p, w0, w0 + new Vector2(4, -6), w0 + new Vector2(8, 0), 2.2f), Sd.Curve(p, w0 + new Vector2(8, 0), w0 + new Vector2(12, 6), w0 + new Vector2(16, 0), 2.2f)),
                        Sd.Curve(p, w0 + new Vector2(16, 0), w0 + new Vector2(20, -6), w0 + new Vector2(24, 0), 2.2f)),
                    Pal.Ink,
                    new RectF(w0.X - 4, w0.Y - 10, 34, 20));

                // A sweat drop.
                var sd = new Vector2(c.X + rx - 4, c.Y - ry + 6);
                b.Outlined(p => Sd.SmoothUnion(Sd.Circle(p, sd, 5), Sd.Polygon(p, [sd + new Vector2(-4, -2), sd + new Vector2(0, -13), sd + new Vector2(4, -2)]), 2), Hex("#9ED8FF"), Pal.Ink, 2, ShapeBrush.Around(sd, 8, 16));
                break;
        }
    }

    private static void Limb(ShapeBrush b, Vector2 c, float rx, float ry, Color fill, Color dark)
    {
        // With the highlight off, Body doesn't use its light colour, so fill is passed twice.
        Body(b, p => Sd.Ellipse(p, c, rx, ry), ShapeBrush.Around(c, rx, ry), fill, fill, dark, 3f, false);
    }

    private static void Arm(ShapeBrush b, Vector2 from, Vector2 to, Color fill)
    {
        // An arm can run left or up, so the box is built from the smaller coordinates and absolute
        // sizes. It grows by 9 to hold the stroke's 6 and the outline's 3.
        var box = ShapeBrush.Grow(new RectF(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y)), 9);
        b.Outlined(p => Sd.Segment(p, from, to, 6), fill, Pal.Ink, 3f, box);
    }
}
