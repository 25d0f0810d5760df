using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// The root of a UI tree, laid out in reference pixels (origin top left, y down) and scaled uniformly
/// to the game area, centred. Canvases draw over the world, lower <see cref="SortingOrder"/> first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Reference size of a new canvas, also used to lay out UI objects that have no canvas above them.</summary>
    public const float DefaultReferenceWidth = 720f;

    public const float DefaultReferenceHeight = 1280f;

    internal long order;

    public float ReferenceWidth { get; set; } = DefaultReferenceWidth;

    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;

    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The canvas's own rectangle in reference pixels.</summary>
    public RectF ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>Uniform scale from reference pixels to a target of this size.</summary>
    public float ScaleFor(float width, float height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>Where the scaled reference area's top left lands in a target of this size (centred).</summary>
    public Vector2 OffsetFor(float width, float height)
    {
        var s = ScaleFor(width, height);
        return new Vector2((width - ReferenceWidth * s) * 0.5f, (height - ReferenceHeight * s) * 0.5f);
    }

    /// <summary>A point in screen pixels from the bottom left of the game area, in this canvas's reference pixels.</summary>
    public Vector2 ScreenToReference(Vector2 screen)
    {
        var w = Runtime.Screen.Width;
        var h = Runtime.Screen.Height;
        var s = ScaleFor(w, h);
        var off = OffsetFor(w, h);
        return new Vector2((screen.X - off.X) / s, (h - screen.Y - off.Y) / s);
    }

    /// <summary>A rectangle in reference pixels, in screen pixels from the bottom left (its Y is the bottom edge).</summary>
    public RectF ReferenceToScreen(RectF r)
    {
        var w = Runtime.Screen.Width;
        var h = Runtime.Screen.Height;
        var s = ScaleFor(w, h);
        var off = OffsetFor(w, h);
        return new RectF(off.X + r.X * s, h - (off.Y + r.Bottom * s), r.Width * s, r.Height * s);
    }

    internal void DrawAll(IRenderBackend backend, UIInput ui)
    {
        var ctx = ui.DrawContext;
        ctx.Begin(backend, ScaleFor(backend.Width, backend.Height), OffsetFor(backend.Width, backend.Height), Runtime.Time.SinceStart, ui);
        UITree.Draw(GameObject, ReferenceRect, 1f, ctx, Runtime.Log);
    }
}

/// <summary>
/// Places a UI object inside its parent's rectangle (or the canvas): anchors pick a point or a span of the
/// parent (0..1, origin top left, y down), <see cref="Size"/> is added to the anchored span, and
/// <see cref="Position"/> moves the pivot away from the anchor point. All in reference pixels.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle (0..1, origin top left) that <see cref="Position"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in reference pixels; when the anchors differ it is added to the anchored span.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Scales the drawn rectangle (and its children, fonts included) around the pivot.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Sets both anchors to one point.</summary>
    public UIRect Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by a margin on every side.</summary>
    public UIRect Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>This rectangle inside a parent rectangle, before scaling.</summary>
    public RectF ComputeIn(RectF parent)
    {
        var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var w = aMax.X - aMin.X + Size.X;
        var h = aMax.Y - aMin.Y + Size.Y;
        var anchorPoint = Vector2.Lerp(aMin, aMax, Pivot) + Position;
        return new RectF(anchorPoint.X - Pivot.X * w, anchorPoint.Y - Pivot.Y * h, w, h);
    }

    internal RectF Scaled(RectF r)
    {
        if (Scale == Vector2.One)
        {
            return r;
        }

        var px = r.X + Pivot.X * r.Width;
        var py = r.Y + Pivot.Y * r.Height;
        var w = r.Width * Scale.X;
        var h = r.Height * Scale.Y;
        return new RectF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>The rectangle in the canvas's reference pixels, following the parents' layout (scroll offsets included).</summary>
    public RectF Rect => UITree.RectOf(GameObject);
}
