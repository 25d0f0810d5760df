/*
 * Checks keyboard control of the UI: moving focus with Tab, working buttons, sliders and dropdowns
 * by key, and scrolling views to follow the focus or the page keys, along with some pointer cases
 * for the same controls. Most tests build controls with UITestKit, set the focus, and play strokes
 * written as a space-separated string, one at a time. The focus is held in one place,
 * Rendering.UI.Focused, and decides which control gets the keys. An extension method at the end
 * helps build the form.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.UI;

public class KeyboardControlTests
{
    /// <summary>A login-like form: two fields, a switched-off field, a disabled button and a button, stacked.</summary>
    private static (UITestKit Kit, Dictionary<string, Selectable> Controls) Form()
    {
        var kit = new UITestKit();
        var form = kit.Box("Form", 100, 100, 500, 900);
        form.AddComponent(new VerticalStack { Spacing = 10 });
        var controls = new Dictionary<string, Selectable>();
        // Also returns the object it configured, so each row gets its UIRect before the control is
        // added in the same expression.
        GameObject Row(string name) => form.CreateChild(name).Also(o => o.AddComponent(new UIRect { Size = new Vector2(400, 80) }));
        controls["User"] = Row("User").AddComponent(new InputField());
        controls["Hidden"] = Row("Hidden").AddComponent(new InputField());
        // An inactive control and, below, a button that isn't interactable sit between the others,
        // so Tab has to pass over both kinds.
        controls["Hidden"].GameObject.SetActive(false);
        controls["Pass"] = Row("Pass").AddComponent(new InputField { IsPassword = true });
        controls["Off"] = Row("Off").AddComponent(new Button { Interactable = false });
        controls["Remember"] = Row("Remember").AddComponent(new Slider { Max = 1, WholeNumbers = true });
        controls["Login"] = Row("Login").AddComponent(new Button());
        kit.Frame();
        return (kit, controls);
    }

    // Strokes from no focus => the focused control's name.
    [Theory]
    [InlineData("Tab", "User")]
    [InlineData("Tab Tab", "Pass")]
    [InlineData("Tab Tab Tab", "Remember")]
    [InlineData("Tab Tab Tab Tab", "Login")]
    [InlineData("Tab Tab Tab Tab Tab", "User")]
    [InlineData("shift+Tab", "Login")]
    [InlineData("Tab shift+Tab", "Login")]
    [InlineData("Tab Tab shift+Tab", "User")]
    public void Tab_and_shift_tab_walk_the_active_interactable_controls_in_layout_order(string strokes, string focused)
    {
        // The stops are User, Pass, Remember and Login. The walk wraps at both ends: a fifth Tab
        // returns to User, and shift+Tab from User, or from no focus, goes to Login.
        var (kit, controls) = Form();
        foreach (var s in strokes.Split(' '))
        {
            kit.Stroke(s);
        }

        Assert.Equal(controls[focused], kit.Rt.Rendering.UI.Focused);
    }

    [Fact]
    public void Tab_is_not_typed_and_the_next_field_takes_the_following_keys()
    {
        var (kit, controls) = Form();
        kit.Stroke("Tab");
        kit.Stroke("type:budi");
        kit.Stroke("Tab");
        kit.Stroke("type:rahasia");
        kit.Stroke("Enter");
        // An exact match also shows that the Tab left no character in the first field.
        Assert.Equal("budi", ((InputField)controls["User"]).Text);
        Assert.Equal("rahasia", ((InputField)controls["Pass"]).Text);
        // Enter in an input field submits and gives up the focus; it doesn't move on to the next
        // control.
        Assert.Null(kit.Rt.Rendering.UI.Focused);
    }

    [Fact]
    public void A_focused_button_clicks_on_enter_or_space()
    {
        var (kit, controls) = Form();
        var clicks = 0;
        ((Button)controls["Login"]).AddListener(() => clicks++);
        // With nothing focused, shift+Tab starts from the end, which is Login.
        kit.Stroke("shift+Tab");
        kit.Stroke("Enter");
        // The button keeps its focus after Enter, so Space reaches it too.
        kit.Stroke("Space");
        Assert.Equal(2, clicks);
    }

    // A focused slider 0..10 at 5 => value after the strokes.
    [Theory]
    [InlineData("Right", true, 6)]
    [InlineData("Up Up", true, 7)]
    [InlineData("Left Down", true, 3)]
    [InlineData("End Right", true, 10)]
    [InlineData("Home Left", true, 0)]
    [InlineData("Right", false, 6)]   // a tenth of the range
    public void Arrow_keys_step_a_focused_slider_within_its_range(string strokes, bool whole, float expected)
    {
        var kit = new UITestKit();
        // Initializers run in the order written, so the range is in place before Value is set to
        // 5.
        var slider = kit.Box("Volume", 100, 100, 440, 60).AddComponent(new Slider { Min = 0, Max = 10, WholeNumbers = whole, Value = 5 });
        slider.Focus();
        foreach (var s in strokes.Split(' '))
        {
            kit.Stroke(s);
        }

        // Both modes step by 1 here: whole numbers by one unit, the other by 10 / 10. At either
        // end a further step changes nothing, so "End Right" stays at 10.
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void A_click_on_the_track_sets_the_slider_there_and_focuses_it()
    {
        var kit = new UITestKit();
        // 440 wide with 20 px handle radius: the track runs from x 120 to 520.
        var slider = kit.Box("Volume", 100, 100, 440, 60).AddComponent(new Slider { Min = 0, Max = 1 });
        // (420 - 120) / 400 gives 0.75.
        kit.Click(420, 130);
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.True(slider.IsFocused);
    }

    // A dropdown of four with "B" chosen => strokes => value and whether the list is open.
    [Theory]
    [InlineData("Down", 2, false)]                      // closed: the arrows step the value
    [InlineData("Up Up Up", 0, false)]
    [InlineData("Enter", 1, true)]                      // opens on the chosen row
    [InlineData("Enter Down Down Enter", 3, false)]
    [InlineData("Space Up Space", 0, false)]
    [InlineData("Enter Down End Home KeypadEnter", 0, false)]
    [InlineData("Enter Down Escape", 1, false)]         // Escape closes without choosing
    [InlineData("Enter Down Tab", 1, false)]            // so does Tab
    public void Keys_open_a_dropdown_move_through_its_rows_and_choose(string strokes, int value, bool open)
    {
        var kit = new UITestKit();
        var dd = kit.Box("Language", 100, 100, 300, 60).AddComponent(new Dropdown { ItemHeight = 50 });
        dd.Options.AddRange(new[] { "A", "B", "C", "D" });
        // Chooses "B" without raising ValueChanged.
        dd.SetValueWithoutNotify(1);
        dd.Focus();
        foreach (var s in strokes.Split(' '))
        {
            kit.Stroke(s);
        }

        // While the list is open the arrows move only a highlight: "Enter Down Down Enter" opens
        // on row 1, moves to row 3 and then chooses it. Leaving by Escape or Tab keeps the value
        // at 1. When closed, "Up Up Up" stops at 0 and doesn't wrap.
        Assert.Equal(value, dd.Value);
        Assert.Equal(open, dd.IsOpen);
    }

    [Fact]
    public void An_open_dropdown_closes_on_a_press_outside_without_clicking_what_is_there()
    {
        var kit = new UITestKit();
        var dd = kit.Box("Language", 100, 100, 300, 60).AddComponent(new Dropdown { ItemHeight = 50 });
        dd.Options.AddRange(new[] { "A", "B" });
        var clicks = 0;
        // Two rows of 50 below the dropdown end at y 260, so this button is clear of the open
        // list.
        var other = kit.Box("Other", 100, 600, 300, 100);
        other.AddComponent(new Panel());
        other.AddComponent<Button>().AddListener(() => clicks++);

        kit.Click(200, 130);
        Assert.True(dd.IsOpen);
        // This press is used up by closing the list. Only the next click at the same point reaches
        // the button.
        kit.Click(200, 650);
        Assert.False(dd.IsOpen);
        Assert.Equal(0, dd.Value);
        Assert.Equal(0, clicks);
        kit.Click(200, 650);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tabbing_to_a_field_below_the_view_scrolls_it_into_view()
    {
        var kit = new UITestKit();
        var view = kit.Box("Form", 0, 100, 720, 300);
        // A margin of 0 makes the expected offsets exact, with no extra space kept around the
        // focused field.
        var scroll = view.AddComponent(new ScrollView { FocusMargin = 0 });
        view.AddComponent(new VerticalStack { CrossAlign = StackAlign.Stretch });
        var fields = new List<InputField>();
        for (var i = 0; i < 6; i++)
        {
            var row = view.CreateChild("Field" + i);
            row.AddComponent(new UIRect { Size = new Vector2(0, 100) });
            fields.Add(row.AddComponent(new InputField()));
        }

        kit.Frame();
        // The first Tab focuses field 0, so five of them reach field 4.
        for (var i = 0; i < 5; i++)
        {
            kit.Stroke("Tab");
        }

        // Field 4 spans 400..500 of the content: scrolled by the least that shows it in the 300 px view.
        Assert.Equal(fields[4], kit.Rt.Rendering.UI.Focused);
        Assert.Equal(200, scroll.ScrollOffset);
        // Going back, fields 3 and 2 are already visible at offset 200 and need no scrolling.
        // Field 1 brings the offset to 100 and field 0 to 0.
        kit.Stroke("shift+Tab");
        kit.Stroke("shift+Tab");
        kit.Stroke("shift+Tab");
        kit.Stroke("shift+Tab");
        Assert.Equal(fields[0], kit.Rt.Rendering.UI.Focused);
        Assert.Equal(0, scroll.ScrollOffset);
    }

    [Fact]
    public void Page_keys_scroll_the_view_under_the_pointer_or_holding_the_focus_by_a_view_less_a_step()
    {
        var kit = new UITestKit();
        var view = kit.Box("List", 0, 100, 720, 300);
        // A page is the view's height less this step: 300 - 60 = 240.
        var scroll = view.AddComponent(new ScrollView { WheelStep = 60 });
        view.AddComponent(new VerticalStack { CrossAlign = StackAlign.Stretch });
        var fields = new List<InputField>();
        for (var i = 0; i < 10; i++)
        {
            var row = view.CreateChild("Row" + i);
            row.AddComponent(new UIRect { Size = new Vector2(0, 100) });
            fields.Add(row.AddComponent(new InputField()));
        }

        kit.MoveTo(360, 900); // outside the view, nothing focused: the keys scroll nothing
        kit.Stroke("PageDown");
        Assert.Equal(0, scroll.ScrollOffset);

        kit.MoveTo(360, 200);
        kit.Stroke("PageDown");
        Assert.Equal(240, scroll.ScrollOffset);
        // From 240 the offset goes to 480, then would reach 720 but is held at 700, the 1000 of
        // content less the view's 300. The last stroke changes nothing.
        kit.Stroke("PageDown");
        kit.Stroke("PageDown");
        kit.Stroke("PageDown");
        Assert.Equal(700, scroll.ScrollOffset);

        kit.MoveTo(360, 900);
        // Field 9 spans 900 to 1000 and is already in view at offset 700, so focusing it doesn't
        // scroll. With the pointer outside, the focus alone picks the view.
        fields[9].Focus();
        kit.Stroke("PageUp");
        // 700 - 240. The focused field is now below the view, and it isn't scrolled back in.
        Assert.Equal(460, scroll.ScrollOffset);
    }

    [Fact]
    public void The_scrollbar_thumb_drags_the_content_and_a_press_on_the_track_jumps()
    {
        var kit = new UITestKit();
        var view = kit.Box("List", 0, 100, 720, 300);
        // The bar takes the right-hand 20 pixels, x 700 to 720, so the presses at x 710 fall on
        // it. The thumb is far taller than the minimum of 10, which has no effect here.
        var scroll = view.AddComponent(new ScrollView { ScrollbarWidth = 20, MinThumbHeight = 10 });
        view.AddComponent(new VerticalStack { CrossAlign = StackAlign.Stretch });
        for (var i = 0; i < 10; i++)
        {
            view.CreateChild("Row" + i).AddComponent(new UIRect { Size = new Vector2(0, 60) });
        }

        kit.Frame();

        // 600 of content in a 300 view: the thumb is half the track (150 px) and 150 px of thumb travel scroll 300.
        kit.Press(710, 150);
        // The thumb moves 75 of its 150 pixels of travel, which is half of the 300 that can be
        // scrolled.
        kit.Drag(710, 225);
        kit.Release(710, 225);
        Assert.Equal(150, scroll.ScrollOffset, 3);

        // The thumb now spans y 175 to 325, so this press is on the bare track. Centred at 395 it
        // would reach 470, past the track's end at 400.
        kit.Click(710, 395); // near the bottom of the track: the thumb centres there, clamped to the end
        Assert.Equal(300, scroll.ScrollOffset, 3);
    }
}

internal static class ObjectExtensions
{
    /// <summary>
    /// Runs the action on the value and returns that same value, so an object can be set up in the
    /// middle of an expression. For a struct, the action would work on a copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
