using System.Numerics;

namespace Lompat.Engine;

/// <summary>One laid-out object: its rectangle, the clip of the scroll views above it, and its subtree's end.</summary>
internal struct LayoutNode
{
    public GameObject Obj;
    public RectF Rect;
    public RectF Clip;

    /// <summary>Product of the UI scales from the canvas down, applied to fonts.</summary>
    public float FontScale;

    /// <summary>Index just past this node's last descendant.</summary>
    public int End;
}

/// <summary>
/// The one layout pass of a frame: walks every active canvas once, places each active UI object (anchors,
/// stacks, scroll views, offsets and scales) and keeps the result as a flat list in drawing order. Drawing,
/// pointer hit tests, focus order and <see cref="UIRect.Rect"/> all read that list; nothing else walks the tree.
/// </summary>
public sealed class UILayout
{
    private readonly RenderWorld world;
    private readonly List<Canvas> canvasList = new();

    internal UILayout(RenderWorld world) => this.world = world;

    internal List<LayoutNode> Nodes { get; } = new();

    /// <summary>Each laid-out canvas with the range of its nodes, lowest sorting order first.</summary>
    internal List<(Canvas Canvas, int Start, int End)> CanvasRanges { get; } = new();

    /// <summary>Counts the passes run; a rectangle carries the pass that placed it.</summary>
    public int Pass { get; private set; }

    /// <summary>Lays out every active canvas.</summary>
    public void Update()
    {
        Pass++;
        Nodes.Clear();
        CanvasRanges.Clear();
        world.SortedCanvases(canvasList);
        foreach (var canvas in canvasList)
        {
            var start = Nodes.Count;
            var r = canvas.ReferenceRect;
            Visit(canvas.GameObject, r, r, 1f);
            CanvasRanges.Add((canvas, start, Nodes.Count));
        }

        canvasList.Clear();
    }

    internal RectF RectOf(UIRect ur)
    {
        if (ur.laidOutPass == 0)
        {
            Update();
        }

        if (ur.laidOutPass != 0)
        {
            return ur.laidOut;
        }

        // Not under a canvas: laid out in a default-sized one, as a lone canvas would be.
        var root = new RectF(0, 0, Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
        return ur.Finish(ur.ComputeIn(root, PreferredSize(ur.GameObject, ur)));
    }

    /// <summary>A UIRect's size, with the length along a fitted stack replaced by its content's.</summary>
    internal static Vector2 PreferredSize(GameObject obj, UIRect ur)
    {
        var size = ur.Size;
        var stack = obj.GetComponent<StackLayout>();
        if (stack is not { Enabled: true })
        {
            return size;
        }

        if (stack.FitContent)
        {
            var m = stack.MeasureContent();
            size = stack.Vertical ? new Vector2(size.X, m) : new Vector2(m, size.Y);
        }

        if (stack.FitCross)
        {
            var c = stack.MeasureCross();
            size = stack.Vertical ? new Vector2(c, size.Y) : new Vector2(size.X, c);
        }

        return size;
    }

    private void Visit(GameObject node, RectF rect, RectF clip, float fontScale)
    {
        var index = Nodes.Count;
        Nodes.Add(new LayoutNode { Obj = node, Rect = rect, Clip = clip, FontScale = fontScale });
        ScrollView? scroll = null;
        StackLayout? stack = null;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIRect ur:
                    ur.laidOut = rect;
                    ur.laidOutPass = Pass;
                    break;
                case StackLayout s when s.Enabled:
                    stack = s;
                    break;
            }

            if (comps[i] is UIElement e && e.Enabled)
            {
                e.LastRect = rect;
                if (e is ScrollView sv)
                {
                    scroll = sv;
                }
            }
        }

        var inner = rect;
        if (scroll != null)
        {
            clip = Intersect(clip, rect);
            inner = scroll.ContentRect(rect, stack);
        }

        var children = node.Children;
        if (stack != null)
        {
            var cursor = stack.Begin(inner);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.IsDestroyed)
                {
                    continue;
                }

                if (StackLayout.TakesRoom(child, out var ur))
                {
                    VisitChild(child, ur, stack.Next(ref cursor, child, ur), clip, fontScale);
                }
                else
                {
                    VisitAnchored(child, inner, clip, fontScale);
                }
            }
        }
        else
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.ActiveSelf && !child.IsDestroyed)
                {
                    VisitAnchored(child, inner, clip, fontScale);
                }
            }
        }

        var done = Nodes[index];
        done.End = Nodes.Count;
        Nodes[index] = done;
    }

    private void VisitAnchored(GameObject child, RectF parent, RectF clip, float fontScale)
    {
        var ur = child.GetComponent<UIRect>();
        if (ur == null)
        {
            Visit(child, parent, clip, fontScale);
            return;
        }

        VisitChild(child, ur, ur.ComputeIn(parent, PreferredSize(child, ur)), clip, fontScale);
    }

    private void VisitChild(GameObject child, UIRect ur, RectF placed, RectF clip, float fontScale)
    {
        if (ur.Scale == Vector2.One)
        {
            Visit(child, ur.Finish(placed), clip, fontScale);
            return;
        }

        // A scaled object's subtree is laid out at full size, then the whole of it shrinks or grows
        // around the pivot: children keep their places inside it (a card that pops in keeps its rows).
        var start = Nodes.Count;
        var moved = new RectF(placed.X + ur.Offset.X, placed.Y + ur.Offset.Y, placed.Width, placed.Height);
        Visit(child, moved, clip, fontScale * ur.Scale.Y);
        var pivot = new Vector2(moved.X + ur.Pivot.X * moved.Width, moved.Y + ur.Pivot.Y * moved.Height);
        for (var i = start; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            n.Rect = ScaleAround(n.Rect, pivot, ur.Scale);

            // A clip made inside the subtree (a scroll view) scales with it; the one from above stays.
            if (n.Clip != clip)
            {
                n.Clip = Intersect(ScaleAround(n.Clip, pivot, ur.Scale), clip);
            }

            Nodes[i] = n;
            PlaceAgain(n.Obj, n.Rect);
        }
    }

    private static RectF ScaleAround(RectF r, Vector2 pivot, Vector2 scale) =>
        new(pivot.X + (r.X - pivot.X) * scale.X, pivot.Y + (r.Y - pivot.Y) * scale.Y, r.Width * scale.X, r.Height * scale.Y);

    // What Visit recorded on the object's components, for the rectangle it ends with.
    private static void PlaceAgain(GameObject obj, RectF rect)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIRect r:
                    r.laidOut = rect;
                    break;
                case UIElement e when e.Enabled:
                    e.LastRect = rect;
                    break;
            }
        }
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }
}
