using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Routes the frame's pointer, wheel and keys to the UI once per frame, before physics and frame work, from
/// the rectangles of the latest layout pass: the topmost raycast target under the pointer (last drawn wins)
/// hands the pointer to the nearest control at or above it; a press and release on the same control clicks
/// it; a drag that moves past <see cref="DragThreshold"/> inside a scroll view scrolls it instead, and a press
/// on its scrollbar drags the bar. Tab and shift+Tab move the keyboard focus; the focused control gets the keys.
/// </summary>
public sealed class UIInput
{
    private readonly GameRuntime runtime;
    private readonly UIDrawer drawer = new();
    private readonly List<Selectable> focusList = new();
    private UIElement? hitElement;
    private Canvas? hitCanvas;
    private Vector2 hitPoint;
    private Canvas? pressCanvas;
    private Vector2 pressPoint;
    private ScrollView? scrollCandidate;
    private ScrollView? scrolling;
    private ScrollView? thumbDrag;
    private float thumbGrab;
    private float scrollStart;
    private bool pressedTakesDrag;
    private Vector2 lastListPointer = new(float.NaN, float.NaN);

    internal UIInput(GameRuntime runtime, RenderWorld world)
    {
        this.runtime = runtime;
        Layout = new UILayout(world);
    }

    /// <summary>The frame's layout pass, read by drawing and by these hit tests.</summary>
    public UILayout Layout { get; }

    internal UIDrawContext DrawContext { get; } = new();

    /// <summary>The control under the pointer, if any.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The control the pointer pressed and still holds, if any.</summary>
    public Selectable? Pressed { get; private set; }

    /// <summary>The control that receives the keys, if any.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The dropdown whose list is open, if any; while open it takes every pointer press and the keys.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>Reference pixels the pointer must move before a press inside a scroll view becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 12f;

    private IClipboard Clipboard => runtime.Services.Get<IClipboard>() ?? NullClipboard.Instance;

    /// <summary>The topmost UI element under a point in screen pixels (bottom left origin), or null.</summary>
    public UIElement? ElementAt(Vector2 screen)
    {
        HitTest(screen);
        return hitElement;
    }

    internal void SetFocus(Selectable? control)
    {
        if (Focused == control)
        {
            return;
        }

        var old = Focused;
        Focused = control;
        old?.FocusLost();
        if (control != null)
        {
            ScrollIntoView(control);
        }
    }

