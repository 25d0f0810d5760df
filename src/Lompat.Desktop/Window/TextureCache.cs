using Lompat.Engine;
using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>
/// The game's pictures on the GPU: in the smoothed shared page, in the unsmoothed page for what is
/// always drawn pixel for pixel, or in a texture of their own when too large or when no room is
/// left. A picture whose pixels changed is uploaded again when next drawn; pictures left undrawn
/// for a while are let go. Needs an open window.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<PixelImage, CachedTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelImage> evictScratch = new();
    private readonly TextureAtlas atlas = new();

    // Pictures drawn pixel for pixel (whole shapes, the sky's copy) need no smoothing, which a
    // software renderer pays for in every pixel. They fill well under half a page at the usual
    // window sizes (a larger window's sky copy gets a texture of its own anyway), and a page costs
    // the first frame in proportion to its size.
    private readonly TextureAtlas exactPage = new(smooth: false, holdsShapes: false, height: TextureAtlas.PageSize / 2);

    /// <summary>The smoothed shared page's texture, the one Raylib's shapes draw from.</summary>
    public uint ShapePageId => atlas.Texture.Id;

    /// <summary>The unsmoothed page's texture.</summary>
    public uint ExactPageId => exactPage.Texture.Id;

    /// <summary>Number of pictures on the GPU, in a page or on their own.</summary>
    public int Count => textures.Count;

    /// <summary>Number of pictures with a texture of their own.</summary>
    public int OwnTextureCount => textures.Values.Count(t => t.Page == null);

    /// <summary>Number of pictures drawn pixel for pixel without smoothing.</summary>
    public int UnsmoothedCount => textures.Values.Count(t => t.PixelForPixel);

    /// <summary>
    /// The texture <paramref name="image"/> will be drawn from, before it is uploaded: known once
    /// drawn, the shared page for new pictures that fit it, else none yet (<see cref="uint.MaxValue"/>).
    /// </summary>
    public uint ExpectedTextureId(PixelImage image) =>
        textures.TryGetValue(image, out var cached) ? cached.Texture.Id
        : TextureAtlas.Fits(image.Width, image.Height) ? atlas.Texture.Id : uint.MaxValue;

    /// <summary>The picture's texture and place in it, uploading it (again) when needed.</summary>
    /// <param name="pixelForPixel">a picture always drawn at its own size: the unsmoothed page, or a texture of its own, unsmoothed.</param>
    public CachedTexture For(PixelImage image, long frame, bool pixelForPixel = false)
    {
        if (textures.TryGetValue(image, out var cached))
        {
            if (cached.Version != image.Version)
            {
                if (cached.Page != null)
                {
                    cached.Page.Upload(image, cached.X, cached.Y);
                }
                else
                {
                    // Drawing already queued may still read the old pixels.
                    Rlgl.DrawRenderBatchActive();
                    fixed (byte* p = image.Pixels)
                    {
                        Raylib.UpdateTexture(cached.Texture, p);
                    }
                }

                cached.Version = image.Version;
            }

            cached.LastUsedFrame = frame;
            return cached;
        }

        var entry = new CachedTexture { Version = image.Version, LastUsedFrame = frame, PixelForPixel = pixelForPixel };
        var page = pixelForPixel ? exactPage : atlas;
        if (PlaceIn(page, image, out var x, out var y))
        {
            page.Upload(image, x, y);
            entry.Texture = page.Texture;
            entry.Page = page;
            entry.X = x;
            entry.Y = y;
        }
        else
        {
            entry.Texture = LoadOwnTexture(image, pixelForPixel ? TextureFilter.Point : TextureFilter.Bilinear);
        }

        textures[image] = entry;
        return entry;
    }

    /// <summary>Lets go of the pictures last drawn before <paramref name="frame"/>.</summary>
    public void DropUnusedSince(long frame)
    {
        evictScratch.Clear();
        foreach (var (image, t) in textures)
        {
            if (t.LastUsedFrame < frame)
            {
                evictScratch.Add(image);
            }
        }

        foreach (var image in evictScratch)
        {
            var t = textures[image];
            if (t.Page != null)
            {
                // Its place in the page stays taken until the page starts afresh.
                t.Page.DeadEntries++;
            }
            else
            {
                Raylib.UnloadTexture(t.Texture);
            }

            textures.Remove(image);
        }

        evictScratch.Clear();
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t.Page == null)
            {
                Raylib.UnloadTexture(t.Texture);
            }
        }

        textures.Clear();
        atlas.Dispose();
        exactPage.Dispose();
    }

    private bool PlaceIn(TextureAtlas page, PixelImage image, out int x, out int y)
    {
        x = y = 0;
        if (!TextureAtlas.Fits(image.Width, image.Height))
        {
            return false;
        }

        if (page.TryPlace(image.Width, image.Height, out x, out y))
        {
            return true;
        }

        if (page.DeadEntries == 0)
        {
            return false;
        }

        // Full, but some of it holds pictures no longer drawn: start the page afresh and let the
        // pictures still in use come back as they are drawn.
        Rlgl.DrawRenderBatchActive();
        evictScratch.Clear();
        foreach (var (img, t) in textures)
        {
            if (t.Page == page)
            {
                evictScratch.Add(img);
            }
        }

        foreach (var img in evictScratch)
        {
            textures.Remove(img);
        }

        evictScratch.Clear();
        page.DeadEntries = 0;
        page.Reset();
        return page.TryPlace(image.Width, image.Height, out x, out y);
    }

    private static Texture2D LoadOwnTexture(PixelImage image, TextureFilter filter)
    {
        Texture2D tex;
        fixed (byte* p = image.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }

        Raylib.SetTextureFilter(tex, filter);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Where one picture lives on the GPU.</summary>
    internal sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsedFrame;
        /// <summary>The page it lives in; null for a texture of its own.</summary>
        public TextureAtlas? Page;
        public bool PixelForPixel;
        public int X;
        public int Y;
    }
}
