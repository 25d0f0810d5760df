using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// Half-size copies of pictures drawn at half their size or less, as most sprites are in a window of
/// the reference size. Smooth sampling of a picture shrunk that far skips texels (ragged edges) and
/// reads scattered memory; a copy averaged two by two and drawn near its own size looks cleaner and
/// samples faster. Each copy follows its picture's changes; copies unused for a while are dropped.
/// </summary>
internal sealed class HalfSizePictures
{
    /// <summary>Shrunk to this or less a picture is drawn from its half-size copy.</summary>
    public const float Threshold = 0.55f;

    private readonly FrameCache<PixelImage, Entry> copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The half-size copy of a picture, made or refreshed as needed.</summary>
    public PixelImage Of(PixelImage image, long frame)
    {
        if (!copies.TryGetValue(image, out var entry))
        {
            entry = new Entry { Half = new PixelImage((image.Width + 1) / 2, (image.Height + 1) / 2), Version = image.Version - 1 };
            copies.Add(image, entry, frame);
        }

        if (entry.Version != image.Version)
        {
            Shrink(image, entry.Half);
            entry.Half.MarkChanged();
            entry.Version = image.Version;
        }

        entry.LastUsedFrame = frame;
        return entry.Half;
    }

    /// <summary>Drops copies not drawn since <paramref name="frame"/>.</summary>
    public void DropUnusedSince(long frame) => copies.DropUnusedSince(frame);

    /// <summary>Averages each two-by-two block, colours weighted by their cover so clear pixels leave no dark fringe.</summary>
    internal static void Shrink(PixelImage from, PixelImage to)
    {
        var src = from.Pixels;
        var dst = to.Pixels;
        for (var y = 0; y < to.Height; y++)
        {
            var y0 = 2 * y;
            var y1 = Math.Min(y0 + 1, from.Height - 1);
            for (var x = 0; x < to.Width; x++)
            {
                var x0 = 2 * x;
                var x1 = Math.Min(x0 + 1, from.Width - 1);
                int r = 0, g = 0, b = 0, a = 0;
                Add(src, (y0 * from.Width + x0) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y0 * from.Width + x1) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y1 * from.Width + x0) * 4, ref r, ref g, ref b, ref a);
                Add(src, (y1 * from.Width + x1) * 4, ref r, ref g, ref b, ref a);
                var i = (y * to.Width + x) * 4;
                if (a == 0)
                {
                    dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                    continue;
                }

                dst[i] = (byte)((r + a / 2) / a);
                dst[i + 1] = (byte)((g + a / 2) / a);
                dst[i + 2] = (byte)((b + a / 2) / a);
                dst[i + 3] = (byte)((a + 2) / 4);
            }
        }
    }

    private static void Add(byte[] px, int i, ref int r, ref int g, ref int b, ref int a)
    {
        var alpha = px[i + 3];
        r += px[i] * alpha;
        g += px[i + 1] * alpha;
        b += px[i + 2] * alpha;
        a += alpha;
    }

    private sealed class Entry : FrameCacheEntry
    {
        public required PixelImage Half;
        public int Version;
    }
}
