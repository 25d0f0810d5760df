/*
 * Shared support for the tests that use raylib: the collection that serialises them, image
 * helpers, and frame hooks. A test can build solid images, run a set number of frames with the
 * hooks, have a chosen frame saved under a unique temporary path, then load that PNG and compare
 * single pixels. The hooks count frames in BeforeFrame, and the later calls for the same frame
 * rely on that count.
 */
using Lompat.Engine;
using Raylib_cs;
using Color = Lompat.Engine.Color;

namespace Lompat.EndToEnd.Tests.Window;

/// <summary>Raylib keeps one window and one audio device per process, so its tests never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "An xunit collection's definition, named as xunit's own are.")]
public sealed class RaylibCollection
{
    public const string Name = "Raylib";
}

internal static class Screens
{
    /// <summary>
    /// Skipping works by throwing, so the calling test needs a skippable attribute; under a plain
    /// Fact it would be reported as a failure.
    /// </summary>
    public static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: the desktop window tests run under xvfb-run -a");

    /// <summary>Reads a PNG back (CPU only, no window needed).</summary>
    public static PixelImage LoadPng(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var img = Raylib.LoadImage(path);
        try
        {
            // LoadImage does not throw on a file it cannot decode but returns an empty image, so
            // the width is what reveals it.
            Assert.True(img.Width > 0, $"{path} is not a readable image");
            var result = new PixelImage(img.Width, img.Height);
            for (var y = 0; y < img.Height; y++)
            {
                for (var x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    result.SetPixel(x, y, new Color(c.R, c.G, c.B, c.A));
                }
            }

            return result;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel, alpha too: with 4, an expected 100
    /// accepts 96 to 104.
    /// </summary>
    public static void AssertColor(PixelImage img, int x, int y, Color expected, string what, int tolerance = 4)
    {
        var c = img.GetPixel(x, y);
        var close = Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance &&
                    Math.Abs(c.B - expected.B) <= tolerance && Math.Abs(c.A - expected.A) <= tolerance;
        Assert.True(close, $"{what}: pixel ({x},{y}) is {c}, expected {expected}");
    }

    /// <summary>
    /// Passes once a single colour channel differs by more than the tolerance; alpha is ignored,
    /// unlike in AssertColor.
    /// </summary>
    public static void AssertNotColor(PixelImage img, int x, int y, Color unexpected, string what, int tolerance = 40)
    {
        var c = img.GetPixel(x, y);
        var close = Math.Abs(c.R - unexpected.R) <= tolerance && Math.Abs(c.G - unexpected.G) <= tolerance &&
                    Math.Abs(c.B - unexpected.B) <= tolerance;
        Assert.False(close, $"{what}: pixel ({x},{y}) is {c}, should not be near {unexpected}");
    }

    public static PixelImage Solid(int w, int h, Color c)
    {
        var img = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                img.SetPixel(x, y, c);
            }
        }

        img.MarkChanged();
        return img;
    }

    public static void Delete(params string[] paths)
    {
        foreach (var p in paths)
        {
            // A file that does not exist is no error here, but a missing folder throws.
            File.Delete(p);
        }
    }

    /// <summary>
    /// Only builds the path and does not create the folder.
    /// </summary>
    public static string TempPng(string name) =>
        Path.Combine(Path.GetTempPath(), "lompat-window-tests", $"{name}-{Guid.NewGuid():N}.png");
}

/// <summary>Hooks that run a fixed number of frames and let a test act on chosen frames.</summary>
internal sealed class CountingHooks : IFrameHooks
{
    private readonly int frames;

    public CountingHooks(int frames) => this.frames = frames;

    public int Frame { get; private set; }

    public Action<int, GameRuntime>? OnBeforeFrame { get; init; }

    /// <summary>Screenshot requests by frame number (1-based, asked after that frame is drawn).</summary>
    public Dictionary<int, string> Shots { get; } = new();

    public void BeforeFrame(GameRuntime runtime)
    {
        // Counted before the callback runs, so the first frame is 1 there and in Shots.
        Frame++;
        OnBeforeFrame?.Invoke(Frame, runtime);
    }

    /// <summary>
    /// With frames at 3 this is true after frames 1 and 2 and false after 3.
    /// </summary>
    public bool AfterFrame(GameRuntime runtime) => Frame < frames;

    /// <summary>
    /// The entry is not removed, so asking again within the same frame gives the same path.
    /// </summary>
    public string? TakeScreenshotRequest() => Shots.TryGetValue(Frame, out var p) ? p : null;
}
