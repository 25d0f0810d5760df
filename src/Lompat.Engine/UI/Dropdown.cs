using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// A closed box showing the chosen option. A click (or Enter or Space while focused) opens the
/// list over everything else, below the box or above it when there is no room below; the pointer or Up, Down,
/// Home and End move the highlight, a click or Enter picks, and Escape or a press outside closes it unchanged.
/// While closed and focused, Up and Down step the choice directly.
/// </summary>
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

    /// <summary>The row the pointer or the arrow keys point at while open, or -1.</summary>
    public int Highlighted { get; internal set; } = -1;

    public event Action<int>? ValueChanged;

    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    /// <summary>Opens the list (when interactable and active).</summary>
    public void Open()
    {
        if (CanInteract && Options.Count > 0)
        {
            IsOpen = true;
            Highlighted = Math.Clamp(value, 0, Options.Count - 1);
            Runtime.Rendering.UI.SetOpenDropdown(this);
        }
    }

    public void Close()
    {
        IsOpen = false;
        Highlighted = -1;
        if (Runtime.Rendering.UI.OpenDropdown == this)
        {
            Runtime.Rendering.UI.SetOpenDropdown(null);
        }
    }

    /// <summary>The open list's rectangle in reference pixels: below the box, or above it when the canvas has no room below.</summary>
    public RectF ListRect
    {
        get
        {
            var h = ItemHeight * Options.Count;
            var canvasHeight = GetComponentInParent<Canvas>()?.ReferenceHeight ?? Canvas.DefaultReferenceHeight;
            var above = LastRect.Bottom + h > canvasHeight && LastRect.Y - h >= 0;
            return new RectF(LastRect.X, above ? LastRect.Y - h : LastRect.Bottom, LastRect.Width, h);
        }
    }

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

    /// <summary>Keys while the list is open; the focus order does not move meanwhile.</summary>
    internal void OpenListInput(InputState input)
    {
        var last = Options.Count - 1;
        if (input.WasPressed(Key.Down))
        {
            Highlighted = Math.Min(last, Highlighted + 1);
        }

        if (input.WasPressed(Key.Up))
        {
            Highlighted = Math.Max(0, Highlighted - 1);
        }

        if (input.WasPressed(Key.Home))
        {
            Highlighted = 0;
        }

        if (input.WasPressed(Key.End))
        {
            Highlighted = last;
        }

        if (input.WasPressed(Key.Escape))
        {
            Close();
        }
        else if ((input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasPressed(Key.Space)) && Highlighted >= 0)
        {
            Choose(Highlighted);
        }
    }

    internal override void FocusedInput(InputState input, IClipboard clipboard)
    {
        if (IsOpen)
        {
            return;
        }

        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasPressed(Key.Space))
        {
            Open();
            return;
        }

        if (input.WasPressed(Key.Down))
        {
            Value = value + 1;
        }

        if (input.WasPressed(Key.Up))
        {
            Value = value - 1;
        }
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
        var size = ctx.TextPixels(FontSize);
        var pad = 12f * ctx.Scale;
        b.DrawText(SelectedText, new Vector2(px.X + pad, px.Y + (px.Height - size) * 0.5f), size, TextColor);
        var arrow = size * 0.3f;
        var ax = px.Right - pad - arrow;
        var ay = px.Y + px.Height * 0.5f;
        b.FillRect(new RectF(ax - arrow, ay - arrow * 0.25f, arrow * 2, arrow * 0.5f), TextColor);
    }

    internal void DrawList(UIDrawContext ctx)
    {
        var b = ctx.Backend;
        var list = ctx.ToPixels(ListRect);
        b.FillRect(list, ListColor);
        var size = MathF.Max(FontSize * ctx.Scale, UIDrawContext.MinTextPixels);
        var rowH = ItemHeight * ctx.Scale;
        for (var i = 0; i < Options.Count; i++)
        {
            var row = new RectF(list.X, list.Y + i * rowH, list.Width, rowH);
            if (i == Highlighted || i == value)
            {
                b.FillRect(row, i == Highlighted ? ItemHoverColor : ItemHoverColor with { A = 110 });
            }

            b.DrawText(Options[i], new Vector2(row.X + 12f * ctx.Scale, row.Y + (rowH - size) * 0.5f), size, TextColor);
        }
    }
}
