using System.Numerics;
using System.Text;
using Lompat.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lompat.Desktop.Window;

/// <summary>
/// The font the backend draws text with: the TTF glyphs rasterised beforehand and uploaded here, or
/// Raylib's built-in font when there is no usable file. Needs an open window.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    private byte[] utf8 = new byte[256];
    private Font font;
    private bool owned;

    /// <summary>Uploads the raster's glyphs; the raster stays the caller's.</summary>
    /// <param name="log">where a missing or unreadable font is written</param>
    public TextFont(Log log, FontRaster raster)
    {
        font = Raylib.GetFontDefault();
        if (raster.Path == null)
        {
            log.Info("text: no TTF font found (fontconfig or the usual folders); using Raylib's built-in font");
            return;
        }

        if (!raster.HasGlyphs)
        {
            log.Error($"text: could not load font {raster.Path} ({raster.Failure}); using Raylib's built-in font");
            return;
        }

        var loaded = raster.Upload();
        if (!Raylib.IsFontValid(loaded))
        {
            Raylib.UnloadFont(loaded);
            log.Error($"text: could not load font {raster.Path}; using Raylib's built-in font");
            return;
        }

        if (loaded.Texture.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref loaded.Texture);
        }

        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        font = loaded;
        owned = true;
        Path = raster.Path;
        log.Info($"text: font {raster.Path}");
    }

    /// <summary>The file text is drawn with, or null when Raylib's built-in font is used.</summary>
    public string? Path { get; }

    /// <summary>The glyph texture's id.</summary>
    public uint TextureId => font.Texture.Id;

    /// <summary>Size of <paramref name="text"/>'s line at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        fixed (byte* p = Utf8(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>Draws <paramref name="text"/> with its top left at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float size, RColor color)
    {
        fixed (byte* p = Utf8(text))
        {
            Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }

    /// <summary>Whether the font draws this character itself rather than its fallback glyph.</summary>
    public bool HasGlyph(int codepoint)
    {
        var i = Raylib.GetGlyphIndex(font, codepoint);
        return i >= 0 && i < font.GlyphCount && font.Glyphs[i].Value == codepoint;
    }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(font);
            owned = false;
        }
    }

    // The built-in font is drawn with Raylib's usual gap; TTF glyphs carry their own.
    private float Spacing(float size) => owned ? 0f : size / 10f;

    private byte[] Utf8(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
        {
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        }

        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }
}
