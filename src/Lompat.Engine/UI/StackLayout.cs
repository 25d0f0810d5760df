using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lompat.Engine;

/// <summary>Inner margins of a box, in reference pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static Insets All(float v) => new(v, v, v, v);

    public static Insets Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}

/// <summary>Where a stack puts its children along an axis.</summary>
public enum StackAlign
{
    Start,
    Center,
    End,

    /// <summary>Across the stack only: every child as wide (or tall) as the stack's inside.</summary>
    Stretch,
}

/// <summary>
/// Lays the active children of its object out in a row or a column, in hierarchy order: each takes its
/// <see cref="UIRect.Size"/> along the stack (plus its <see cref="UIRect.SpaceBefore"/>), with
/// <see cref="Spacing"/> between neighbours and <see cref="Padding"/> inside the edges. Across the stack a
/// child keeps its size (a size of 0 or less means the inside width less that much, as anchors spanning
/// the parent would) and sits where <see cref="CrossAlign"/> says. Inactive children and children marked
/// <see cref="UIRect.IgnoreLayout"/> take no room. With <see cref="FitContent"/> the object's own size
/// along the stack follows its content.
/// </summary>
public abstract class StackLayout : Component
{
    public float Spacing { get; set; }

    public Insets Padding { get; set; }

    /// <summary>Where the children sit across the stack.</summary>
    public StackAlign CrossAlign { get; set; } = StackAlign.Center;

    /// <summary>Where the run of children sits along the stack when it is shorter than the inside.</summary>
    public StackAlign MainAlign { get; set; } = StackAlign.Start;

    /// <summary>The object's own size along the stack becomes its content's (padding included).</summary>
    public bool FitContent { get; set; }

    /// <summary>The object's own size across the stack becomes its widest (or tallest) child's, padding included.</summary>
    public bool FitCross { get; set; }

    internal abstract bool Vertical { get; }

    /// <summary>Length of the content along the stack, padding included.</summary>
    public float MeasureContent()
    {
        var total = 0f;
        var n = 0;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!TakesRoom(child, out var ur))
            {
                continue;
            }

            total += ur.SpaceBefore + Main(UILayout.PreferredSize(child, ur));
            n++;
        }

        return total + Math.Max(0, n - 1) * Spacing + (Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right);
    }

    /// <summary>Size of the content across the stack: its largest child that takes room, padding included.</summary>
    public float MeasureCross()
    {
        var most = 0f;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (TakesRoom(children[i], out var ur))
            {
                most = MathF.Max(most, Cross(UILayout.PreferredSize(children[i], ur)));
            }
        }

        return most + (Vertical ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom);
    }

    internal static bool TakesRoom(GameObject child, out UIRect ur)
    {
        ur = null!;
        if (!child.ActiveSelf || child.IsDestroyed)
        {
            return false;
        }

        var r = child.GetComponent<UIRect>();
        if (r == null || r.IgnoreLayout)
        {
            return false;
        }

        ur = r;
        return true;
    }

    internal float Main(Vector2 v) => Vertical ? v.Y : v.X;

    internal float Cross(Vector2 v) => Vertical ? v.X : v.Y;

    /// <summary>The rectangle of each child that takes room, in order; the caller walks the same children.</summary>
    internal struct Cursor
    {
        public float Main;
        public RectF Inner;
    }

    internal Cursor Begin(RectF rect)
    {
        var inner = new RectF(rect.X + Padding.Left, rect.Y + Padding.Top, rect.Width - Padding.Left - Padding.Right, rect.Height - Padding.Top - Padding.Bottom);
        var pad = Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
        var content = MeasureContent() - pad;
        var room = (Vertical ? inner.Height : inner.Width) - content;
        var start = Vertical ? inner.Y : inner.X;
        start += MainAlign switch
        {
            StackAlign.Center => room * 0.5f,
            StackAlign.End => room,
            _ => 0f,
        };
        return new Cursor { Main = start, Inner = inner };
    }

    internal RectF Next(ref Cursor c, GameObject child, UIRect ur)
    {
        var size = UILayout.PreferredSize(child, ur);
        c.Main += ur.SpaceBefore;
        var main = Main(size);
        var innerCross = Vertical ? c.Inner.Width : c.Inner.Height;
        var cross = CrossAlign == StackAlign.Stretch ? innerCross : Cross(size) > 0 ? Cross(size) : innerCross + Cross(size);
        var crossStart = Vertical ? c.Inner.X : c.Inner.Y;
        crossStart += CrossAlign switch
        {
            StackAlign.Center => (innerCross - cross) * 0.5f,
            StackAlign.End => innerCross - cross,
            _ => 0f,
        };

        var r = Vertical ? new RectF(crossStart, c.Main, cross, main) : new RectF(c.Main, crossStart, main, cross);
        c.Main += main + Spacing;
        return new RectF(r.X + ur.Position.X, r.Y + ur.Position.Y, r.Width, r.Height);
    }
}

/// <summary>Children top to bottom.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "A stack of laid-out children, not a collection: the layout's own word.")]
public sealed class VerticalStack : StackLayout
{
    internal override bool Vertical => true;
}

/// <summary>Children left to right.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "A stack of laid-out children, not a collection: the layout's own word.")]
public sealed class HorizontalStack : StackLayout
{
    internal override bool Vertical => false;
}
