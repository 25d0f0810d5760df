using Lompat.Engine;
using Lompat.Engine.Tests.Rendering;

namespace Lompat.Engine.Tests.UI;

public class InputFieldTests
{
    // Without a drawing the field measures with ApproximateText: 32 px text is 17.6 px a character, after 12 px of padding.
    private const float Left = 100 + 12;
    private const float Char = 32 * 0.55f;

    private static (UITestKit Kit, InputField Field, MemoryClipboard Clipboard) Field(string text, bool password = false, int maxLength = 0, float width = 600)
    {
        var kit = new UITestKit();
        var clipboard = new MemoryClipboard { Text = "clip" };
        kit.Rt.Services.Set<IClipboard>(clipboard);
        var field = kit.Box("Field", 100, 100, width, 80).AddComponent(new InputField { IsPassword = password, MaxLength = maxLength });
        field.Text = text;
        field.Focus();
        kit.Frame();
        return (kit, field, clipboard);
    }

    // Strokes on "hello world" with the caret at the end => text, selection start and end, clipboard ("clip" before).
    public static TheoryData<string, string, int, int, string> Editing => new()
    {
        { "shift+Left shift+Left", "hello world", 9, 11, "clip" },
        { "shift+Left shift+Left type:D", "hello worD", 10, 10, "clip" },
        { "shift+Home Left", "hello world", 0, 0, "clip" },
        { "shift+Home Right", "hello world", 11, 11, "clip" },
        { "Home shift+Right shift+Right ctrl+X", "llo world", 0, 0, "he" },
        { "ctrl+A ctrl+C End ctrl+V", "hello worldhello world", 22, 22, "hello world" },
        { "Home shift+End type:bye", "bye", 3, 3, "clip" },
        { "Left Left Backspace", "hello wold", 8, 8, "clip" },
        { "Home Delete Delete", "llo world", 0, 0, "clip" },
        { "Home Right shift+Right shift+Right Delete", "hlo world", 1, 1, "clip" },
        { "ctrl+A Backspace", "", 0, 0, "clip" },
        { "Home ctrl+V", "cliphello world", 4, 4, "clip" },
        { "ctrl+A ctrl+V", "clip", 4, 4, "clip" },
        { "ctrl+C ctrl+X", "hello world", 11, 11, "clip" }, // nothing selected: nothing copied or cut
    };

    [Theory]
    [MemberData(nameof(Editing))]
    public void Keys_move_the_caret_select_and_edit_through_the_clipboard(string strokes, string text, int start, int end, string clip)
    {
        var (kit, field, clipboard) = Field("hello world");
        foreach (var s in strokes.Split(' '))
        {
            kit.Stroke(s);
        }

        Assert.Equal(text, field.Text);
        Assert.Equal((start, end), (field.SelectionStart, field.SelectionEnd));
        Assert.Equal(clip, clipboard.Text);
    }

    [Theory]
    [InlineData("ctrl+A ctrl+C", "rahasia")]
    [InlineData("ctrl+A ctrl+X", "rahasia")]
    [InlineData("shift+Home ctrl+X", "rahasia")]
    [InlineData("ctrl+A ctrl+V", "clip")]
    public void A_password_field_never_puts_its_text_on_the_clipboard(string strokes, string text)
    {
        var (kit, field, clipboard) = Field("rahasia", password: true);
        foreach (var s in strokes.Split(' '))
        {
            kit.Stroke(s);
        }

        Assert.Equal(text, field.Text);
        Assert.Equal("clip", clipboard.Text);
        Assert.Equal(new string('\u2022', text.Length), field.DisplayText);
    }

