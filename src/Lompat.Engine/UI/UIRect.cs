using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Places a UI object inside its parent's rectangle (or the canvas): anchors pick a point or a span of the
/// parent (0..1, origin top left, y down), <see cref="Size"/> is added to the anchored span, and
/// <see cref="Position"/> moves the pivot away from the anchor point. All in reference pixels. Inside a
/// <see cref="StackLayout"/> the stack places the object instead (see there); <see cref="Offset"/> and
/// <see cref="Scale"/> apply either way.
/// </summary>
public sealed class UIRect : Component
{
    internal RectF laidOut;
    internal int laidOutPass;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle (0..1, origin top left) that <see cref="Position"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y down); in a stack, a nudge that moves no sibling.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in reference pixels; when the anchors differ it is added to the anchored span.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Scales the drawn rectangle (and its children, fonts included) around the pivot.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>
    /// A displacement from where the layout puts the object, in reference pixels: what animations move, so a
    /// shake or a float plays around the element's own place whether it is anchored or stacked.
    /// </summary>
    public Vector2 Offset { get; set; }

    /// <summary>Extra room a stack leaves before this object, over its spacing (room for something laid over the stack).</summary>
    public float SpaceBefore { get; set; }

    /// <summary>Placed by its own anchors even inside a stack, taking no room there.</summary>
    public bool IgnoreLayout { get; set; }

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

    /// <summary>This rectangle inside a parent rectangle by its anchors, before offset and scale.</summary>
    public RectF ComputeIn(RectF parent) => ComputeIn(parent, Size);

    internal RectF ComputeIn(RectF parent, Vector2 size)
    {
        var aMin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var w = aMax.X - aMin.X + size.X;
        var h = aMax.Y - aMin.Y + size.Y;
        var anchorPoint = Vector2.Lerp(aMin, aMax, Pivot) + Position;
        return new RectF(anchorPoint.X - Pivot.X * w, anchorPoint.Y - Pivot.Y * h, w, h);
    }

    /// <summary>Moves a placed rectangle by <see cref="Offset"/> and scales it around the pivot.</summary>
    internal RectF Finish(RectF r)
    {
        r = new RectF(r.X + Offset.X, r.Y + Offset.Y, r.Width, r.Height);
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

    /// <summary>
    /// The rectangle in the canvas's reference pixels as the latest layout pass placed it (a pass runs now when
    /// this object has never been laid out). An inactive object keeps the rectangle it last had.
    /// </summary>
    public RectF Rect => Runtime.Rendering.UI.Layout.RectOf(this);
}
