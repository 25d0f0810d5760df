using System.Numerics;
using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// The largest 9:16 portrait rectangle inside the window, centred, with bars around it; converts
/// window coordinates to the game's pointer coordinates (pixels from the area's bottom left).
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static GameArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        int w, h;
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            // Wider than portrait: full height, bars left and right.
            h = windowHeight;
            w = (int)Math.Round(h * (double)AspectWidth / AspectHeight);
        }
        else
        {
            w = windowWidth;
            h = (int)Math.Round(w * (double)AspectHeight / AspectWidth);
        }

        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new GameArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (origin top left, y down) as pixels from the area's bottom left; may lie outside the area.</summary>
    public Vector2 ToPointer(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public RectF Rect => new(X, Y, Width, Height);

    /// <summary>Whether the area is the whole window (no bars around it).</summary>
    public bool Fills(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;
}
