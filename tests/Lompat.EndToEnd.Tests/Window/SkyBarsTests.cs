/*
 * Checks the dimmed sky that fills a window outside the game area, once as pure pixel work and
 * once in a real window. The first test paints into a byte array with SkyBars.PaintInto and
 * compares every pixel outside the blend. The second runs a DesktopHost whose draw callback and
 * reading hook share the withSky flag: the hook waits for the bars to appear, keeps that frame,
 * turns the sky off and reads a later frame. Both derive the expected bar colours from the
 * two-band sky through Dimmed.
 */
using Lompat.Desktop.Window;
using Lompat.Engine;
using Raylib_cs;
using Color = Lompat.Engine.Color;

namespace Lompat.EndToEnd.Tests.Window;

/// <summary>
/// Sharing the raylib collection keeps these tests from running in parallel with others in it,
/// since raylib holds one window per process.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed unsafe class SkyBarsTests
{
    private static readonly Color Top = new(200, 100, 40);
    private static readonly Color Bottom = new(40, 100, 200);
    private static readonly Color Marker = new(0, 255, 0);
    private static readonly Color Dark = new(10, 10, 14);

    /// <summary>A sky of two bands, the top half one colour and the bottom half another.</summary>
    private static PixelImage TwoBandSky(int w, int h)
    {
        var sky = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Integer division sets the border: with h = 16, rows 0 to 7 are Top and rows 8 to
                // 15 are Bottom.
                sky.SetPixel(x, y, y < h / 2 ? Top : Bottom);
            }
        }

        sky.MarkChanged();
        return sky;
    }

    /// <summary>
    /// Brightness becomes a whole number of 256ths first, then each channel is multiplied and
    /// shifted down, so both steps truncate. The first test compares exactly, so rounding
    /// differently here would break it.
    /// </summary>
    private static Color Dimmed(Color c) =>
        new((byte)(c.R * (int)(SkyBars.Brightness * 256f) >> 8), (byte)(c.G * (int)(SkyBars.Brightness * 256f) >> 8), (byte)(c.B * (int)(SkyBars.Brightness * 256f) >> 8));

    private static Color At(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per pixel, rows packed without padding: in an 800 wide window, pixel (5, 100)
        // starts at (100 * 800 + 5) * 4 = 320020.
        var o = (y * width + x) * 4;
        return new Color(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    [Theory]
    // window w, h | area x, y, w, h (a wide window has bars left and right, a tall one above and below)
    [InlineData(100, 64, 32, 0, 36, 64)]
    [InlineData(36, 128, 0, 32, 36, 64)]
    public void The_bars_are_the_sky_stretched_over_the_window_dimmed_and_the_area_is_left_alone(int ww, int wh, int ax, int ay, int aw, int ah)
    {
        var sky = TwoBandSky(9, 16);
        var area = new GameArea(ax, ay, aw, ah);
        var into = new byte[ww * wh * 4];
        // The 7s mark untouched bytes, so any write inside the game area shows up, even in alpha.
        Array.Fill(into, (byte)7);

        SkyBars.PaintInto(into, sky, new RectF(0, 0, 9, 16), area, ww, wh);

        for (var y = 0; y < wh; y++)
        {
            for (var x = 0; x < ww; x++)
            {
                var inArea = x >= ax && x < ax + aw && y >= ay && y < ay + ah;
                var c = At(into, ww, x, y);
                if (inArea)
                {
                    Assert.Equal(new Color(7, 7, 7, 7), c);
                }
                else if (Math.Abs(y + 0.5f - wh / 2f) > wh / 16f)
                {
                    // Away from the blend between the bands, each row has its band's colour, dimmed.
                    Assert.Equal(Dimmed(y < wh / 2 ? Top : Bottom), c);
                }
            }
        }

        Span<Rectangle> bars = stackalloc Rectangle[4];
        var n = SkyBars.Bars(area, ww, wh, bars);
        var covered = 0f;
        for (var i = 0; i < n; i++)
        {
            covered += bars[i].Width * bars[i].Height;
        }

        // The bars' total area must equal the window less the game area: 100 * 64 - 36 * 64 = 4096
        // in the first case.
        Assert.Equal(ww * wh - aw * ah, covered);
    }

    [SkippableFact]
    public void In_a_window_the_bars_show_the_sky_the_frame_began_with_and_stay_dark_without_one()
    {
        Screens.SkipWithoutDisplay();
        var sky = TwoBandSky(90, 160);
        var withSky = true;
        var host = new DesktopHost(new GameRuntime(log: Log.Captured()), new DesktopHostOptions { Width = 800, Height = 800 })
        {
            DrawFrame = b =>
            {
                b.Begin(Color.Black);
                if (withSky)
                {
                    // The sky reaches past the area (as a camera's sprite does), cropped to it.
                    b.DrawImage(sky, new RectF(0, 0, 90, 160), new RectF(-10, -20, b.Width + 20, b.Height + 40), Color.White);
                }

                b.FillRect(new RectF(0, 0, 10, 10), Marker);
                b.End();
            },
        };
        byte[]? skyFrame = null;
        byte[]? darkFrame = null;
        // No frame reaches this value, so the dark branch stays shut until a sky frame has been
        // kept.
        var darkAt = int.MaxValue;
        var hooks = new WindowReadingHooks(frame =>
        {
            if (withSky && frame >= 2)
            {
                // The bars are painted on a worker: they show up a frame or a few after the sky.
                var window = ReadWindow();
                // Pixel (5, 100) lies in the left bar and stops being Dark once the bars are
                // painted. From frame 100 on the window is kept regardless, so a failure shows up
                // in the colour checks instead of as endless waiting.
                if (At(window, 800, 5, 100) != Dark || frame >= 100)
                {
                    skyFrame = window;
                    withSky = false;
                    // The sky is gone from the next frame on; reading three frames later gives the
                    // bars time to go dark.
                    darkAt = frame + 3;
                }
            }
            else if (frame == darkAt)
            {
                darkFrame = ReadWindow();
                return false;
            }

            return true;
        });

        host.Run(hooks, null);

        // An 800 by 800 window fits a 9:16 area of 450 by 800, centred with (800 - 450) / 2 = 175
        // on each side. The columns sampled below therefore lie two in each bar.
        Assert.Equal(new GameArea(175, 0, 450, 800), host.Area);
        Assert.NotNull(skyFrame);
        Assert.NotNull(darkFrame);
        foreach (var x in new[] { 5, 100, 700, 795 })
        {
            AssertNear(Dimmed(Top), At(skyFrame, 800, x, 100), $"bar at ({x}, 100), in the top band");
            AssertNear(Dimmed(Bottom), At(skyFrame, 800, x, 700), $"bar at ({x}, 700), in the bottom band");
            AssertNear(Dark, At(darkFrame, 800, x, 100), $"bar at ({x}, 100) without a sky");
        }

        AssertNear(Marker, At(skyFrame, 800, 177, 2), "the game area's top left");
        AssertNear(Top, At(skyFrame, 800, 400, 100), "the sky inside the area, undimmed");
    }

    private static void AssertNear(Color expected, Color actual, string what)
    {
        // Takes the largest difference among red, green and blue, leaving alpha out. Up to 4 steps
        // are allowed because these pixels come from rendering.
        var d = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(d <= 4, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>The whole window as drawn so far (rows top first), read before the buffers swap.</summary>
    private static byte[] ReadWindow()
    {
        // Raylib queues draw calls, so the batch must be flushed first or the latest shapes would
        // be missing from the pixels.
        Rlgl.DrawRenderBatchActive();
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            // The pixels are in unmanaged memory, so they are copied to a managed array before the
            // finally block frees them.
            return new ReadOnlySpan<byte>(pixels, w * h * 4).ToArray();
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>Runs frames while <c>onDrawn</c> says so; it is called once a frame is drawn and not yet shown.</summary>
    private sealed class WindowReadingHooks(Func<int, bool> onDrawn) : IFrameHooks
    {
        private int frame;
        private bool goOn = true;

        public void BeforeFrame(GameRuntime runtime) => frame++;

        /// <summary>
        /// The run ends when onDrawn has returned false, or at frame 200 if it never does.
        /// </summary>
        public bool AfterFrame(GameRuntime runtime) => goOn && frame < 200;

        public string? TakeScreenshotRequest()
        {
            goOn = onDrawn(frame);
            return null;
        }
    }
}
