using System.Numerics;
using Lompat.Engine;
using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>
/// Paints the bars beside the game area with the game's own sky, stretched over the whole window
/// and dimmed so the game area stands out. The stretched picture is made once on the CPU for each
/// sky, area and window size and kept in a window-sized texture drawn pixel for pixel: each frame
/// then costs a plain copy of the bars, about what clearing them did, where smoothing a stretched
/// sky over them would cost a software renderer a full pass.
/// </summary>
internal sealed unsafe class SkyBars : IDisposable
{
    /// <summary>Share of the sky's brightness kept in the bars.</summary>
    public const float Brightness = 0.55f;

    private byte[] pixels = [];
    private Texture2D texture;
    private (PixelImage? Sky, int Version, RectF Source, GameArea Area, int Width, int Height) shown;

    /// <summary>
    /// Draws the bars around <paramref name="area"/> in a window of the given size from the part
    /// <paramref name="source"/> of <paramref name="sky"/> that the area shows. Returns false, drawing
    /// nothing, when there is no sky to show.
    /// </summary>
    public bool Draw(PixelImage? sky, RectF source, GameArea area, int windowWidth, int windowHeight)
    {
        if (sky == null || source.Width <= 0f || source.Height <= 0f || windowWidth <= 0 || windowHeight <= 0)
        {
            return false;
        }

        var key = (sky, sky.Version, source, area, windowWidth, windowHeight);
        if (key != shown)
        {
            Paint(sky, source, area, windowWidth, windowHeight);
            shown = key;
        }

        var white = new Raylib_cs.Color(255, 255, 255, 255);
        Span<Rectangle> bars = stackalloc Rectangle[4];
        var count = Bars(area, windowWidth, windowHeight, bars);
        for (var i = 0; i < count; i++)
        {
            Raylib.DrawTexturePro(texture, bars[i], bars[i], Vector2.Zero, 0f, white);
        }

        return true;
    }

    /// <summary>The window's parts outside the game area (left and right of it, then above and below it) into <paramref name="bars"/>; returns how many.</summary>
    internal static int Bars(GameArea area, int windowWidth, int windowHeight, Span<Rectangle> bars)
    {
        var n = 0;
        var right = area.X + area.Width;
        var bottom = area.Y + area.Height;
        if (area.X > 0)
        {
            bars[n++] = new Rectangle(0, 0, area.X, windowHeight);
        }

        if (right < windowWidth)
        {
            bars[n++] = new Rectangle(right, 0, windowWidth - right, windowHeight);
        }

        if (area.Y > 0)
        {
            bars[n++] = new Rectangle(area.X, 0, area.Width, area.Y);
        }

        if (bottom < windowHeight)
        {
            bars[n++] = new Rectangle(area.X, bottom, area.Width, windowHeight - bottom);
        }

        return n;
    }

    /// <summary>
    /// The dimmed sky stretched over a window, smoothly sampled at pixel centres; only the bars are
    /// painted (the game area covers the rest). Rows top first, opaque RGBA.
    /// </summary>
    internal static void PaintInto(byte[] into, PixelImage sky, RectF source, GameArea area, int windowWidth, int windowHeight)
    {
        var src = sky.Pixels;
        var sx = source.Width / windowWidth;
        var sy = source.Height / windowHeight;
        var dim = (int)(Brightness * 256f);
        for (var y = 0; y < windowHeight; y++)
        {
            var v = Math.Clamp(source.Y + (y + 0.5f) * sy - 0.5f, 0f, sky.Height - 1);
            var y0 = (int)v;
            var y1 = Math.Min(y0 + 1, sky.Height - 1);
            var fy = v - y0;
            var insideRow = y >= area.Y && y < area.Y + area.Height;
            for (var x = 0; x < windowWidth; x++)
            {
                if (insideRow && x == area.X)
                {
                    x = area.X + area.Width - 1; // the game area: skipped
                    continue;
                }

                var u = Math.Clamp(source.X + (x + 0.5f) * sx - 0.5f, 0f, sky.Width - 1);
                var x0 = (int)u;
                var x1 = Math.Min(x0 + 1, sky.Width - 1);
                var fx = u - x0;
                var a = (y0 * sky.Width + x0) * 4;
                var b = (y0 * sky.Width + x1) * 4;
                var c = (y1 * sky.Width + x0) * 4;
                var d = (y1 * sky.Width + x1) * 4;
                var o = (y * windowWidth + x) * 4;
                for (var k = 0; k < 3; k++)
                {
                    var top = src[a + k] + (src[b + k] - src[a + k]) * fx;
                    var bottom = src[c + k] + (src[d + k] - src[c + k]) * fx;
                    into[o + k] = (byte)(((int)(top + (bottom - top) * fy + 0.5f) * dim) >> 8);
                }

                into[o + 3] = 255;
            }
        }
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }

        shown = default;
    }

    private void Paint(PixelImage sky, RectF source, GameArea area, int windowWidth, int windowHeight)
    {
        var size = windowWidth * windowHeight * 4;
        var resized = texture.Id == 0 || texture.Width != windowWidth || texture.Height != windowHeight;
        if (pixels.Length != size)
        {
            pixels = new byte[size];
        }

        PaintInto(pixels, sky, source, area, windowWidth, windowHeight);
        fixed (byte* p = pixels)
        {
            if (resized)
            {
                if (texture.Id != 0)
                {
                    Raylib.UnloadTexture(texture);
                }

                var image = new Image { Data = p, Width = windowWidth, Height = windowHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Point);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }
            else
            {
                Raylib.UpdateTexture(texture, p);
            }
        }
    }
}
