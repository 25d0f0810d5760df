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

/// <summary>Per-canvas drawing state: maps reference pixels to backend pixels. One instance is reused every frame.</summary>
internal sealed class UIDrawContext
{
    public IRenderBackend Backend { get; private set; } = null!;

    public float Scale { get; private set; } = 1f;

    public Vector2 Offset { get; private set; }

    /// <summary>Product of the UI scales of the ancestors, applied to fonts.</summary>
    public float FontScale { get; set; } = 1f;

    public double Time { get; private set; }

    public UIInput UI { get; private set; } = null!;

    public void Begin(IRenderBackend backend, float scale, Vector2 offset, double time, UIInput ui)
    {
        Backend = backend;
        Scale = scale;
        Offset = offset;
        Time = time;
        UI = ui;
        FontScale = 1f;
    }

    public RectF ToPixels(RectF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToPixels(Vector2 p) => new(Offset.X + p.X * Scale, Offset.Y + p.Y * Scale);
}

/// <summary>Walks a canvas tree: children after parents, in hierarchy order, inactive objects skipped.</summary>
internal static class UITree
{
    /// <summary>The rectangle of each child of a node, given the node's own rectangle (scroll views move and stack children).</summary>
    public static RectF ChildParentRect(GameObject node, RectF nodeRect, out ScrollView? scroll)
    {
        scroll = node.GetComponent<ScrollView>();
        if (scroll != null && !scroll.IsActiveAndEnabled)
        {
            scroll = null;
        }

        return scroll != null ? scroll.ContentRect(nodeRect) : nodeRect;
    }

    /// <summary>A child's rectangle; its UIRect (if any) comes back too, so callers need not look it up again.</summary>
    public static RectF ChildRect(GameObject child, RectF parentRect, ScrollView? scroll, ref float stackY, out UIRect? ur)
    {
        ur = child.GetComponent<UIRect>();
        RectF r;
        if (scroll != null && scroll.StackChildren)
        {
            var h = ur?.Size.Y ?? 0f;
            r = new RectF(parentRect.X, stackY, parentRect.Width, h);
            stackY += h + scroll.Spacing;
            return r;
        }

        r = ur != null ? ur.ComputeIn(parentRect) : parentRect;
        return ur != null ? ur.Scaled(r) : r;
    }

    public static void Draw(GameObject node, RectF rect, float fontScale, UIDrawContext ctx, Log log)
    {
        ctx.FontScale = fontScale;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.IsActiveAndEnabled)
            {
                s.RefreshTint(ctx.UI);
            }
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIElement e && e.IsActiveAndEnabled)
            {
                e.LastRect = rect;
                try
                {
                    e.DrawUI(ctx, rect);
                }
                catch (Exception ex)
                {
                    log.Error($"{e.GetType().Name} on {node.Path} failed to draw: {ex}");
                }
            }
        }

        var childParent = ChildParentRect(node, rect, out var scroll);
        var stackY = childParent.Y;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var cr = ChildRect(child, childParent, scroll, ref stackY, out var ur);
            Draw(child, cr, fontScale * (ur?.Scale.Y ?? 1f), ctx, log);
        }

        ctx.FontScale = fontScale;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is UIElement e && e.IsActiveAndEnabled)
            {
                e.AfterChildren(ctx);
            }
        }
    }

    /// <summary>Lays out the chain from the canvas down to an object (for code that asks for one rectangle).</summary>
    public static RectF RectOf(GameObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null)
        {
            return canvas.ReferenceRect;
        }

        var parent = obj.Parent;
        if (parent == null)
        {
            var ur = obj.GetComponent<UIRect>();
            var root = new RectF(0, 0, Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
            return ur != null ? ur.Scaled(ur.ComputeIn(root)) : root;
        }

        var parentRect = RectOf(parent);
        var childParent = ChildParentRect(parent, parentRect, out var scroll);
        var stackY = childParent.Y;
        if (scroll != null && scroll.StackChildren)
        {
            foreach (var sibling in parent.Children)
            {
                if (!sibling.ActiveSelf || sibling.IsDestroyed)
                {
                    continue;
                }

                var r = ChildRect(sibling, childParent, scroll, ref stackY, out _);
                if (sibling == obj)
                {
                    return r;
                }
            }
        }

        return ChildRect(obj, childParent, scroll, ref stackY, out _);
    }
}
