/*
 * Checks how big the desktop window opens and where it is placed. Two table tests call
 * WindowSizing.Initial and WindowSizing.OnScreen with plain numbers and need no window. The last
 * test runs a DesktopHost on the real display and compares the window and the stored settings with
 * what those same two methods give.
 */
using Lompat.Desktop.Window;
using Lompat.Engine;
using Lompat.Game.Menus;
using Raylib_cs;

namespace Lompat.EndToEnd.Tests.Window;

[Collection(RaylibCollection.Name)]
public sealed class WindowSizingTests
{
    /// <summary>
    /// A size may take up to 90% of the display each way, so 1920 by 1080 allows 1728 by 972. A
    /// stored size within that is kept; otherwise the result is 9:16, as when 2000 by 500 becomes
    /// 281 by 500. Without a stored size the default is multiplied by the DPI scale and then
    /// fitted: 900 by 1600 on a 1440 high display becomes 729 by 1296.
    /// </summary>
    [Theory]
    // stored w, h | display w, h, DPI scale | opens at
    [InlineData(0, 0, 1920, 1080, 1f, 450, 800)]
    [InlineData(0, 0, 3840, 2160, 2f, 900, 1600)]
    [InlineData(0, 0, 2560, 1440, 2f, 729, 1296)]
    [InlineData(600, 900, 1920, 1080, 1f, 600, 900)]
    [InlineData(1000, 1000, 1920, 1080, 2f, 547, 972)]
    [InlineData(900, 1600, 1024, 600, 1f, 304, 540)]
    [InlineData(0, 0, 1024, 600, 1f, 304, 540)]
    [InlineData(2000, 500, 1920, 1080, 1f, 281, 500)]
    [InlineData(1728, 972, 1920, 1080, 1f, 1728, 972)]
    [InlineData(450, 800, 1280, 720, 1f, 364, 648)]
    [InlineData(0, 0, 0, 0, 1f, 450, 800)]
    [InlineData(0, 0, 1920, 1080, float.NaN, 450, 800)]
    [InlineData(50, 50, 1920, 1080, 1f, 90, 160)]
    public void The_window_opens_at_its_last_size_or_the_default_for_the_display_and_always_fits_it(
        int storedW, int storedH, int displayW, int displayH, float dpi, int w, int h)
    {
        Assert.Equal((w, h), WindowSizing.Initial(storedW, storedH, 450, 800, displayW, displayH, dpi));
    }

    /// <summary>
    /// Each axis is centred by itself and falls back to the display's edge when the window is
    /// larger: 450 by 800 on 1024 by 600 gives x = (1024 - 450) / 2 = 287 and y = 0.
    /// </summary>
    [Theory]
    // window w, h | display x, y, w, h | placed at x, y
    [InlineData(304, 540, 0, 0, 1024, 600, 360, 30)]
    [InlineData(450, 800, 0, 0, 1920, 1080, 735, 140)]
    [InlineData(450, 800, 1920, 0, 1280, 1024, 2335, 112)]
    [InlineData(450, 800, -1280, 200, 1280, 1024, -865, 312)]
    [InlineData(450, 800, 0, 0, 1024, 600, 287, 0)]
    [InlineData(1200, 800, 100, 50, 1024, 600, 100, 50)]
    [InlineData(90, 160, 0, 0, 90, 160, 0, 0)]
    public void The_window_is_placed_wholly_on_its_display_or_with_its_top_left_corner_on_it(
        int w, int h, int displayX, int displayY, int displayW, int displayH, int x, int y)
    {
        var display = new WindowBounds(displayX, displayY, displayW, displayH);
        var placed = WindowSizing.OnScreen(w, h, display);
        Assert.Equal(new WindowBounds(x, y, w, h), placed);
        // For a larger window the upper bound would drop below the lower one, so the range only
        // makes sense when both sides fit.
        if (w <= displayW && h <= displayH)
        {
            Assert.InRange(placed.X, display.X, display.X + display.Width - w);
            Assert.InRange(placed.Y, display.Y, display.Y + display.Height - h);
        }
    }

    [SkippableFact]
    public void A_remembered_size_too_big_for_the_display_opens_fitted_and_the_size_is_stored_on_closing()
    {
        Screens.SkipWithoutDisplay();
        var runtime = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        runtime.Settings.SetInt(SettingsKeys.WindowWidth, 4000);
        runtime.Settings.SetInt(SettingsKeys.WindowHeight, 8000);
        var display = (W: 0, H: 0);
        var (onScreen, window) = (default(WindowBounds), default(WindowBounds));
        var hooks = new CountingHooks(3)
        {
            OnBeforeFrame = (_, _) =>
            {
                // These values can only be read while the window is open, so the hook copies them
                // out for the checks after Run.
                var m = Raylib.GetCurrentMonitor();
                display = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                var at = Raylib.GetMonitorPosition(m);
                onScreen = new WindowBounds((int)at.X, (int)at.Y, display.W, display.H);
                var pos = Raylib.GetWindowPosition();
                window = new WindowBounds((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            },
        };

        new DesktopHost(runtime, new DesktopHostOptions { RememberSize = true }) { DrawFrame = b => { b.Begin(Lompat.Engine.Color.Black); b.End(); } }.Run(hooks, null);

        // Run has returned, so these are the sizes written on closing, in place of 4000 by 8000.
        var (w, h) = (runtime.Settings.GetInt(SettingsKeys.WindowWidth), runtime.Settings.GetInt(SettingsKeys.WindowHeight));
        // Fails with a clear message if the hook never read a display.
        Assert.True(display.H > 0, "no display size was read");
        Assert.Equal(WindowSizing.Initial(4000, 8000, 450, 800, display.W, display.H, 1f), (w, h));
        Assert.InRange(h, 160, display.H);

        // Wholly on the display, at the place worked out for it.
        Assert.Equal(WindowSizing.OnScreen(w, h, onScreen), window);
        Assert.InRange(window.X, onScreen.X, onScreen.X + onScreen.Width - window.Width);
        Assert.InRange(window.Y, onScreen.Y, onScreen.Y + onScreen.Height - window.Height);
    }
}
