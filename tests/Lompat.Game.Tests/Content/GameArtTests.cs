/*
 * Judges the painted sprites by measuring their pixels, without any stored reference pictures.
 * Opaque counts the covered pixels, OpaqueBounds finds the box around the paint, and Differs
 * decides whether two pictures are visibly unlike. The tests apply these to the shared art
 * instance to find empty pictures, look-alike hats and poses, and paint whose size or height does
 * not suit the world's units.
 */
using Lompat.Engine;
using Lompat.Game.Content;

namespace Lompat.Game.Tests.Content;

public class GameArtTests
{
    private static readonly GameArt Art = GameArt.Instance;

    [Fact]
    public void EverySpriteHasPaintInsideItsPicture()
    {
        Assert.NotEmpty(Art.All);
        foreach (var s in Art.All)
        {
            Assert.True(s.Source.Right <= s.Image.Width && s.Source.Bottom <= s.Image.Height, s.Name);
            // More than a fiftieth of the picture must be covered: over 200 pixels in one of 100
            // by 100.
            Assert.True(Opaque(s.Image) > s.Image.Width * s.Image.Height / 50, $"{s.Name} is nearly empty");
        }

        // Names have to be unique because sprites are looked up by name with Single, which throws
        // on a duplicate.
        Assert.Equal(Art.All.Count, Art.All.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void HatsArePairwiseDistinctAndChangeWhenJumping()
    {
        var normal = Enumerable.Range(1, GameArt.HatCount).Select(Art.HatNormal).ToArray();
        var jumping = Enumerable.Range(1, GameArt.HatCount).Select(Art.HatJumping).ToArray();
        for (var i = 0; i < normal.Length; i++)
        {
            Assert.True(Differs(normal[i], jumping[i]), $"hat {i + 1} has one look for both poses");
            // Starting after i compares each pair once and never a hat with itself.
            for (var j = i + 1; j < normal.Length; j++)
            {
                Assert.True(Differs(normal[i], normal[j]), $"hats {i + 1} and {j + 1} look alike");
            }
        }

        // Hats are numbered from 1 to HatCount, so one past the end must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.HatNormal(GameArt.HatCount + 1));
    }

    [Fact]
    public void PlayerPosesDiffer()
    {
        Sprite[] poses = [Art.PlayerNormal, Art.PlayerJumping, Art.PlayerHit];
        for (var i = 0; i < poses.Length; i++)
        {
            for (var j = i + 1; j < poses.Length; j++)
            {
                Assert.True(Differs(poses[i], poses[j]), $"{poses[i].Name} and {poses[j].Name} look alike");
            }
        }
    }

    [Theory]
    [InlineData("PlayerNormal", 0.6, 0.95, 0.7, 0.95)]
    [InlineData("PlatformNormal", 1.3, 1.45, 0.25, 0.4)]
    [InlineData("PlatformFragile", 1.3, 1.45, 0.25, 0.4)]
    [InlineData("PlatformJamur", 1.3, 1.45, 0.4, 0.6)]
    public void PaintedSizesMatchTheWorldScale(string name, double minW, double maxW, double minH, double maxH)
    {
        var s = Art.All.Single(x => x.Name == name);
        var (x0, y0, x1, y1) = OpaqueBounds(s.Image);
        // The bounds are inclusive, hence the added one: paint in columns 10 to 89 is 80 pixels
        // wide, which is 0.8 units at 100 pixels per unit.
        var w = (x1 - x0 + 1) / s.PixelsPerUnit;
        var h = (y1 - y0 + 1) / s.PixelsPerUnit;
        Assert.InRange(w, minW, maxW);
        Assert.InRange(h, minH, maxH);
    }

    [Fact]
    public void EveryPlatformKindStandsAtTheSameHeight()
    {
        // The collider is shared, so the painted top of every kind must sit at the same height above the pivot.
        foreach (var s in new[] { Art.PlatformNormal, Art.PlatformFragile, Art.PlatformJamur, Art.PlatformBreakFrames[0] })
        {
            // Image rows count down from the top while the pivot is measured up from the bottom,
            // so the row is turned over first. In a picture 64 high, a top row of 14 lies 50 above
            // the bottom; a pivot of 0.5 takes off 32 and leaves 18 pixels.
            var topFromBottom = s.Image.Height - OpaqueBounds(s.Image).Y0;
            var abovePivot = (topFromBottom - s.Pivot.Y * s.Image.Height) / s.PixelsPerUnit;
            Assert.InRange(abovePivot, GameArt.PlatformTop - 0.05, GameArt.PlatformTop + 0.05);
        }
    }

    private static int Opaque(PixelImage img)
    {
        var n = 0;
        // Each pixel takes four bytes, and coverage is read from the fourth.
        for (var i = 3; i < img.Pixels.Length; i += 4)
        {
            n += img.Pixels[i] > 32 ? 1 : 0;
        }

        return n;
    }

    private static (int X0, int Y0, int X1, int Y1) OpaqueBounds(PixelImage img)
    {
        // Starts inside out, so the first opaque pixel sets all four bounds. A picture without one
        // returns these values unchanged.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                if (img.GetPixel(x, y).A > 128)
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }

        return (x0, y0, x1, y1);
    }

    /// <summary>Two pictures differ visibly: at least 3% of the pixels change by more than a faint amount.</summary>
    private static bool Differs(Sprite a, Sprite b)
    {
        if (a.Image.Width != b.Image.Width || a.Image.Height != b.Image.Height)
        {
            // Besides counting as a difference, unequal sizes must leave here because the loop
            // below uses one index for both arrays.
            return true;
        }

        var changed = 0;
        var pa = a.Image.Pixels;
        var pb = b.Image.Pixels;
        for (var i = 0; i < pa.Length; i += 4)
        {
            var d = 0;
            for (var k = 0; k < 4; k++)
            {
                // Takes the largest change among the four bytes, so a shift in a single channel is
                // enough and a pixel counts once.
                d = Math.Max(d, Math.Abs(pa[i + k] - pb[i + k]));
            }

            changed += d > 24 ? 1 : 0;
        }

        // Whole-number arithmetic: 64 by 64 pixels give 4096 * 3 / 100 = 122, so at least 123 must
        // have changed.
        return changed > pa.Length / 4 * 3 / 100;
    }
}
