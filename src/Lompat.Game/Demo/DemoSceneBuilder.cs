/*
 * Builds a small physics scene out of code alone: camera, ground, three one-way platforms and a
 * dynamic box. Build sets gravity first, then creates the objects, painting their sprites through
 * Block so that no image assets are needed. After that the scene runs by itself: contacts reach
 * the Bouncer on the box, which overwrites the body's velocity to keep it hopping between the
 * sides.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Demo;

/// <summary>
/// "Demo": a physics playground to look at the engine — a ground, a few one-way platforms and a
/// box that lands and is thrown up again. Useful when checking the window and the solver by eye.
/// </summary>
public static class DemoSceneBuilder
{
    public const string SceneName = "Demo";

    public static void Build(GameRuntime rt)
    {
        rt.Physics.Gravity = new Vector2(0, -15f);
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { OrthographicSize = 6.4f, BackgroundColor = new Color(120, 190, 240) });

        var ground = rt.CreateObject("Ground");
        ground.Transform.Position = new Vector2(0, -5.6f);
        // Sprites use 100 pixels per unit, so 720 × 80 pixels cover the 7.2 × 0.8 collider; change
        // both together, here and for the platforms and box.
        ground.AddComponent(new SpriteRenderer { Sprite = Block(720, 80, new Color(92, 170, 80), new Color(60, 120, 55)) });
        ground.AddComponent(new BoxCollider { Size = new Vector2(7.2f, 0.8f) });

        var plank = Block(140, 35, new Color(250, 200, 90), new Color(200, 140, 50));
        var spots = new[] { new Vector2(-1.8f, -2.5f), new Vector2(1.6f, -0.5f), new Vector2(-0.6f, 1.8f) };
        for (var i = 0; i < spots.Length; i++)
        {
            var p = rt.CreateObject("Platform" + i);
            p.Tag = "Ground";
            p.Transform.Position = spots[i];
            p.AddComponent(new SpriteRenderer { Sprite = plank });
            p.AddComponent(new BoxCollider { Size = new Vector2(1.4f, 0.35f), OneWay = true });
        }

        var box = rt.CreateObject("Box");
        box.Transform.Position = new Vector2(-1.8f, 4f);
        box.AddComponent(new SpriteRenderer { Sprite = Block(60, 60, new Color(240, 90, 110), new Color(170, 50, 80)), SortingOrder = 5 });
        box.AddComponent(new Rigidbody { FreezeRotation = true });
        box.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.6f) });
        box.AddComponent(new Bouncer());
    }

    /// <summary>A rounded block with a darker rim, painted straight into pixels.</summary>
    private static Sprite Block(int w, int h, Color fill, Color rim)
    {
        var img = new PixelImage(w, h);
        var r = Math.Min(w, h) * 0.3f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Distance from the pixel's centre to the rectangle inset by r, zero inside it.
                // Only corners have both dx and dy above zero, which rounds them: in a 60 × 60
                // block r is 18, and pixel (0, 0) gets d ≈ 24.7, so it is skipped.
                var dx = Math.Max(Math.Max(r - x - 0.5f, x + 0.5f - (w - r)), 0);
                var dy = Math.Max(Math.Max(r - y - 0.5f, y + 0.5f - (h - r)), 0);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover <= 0)
                {
                    continue;
                }

                // The rim is the outer 4 pixels, thickened by the last five rows.
                var c = d > r - 4 || y > h - 6 ? rim : fill;
                img.SetPixel(x, y, c with { A = (byte)(cover * 255) });
            }
        }

        img.MarkChanged();
        return new Sprite(img, 100f);
    }

    /// <summary>Throws its body up again whenever it comes down onto something.</summary>
    private sealed class Bouncer : Component
    {
        private Rigidbody? body;
        private float drift = 1.2f;

        protected override void OnStart() => body = GetComponent<Rigidbody>();

        protected override void OnContactBegin(Contact contact)
        {
            if (body != null && contact.RelativeVelocity.Y > 0)
            {
                // Past 2.5 units from the centre the drift turns back inward; nearer, it keeps its
                // last direction.
                if (MathF.Abs(Transform.Position.X) > 2.5f)
                {
                    drift = -MathF.Sign(Transform.Position.X) * 1.2f;
                }

                // Replaces the whole velocity, so bounces neither fade nor build up.
                body.Velocity = new Vector2(drift, 9f);
            }
        }
    }
}
