using System.Numerics;
using System.Text;

namespace Lompat.Engine;

/// <summary>A control the pointer can press: interactable flag and state colours applied to its target graphic.</summary>
public abstract class Selectable : UIElement
{
    private UIGraphic? targetGraphic;

    /// <summary>A control that is not interactable ignores the pointer and code clicks, and shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state colours; by default the first graphic on the same object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => targetGraphic ??= GameObject?.GetComponent<UIGraphic>();
        set => targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(235, 235, 235);

    public Color PressedColor { get; set; } = new(200, 200, 200);

    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>Whether the pointer is over this control now.</summary>
    public bool IsHovered => Runtime.Rendering.UI.Hovered == this;

    /// <summary>Whether the pointer pressed this control and still holds it.</summary>
    public bool IsPressed => Runtime.Rendering.UI.Pressed == this;

    internal bool CanInteract => Interactable && IsActiveAndEnabled;

    internal void RefreshTint(UIInput ui)
    {
        var g = TargetGraphic;
        if (g == null)
        {
            return;
        }

        g.StateTint = !Interactable ? DisabledColor
            : ui.Pressed == this && ui.Hovered == this ? PressedColor
            : ui.Hovered == this ? HoverColor
            : NormalColor;
    }

    /// <summary>Press and release on the control (the pointer stayed inside).</summary>
    internal virtual void PointerClick(Vector2 point)
    {
    }

    /// <summary>The pointer went down on the control.</summary>
    internal virtual void PointerDown(Vector2 point)
    {
    }

    /// <summary>The pointer moved while it holds the control; true when the control takes drags itself.</summary>
    internal virtual bool PointerDrag(Vector2 point) => false;

    /// <summary>Keys and typed text while focused.</summary>
    internal virtual void FocusedInput(InputState input)
    {
    }

    internal virtual void FocusLost()
    {
    }

    protected void Invoke(Action? handlers)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{GetType().Name} on {GameObject.Path}: handler failed: {e}");
            }
        }
    }

    protected void Invoke<T>(Action<T>? handlers, T value)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(value);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{GetType().Name} on {GameObject.Path}: handler failed: {e}");
            }
        }
    }
}

/// <summary>A pressable control; a press and release inside it, or <see cref="Click"/>, runs its handlers.</summary>
public sealed class Button : Selectable, IClickable
{
    /// <summary>Raised on each click while interactable and active.</summary>
    public event Action? Clicked;

    public void AddListener(Action handler) => Clicked += handler;

    public void RemoveListener(Action handler) => Clicked -= handler;

    public void RemoveAllListeners() => Clicked = null;

    /// <summary>Clicks from code or a test script: runs the handlers only when interactable and active.</summary>
    public void Click()
    {
        if (CanInteract)
        {
            Invoke(Clicked);
        }
    }

    internal override void PointerClick(Vector2 point) => Click();
}

/// <summary>A one-line text entry: focus by click, typing, Backspace/Delete, caret keys, password masking, Enter submits.</summary>
public sealed class InputField : Selectable, IHasText
{
    private readonly StringBuilder edit = new();
    private string text = "";
    private string? shown;
    private string? shownFor;

    /// <summary>The entered text; setting it moves the caret to the end and raises <see cref="ValueChanged"/> if it differs.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Limit(value ?? "");
            if (v == text)
            {
                return;
            }

