using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>
/// The game's TTF glyphs rasterised into an atlas picture in memory: the same steps as Raylib's own
/// font loading up to its texture upload, which alone needs the window. Finding the file and
/// rasterising take longer than opening the window, so a start does them on a worker thread
/// meanwhile (<see cref="StartLoading"/>) and uploads the result when the window is open.
/// </summary>
public sealed unsafe class FontRaster : IDisposable
{
    /// <summary>Raylib's padding around each glyph of a TTF atlas, kept so text spacing stays the same.</summary>
    private const int GlyphPadding = 4;

    // Bullet (password masks), ellipsis, dashes, curly quotes and the euro sign.
    private static readonly int[] ExtraCodepoints = [0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC];

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontRaster(string? path, string? failure)
    {
        Path = path;
        Failure = failure;
    }

    /// <summary>The TTF file, or null when none was found.</summary>
    public string? Path { get; }

    /// <summary>Why the file gave no glyphs, or null when it did (or when there was no file).</summary>
    public string? Failure { get; }

    /// <summary>Whether glyphs are held, ready for <see cref="Upload"/>.</summary>
    public bool HasGlyphs => glyphs != null;

    /// <summary>Glyph size the atlas was rasterised at.</summary>
    public int BaseSize { get; private set; }

    /// <summary>Finds the font and rasterises it on a worker thread.</summary>
    public static Task<FontRaster> StartLoading()
    {
        // Raylib's own notes on reading the file are not wanted; the host keeps this level too.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Task.Run(() => Load(FontLocator.Find()));
    }

    /// <summary>Rasterises the file's glyphs (Latin-1, Latin Extended-A and common punctuation) at <paramref name="size"/> pixels.</summary>
    public static FontRaster Load(string? path, int size = RaylibRenderBackend.FontBaseSize)
    {
        if (path == null)
        {
            return new FontRaster(null, null);
        }

        var codepoints = Codepoints();
        var dataSize = 0;
        var data = Raylib.LoadFileData(path, ref dataSize);
        if (data == null)
        {
            return new FontRaster(path, "the file could not be read");
        }

        try
        {
            GlyphInfo* loaded;
            fixed (int* cp = codepoints)
            {
                loaded = Raylib.LoadFontData(data, dataSize, size, cp, codepoints.Length, FontType.Default);
            }

            if (loaded == null)
            {
                return new FontRaster(path, "the file holds no glyphs Raylib can read");
            }

            var raster = new FontRaster(path, null) { glyphs = loaded, BaseSize = size };
            Rectangle* rects = null;
            raster.atlas = Raylib.GenImageFontAtlas(loaded, &rects, codepoints.Length, size, GlyphPadding, 0);
            raster.recs = rects;
            raster.GlyphCount = codepoints.Length;

            // As Raylib does: each glyph's own picture becomes its cut-out of the atlas.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(loaded[i].Image);
                loaded[i].Image = Raylib.ImageFromImage(raster.atlas, rects[i]);
            }

            raster.atlas = WithMipmaps(raster.atlas);
            return raster;
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
    }

    /// <summary>Number of glyphs held.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>
    /// Puts the atlas on the GPU (the window must be open) and hands the glyphs over to the returned
    /// font, which the caller unloads with <see cref="Raylib.UnloadFont"/>. Only once.
    /// </summary>
    public Font Upload()
    {
        if (glyphs == null)
        {
            throw new InvalidOperationException("no glyphs to upload");
        }

        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    /// <summary>Frees glyphs never uploaded.</summary>
    public void Dispose()
    {
        if (glyphs == null)
        {
            return;
        }

        for (var i = 0; i < GlyphCount; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
        }

        Raylib.MemFree(glyphs);
        Raylib.MemFree(recs);
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
    }

    /// <summary>
    /// The atlas with its smaller levels appended, each texel the mean of 2 × 2 of the level above,
    /// the pairs across rounded first and then the two down: the same bytes as the GPU's own mipmap
    /// pass under Mesa (the login screen compares equal pixel for pixel). On a software renderer that
    /// pass cost the window's thread about 80 ms; here it runs on the worker.
    /// </summary>
    private static Image WithMipmaps(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            return atlas;
        }

        var levels = 1;
        var total = atlas.Width * atlas.Height * 2;
        for (int w = atlas.Width, h = atlas.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 2;
        }

        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(atlas.Data, data, total, atlas.Width * atlas.Height * 2);
        var above = data;
        int aw = atlas.Width, ah = atlas.Height;
        var next = data + aw * ah * 2;
        while (aw > 1 || ah > 1)
        {
            var w = Math.Max(1, aw / 2);
            var h = Math.Max(1, ah / 2);
            for (var y = 0; y < h; y++)
            {
                var y0 = Math.Min(y * 2, ah - 1) * aw;
                var y1 = Math.Min(y * 2 + 1, ah - 1) * aw;
                for (var x = 0; x < w; x++)
                {
                    var x0 = Math.Min(x * 2, aw - 1);
                    var x1 = Math.Min(x * 2 + 1, aw - 1);
                    for (var c = 0; c < 2; c++)
                    {
                        int a0 = above[(y0 + x0) * 2 + c], a1 = above[(y0 + x1) * 2 + c], a2 = above[(y1 + x0) * 2 + c], a3 = above[(y1 + x1) * 2 + c];
                        next[(y * w + x) * 2 + c] = (byte)((((a0 + a1 + 1) >> 1) + ((a2 + a3 + 1) >> 1) + 1) >> 1);
                    }
                }
            }

            above = next;
            next += w * h * 2;
            (aw, ah) = (w, h);
        }

        Raylib.UnloadImage(atlas);
        return new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
    }

    // Latin-1, then Latin Extended-A for names typed into fields (Ł, ő, š…), and the punctuation texts are likely to use.
    private static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (var c = 32; c <= 255; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 0x100; c <= 0x17F; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange(ExtraCodepoints);
        return codepoints.ToArray();
    }
}
