/*
 * Stands in for a real renderer in tests by logging draw calls instead of painting. Calls holds
 * one line of text per call, in order, and Shapes keeps the geometry of images, filled rectangles
 * and text. Pictures carry no readable identity of their own, so NamedSprite registers each one
 * under a name, which DrawImage looks up when it writes its line.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Rendering;

/// <summary>A backend that writes each call as a line, so tests can read back what was drawn and in which order.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public RecordingBackend(int width = 360, int height = 640)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public List<string> Calls { get; } = new();

    /// <summary>
    /// Strokes, circles and clips leave no entry here, so an index in this list does not match one
    /// in Calls.
    /// </summary>
    public List<(string Kind, RectF Rect, Color Color, string Tag)> Shapes { get; } = new();

    public void Begin(Color clear) => Calls.Add($"begin {clear.R},{clear.G},{clear.B}");

    public void DrawImage(PixelImage image, RectF source, RectF dest, Color tint, bool flipX = false, bool flipY = false)
    {
        // A picture not made through NamedSprite is logged as "?", so the call still counts.
        var tag = Names.TryGetValue(image, out var n) ? n : "?";
        Calls.Add($"image {tag}{(flipX ? " flipX" : "")}{(flipY ? " flipY" : "")}");
        Shapes.Add(("image", dest, tint, tag));
    }

    public void FillRect(RectF rect, Color color)
    {
        Calls.Add("rect");
        Shapes.Add(("rect", rect, color, ""));
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        Calls.Add("rounded");
        Shapes.Add(("rounded", rect, color, ""));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Calls.Add("stroke");

    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add("circle");

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        Calls.Add($"text {text}");
        // The box is an estimate: its width comes from the approximate measure and its height is
        // just the font size.
        Shapes.Add(("text", new RectF(topLeft.X, topLeft.Y, MeasureText(text, size).X, size), color, text));
    }

    public Vector2 MeasureText(string text, float size) => ApproximateText.Measure(text, size);

    public void PushClip(RectF rect) => Calls.Add("clip");

    public void PopClip() => Calls.Add("unclip");

    public void End() => Calls.Add("end");

    /// <summary>Names pictures so draw calls can say which one was drawn.</summary>
    public static Dictionary<PixelImage, string> Names { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// With the defaults the sprite measures 100 / 100 = 1 world unit each way, which the pixel
    /// sums in the drawing tests depend on.
    /// </summary>
    public static Sprite NamedSprite(string name, int w = 100, int h = 100, float ppu = 100f)
    {
        var img = new PixelImage(w, h);
        // The dictionary is static and so shared by tests that may run at the same time; the lock
        // lets one writer in at a time. Keys compare by reference, so two blank pictures of the
        // same size keep separate names.
        lock (Names)
        {
            Names[img] = name;
        }

        return new Sprite(img, ppu, name: name);
    }
}