    // Clipboard text pasted into "abc" (caret at the end) with a limit of 6 characters.
    [Theory]
    [InlineData("xyz", "abcxyz")]
    [InlineData("wxyz", "abcwxy")]
    [InlineData("one\ntwo", "abcone")]
    [InlineData("a\r\nb\tc", "abca b")]
    [InlineData("x\U0001F600y", "abcxy")]
    public void Pasting_keeps_one_line_within_the_length_limit(string clip, string expected)
    {
        var (kit, field, clipboard) = Field("abc", maxLength: 6);
        clipboard.Text = clip;
        kit.Stroke("ctrl+V");
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Typing_over_a_selection_at_the_limit_replaces_it()
    {
        var (kit, field, _) = Field("abcdef", maxLength: 6);
        kit.Stroke("type:g");
        Assert.Equal("abcdef", field.Text);
        kit.Stroke("shift+Left");
        kit.Stroke("shift+Left");
        kit.Stroke("type:XYZ");
        Assert.Equal("abcdXY", field.Text);
    }

    // Press at a character boundary (plus a nudge), optional drag and shift => selection.
    public static TheoryData<float, float?, bool, int, int> PointerCases => new()
    {
        { 3, null, false, 3, 3 },
        { 3.4f, null, false, 3, 3 },   // nearer the left boundary
        { 3.6f, null, false, 4, 4 },   // nearer the right one
        { -0.5f, null, false, 0, 0 },  // in the padding
        { 30, null, false, 11, 11 },   // past the end of the text
        { 1, 4, false, 1, 4 },         // drag to the right
        { 8, 2, false, 2, 8 },         // drag to the left: the caret ends at 2
        { 5, null, true, 5, 11 },      // shift+click extends from the caret at the end
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void A_click_places_the_caret_and_a_drag_selects(float press, float? drag, bool shift, int start, int end)
    {
        var (kit, field, _) = Field("hello world");
        kit.Input.SetHeld(Key.Shift, shift);
        kit.Press(Left + press * Char, 140);
        if (drag is { } d)
        {
            kit.Drag(Left + d * Char, 150);
        }

        kit.Release(Left + (drag ?? press) * Char, 140);
        Assert.True(field.IsFocused);
        Assert.Equal((start, end), (field.SelectionStart, field.SelectionEnd));
        if (drag is { } to)
        {
            Assert.Equal((int)to, field.CaretIndex);
        }
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_in_view_and_clicks_land_on_the_scrolled_text()
    {
        // 200 wide: 176 px inside the padding, about 9 characters.
        var (kit, field, _) = Field("", width: 200);
        kit.Stroke("type:abcdefghijklmnopqrst");
        Assert.True(field.ScrollX > 0);
        var caretX = 20 * Char - field.ScrollX;
        Assert.InRange(caretX, 0, 200 - 24);

        // A click at the left edge of the text box lands on the first character shown, not on "a".
        kit.Click(Left + 0.1f, 140);
        Assert.Equal((int)MathF.Round(field.ScrollX / Char), field.CaretIndex);

        kit.Stroke("Home");
        Assert.Equal(0, field.ScrollX);
        kit.Stroke("End");
        Assert.Equal(20 * Char - (200 - 24 - 2), field.ScrollX, 3);
    }

    [Fact]
    public void The_drawn_selection_and_caret_follow_the_scrolled_text()
    {
        var (kit, field, _) = Field("abcdefghijklmnopqrst", width: 200);
        kit.Stroke("shift+Left");
        var backend = new RecordingBackend(720, 1280);
        kit.Rt.Rendering.Draw(backend);

        // The selection ("t", the last character) sits just left of the caret, at the right edge of the box.
        var rects = backend.Shapes.Where(s => s.Kind == "rect").ToList();
        var selection = rects.Single(r => r.Color == field.SelectionColor).Rect;
        Assert.Equal(Char, selection.Width, 3);
        Assert.InRange(selection.Right, 100 + 200 - 12 - 3, 100 + 200 - 12);
        var text = backend.Shapes.Single(s => s.Kind == "text");
        Assert.Equal(Left - field.ScrollX, text.Rect.X, 3);
    }

    [Fact]
    public void Enter_submits_escape_lets_go_and_neither_keeps_the_keys()
    {
        var (kit, field, _) = Field("budi");
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        kit.Stroke("Escape");
        Assert.False(field.IsFocused);
        Assert.Empty(submitted);
        kit.Stroke("type:x");
        Assert.Equal("budi", field.Text);

        field.Focus();
        kit.Stroke("KeypadEnter");
        Assert.Equal(new[] { "budi" }, submitted);
        Assert.False(field.IsFocused);
    }
}