            text = v;
            CaretIndex = text.Length;
            Invoke(ValueChanged, text);
        }
    }

    /// <summary>Shown, dimmed, while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Shows every character as <see cref="MaskChar"/>.</summary>
    public bool IsPassword { get; set; }

    /// <summary>The mask character; '*' by default because every font has it.</summary>
    public char MaskChar { get; set; } = '*';

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public float FontSize { get; set; } = 32f;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(128, 128, 128);

    /// <summary>Inner margin left and right, in reference pixels.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>Where typing inserts, 0..Text.Length.</summary>
    public int CaretIndex { get; private set; }

    public bool IsFocused => Runtime.Rendering.UI.Focused == this;

    /// <summary>The text as drawn (masked for passwords).</summary>
    public string DisplayText
    {
        get
        {
            if (!IsPassword)
            {
                return text;
            }

            // Cached so drawing a password field does not build a string every frame.
            if (!ReferenceEquals(shownFor, text) || shown == null || shown.Length != text.Length || (shown.Length > 0 && shown[0] != MaskChar))
            {
                shown = new string(MaskChar, text.Length);
                shownFor = text;
            }

            return shown;
        }
    }

    /// <summary>Raised with the new text whenever it changes.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = Limit(value ?? "");
        CaretIndex = text.Length;
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => Runtime.Rendering.UI.SetFocus(this);

    public void Unfocus()
    {
        if (IsFocused)
        {
            Runtime.Rendering.UI.SetFocus(null);
        }
    }

    private string Limit(string s) => MaxLength > 0 && s.Length > MaxLength ? s[..MaxLength] : s;

    internal override void PointerDown(Vector2 point)
    {
        Focus();
        CaretIndex = text.Length;
    }

    internal override void FocusedInput(InputState input)
    {
        var before = text;
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            edit.Clear().Append(text);
            foreach (var ch in typed)
            {
                if (char.IsControl(ch) || (MaxLength > 0 && edit.Length >= MaxLength))
                {
                    continue;
                }

                edit.Insert(CaretIndex, ch);
                CaretIndex++;
            }

            text = edit.ToString();
        }

        if (input.WasPressed(Key.Backspace) && CaretIndex > 0)
        {
            text = text.Remove(CaretIndex - 1, 1);
            CaretIndex--;
        }

        if (input.WasPressed(Key.Delete) && CaretIndex < text.Length)
        {
            text = text.Remove(CaretIndex, 1);
        }

        if (input.WasPressed(Key.Left))
        {
            CaretIndex = Math.Max(0, CaretIndex - 1);
        }

        if (input.WasPressed(Key.Right))
        {
            CaretIndex = Math.Min(text.Length, CaretIndex + 1);
        }

        if (input.WasPressed(Key.Home))
        {
            CaretIndex = 0;
        }

        if (input.WasPressed(Key.End))
        {
            CaretIndex = text.Length;
        }

        if (text != before)
        {
            Invoke(ValueChanged, text);
        }

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter))
        {
            Unfocus();
            Invoke(Submitted, text);
        }
        else if (input.WasPressed(Key.Escape))
        {
            Unfocus();
        }
    }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var b = ctx.Backend;
        var px = ctx.ToPixels(rect);
        var size = FontSize * ctx.Scale * ctx.FontScale;
        var pad = Padding * ctx.Scale;
        var empty = text.Length == 0;
        var str = empty ? Placeholder : DisplayText;
        var y = px.Y + (px.Height - size) * 0.5f;
        b.PushClip(px);
        if (str.Length > 0)
        {
            b.DrawText(str, new Vector2(px.X + pad, y), size, empty ? PlaceholderColor : TextColor);
        }

        if (IsFocused && ((long)(ctx.Time * 2)) % 2 == 0)
        {
            var shownText = empty ? "" : DisplayText;
            var caretX = px.X + pad + (CaretIndex == 0 ? 0 : b.MeasureText(shownText[..Math.Min(CaretIndex, shownText.Length)], size).X);
            b.FillRect(new RectF(caretX, y, MathF.Max(1f, 2f * ctx.Scale), size), TextColor);
        }

        b.PopClip();
    }
}

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>, set by pressing or dragging.</summary>
public sealed class Slider : Selectable
{
    private float value;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, clamped (and rounded); setting a different value raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Constrain(value);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            Invoke(ValueChanged, v);
        }
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue => Max > Min ? (value - Min) / (Max - Min) : 0f;

    public Color TrackColor { get; set; } = new(80, 80, 80);

    public Color FillColor { get; set; } = new(90, 180, 250);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Track thickness in reference pixels.</summary>
    public float TrackHeight { get; set; } = 12f;

    /// <summary>Handle radius in reference pixels.</summary>
    public float HandleRadius { get; set; } = 20f;

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float v) => value = Constrain(v);

    private float Constrain(float v)
    {
        v = Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void SetFromPoint(Vector2 point)
    {
        var r = LastRect;
        var inner = r.Width - 2 * HandleRadius;
        var t = inner <= 0 ? 0.5f : Math.Clamp((point.X - r.X - HandleRadius) / inner, 0f, 1f);
        Value = Min + t * (Max - Min);
    }

    internal override void PointerDown(Vector2 point) => SetFromPoint(point);

    internal override bool PointerDrag(Vector2 point)
    {
        SetFromPoint(point);
        return true;
    }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var b = ctx.Backend;
        var tint = TargetGraphic == null ? (Interactable ? Color.White : DisabledColor) : Color.White;
        var cy = rect.Y + rect.Height * 0.5f;
        var x0 = rect.X + HandleRadius;
        var x1 = rect.Right - HandleRadius;
        var track = ctx.ToPixels(new RectF(x0, cy - TrackHeight * 0.5f, MathF.Max(0, x1 - x0), TrackHeight));
        b.FillRoundedRect(track, track.Height * 0.5f, TrackColor * tint);
        var hx = x0 + (x1 - x0) * NormalizedValue;
        var fill = ctx.ToPixels(new RectF(x0, cy - TrackHeight * 0.5f, MathF.Max(0, hx - x0), TrackHeight));
        b.FillRoundedRect(fill, fill.Height * 0.5f, FillColor * tint);
        b.FillCircle(ctx.ToPixels(new Vector2(hx, cy)), HandleRadius * ctx.Scale, HandleColor * tint);
    }
}

