using System.Numerics;
using System.Text;

namespace Lompat.Engine;

/// <summary>
/// A one-line text entry. A click places the caret, a drag or shift with the arrows, Home and End selects,
/// ctrl+A selects all; ctrl+C, ctrl+X and ctrl+V copy, cut and paste through the clipboard (a password field,
/// shown as bullets, never copies or cuts). Typing replaces the selection, <see cref="MaxLength"/> caps the
/// text, Enter submits, Escape lets go, and the text scrolls to keep the caret in view.
/// </summary>
public sealed class InputField : Selectable, IHasText
{
    private readonly StringBuilder edit = new();
    private string text = "";
    private string? shown;
    private string? shownFor;
    private int anchor;
    private float scrollX;

    // What the last drawing measured with, so clicks and scrolling agree with the pixels; headless uses the approximation.
    private IRenderBackend? measureBackend;
    private float measurePx;
    private float measureScale = 1f;

    // The caret's x within the text, kept until the text, the caret or the font changes.
    private string? caretFor;
    private int caretForIndex = -1;
    private float caretForPx;
    private float caretX;

    /// <summary>The entered text; setting it moves the caret to the end and raises <see cref="ValueChanged"/> if it differs.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = Limit(Clean(value ?? ""));
            if (v == text)
            {
                return;
            }

