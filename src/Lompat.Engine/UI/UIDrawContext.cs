using System.Numerics;

namespace Lompat.Engine;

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

    /// <summary>
    /// Smallest line height a screen's text is drawn at, in pixels, before its own pop-in scale: on a
    /// small display the canvas shrinks everything with it, and text below this stops being read.
    /// </summary>
    public const float MinTextPixels = 12f;

    /// <summary>The pixel line height of text of <paramref name="fontSize"/> reference pixels: scaled with the canvas, never below <see cref="MinTextPixels"/>, then by the ancestors' UI scale.</summary>
    public float TextPixels(float fontSize) => fontSize > 0f ? MathF.Max(fontSize * Scale, MinTextPixels) * FontScale : 0f;

    public RectF ToPixels(RectF r) => new(Offset.X + r.X * Scale, Offset.Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToPixels(Vector2 p) => new(Offset.X + p.X * Scale, Offset.Y + p.Y * Scale);
}

/// <summary>Draws the laid-out canvases from the layout's list: parents before children, each node's after-children step once its subtree is drawn.</summary>
internal sealed class UIDrawer
{
    private readonly List<int> open = new();

    public void Draw(UILayout layout, IRenderBackend backend, UIDrawContext ctx, UIInput ui, double time, Log log)
    {
        var nodes = layout.Nodes;
        foreach (var (canvas, start, end) in layout.CanvasRanges)
        {
            ctx.Begin(backend, canvas.ScaleFor(backend.Width, backend.Height), canvas.OffsetFor(backend.Width, backend.Height), time, ui);
            for (var i = start; i < end; i++)
            {
                CloseUpTo(nodes, i, ctx);
                var node = nodes[i];
                ctx.FontScale = node.FontScale;
                var comps = node.Obj.Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is Selectable s && s.IsActiveAndEnabled)
                    {
                        s.RefreshTint(ui);
                    }
                }

                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is UIElement e && e.IsActiveAndEnabled)
                    {
                        try
                        {
                            e.DrawUI(ctx, node.Rect);
                        }
                        catch (Exception ex)
                        {
                            log.Error($"{e.GetType().Name} on {node.Obj.Path} failed to draw: {ex}");
                        }
                    }
                }

                open.Add(i);
            }

            CloseUpTo(nodes, int.MaxValue, ctx);
        }
    }

    private void CloseUpTo(List<LayoutNode> nodes, int i, UIDrawContext ctx)
    {
        while (open.Count > 0 && nodes[open[^1]].End <= i)
        {
            var node = nodes[open[^1]];
            open.RemoveAt(open.Count - 1);
            ctx.FontScale = node.FontScale;
            var comps = node.Obj.Components;
            for (var k = comps.Count - 1; k >= 0; k--)
            {
                if (comps[k] is UIElement e && e.IsActiveAndEnabled)
                {
                    e.AfterChildren(ctx);
                }
            }
        }
    }
}