/// <summary>A closed box showing the chosen option; a click opens the list of options over everything else.</summary>
public sealed class Dropdown : Selectable
{
    private int value;

    /// <summary>The choices, top to bottom.</summary>
    public List<string> Options { get; } = new();

    /// <summary>Index of the chosen option; setting a different one raises <see cref="ValueChanged"/>.</summary>
    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            Invoke(ValueChanged, v);
        }
    }

    /// <summary>The chosen option's text, or "" without options.</summary>
    public string SelectedText => value >= 0 && value < Options.Count ? Options[value] : "";

    public bool IsOpen { get; private set; }

    public float FontSize { get; set; } = 32f;

    /// <summary>Height of one row of the open list, in reference pixels.</summary>
    public float ItemHeight { get; set; } = 64f;

    public Color TextColor { get; set; } = Color.Black;

    public Color ListColor { get; set; } = Color.White;

    public Color ItemHoverColor { get; set; } = new(210, 225, 250);

    public event Action<int>? ValueChanged;

    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    /// <summary>Opens the list (when interactable and active).</summary>
    public void Open()
    {
        if (CanInteract && Options.Count > 0)
        {
            IsOpen = true;
            Runtime.Rendering.UI.SetOpenDropdown(this);
        }
    }

    public void Close()
    {
        IsOpen = false;
        Runtime.Rendering.UI.SetOpenDropdown(null);
    }

    /// <summary>The open list's rectangle in reference pixels, below the box.</summary>
    public RectF ListRect => new(LastRect.X, LastRect.Bottom, LastRect.Width, ItemHeight * Options.Count);

    /// <summary>The option row under a point in reference pixels, or -1.</summary>
    public int ItemAt(Vector2 point)
    {
        var r = ListRect;
        return r.Contains(point.X, point.Y) ? Math.Clamp((int)((point.Y - r.Y) / ItemHeight), 0, Options.Count - 1) : -1;
    }

    internal void Choose(int index)
    {
        Close();
        Value = index;
    }

    internal override void PointerClick(Vector2 point)
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var b = ctx.Backend;
        var px = ctx.ToPixels(rect);
        var size = FontSize * ctx.Scale * ctx.FontScale;
        var pad = 12f * ctx.Scale;
        b.DrawText(SelectedText, new Vector2(px.X + pad, px.Y + (px.Height - size) * 0.5f), size, TextColor);
        var arrow = size * 0.3f;
        var ax = px.Right - pad - arrow;
        var ay = px.Y + px.Height * 0.5f;
        b.FillRect(new RectF(ax - arrow, ay - arrow * 0.25f, arrow * 2, arrow * 0.5f), TextColor);
    }

    internal void DrawList(UIDrawContext ctx, int hoveredItem)
    {
        var b = ctx.Backend;
        var list = ctx.ToPixels(ListRect);
        b.FillRect(list, ListColor);
        var size = FontSize * ctx.Scale;
        var rowH = ItemHeight * ctx.Scale;
        for (var i = 0; i < Options.Count; i++)
        {
            var row = new RectF(list.X, list.Y + i * rowH, list.Width, rowH);
            if (i == hoveredItem || i == value)
            {
                b.FillRect(row, i == hoveredItem ? ItemHoverColor : ItemHoverColor with { A = 110 });
            }

            b.DrawText(Options[i], new Vector2(row.X + 12f * ctx.Scale, row.Y + (rowH - size) * 0.5f), size, TextColor);
        }
    }
}