            text = v;
            CaretIndex = anchor = text.Length;
            Invoke(ValueChanged, text);
        }
    }

    /// <summary>Shown, dimmed, while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Shows every character as <see cref="MaskChar"/> and keeps the text off the clipboard.</summary>
    public bool IsPassword { get; set; }

    /// <summary>The mask character, a bullet.</summary>
    public char MaskChar { get; set; } = '\u2022';

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public float FontSize { get; set; } = 32f;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(128, 128, 128);

    public Color SelectionColor { get; set; } = new(120, 170, 250, 140);

    /// <summary>Inner margin left and right, in reference pixels.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>Where typing inserts, 0..Text.Length; the moving end of the selection.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>First selected character (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(anchor, CaretIndex);

    public int SelectionEnd => Math.Max(anchor, CaretIndex);

    public bool HasSelection => anchor != CaretIndex;

    /// <summary>The selected text ("" when none).</summary>
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>How far the text is scrolled left to keep the caret in view, in reference pixels.</summary>
    public float ScrollX => scrollX;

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
        text = Limit(Clean(value ?? ""));
        CaretIndex = anchor = text.Length;
    }

    /// <summary>Selects from one index to another (the caret ends at <paramref name="to"/>).</summary>
    public void Select(int from, int to)
    {
        anchor = Math.Clamp(from, 0, text.Length);
        CaretIndex = Math.Clamp(to, 0, text.Length);
    }

    public void SelectAll() => Select(0, text.Length);

    private string Limit(string s) => MaxLength > 0 && s.Length > MaxLength ? s[..MaxLength] : s;

    // One line: line breaks and tabs become spaces, other control characters go. Characters beyond the basic
    // plane go too, as the window's typing drops them: the font has none, and half a pair must never be left
    // behind by a backspace.
    private static string Clean(string s)
    {
        var ok = true;
        foreach (var ch in s)
        {
            ok &= !char.IsControl(ch) && !char.IsSurrogate(ch);
        }

        if (ok)
        {
            return s;
        }

        var b = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch == '\r' && i + 1 < s.Length && s[i + 1] == '\n')
            {
                continue;
            }

            if (ch is '\n' or '\r' or '\t')
            {
                b.Append(' ');
            }
            else if (!char.IsControl(ch) && !char.IsSurrogate(ch))
            {
                b.Append(ch);
            }
        }

        return b.ToString();
    }

    /// <summary>Replaces the selection with text, as much as the length limit lets in.</summary>
    private void Insert(string s)
    {
        s = Clean(s);
        var start = SelectionStart;
        var kept = text.Length - (SelectionEnd - start);
        if (MaxLength > 0 && kept + s.Length > MaxLength)
        {
            s = s[..Math.Max(0, MaxLength - kept)];
        }

        if (s.Length == 0 && !HasSelection)
        {
            return;
        }

        edit.Clear().Append(text, 0, start).Append(s).Append(text, SelectionEnd, text.Length - SelectionEnd);
        text = edit.ToString();
        CaretIndex = anchor = start + s.Length;
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        text = text.Remove(start, SelectionEnd - start);
        CaretIndex = anchor = start;
    }

    private void MoveCaret(int to, bool extend)
    {
        CaretIndex = Math.Clamp(to, 0, text.Length);
        if (!extend)
        {
            anchor = CaretIndex;
        }
    }

    internal override void PointerDown(Vector2 point, InputState input) => MoveCaret(IndexAt(point.X), input.IsHeld(Key.Shift));

    internal override bool PointerDrag(Vector2 point)
    {
        MoveCaret(IndexAt(point.X), extend: true);
        return true;
    }

    internal override void FocusLost() => anchor = CaretIndex;

    internal override void FocusedInput(InputState input, IClipboard clipboard)
    {
        var before = text;
        var shift = input.IsHeld(Key.Shift);
        if (input.IsHeld(Key.Control))
        {
            if (input.WasPressed(Key.A))
            {
                SelectAll();
            }

            if ((input.WasPressed(Key.C) || input.WasPressed(Key.X)) && HasSelection && !IsPassword)
            {
                clipboard.SetText(SelectedText);
                if (input.WasPressed(Key.X))
                {
                    DeleteSelection();
                }
            }

            if (input.WasPressed(Key.V))
            {
                Insert(clipboard.GetText());
            }
        }

        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            Insert(typed);
        }

        if (input.WasPressed(Key.Backspace))
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (CaretIndex > 0)
            {
                text = text.Remove(CaretIndex - 1, 1);
                CaretIndex = anchor = CaretIndex - 1;
            }
        }

        if (input.WasPressed(Key.Delete))
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (CaretIndex < text.Length)
            {
                text = text.Remove(CaretIndex, 1);
            }
        }

        if (input.WasPressed(Key.Left))
        {
            // Without shift a selection collapses to its left end.
            MoveCaret(HasSelection && !shift ? SelectionStart : CaretIndex - 1, shift);
        }

        if (input.WasPressed(Key.Right))
        {
            MoveCaret(HasSelection && !shift ? SelectionEnd : CaretIndex + 1, shift);
        }

        if (input.WasPressed(Key.Home))
        {
            MoveCaret(0, shift);
        }

        if (input.WasPressed(Key.End))
        {
            MoveCaret(text.Length, shift);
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

        KeepCaretInView();
    }

    /// <summary>Width of a piece of the shown text in reference pixels, as the last drawing measured it.</summary>
    private float Width(string s)
    {
        if (s.Length == 0)
        {
            return 0f;
        }

        return measureBackend != null ? measureBackend.MeasureText(s, measurePx).X / measureScale : ApproximateText.Measure(s, FontSize).X;
    }

    private float CaretX()
    {
        var shownText = DisplayText;
        if (!ReferenceEquals(caretFor, shownText) || caretForIndex != CaretIndex || caretForPx != measurePx)
        {
            caretFor = shownText;
            caretForIndex = CaretIndex;
            caretForPx = measurePx;
            caretX = Width(shownText[..Math.Min(CaretIndex, shownText.Length)]);
        }

        return caretX;
    }

    /// <summary>The caret index nearest to an x in reference pixels.</summary>
    internal int IndexAt(float x)
    {
        var local = x - (LastRect.X + Padding) + scrollX;
        var shownText = DisplayText;
        var prev = 0f;
        for (var i = 1; i <= shownText.Length; i++)
        {
            var w = Width(shownText[..i]);
            if (w >= local)
            {
                return local - prev <= w - local ? i - 1 : i;
            }

            prev = w;
        }

        return shownText.Length;
    }

    private void KeepCaretInView()
    {
        var inner = MathF.Max(0f, LastRect.Width - 2 * Padding - 2f);
        var cx = CaretX();
        if (cx - scrollX > inner)
        {
            scrollX = cx - inner;
        }

        if (cx < scrollX)
        {
            scrollX = cx;
        }

        // No empty room at the right while the text is longer than the field.
        var full = Width(DisplayText);
        scrollX = Math.Clamp(scrollX, 0f, MathF.Max(0f, full - inner));
    }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var b = ctx.Backend;
        var px = ctx.ToPixels(rect);
        var size = ctx.TextPixels(FontSize);
        measureBackend = b;
        measurePx = size;
        measureScale = ctx.Scale;
        KeepCaretInView();

        var pad = Padding * ctx.Scale;
        var empty = text.Length == 0;
        var str = empty ? Placeholder : DisplayText;
        var y = px.Y + (px.Height - size) * 0.5f;
        var x0 = px.X + pad - scrollX * ctx.Scale;
        b.PushClip(new RectF(px.X + pad * 0.5f, px.Y, MathF.Max(0, px.Width - pad), px.Height));
        var focused = IsFocused;
        if (focused && HasSelection)
        {
            var shownText = DisplayText;
            var sx = Width(shownText[..SelectionStart]) * ctx.Scale;
            var ex = Width(shownText[..SelectionEnd]) * ctx.Scale;
            b.FillRect(new RectF(x0 + sx, y, ex - sx, size), SelectionColor);
        }

        if (str.Length > 0)
        {
            b.DrawText(str, new Vector2(empty ? px.X + pad : x0, y), size, empty ? PlaceholderColor : TextColor);
        }

        if (focused && ((long)(ctx.Time * 2)) % 2 == 0)
        {
            var caretPx = x0 + (empty ? 0 : CaretX() * ctx.Scale);
            b.FillRect(new RectF(caretPx, y, MathF.Max(1f, 2f * ctx.Scale), size), TextColor);
        }

        b.PopClip();
    }
}
