using Lompat.Engine;
using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>
/// One large texture that holds the game's pictures side by side in shelves, plus a white block that
/// Raylib's shapes draw from, so sprites and shapes in a row share one texture and Raylib batches
/// them into one draw call instead of one per texture change. Each picture is framed by a copy of
/// its edge pixels so smooth filtering at its border reads the picture itself, as clamping did.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>Width of a page, and the height of a full one, in pixels.</summary>
    public const int PageSize = 2048;

    /// <summary>Pictures with a longer side get a texture of their own.</summary>
    public const int MaxSide = 1024;

    private const int Pad = 1;
    private const int WhiteBlock = 4;

    private byte[] scratch = new byte[4096];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private readonly bool holdsShapes;
    private readonly int rows;

    /// <param name="smooth">smooth sampling; off for pictures only ever drawn pixel for pixel.</param>
    /// <param name="holdsShapes">the page Raylib's shapes draw from (one page only).</param>
    /// <param name="height">rows of the page; a shorter page is made sooner.</param>
    public TextureAtlas(bool smooth = true, bool holdsShapes = true, int height = PageSize)
    {
        this.holdsShapes = holdsShapes;
        rows = height;
        // Storage only, left unfilled: a place is read only after a picture with its framing (or the
        // white block) was written there. Sending 16 MB of blank pixels per page had cost the
        // window's thread about 5 ms a page before the first frame.
        var id = Rlgl.LoadTexture(null, PageSize, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Texture = new Texture2D { Id = id, Width = PageSize, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        if (!holdsShapes)
        {
            Reset();
            return;
        }

        var white = scratch.AsSpan(0, WhiteBlock * WhiteBlock * 4);
        white.Fill(255);
        fixed (byte* p = scratch)
        {
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), p);
        }

        // The middle of the block: filtering around it still reads white only.
        Raylib.SetShapesTexture(Texture, new Rectangle(1, 1, WhiteBlock - 2, WhiteBlock - 2));
        Reset();
    }

    public Texture2D Texture { get; }

    /// <summary>Places held by pictures no longer drawn; they come free when the page starts afresh.</summary>
    public long DeadEntries { get; set; }

    /// <summary>Whether a picture of this size may live here at all.</summary>
    public static bool Fits(int width, int height) => width <= MaxSide && height <= MaxSide && width > 0 && height > 0;

    /// <summary>Finds room for a picture; false when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        var w = width + 2 * Pad;
        var h = height + 2 * Pad;
        if (shelfX + w > PageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (shelfY + h > rows || w > PageSize)
        {
            x = y = 0;
            return false;
        }

        x = shelfX + Pad;
        y = shelfY + Pad;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    /// <summary>Forgets every placement; the caller drops its entries and places pictures again as they are drawn.</summary>
    public void Reset()
    {
        shelfX = 0;
        shelfY = WhiteBlock;
        shelfHeight = 0;
    }

    /// <summary>Writes <paramref name="image"/> at (x, y) with its framing. Queued drawing is sent first: it may read this place.</summary>
    public void Upload(PixelImage image, int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        var w = image.Width;
        var h = image.Height;
        var fw = w + 2 * Pad;
        var fh = h + 2 * Pad;
        var needed = fw * fh * 4;
        if (scratch.Length < needed)
        {
            scratch = new byte[Math.Max(needed, scratch.Length * 2)];
        }

        var src = image.Pixels;
        for (var fy = 0; fy < fh; fy++)
        {
            var sy = Math.Clamp(fy - Pad, 0, h - 1);
            var row = scratch.AsSpan(fy * fw * 4, fw * 4);
            src.AsSpan(sy * w * 4, w * 4).CopyTo(row.Slice(Pad * 4));
            for (var p = 0; p < Pad; p++)
            {
                row.Slice(Pad * 4, 4).CopyTo(row.Slice(p * 4));
                row.Slice((Pad + w - 1) * 4, 4).CopyTo(row.Slice((Pad + w + p) * 4));
            }
        }

        fixed (byte* p = scratch)
        {
            Raylib.UpdateTextureRec(Texture, new Rectangle(x - Pad, y - Pad, fw, fh), p);
        }
    }

    public void Dispose()
    {
        if (holdsShapes)
        {
            // Back to Raylib's own white texel before the page goes.
            Raylib.SetShapesTexture(default, default);
        }

        Raylib.UnloadTexture(Texture);
    }
}
