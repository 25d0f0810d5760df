using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// What the engine's frame drawer needs from a host: immediate-mode 2D into the game area, in pixels
/// with the origin at the top left and y down. The desktop host implements it with its window library.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the game area in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void Begin(Color clear);

    /// <summary>Draws part of a picture into a rectangle, tinted and optionally flipped.</summary>
    void DrawImage(PixelImage image, RectF source, RectF dest, Color tint, bool flipX = false, bool flipY = false);

    void FillRect(RectF rect, Color color);

    void FillRoundedRect(RectF rect, float radius, Color color);

    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws one line of text with its top left at a point; size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    /// <summary>Width and height of one line of text in pixels.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();

    void End();
}

/// <summary>Measures text without a window, close enough for layout and hit tests.</summary>
public static class ApproximateText
{
    public static Vector2 Measure(string text, float size) => new(text.Length * size * 0.55f, size);
}