    private static void ScrollIntoView(Selectable control)
    {
        for (var o = control.GameObject.Parent; o != null; o = o.Parent)
        {
            var sv = o.GetComponent<ScrollView>();
            if (sv != null && sv.IsActiveAndEnabled)
            {
                sv.ScrollIntoView(control.LastRect);
            }
        }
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
        lastListPointer = new Vector2(float.NaN, float.NaN);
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

        if (scrolling?.GameObject == obj || scrollCandidate?.GameObject == obj || thumbDrag?.GameObject == obj)
        {
            scrolling = scrollCandidate = thumbDrag = null;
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

        if (OpenDropdown != null)
        {
            ProcessOpenList(input);
            return;
        }

        if (Layout.CanvasRanges.Count == 0)
        {
            Hovered = Pressed = null;
            KeyInput(input);
            return;
        }

        HitTest(input.PointerPosition);
        var control = FindUp<Selectable>(hitElement);
        var scroll = FindUp<ScrollView>(hitElement);
        Hovered = control != null && control.CanInteract ? control : null;

        if (input.PointerPressed)
        {
            Press(input, scroll);
        }

        if (input.PointerDown && pressCanvas != null)
        {
            Hold(input);
        }

        if (input.PointerReleased)
        {
            var clicked = Pressed;
            Pressed = null;
            scrolling = scrollCandidate = thumbDrag = null;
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

        var page = (input.WasPressed(Key.PageDown) ? 1 : 0) - (input.WasPressed(Key.PageUp) ? 1 : 0);
        if (page != 0 && (scroll ?? FindUp<ScrollView>(Focused)) is { } paged)
        {
            paged.ScrollOffset += page * paged.PageStep;
        }

        KeyInput(input);
    }

    private void Press(InputState input, ScrollView? scroll)
    {
        Pressed = Hovered;
        pressCanvas = hitCanvas;
        pressPoint = hitPoint;
        pressedTakesDrag = false;
        scrollCandidate = scroll;
        scrolling = thumbDrag = null;
        scrollStart = scroll?.ScrollOffset ?? 0f;

        // The scrollbar lies over the content's right edge and wins over what is under it.
        if (scroll != null && scroll.TrackRect.Contains(hitPoint.X, hitPoint.Y))
        {
            var thumb = scroll.ThumbRect;
            thumbDrag = scroll;
            thumbGrab = thumb.Contains(hitPoint.X, hitPoint.Y) ? hitPoint.Y - thumb.Y : thumb.Height * 0.5f;
            scroll.ScrollOffset = scroll.OffsetForThumbTop(hitPoint.Y - thumbGrab);
            Pressed = null;
            scrollCandidate = null;
        }

        if (Pressed != null && Pressed.FocusOnPress)
        {
            SetFocus(Pressed);
        }
        else if (Focused != null && Focused != Pressed)
        {
            SetFocus(null);
        }

        Pressed?.PointerDown(hitPoint, input);
    }

    private void Hold(InputState input)
    {
        var p = pressCanvas!.ScreenToReference(input.PointerPosition);
        if (thumbDrag != null)
        {
            thumbDrag.ScrollOffset = thumbDrag.OffsetForThumbTop(p.Y - thumbGrab);
            return;
        }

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

    private void KeyInput(InputState input)
    {
        if (input.WasPressed(Key.Tab))
        {
            MoveFocus(input.IsHeld(Key.Shift));
            return;
        }

        Focused?.FocusedInput(input, Clipboard);
    }

    /// <summary>Focuses the next (or previous) focusable control in layout order, in the focused control's canvas or the topmost one.</summary>
    internal void MoveFocus(bool backward)
    {
        focusList.Clear();
        var nodes = Layout.Nodes;
        for (var c = Layout.CanvasRanges.Count - 1; c >= 0 && focusList.Count == 0; c--)
        {
            var (_, start, end) = Layout.CanvasRanges[c];
            var holdsFocus = false;
            for (var i = start; i < end; i++)
            {
                var comps = nodes[i].Obj.Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is Selectable s && s.Focusable && s.CanInteract)
                    {
                        focusList.Add(s);
                        holdsFocus |= s == Focused;
                    }
                }
            }

            if (Focused != null && !holdsFocus && FocusedIsLaidOut())
            {
                // The focus lives in a lower canvas: keep to that one.
                focusList.Clear();
            }
        }

        if (focusList.Count == 0)
        {
            return;
        }

        var at = Focused == null ? -1 : focusList.IndexOf(Focused);
        var next = at < 0 ? (backward ? focusList.Count - 1 : 0) : (at + (backward ? focusList.Count - 1 : 1)) % focusList.Count;
        SetFocus(focusList[next]);
        focusList.Clear();
    }

    private bool FocusedIsLaidOut()
    {
        var nodes = Layout.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Obj == Focused!.GameObject)
            {
                return true;
            }
        }

        return false;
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

        Hovered = null;
        var p = canvas.ScreenToReference(input.PointerPosition);
        var item = d.ItemAt(p);
        if (p != lastListPointer)
        {
            // Only a pointer that moves takes the highlight from the arrow keys.
            lastListPointer = p;
            if (item >= 0)
            {
                d.Highlighted = item;
            }
        }

        if (input.PointerPressed)
        {
            // Any press while the list is open belongs to it: a row chooses, anywhere else closes.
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
            return;
        }

        if (input.WasPressed(Key.Tab))
        {
            d.Close();
            return;
        }

        d.OpenListInput(input);
    }

    private void HitTest(Vector2 screen)
    {
        hitElement = null;
        hitCanvas = null;
        var nodes = Layout.Nodes;
        var ranges = Layout.CanvasRanges;
        foreach (var (canvas, start, end) in ranges)
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var p = canvas.ScreenToReference(screen);
            var before = hitElement;
            for (var i = start; i < end; i++)
            {
                var node = nodes[i];
                if (!node.Rect.Contains(p.X, p.Y) || !node.Clip.Contains(p.X, p.Y))
                {
                    continue;
                }

                var comps = node.Obj.Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is UIElement { RaycastTarget: true } e && e.IsActiveAndEnabled)
                    {
                        hitElement = e;
                    }
                }
            }

            if (hitElement != before)
            {
                hitCanvas = canvas;
                hitPoint = p;
            }
        }

        if (hitCanvas == null && ranges.Count > 0)
        {
            hitPoint = ranges[^1].Canvas.ScreenToReference(screen);
        }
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

    /// <summary>Draws the laid-out canvases, then an open dropdown's list over everything.</summary>
    internal void Draw(IRenderBackend backend)
    {
        drawer.Draw(Layout, backend, DrawContext, this, runtime.Time.SinceStart, runtime.Log);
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
        d.DrawList(DrawContext);
    }
}
