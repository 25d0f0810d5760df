using Lompat.Game.Content;

namespace Lompat.Icons;

/// <summary>
/// Paints the application icon with the game's art code and writes it in the forms the release
/// archives need: PNGs for Linux, an .ico for Windows, an .icns for macOS.
/// </summary>
public static class Program
{
    /// <summary>The PNG sizes a Linux desktop looks for.</summary>
    public static readonly int[] PngSizes = [48, 64, 128, 256];

    /// <summary>The sizes Windows shows, from the taskbar to the large Explorer view.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Lompat.Icons OUTPUT_FOLDER");
            return 2;
        }

        var output = Directory.CreateDirectory(args[0]).FullName;
        var painted = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!painted.TryGetValue(size, out var png))
            {
                png = PngEncoder.Encode(GameArt.PaintAppIcon(size));
                painted[size] = png;
            }

            return png;
        }

        foreach (var size in PngSizes)
        {
            File.WriteAllBytes(Path.Combine(output, $"lompat-{size}.png"), Png(size));
        }

        File.WriteAllBytes(Path.Combine(output, "Lompat.ico"), IconContainers.Ico(IcoSizes.Select(s => (s, Png(s)))));
        File.WriteAllBytes(Path.Combine(output, "Lompat.icns"), IconContainers.Icns(IconContainers.IcnsTypes.Select(t => (t.Type, Png(t.Size)))));
        Console.WriteLine($"icons painted into {output}");
        return 0;
    }
}
