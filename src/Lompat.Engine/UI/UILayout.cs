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

    private void VisitChild(GameObject child, UIRect ur, RectF placed, RectF clip, float fontScale) =>
        Visit(child, ur.Finish(placed), clip, fontScale * ur.Scale.Y);

    internal static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }
}
