namespace Lompat.Desktop.Window;

/// <summary>Where a window lies on the desktop, in window-system pixels (its client area, without the title bar).</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);

/// <summary>
/// The size and place the window opens at: the profile's last size, or the default grown for a
/// high-DPI display, shrunk to the game's 9:16 when it does not fit the display, and placed wholly on it.
/// </summary>
public static class WindowSizing
{
    /// <summary>Share of the display's width and height a window may take when it opens, leaving room for panels and title bars.</summary>
    public const float MaxShareOfDisplay = 0.9f;

    /// <summary>
    /// The opening size. A stored size is kept as it was left; without one the default is scaled
    /// by the display's DPI factor. Either, when it does not fit the display's usable share, becomes
    /// the largest 9:16 window that fits it (the game's own shape: a window that had to shrink spends
    /// nothing on bars), never below the window's minimum. A display size of 0 (unknown) sets no bound.
    /// </summary>
    public static (int Width, int Height) Initial(int storedWidth, int storedHeight, int defaultWidth, int defaultHeight, int displayWidth, int displayHeight, float dpiScale)
    {
        float w, h;
        if (storedWidth > 0 && storedHeight > 0)
        {
            (w, h) = (storedWidth, storedHeight);
        }
        else
        {
            var scale = float.IsFinite(dpiScale) && dpiScale > 1f ? dpiScale : 1f;
            (w, h) = (defaultWidth * scale, defaultHeight * scale);
        }

        if (displayWidth > 0 && displayHeight > 0)
        {
            var (maxW, maxH) = (MathF.Floor(displayWidth * MaxShareOfDisplay), MathF.Floor(displayHeight * MaxShareOfDisplay));
            if (MathF.Round(w) > maxW || MathF.Round(h) > maxH)
            {
                var fit = GameArea.Fit((int)MathF.Min(w, maxW), (int)MathF.Min(h, maxH));
                (w, h) = (fit.Width, fit.Height);
            }
        }

        var minW = GameArea.AspectWidth * 10;
        var minH = GameArea.AspectHeight * 10;
        return (Math.Max(minW, (int)MathF.Round(w)), Math.Max(minH, (int)MathF.Round(h)));
    }

    /// <summary>
    /// Where a window of this size goes on a display (its place and size on the desktop): centred,
    /// then moved so that no edge lies off the display; a window larger than the display keeps its
    /// top left corner on it, where its title bar and controls are.
    /// </summary>
    public static WindowBounds OnScreen(int width, int height, WindowBounds display)
    {
        return new WindowBounds(Place(width, display.X, display.Width), Place(height, display.Y, display.Height), width, height);

        static int Place(int size, int start, int room)
        {
            var centred = start + (room - size) / 2;
            return Math.Max(start, Math.Min(centred, start + room - size));
        }
    }
}
