using Lompat.Engine;
using StbImageWriteSharp;

namespace Lompat.Icons;

/// <summary>Encodes a painted picture as a PNG file's bytes.</summary>
public static class PngEncoder
{
    public static byte[] Encode(PixelImage image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