/// <summary>
/// A vertical scrolling area: its children are laid out in a content area taller than the view, moved by
/// <see cref="ScrollOffset"/>, clipped to the view, and scrolled by the wheel or by dragging.
/// </summary>
public sealed class ScrollView : UIElement
{
    private float offset;

    /// <summary>Stacks the active children top to bottom at full width, each as tall as its UIRect's Size.Y.</summary>
    public bool StackChildren { get; set; } = true;

    /// <summary>Gap between stacked children, in reference pixels.</summary>
    public float Spacing { get; set; }

    /// <summary>Content height in reference pixels when not stacking (0: the view's height).</summary>
    public float ContentHeight { get; set; }

    /// <summary>Reference pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>How far the content is scrolled down, in reference pixels, 0..<see cref="MaxOffset"/>.</summary>
    public float ScrollOffset
    {
        get => offset;
        set => offset = Math.Clamp(value, 0f, MaxOffset);
    }

    /// <summary>The furthest the content can scroll (content height less the view height).</summary>
    public float MaxOffset => MathF.Max(0f, TotalContentHeight() - LastRect.Height);

    /// <summary>The height of the content, measured from the stacked children or given by <see cref="ContentHeight"/>.</summary>
    public float TotalContentHeight()
    {
        if (!StackChildren)
        {
            return ContentHeight > 0 ? ContentHeight : LastRect.Height;
        }

        var h = 0f;
        var n = 0;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed)
            {
                continue;
            }

            h += c.GetComponent<UIRect>()?.Size.Y ?? 0f;
            n++;
        }

        return h + Math.Max(0, n - 1) * Spacing;
    }

    internal RectF ContentRect(RectF view)
    {
        LastRect = view;
        var h = TotalContentHeight();
        offset = Math.Clamp(offset, 0f, MathF.Max(0f, h - view.Height));
        return new RectF(view.X, view.Y - offset, view.Width, MathF.Max(h, view.Height));
    }

    /// <summary>Scrolls so that the top of the content shows.</summary>
    public void ScrollToTop() => offset = 0;

    internal override void DrawUI(UIDrawContext ctx, RectF rect) => ctx.Backend.PushClip(ctx.ToPixels(rect));

    internal override void AfterChildren(UIDrawContext ctx) => ctx.Backend.PopClip();
}
