using System.Numerics;
using Lompat.Engine;
using Raylib_cs;
using Color = Lompat.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Lompat.Desktop.Window;

/// <summary>
/// Draws the engine's frame with Raylib straight into the window's back buffer, at the game area's
/// place and clipped to it (a render texture in between cost a full-screen pass each frame). Draws
/// are queued and sent grouped by texture where that changes nothing on screen: pictures and
/// shapes share one smoothed texture page, what is always drawn pixel for pixel a second, unsmoothed
/// one, text its font's texture. Rounded shapes, TTF text and clip rectangles. Needs an open window;
/// create it after the window and dispose it before the window closes.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down, which stays smooth at UI sizes.</summary>
    public const int FontBaseSize = 64;

    // Pictures, halves and copies unused for this many frames are let go; checked every EvictEvery frames.
    private const int EvictAfterFrames = 600;
    private const int EvictEvery = 120;

    private readonly Stack<RectF> clips = new();
    private readonly TextureCache textures = new();
    private readonly TextFont font;
    private readonly RoundedCorners corners = new();
    private readonly RoundedShapePictures shapes = new();
    private readonly BatchPlanner planner = new();
    private readonly HalfSizePictures halves = new();
    private readonly ScreenSizedCopies screenSized = new();
    private DrawCall[] pending = new DrawCall[64];
    private (int Call, RectF Rect, float Radius, Color Color) lastFill = (-1, default, 0f, default);
    private uint lastTextureId;
    private int textureChanges;
    private GameArea area;
    private bool fullWindow;
    private bool scissorOn;
    private bool firstImage;
    private long frame;

    /// <param name="log">where font and texture troubles are written</param>
    /// <param name="fontPath">a TTF file, else the system's (<see cref="FontLocator"/>)</param>
    public RaylibRenderBackend(Log log, string? fontPath = null)
        : this(log, FontRaster.Load(fontPath ?? FontLocator.Find()))
    {
    }

    /// <summary>Draws with glyphs rasterised beforehand (off the window's thread); the raster's glyphs become the backend's.</summary>
    public RaylibRenderBackend(Log log, FontRaster font)
    {
        using (font)
        {
            this.font = new TextFont(log, font);
        }
    }

    public int Width => area.Width;

    public int Height => area.Height;

    /// <summary>The file text is drawn with, or null when Raylib's built-in font is used.</summary>
    public string? FontPath => font.Path;

    /// <summary>Number of pictures on the GPU, in the shared page or on their own.</summary>
    public int CachedTextureCount => textures.Count;

    /// <summary>Changes of the texture drawn from during the last whole frame (each one ends a batch of Raylib's).</summary>
    public int TextureChangesLastFrame { get; private set; }

    /// <summary>Number of pictures with a texture of their own (too large or no room in the page).</summary>
    public int OwnTextureCount => textures.OwnTextureCount;

    /// <summary>Number of pictures on the GPU drawn pixel for pixel without smoothing.</summary>
    public int UnsmoothedTextureCount => textures.UnsmoothedCount;

    /// <summary>
    /// The picture drawn first in the last frame when it covered the whole game area (the sky), and
    /// the part of it the area showed, in the picture's pixels; null when the frame began otherwise.
    /// </summary>
    public PixelImage? Backdrop { get; private set; }

    /// <inheritdoc cref="Backdrop"/>
    public RectF BackdropSource { get; private set; }

    /// <summary>Whether the loaded font draws this character itself rather than its fallback glyph.</summary>
    internal bool HasGlyph(int codepoint) => font.HasGlyph(codepoint);

    /// <summary>Where in the window the next frame goes (window pixels); the host has begun drawing.</summary>
    public void SetArea(GameArea gameArea) => area = gameArea;

    public void Begin(Color clear)
    {
        frame++;
        Backdrop = null;
        firstImage = true;
        textureChanges = 0;
        lastTextureId = textures.ShapePageId;
        clips.Clear();
        planner.Clear(); // a frame that failed halfway leaves nothing behind
        lastFill.Call = -1;
        // Everything is drawn in game-area coordinates: shift by the area's corner, clip to the area.
        Rlgl.PushMatrix();
        Rlgl.Translatef(area.X, area.Y, 0f);
        // Filling the window needs neither the clip nor a painted background (each costs a pass or a batch).
        fullWindow = area.Fills(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (fullWindow)
        {
            Raylib.ClearBackground(ToRl(clear));
        }
        else
        {
            ApplyClip(new RectF(0, 0, area.Width, area.Height));
            Using(textures.ShapePageId);
            Raylib.DrawRectangle(0, 0, area.Width, area.Height, ToRl(clear));
        }
    }

    public void End()
    {
        Flush();
        TextureChangesLastFrame = textureChanges;
        clips.Clear();
        if (scissorOn)
        {
            Raylib.EndScissorMode();
            scissorOn = false;
        }

        Rlgl.PopMatrix();
        if (frame % EvictEvery == 0)
        {
            EvictUnused();
        }
    }

    public void DrawImage(PixelImage image, RectF source, RectF dest, Color tint, bool flipX = false, bool flipY = false)
    {
        if (firstImage)
        {
            firstImage = false;
            NoteBackdrop(image, source, dest, tint, flipX || flipY);
        }

        // The texture it will come from: known once drawn, and the page for new pictures that fit it.
        var texture = textures.ExpectedTextureId(image);
        var bounds = new RectF(Math.Min(dest.X, dest.Right), Math.Min(dest.Y, dest.Bottom), Math.Abs(dest.Width), Math.Abs(dest.Height));
        Queue(new DrawCall { Kind = CallKind.Image, Image = image, Source = source, Rect = dest, Color = tint, FlipX = flipX, FlipY = flipY }, texture, bounds);
    }

    /// <summary>Keeps the frame's first picture as its backdrop when it is drawn opaque and unflipped over the whole area.</summary>
    private void NoteBackdrop(PixelImage image, RectF source, RectF dest, Color tint, bool flipped)
    {
        if (flipped || tint != Color.White || dest.Width <= 0f || dest.Height <= 0f ||
            dest.X > 0f || dest.Y > 0f || dest.Right < area.Width || dest.Bottom < area.Height)
        {
            return;
        }

        // The part of the source that lands inside the area.
        var sx = source.Width / dest.Width;
        var sy = source.Height / dest.Height;
        Backdrop = image;
        BackdropSource = new RectF(source.X - dest.X * sx, source.Y - dest.Y * sy, area.Width * sx, area.Height * sy);
    }

    /// <summary>A picture of the backend's own at whole-pixel <paramref name="at"/>, its own size.</summary>
    private void DrawPixelForPixel(PixelImage image, RectF at, Color color) =>
        Queue(new DrawCall { Kind = CallKind.Image, Image = image, Source = new RectF(0, 0, image.Width, image.Height), Rect = at, Color = color, PixelForPixel = true },
            textures.ExactPageId, at);

    public void FillRect(RectF rect, Color color) =>
        Queue(new DrawCall { Kind = CallKind.Rect, Rect = rect, Color = color }, textures.ShapePageId, rect);

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        var r = CornerRadius(rect, radius);
        if (r < 1f)
        {
            FillRect(rect, color);
            return;
        }

        if (shapes.Find(rect, r, 0f, frame, out var whole) is { } picture)
        {
            DrawPixelForPixel(picture, whole, color);
            lastFill = (planner.Count - 1, rect, r, color);
            return;
        }

        DrawCorners(corners.Fill((int)MathF.Ceiling(r)), rect, r, color);
        // The middle column, then the two side bands between the corners.
        FillRect(new RectF(rect.X + r, rect.Y, rect.Width - 2 * r, rect.Height), color);
        FillRect(new RectF(rect.X, rect.Y + r, r, rect.Height - 2 * r), color);
        FillRect(new RectF(rect.Right - r, rect.Y + r, r, rect.Height - 2 * r), color);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (thickness <= 0f)
        {
            return;
        }

        var r = CornerRadius(rect, radius);
        if (r < 1f || thickness >= r)
        {
            // Straight edges would overlap inside the corners; rare enough for Raylib's own outline.
            StrokeWithRaylib(rect, radius, thickness, color);
            return;
        }

        // The outline of the fill queued just before: both in one picture, drawn in place of the fill.
        var (fillCall, fillRect, fillRadius, fillColor) = lastFill;
        if (fillCall >= 0 && fillCall == planner.Count - 1 && fillRect == rect && fillRadius == r &&
            shapes.FindOutlined(rect, r, thickness, fillColor, color, frame, out var both) is { } outlined)
        {
            ref var call = ref pending[fillCall];
            call.Image = outlined;
            call.Source = new RectF(0, 0, outlined.Width, outlined.Height);
            call.Rect = both;
            call.Color = Color.White;
            lastFill.Call = -1;
            return;
        }

        if (shapes.Find(rect, r, thickness, frame, out var whole) is { } picture)
        {
            DrawPixelForPixel(picture, whole, color);
            return;
        }

        var side = (int)MathF.Ceiling(r);
        DrawCorners(corners.Stroke(side, thickness * side / r), rect, r, color);
        FillRect(new RectF(rect.X + r, rect.Y, rect.Width - 2 * r, thickness), color);
        FillRect(new RectF(rect.X + r, rect.Bottom - thickness, rect.Width - 2 * r, thickness), color);
        FillRect(new RectF(rect.X, rect.Y + r, thickness, rect.Height - 2 * r), color);
        FillRect(new RectF(rect.Right - thickness, rect.Y + r, thickness, rect.Height - 2 * r), color);
    }

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Queue(new DrawCall { Kind = CallKind.Circle, Rect = new RectF(center.X, center.Y, 0, 0), Size = radius, Color = color },
            textures.ShapePageId, new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius));

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        // Glyphs may reach a little outside the measured line.
        var box = MeasureText(text, size);
        var margin = size * 0.25f;
        var bounds = new RectF(topLeft.X - margin, topLeft.Y - margin, box.X + 2 * margin, Math.Max(box.Y, size) + 2 * margin);
        Queue(new DrawCall { Kind = CallKind.Text, Text = text, Rect = new RectF(topLeft.X, topLeft.Y, 0, 0), Size = size, Color = color }, font.TextureId, bounds);
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return new Vector2(0, size);
        }

        return font.Measure(text, size);
    }

    public void PushClip(RectF rect)
    {
        // What was drawn before the clip changes is drawn under the old one.
        Flush();
        var r = Intersect(clips.Count > 0 ? clips.Peek() : new RectF(0, 0, area.Width, area.Height), rect);
        clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        Flush();
        clips.Pop();
        if (clips.Count > 0)
        {
            ApplyClip(clips.Peek());
        }
        else if (fullWindow)
        {
            Raylib.EndScissorMode();
            scissorOn = false;
        }
        else
        {
            ApplyClip(new RectF(0, 0, area.Width, area.Height));
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        font.Dispose();
    }

    private void Using(uint textureId)
    {
        if (textureId != lastTextureId)
        {
            textureChanges++;
            lastTextureId = textureId;
        }
    }

    /// <summary>Clips to <paramref name="r"/> in game-area coordinates (the scissor ignores the shift, so it is added here).</summary>
    private void ApplyClip(RectF r)
    {
        // Raylib turns these top-left window coordinates into the framebuffer's bottom-up ones.
        var x = (int)MathF.Floor(r.X) + area.X;
        var y = (int)MathF.Floor(r.Y) + area.Y;
        var w = Math.Max((int)MathF.Ceiling(r.Right) + area.X - x, 0);
        var h = Math.Max((int)MathF.Ceiling(r.Bottom) + area.Y - y, 0);
        Raylib.BeginScissorMode(x, y, w, h);
        scissorOn = true;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, Math.Max(right - x, 0), Math.Max(bottom - y, 0));
    }

    /// <summary>The four corners from one picture and its flips, each r by r at its corner of the rectangle.</summary>
    private void DrawCorners(PixelImage corner, RectF rect, float r, Color color)
    {
        var all = new RectF(0, 0, corner.Width, corner.Height);
        DrawImage(corner, all, new RectF(rect.X, rect.Y, r, r), color);
        DrawImage(corner, all, new RectF(rect.Right - r, rect.Y, r, r), color, flipX: true);
        DrawImage(corner, all, new RectF(rect.X, rect.Bottom - r, r, r), color, flipY: true);
        DrawImage(corner, all, new RectF(rect.Right - r, rect.Bottom - r, r, r), color, flipX: true, flipY: true);
    }

    private static float CornerRadius(RectF rect, float radius) =>
        Math.Clamp(radius, 0f, Math.Max(Math.Min(rect.Width, rect.Height) * 0.5f, 0f));

    private void StrokeWithRaylib(RectF rect, float radius, float thickness, Color color)
    {
        // Raylib strokes outside the rectangle; inset it so the stroke's outer edge is the rectangle.
        var inner = new RectF(rect.X + thickness, rect.Y + thickness, Math.Max(rect.Width - 2 * thickness, 0), Math.Max(rect.Height - 2 * thickness, 0));
        var innerRadius = Math.Max(radius - thickness, 0f);
        var roundness = Roundness(inner, innerRadius);
        Queue(new DrawCall { Kind = CallKind.Outline, Rect = rect, Source = inner, Size = roundness, Thickness = thickness, Segments = Segments(radius), Color = color },
            textures.ShapePageId, rect);
    }

    private void Queue(in DrawCall call, uint texture, RectF bounds)
    {
        var index = planner.Add(texture, bounds);
        if (index == pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
        }

        pending[index] = call;
    }

    /// <summary>Draws the calls queued so far, grouped by texture where that changes nothing on screen.</summary>
    private void Flush()
    {
        // Every picture is put on the GPU before anything is drawn: sending one into a page that
        // queued drawing reads makes the renderer finish that drawing first, and sending them
        // between draws cost a new screen's first frame one such wait per new picture.
        for (var i = 0; i < planner.Count; i++)
        {
            if (pending[i].Kind == CallKind.Image)
            {
                ref var call = ref pending[i];
                UsePicture(ref call);
                textures.For(call.Image!, frame, call.PixelForPixel);
            }
        }

        for (var g = 0; g < planner.GroupCount; g++)
        {
            for (var i = planner.FirstOf(g); i >= 0; i = planner.Next(i))
            {
                Execute(in pending[i]);
            }
        }

        Array.Clear(pending, 0, planner.Count); // no pictures or texts kept alive by the queue
        planner.Clear();
        lastFill.Call = -1;
    }

    private static bool Shrunk(RectF source, RectF dest) =>
        Math.Abs(dest.Width) <= source.Width * HalfSizePictures.Threshold && Math.Abs(dest.Height) <= source.Height * HalfSizePictures.Threshold;

    /// <summary>
    /// Points an image call at the picture it is drawn from: its own, its screen-sized copy, or its
    /// half- or quarter-size copy when shrunk that far (the source scaled with it).
    /// </summary>
    private void UsePicture(ref DrawCall c)
    {
        var image = c.Image!;
        if (c.PixelForPixel)
        {
            c.Source = new RectF(0, 0, image.Width, image.Height);
            return;
        }

        if (screenSized.Find(image, c.Source, c.Rect, frame, out var at) is { } copy)
        {
            (c.Image, c.Source, c.Rect, c.PixelForPixel) = (copy, new RectF(0, 0, copy.Width, copy.Height), at, true);
            return;
        }

        var source = c.Source;
        for (var level = 0; level < 2 && Shrunk(source, c.Rect) && image.Width > 1 && image.Height > 1; level++)
        {
            image = halves.Of(image, frame);
            source = new RectF(source.X * 0.5f, source.Y * 0.5f, source.Width * 0.5f, source.Height * 0.5f);
        }

        (c.Image, c.Source) = (image, source);
    }

    private void Execute(in DrawCall c)
    {
        switch (c.Kind)
        {
            case CallKind.Image:
                // Already pointed at its picture (UsePicture), which is on the GPU.
                var t = textures.For(c.Image!, frame, c.PixelForPixel);
                Using(t.Texture.Id);
                // Raylib flips a picture when its source rectangle has a negative size.
                var source = c.Source;
                var src = new Rectangle(source.X + t.X, source.Y + t.Y, c.FlipX ? -source.Width : source.Width, c.FlipY ? -source.Height : source.Height);
                Raylib.DrawTexturePro(t.Texture, src, ToRl(c.Rect), Vector2.Zero, 0f, ToRl(c.Color));
                break;
            case CallKind.Rect:
                Using(textures.ShapePageId);
                Raylib.DrawRectangleRec(ToRl(c.Rect), ToRl(c.Color));
                break;
            case CallKind.Circle:
                Using(textures.ShapePageId);
                Raylib.DrawCircleV(new Vector2(c.Rect.X, c.Rect.Y), c.Size, ToRl(c.Color));
                break;
            case CallKind.Outline:
                Using(textures.ShapePageId);
                if (c.Size <= 0f)
                {
                    Raylib.DrawRectangleLinesEx(ToRl(c.Rect), c.Thickness, ToRl(c.Color));
                }
                else
                {
                    Raylib.DrawRectangleRoundedLinesEx(ToRl(c.Source), c.Size, c.Segments, c.Thickness, ToRl(c.Color));
                }

                break;
            case CallKind.Text:
                Using(font.TextureId);
                font.Draw(c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.Size, ToRl(c.Color));
                break;
        }
    }

    private static float Roundness(RectF rect, float radius)
    {
        var shortSide = Math.Min(rect.Width, rect.Height);
        if (radius <= 0f || shortSide <= 0f)
        {
            return 0f;
        }

        // Raylib's corner radius is roundness * shorter side / 2.
        return Math.Min(2f * radius / shortSide, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 24);

    private void EvictUnused()
    {
        halves.DropUnusedSince(frame - EvictAfterFrames);
        screenSized.DropUnusedSince(frame - EvictAfterFrames);
        textures.DropUnusedSince(frame - EvictAfterFrames);
    }

    private static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private enum CallKind : byte
    {
        Image,
        Rect,
        Circle,
        Outline,
        Text,
    }

    /// <summary>One queued draw; which fields count depends on the kind.</summary>
    private struct DrawCall
    {
        public CallKind Kind;
        public PixelImage? Image;
        public string? Text;
        public RectF Source;
        public RectF Rect;
        public Color Color;
        public float Size;
        public float Thickness;
        public int Segments;
        public bool FlipX;
        public bool FlipY;
        public bool PixelForPixel;
    }
}
