using System.Numerics;

namespace Lompat.Engine;

/// <summary>A component drawn or hit-tested on a canvas, in its object's UI rectangle.</summary>
public abstract class UIElement : Component
{
    /// <summary>Whether the pointer stops at this element (and goes to the nearest control at or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle this element was last laid out in, in reference pixels.</summary>
    public RectF LastRect { get; internal set; }

    internal virtual void DrawUI(UIDrawContext ctx, RectF rect)
    {
    }

    internal virtual void AfterChildren(UIDrawContext ctx)
    {
    }
}

/// <summary>A UI element with a colour, which a control may tint by its state.</summary>
public abstract class UIGraphic : UIElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The state tint a control applies (white when none).</summary>
    internal Color StateTint { get; set; } = Color.White;

    internal Color DrawColor => StateTint == Color.White ? Color : Color * StateTint;
}
