using System.Numerics;
using Lompat.Engine;
using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>
/// Paints the bars beside the game area with the game's own sky, stretched over the whole window
/// and dimmed so the game area stands out. The stretched picture is made once on the CPU (on a
/// worker) for each sky, area and window size and kept in a window-sized texture drawn pixel for pixel: each frame
/// then costs a plain copy of the bars, about what clearing them did, where smoothing a stretched
/// sky over them would cost a software renderer a full pass.
/// </summary>
internal sealed unsafe class SkyBars : IDisposable
{
    /// <summary>Share of the sky's brightness kept in the bars.</summary>
    public const float Brightness = 0.55f;

    private byte[] pixels = [];
    private Texture2D texture;
    private Key shown;
    private Key paintingFor;
    private Task? painting;

    /// <summary>
    /// Draws the bars around <paramref name="area"/> in a window of the given size from the part
    /// <paramref name="source"/> of <paramref name="sky"/> that the area shows. Returns false, drawing
    /// nothing, when there is no sky to show or its bars for this window are not painted yet.
    /// </summary>
    public bool Draw(PixelImage? sky, RectF source, GameArea area, int windowWidth, int windowHeight)
    {
        if (sky == null || source.Width <= 0f || source.Height <= 0f || windowWidth <= 0 || windowHeight <= 0)
        {
            return false;
        }

        if (painting is { IsCompleted: true } done)
        {
            painting = null;
            if (done.IsCompletedSuccessfully)
            {
                Upload(paintingFor.Width, paintingFor.Height);
                shown = paintingFor;
            }
        }

        // Painting a full-HD window's bars takes a frame or two: it is done on a worker while the
        // bars painted before stay up (a sky changes as the climb rises, a size while it is dragged).
        var key = new Key(sky, sky.Version, source, area, windowWidth, windowHeight);
        if (key != shown && painting == null)
        {
            if (pixels.Length != windowWidth * windowHeight * 4)
            {
                pixels = new byte[windowWidth * windowHeight * 4];
            }

            var into = pixels;
            paintingFor = key;
            painting = Task.Run(() => PaintInto(into, sky, source, area, windowWidth, windowHeight));
        }

        if (texture.Id == 0 || shown.Area != area || shown.Width != windowWidth || shown.Height != windowHeight)
        {
            return false;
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
    /// The dimmed sky stretched over a window, smoothly sampled at pixel centres (in 1/256 steps); only the bars are
    /// painted (the game area covers the rest). Rows top first, opaque RGBA.
    /// </summary>
    internal static void PaintInto(byte[] into, PixelImage sky, RectF source, GameArea area, int windowWidth, int windowHeight)
    {
        var src = sky.Pixels;
        var dim = (int)(Brightness * 256f);

        // Where each column samples, worked out once: the rows then cost integer steps only
        // (a full-HD window's bars are a million and a half pixels, painted whenever the sky changes).
        var left = new int[windowWidth];
        var right = new int[windowWidth];
        var weight = new int[windowWidth];
        var sx = source.Width / windowWidth;
        for (var x = 0; x < windowWidth; x++)
        {
            var u = Math.Clamp(source.X + (x + 0.5f) * sx - 0.5f, 0f, sky.Width - 1);
            var x0 = (int)u;
            left[x] = x0 * 4;
            right[x] = Math.Min(x0 + 1, sky.Width - 1) * 4;
            weight[x] = (int)((u - x0) * 256f + 0.5f);
        }

        var sy = source.Height / windowHeight;
        for (var y = 0; y < windowHeight; y++)
        {
            var v = Math.Clamp(source.Y + (y + 0.5f) * sy - 0.5f, 0f, sky.Height - 1);
            var y0 = (int)v;
            var top = y0 * sky.Width * 4;
            var bottom = Math.Min(y0 + 1, sky.Height - 1) * sky.Width * 4;
            var wy = (int)((v - y0) * 256f + 0.5f);
            var insideRow = y >= area.Y && y < area.Y + area.Height;
            for (var x = 0; x < windowWidth; x++)
            {
                if (insideRow && x == area.X)
                {
                    x = area.X + area.Width - 1; // the game area: skipped
                    continue;
                }

                var (l, r, wx) = (left[x], right[x], weight[x]);
                var o = (y * windowWidth + x) * 4;
                for (var k = 0; k < 3; k++)
                {
                    var upper = src[top + l + k] * (256 - wx) + src[top + r + k] * wx;
                    var lower = src[bottom + l + k] * (256 - wx) + src[bottom + r + k] * wx;
                    var value = (upper * (256 - wy) + lower * wy + (1 << 15)) >> 16;
                    into[o + k] = (byte)(value * dim >> 8);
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
        painting = null; // a painting still under way only writes its own buffer
    }

    private void Upload(int windowWidth, int windowHeight)
    {
        fixed (byte* p = pixels)
        {
            if (texture.Id == 0 || texture.Width != windowWidth || texture.Height != windowHeight)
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

    /// <summary>What a painting of the bars was made for.</summary>
    private readonly record struct Key(PixelImage? Sky, int Version, RectF Source, GameArea Area, int Width, int Height);
}
