namespace Lompat.Desktop.Window;

/// <summary>The size the window opens at: the profile's last size, or the default grown for a high-DPI display, and never beyond the display.</summary>
public static class WindowSizing
{
    /// <summary>Share of the display's width and height a window may take when it opens, leaving room for panels and title bars.</summary>
    public const float MaxShareOfDisplay = 0.9f;

    /// <summary>
    /// The opening size. A stored size is kept as it was left; without one the default is scaled
    /// by the display's DPI factor. Either is shrunk, keeping its shape, to fit the display, and
    /// never below the window's minimum. A display size of 0 (unknown) sets no bound.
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
            var fit = MathF.Min(1f, MathF.Min(displayWidth * MaxShareOfDisplay / w, displayHeight * MaxShareOfDisplay / h));
            (w, h) = (w * fit, h * fit);
        }

        var minW = GameArea.AspectWidth * 10;
        var minH = GameArea.AspectHeight * 10;
        return (Math.Max(minW, (int)MathF.Round(w)), Math.Max(minH, (int)MathF.Round(h)));
    }
}
