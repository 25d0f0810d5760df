using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// Copies of large pictures resampled once to the exact pixel size they keep being drawn at (the sky
/// behind the whole game area), so each frame draws them pixel for pixel without smoothing. Smooth
/// enlarging of a screen-sized picture is the costliest thing a software renderer does in a frame;
/// the copy is resampled as the window library would smooth it, so it looks the same. A copy is made
/// once a picture has kept its place, size and pixels for a few frames; pictures that move by
/// fractions of a pixel, change size or are repainted every frame are drawn as before.
/// </summary>
internal sealed class ScreenSizedCopies
{
    /// <summary>Only pictures drawn at least this large in both directions get a copy.</summary>
    public const int MinSide = 256;

    /// <summary>Frames a picture must keep its size, whole-pixel place and pixels before it gets a copy.</summary>
    public const int StableFrames = 3;

    private const float Snap = 0.02f;
    // Each copy is as large as the game area: keep few (two skies cross-fading is the most in use).
    private const int MaxEntries = 6;

    private readonly FrameCache<(PixelImage Image, int Width, int Height), Entry> entries = new();

    /// <summary>
    /// The copy to draw instead of <paramref name="image"/> over <paramref name="dest"/>, and the whole-pixel
    /// rectangle it covers; null while there is none (yet).
    /// </summary>
    public PixelImage? Find(PixelImage image, RectF source, RectF dest, long frame, out RectF at)
    {
        at = default;
        if (source.X != 0 || source.Y != 0 || source.Width != image.Width || source.Height != image.Height)
        {
            return null; // a part of a picture (a sprite sheet frame)
        }

        if (!Whole(dest.X, out var x) || !Whole(dest.Y, out var y) || !Whole(dest.Width, out var w) || !Whole(dest.Height, out var h) ||
            w < MinSide || h < MinSide)
        {
            return null;
        }

        var key = (image, w, h);
        if (!entries.TryGetValue(key, out var entry))
        {
            entries.Add(key, new Entry { FirstFrame = frame, SeenVersion = image.Version }, frame, MaxEntries);
            return null;
        }

        if (entry.LastUsedFrame < frame - 1 || entry.SeenVersion != image.Version)
        {
            // Not drawn last frame, or repainted: wait until it holds still again.
            entry.FirstFrame = frame;
            entry.SeenVersion = image.Version;
        }

        entry.LastUsedFrame = frame;
        if (frame - entry.FirstFrame < StableFrames)
        {
            return null;
        }

        if (entry.Copy == null || entry.CopyVersion != image.Version)
        {
            entry.Copy ??= new PixelImage(w, h);
            Resample(image, entry.Copy);
            entry.Copy.MarkChanged();
            entry.CopyVersion = image.Version;
        }

        at = new RectF(x, y, w, h);
        return entry.Copy;
    }

    /// <summary>Drops copies not drawn since <paramref name="frame"/>.</summary>
    public void DropUnusedSince(long frame) => entries.DropUnusedSince(frame);

    /// <summary>
    /// Smooth resampling with the window library's sample places (pixel centres, edges clamped), so a
    /// copy drawn pixel for pixel matches the picture drawn smoothly at that size.
    /// </summary>
    internal static void Resample(PixelImage from, PixelImage to)
    {
        var src = from.Pixels;
        var dst = to.Pixels;
        var sx = (float)from.Width / to.Width;
        var sy = (float)from.Height / to.Height;
        for (var y = 0; y < to.Height; y++)
        {
            var v = (y + 0.5f) * sy - 0.5f;
            var y0 = (int)MathF.Floor(v);
            var fy = v - y0;
            var r0 = Math.Clamp(y0, 0, from.Height - 1) * from.Width;
            var r1 = Math.Clamp(y0 + 1, 0, from.Height - 1) * from.Width;
            for (var x = 0; x < to.Width; x++)
            {
                var u = (x + 0.5f) * sx - 0.5f;
                var x0 = (int)MathF.Floor(u);
                var fx = u - x0;
                var c0 = Math.Clamp(x0, 0, from.Width - 1);
                var c1 = Math.Clamp(x0 + 1, 0, from.Width - 1);
                var a = (r0 + c0) * 4;
                var b = (r0 + c1) * 4;
                var c = (r1 + c0) * 4;
                var d = (r1 + c1) * 4;
                var o = (y * to.Width + x) * 4;
                for (var k = 0; k < 4; k++)
                {
                    var top = src[a + k] + (src[b + k] - src[a + k]) * fx;
                    var bottom = src[c + k] + (src[d + k] - src[c + k]) * fx;
                    dst[o + k] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * fy), 0f, 255f);
                }
            }
        }
    }

    private static bool Whole(float v, out int whole)
    {
        whole = (int)MathF.Round(v);
        return MathF.Abs(v - whole) <= Snap;
    }

    private sealed class Entry : FrameCacheEntry
    {
        public PixelImage? Copy;
        public int CopyVersion;
        public int SeenVersion;
        public long FirstFrame;
    }
}
