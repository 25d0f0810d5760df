using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Routes the frame's pointer, wheel and keys to the UI once per frame, before physics and frame work:
/// the topmost raycast target under the pointer (last drawn wins) hands the pointer to the nearest
/// control at or above it; a press and release on the same control clicks it; a drag that moves past
/// <see cref="DragThreshold"/> inside a scroll view scrolls it instead; the focused input field gets the keys.
/// </summary>
public sealed class UIInput
{
    private readonly GameRuntime runtime;
    private readonly RenderWorld world;
    private readonly List<Canvas> canvasList = new();
    private UIElement? hitElement;
    private Canvas? hitCanvas;
    private Vector2 hitPoint;
    private Canvas? pressCanvas;
    private Vector2 pressPoint;
    private ScrollView? scrollCandidate;
    private ScrollView? scrolling;
    private float scrollStart;
    private bool pressedTakesDrag;
    private int hoveredItem = -1;

    internal UIInput(GameRuntime runtime, RenderWorld world)
    {
        this.runtime = runtime;
        this.world = world;
    }

    internal UIDrawContext DrawContext { get; } = new();

    /// <summary>The control under the pointer, if any.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control the pointer pressed and still holds, if any.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>The input field that receives typing, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The dropdown whose list is open, if any; while open it takes every pointer press.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>Reference pixels the pointer must move before a press inside a scroll view becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The topmost UI element under a point in screen pixels (bottom left origin), or null.</summary>
    public UIElement? ElementAt(Vector2 screen)
    {
        HitTest(screen);
        return hitElement;
    }

    internal void SetFocus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }

        var old = Focused;
        Focused = field;
        old?.FocusLost();
    }

    internal void SetOpenDropdown(Dropdown? d)
    {
        if (OpenDropdown != null && OpenDropdown != d)
        {
            var old = OpenDropdown;
            OpenDropdown = null;
            old.Close();
        }

        OpenDropdown = d;
        hoveredItem = -1;
    }

    internal void ObjectDestroyed(GameObject obj)
    {
        if (Hovered?.GameObject == obj)
        {
            Hovered = null;
        }

        if (Pressed?.GameObject == obj)
        {
            Pressed = null;
        }

        if (Focused?.GameObject == obj)
        {
            Focused = null;
        }

        if (OpenDropdown?.GameObject == obj)
        {
            OpenDropdown = null;
        }

        if (scrolling?.GameObject == obj || scrollCandidate?.GameObject == obj)
        {
            scrolling = scrollCandidate = null;
        }

        if (hitElement?.GameObject == obj)
        {
            hitElement = null;
        }
    }

    internal void Process()
    {
        var input = runtime.Input;
        if (Focused != null && !Focused.CanInteract)
        {
            SetFocus(null);
        }

        if (OpenDropdown != null && !OpenDropdown.CanInteract)
        {
            OpenDropdown.Close();
        }

        if (world.Canvases.Count == 0)
        {
            Hovered = Pressed = null;
            Focused?.FocusedInput(input);
            return;
        }

        if (OpenDropdown != null)
        {
            ProcessOpenList(input);
            Focused?.FocusedInput(input);
            return;
        }

        HitTest(input.PointerPosition);
        var control = FindUp<Selectable>(hitElement);
        var scroll = FindUp<ScrollView>(hitElement);
        Hovered = control != null && control.CanInteract ? control : null;

        if (input.PointerPressed)
        {
            Pressed = Hovered;
            pressCanvas = hitCanvas;
            pressPoint = hitPoint;
            pressedTakesDrag = false;
            scrollCandidate = scroll;
            scrolling = null;
            scrollStart = scroll?.ScrollOffset ?? 0f;
            if (Focused != null && Focused != Pressed)
            {
                SetFocus(null);
            }

            Pressed?.PointerDown(hitPoint);
        }

        if (input.PointerDown && pressCanvas != null && (Pressed != null || scrollCandidate != null))
        {
            var p = pressCanvas.ScreenToReference(input.PointerPosition);
            if (Pressed != null && Pressed.PointerDrag(p))
            {
                pressedTakesDrag = true;
            }

            if (scrolling == null && scrollCandidate != null && !pressedTakesDrag && MathF.Abs(p.Y - pressPoint.Y) > DragThreshold)
            {
                // The press turned into a scroll: the control under it must not click on release.
                scrolling = scrollCandidate;
                Pressed = null;
            }

            if (scrolling != null)
            {
                scrolling.ScrollOffset = scrollStart + (pressPoint.Y - p.Y);
            }
        }

        if (input.PointerReleased)
        {
            var clicked = Pressed;
            Pressed = null;
            scrolling = scrollCandidate = null;
            pressCanvas = null;
            if (clicked != null && clicked == control && clicked.CanInteract)
            {
                clicked.PointerClick(hitPoint);
            }
        }

        if (input.Wheel != 0 && scroll != null)
        {
            scroll.ScrollOffset -= input.Wheel * scroll.WheelStep;
        }

        Focused?.FocusedInput(input);
    }

    private void ProcessOpenList(InputState input)
    {
        var d = OpenDropdown!;
        var canvas = d.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            d.Close();
            return;
        }

        var p = canvas.ScreenToReference(input.PointerPosition);
        hoveredItem = d.ItemAt(p);
        Hovered = null;
        if (input.PointerPressed)
        {
            // Any press while the list is open belongs to it: a row chooses, anywhere else closes.
            var item = hoveredItem;
            if (item >= 0)
            {
                d.Choose(item);
            }
            else
            {
                d.Close();
            }

            Pressed = null;
            pressCanvas = null;
        }
    }

    private void HitTest(Vector2 screen)
    {
        hitElement = null;
        hitCanvas = null;
        world.SortedCanvases(canvasList);
        foreach (var canvas in canvasList)
        {
            var p = canvas.ScreenToReference(screen);
            var before = hitElement;
            Hit(canvas.GameObject, canvas.ReferenceRect, canvas.ReferenceRect, p);
            if (hitElement != before)
            {
                hitCanvas = canvas;
                hitPoint = p;
            }
        }

        if (hitCanvas == null && canvasList.Count > 0)
        {
            hitPoint = canvasList[^1].ScreenToReference(screen);
        }

        canvasList.Clear();
    }

    private void Hit(GameObject node, RectF rect, RectF clip, Vector2 p)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIElement e && e.IsActiveAndEnabled)
            {
                e.LastRect = rect;
                if (e.RaycastTarget && rect.Contains(p.X, p.Y) && clip.Contains(p.X, p.Y))
                {
                    hitElement = e;
                }
            }
        }

        var childParent = UITree.ChildParentRect(node, rect, out var scroll);
        if (scroll != null)
        {
            clip = Intersect(clip, rect);
        }

        var stackY = childParent.Y;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            Hit(child, UITree.ChildRect(child, childParent, scroll, ref stackY, out _), clip, p);
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }

    private static T? FindUp<T>(UIElement? from) where T : UIElement
    {
        for (var o = from?.GameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T t && t.IsActiveAndEnabled)
                {
                    return t;
                }
            }

            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    internal void DrawOverlays(IRenderBackend backend)
    {
        var d = OpenDropdown;
        if (d == null || !d.IsActiveAndEnabled)
        {
            return;
        }

        var canvas = d.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            return;
        }

        DrawContext.Begin(backend, canvas.ScaleFor(backend.Width, backend.Height), canvas.OffsetFor(backend.Width, backend.Height), runtime.Time.SinceStart, this);
        d.DrawList(DrawContext, hoveredItem);
    }
}
