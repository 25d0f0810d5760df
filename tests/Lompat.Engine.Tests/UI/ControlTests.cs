/*
 * Checks how buttons, input fields, sliders, dropdowns, scroll views and labels respond to the
 * pointer and to typing, and what they draw. UITestKit builds controls at given positions and
 * feeds input to them, while RecordingBackend captures drawing as a list of calls and shapes.
 * Tests usually gather events in lists, so that both the order and the number of events are
 * checked. Positions are x, y, width and height with y growing downwards.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Engine.Tests.Rendering;

namespace Lompat.Engine.Tests.UI;

public class ControlTests
{
    private static (UITestKit Kit, Button Button, List<string> Clicks) ButtonAt(float x, float y, float w, float h, string name = "Play")
    {
        var kit = new UITestKit();
        var clicks = new List<string>();
        var (button, _) = AddButton(kit, name, x, y, w, h, clicks);
        return (kit, button, clicks);
    }

    /// <summary>
    /// Each click adds the button's name to the caller's list, so several buttons can share one
    /// list and it shows which was clicked and in what order.
    /// </summary>
    private static (Button Button, Panel Panel) AddButton(UITestKit kit, string name, float x, float y, float w, float h, List<string> clicks, GameObject? parent = null)
    {
        var obj = kit.Box(name, x, y, w, h, parent);
        var panel = obj.AddComponent(new Panel { Color = Color.White });
        var button = obj.AddComponent<Button>();
        button.AddListener(() => clicks.Add(name));
        return (button, panel);
    }

    // A 200x100 button at (100, 100): press and release points in reference pixels.
    public static TheoryData<bool, float, float, float, float, int> PointerCases => new()
    {
        { true, 150, 150, 160, 140, 1 },  // press and release inside
        { false, 150, 150, 160, 140, 0 }, // not interactable
        { true, 150, 150, 500, 500, 0 },  // released outside
        { true, 500, 500, 150, 150, 0 },  // pressed outside, released inside
        { true, 99, 150, 99, 150, 0 },    // just left of the edge
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void A_pointer_click_runs_the_handlers_only_for_press_and_release_inside_an_interactable_button(bool interactable, float px, float py, float rx, float ry, int expected)
    {
        var (kit, button, clicks) = ButtonAt(100, 100, 200, 100);
        button.Interactable = interactable;
        kit.Press(px, py);
        kit.Release(rx, ry);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Press_and_release_in_one_frame_still_clicks()
    {
        var (kit, _, clicks) = ButtonAt(100, 100, 200, 100);
        kit.MoveTo(150, 150);
        // Both flags are set before a single frame runs, as when a quick tap falls between two
        // frames. The press has to be handled before the release for this to count as a click.
        kit.Input.PointerPressed = true;
        kit.Input.PointerReleased = true;
        kit.Frame();
        Assert.Single(clicks);
    }

    [Fact]
    public void Code_clicks_need_an_interactable_active_button()
    {
        var (kit, button, clicks) = ButtonAt(100, 100, 200, 100);
        button.Click();
        button.Interactable = false;
        button.Click();
        // Interactable is restored first, so the last Click is refused only because the object is
        // inactive.
        button.Interactable = true;
        button.GameObject.SetActive(false);
        button.Click();
        Assert.Single(clicks);
        _ = kit;
    }

    [Fact]
    public void The_topmost_target_takes_the_pointer_and_labels_let_it_through()
    {
        var kit = new UITestKit();
        var clicks = new List<string>();
        // Under spans x 100 to 300 and Over 150 to 350, so x 120 hits only the first and x 200
        // hits both.
        AddButton(kit, "Under", 100, 100, 200, 100, clicks);
        AddButton(kit, "Over", 150, 100, 200, 100, clicks);
        // The label is added last and covers both click points, so it would take the clicks if
        // labels were pointer targets.
        kit.Box("Caption", 0, 0, 720, 400).AddComponent(new Label { Text = "over everything" });

        kit.Click(120, 150); // only the lower one is here
        kit.Click(200, 150); // both overlap: the later sibling is drawn on top

        Assert.Equal(new[] { "Under", "Over" }, clicks);

        var popup = kit.Rt.CreateObject("Popup");
        // The higher sorting order puts this canvas above the kit's controls. Its stretched panel
        // has no handler, yet it still takes the pointer, so the count stays at 2.
        popup.AddComponent(new Canvas { SortingOrder = 5 });
        popup.CreateChild("Blocker").AddComponent<UIRect>().Stretch();
        popup.Find("Blocker")!.AddComponent(new Panel { Color = new Color(0, 0, 0, 128) });
        kit.Click(200, 150);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void The_target_graphic_shows_hover_pressed_and_disabled_colours()
    {
        var kit = new UITestKit();
        var (button, panel) = AddButton(kit, "B", 100, 100, 200, 100, new List<string>());
        panel.Color = new Color(200, 100, 0);
        // Draws into a fresh backend each time and requires exactly one shape, so the colour
        // returned can only be the panel's.
        Color Drawn()
        {
            var backend = new RecordingBackend();
            kit.Rt.Rendering.Draw(backend);
            return Assert.Single(backend.Shapes).Color;
        }

        Assert.Equal(panel.Color * button.NormalColor, Drawn());
        // No press has come before, so this only moves the pointer over the button.
        kit.Drag(150, 150);
        Assert.Equal(panel.Color * button.HoverColor, Drawn());
        kit.Press(150, 150);
        Assert.Equal(panel.Color * button.PressedColor, Drawn());
        kit.Release(150, 150);
        // The pointer still rests on the button after the release, so this also shows that the
        // disabled colour wins over hover.
        button.Interactable = false;
        Assert.Equal(panel.Color * button.DisabledColor, Drawn());
        // The tint is multiplied in while drawing; the panel's own colour must stay as set, or
        // tints would pile up over frames.
        Assert.Equal(new Color(200, 100, 0), panel.Color);
    }

    [Fact]
    public void An_input_field_focuses_on_click_and_takes_typing_backspace_and_enter()
    {
        var kit = new UITestKit();
        var obj = kit.Box("Username", 100, 100, 400, 80);
        obj.AddComponent(new Panel());
        var field = obj.AddComponent(new InputField { MaxLength = 6 });
        var changes = new List<string>();
        var submitted = new List<string>();
        field.ValueChanged += changes.Add;
        field.Submitted += submitted.Add;

        // Typing before the field has focus must be dropped.
        kit.Type("ignored");
        Assert.Equal("", field.Text);

        kit.Click(200, 140);
        Assert.True(field.IsFocused);
        kit.Type("budi");
        kit.Type("ma");
        // The field is already full at "budima", so nothing is added and no change is reported,
        // which is why changes holds four entries below.
        kit.Type("nX"); // over the limit of 6
        Assert.Equal("budima", field.Text);

        kit.Key(Key.Backspace);
        Assert.Equal("budim", field.Text);
        // Two steps left move the caret from 5 to 3, so the "!" lands between "bud" and "im".
        kit.Key(Key.Left);
        kit.Key(Key.Left);
        kit.Type("!");
        Assert.Equal("bud!im", field.Text);

        kit.Key(Key.Enter);
        // There is one change for each batch typed, not one for each character.
        Assert.Equal(new[] { "budi", "budima", "budim", "bud!im" }, changes);
        Assert.Equal(new[] { "bud!im" }, submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_password_field_draws_masks_and_clicking_elsewhere_drops_focus()
    {
        var kit = new UITestKit();
        var obj = kit.Box("Password", 100, 100, 400, 80);
        // While the field is empty the placeholder is drawn as plain text, not masked.
        var field = obj.AddComponent(new InputField { IsPassword = true, Placeholder = "Password" });
        var backend = new RecordingBackend();
        kit.Rt.Rendering.Draw(backend);
        Assert.Contains("text Password", backend.Calls);

        kit.Click(200, 140);
        kit.Type("rahasia");
        backend = new RecordingBackend();
        kit.Rt.Rendering.Draw(backend);

        Assert.Equal("rahasia", field.Text);
        Assert.Equal("•••••••", field.DisplayText);
        Assert.Contains("text •••••••", backend.Calls);
        // The typed text must not appear in any drawing call, not just be missing from the field's
        // own text.
        Assert.DoesNotContain(backend.Calls, c => c.Contains("rahasia"));

        // The box ends at x 500 and y 180, so this click lands well outside it.
        kit.Click(600, 1000);
        Assert.False(field.IsFocused);
        kit.Type("x");
        Assert.Equal("rahasia", field.Text);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_and_rounds_whole_numbers()
    {
        var kit = new UITestKit();
        // 440 wide with 20 px handle radius: the track runs from x 120 to 520.
        var slider = kit.Box("Volume", 100, 100, 440, 60).AddComponent(new Slider { Min = 0, Max = 10, WholeNumbers = true });
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        // The start of the track means 0, which the slider already holds, so no change is
        // reported.
        kit.Press(120, 130);
        Assert.Equal(0, slider.Value);
        // (330 - 120) / 400 of the range 0 to 10 is 5.25, which rounds to 5.
        kit.Drag(330, 300); // dragging may leave the rect vertically
        Assert.Equal(5, slider.Value);
        // Past the end of the track the value is held at 10. The release at the same point reports
        // nothing further.
        kit.Drag(900, 130);
        kit.Release(900, 130);
        Assert.Equal(10, slider.Value);
        Assert.Equal(new[] { 5f, 10f }, values);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_a_row_chooses()
    {
        var kit = new UITestKit();
        var dd = kit.Box("Language", 100, 100, 300, 60).AddComponent(new Dropdown { ItemHeight = 50 });
        dd.Options.AddRange(new[] { "English", "Indonesia", "Other" });
        var chosen = new List<int>();
        dd.ValueChanged += chosen.Add;
        var under = new List<string>();
        // This button lies where the list will open and is added after the dropdown, so it would
        // take the row click if the open list didn't come first.
        AddButton(kit, "Under", 100, 160, 300, 200, under);

        kit.Click(200, 130);
        Assert.True(dd.IsOpen);
        var backend = new RecordingBackend();
        kit.Rt.Rendering.Draw(backend);
        Assert.Equal("text Other", backend.Calls[^2]); // the open list is drawn over the rest

        kit.Click(200, 160 + 75); // second row: 160..210 is row 0, 210..260 row 1
        Assert.False(dd.IsOpen);
        Assert.Equal(1, dd.Value);
        Assert.Equal("Indonesia", dd.SelectedText);
        Assert.Equal(new[] { 1 }, chosen);
        Assert.Empty(under);
    }

    [Fact]
    public void A_scroll_view_clips_hits_scrolls_by_wheel_and_a_drag_does_not_click()
    {
        var kit = new UITestKit();
        var view = kit.Box("Scores", 0, 100, 720, 300);
        var scroll = view.AddComponent(new ScrollView { ScrollbarWidth = 0 });
        view.AddComponent(new VerticalStack { CrossAlign = StackAlign.Stretch });
        var clicks = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var row = view.CreateChild("Row" + i);
            // The width of 0 is filled in by the stack's Stretch alignment; only the height of 100
            // counts.
            row.AddComponent<UIRect>().Size = new Vector2(0, 100);
            row.AddComponent(new Panel());
            // A local declared inside the loop gives each handler its own name. Capturing i
            // instead would make them all see its final value.
            var name = "Row" + i;
            row.AddComponent<Button>().AddListener(() => clicks.Add(name));
        }

        // Row 3 spans y 400 to 500 on screen, while the view ends at 400.
        kit.Click(360, 450); // row 3 lies below the view: clipped
        kit.Click(360, 150);
        Assert.Equal(new[] { "Row0" }, clicks);

        kit.MoveTo(360, 250);
        kit.Input.Wheel = -2;
        kit.Frame();
        // Two notches down at the default step of 60 pixels.
        Assert.Equal(120, scroll.ScrollOffset);
        kit.Click(360, 150); // content now starts at y -20, so row 1 spans 80..180
        Assert.Equal("Row1", clicks[^1]);

        kit.Press(360, 350);
        kit.Drag(360, 300);
        kit.Drag(360, 250);
        // The pointer moved up 100 and the content moved with it, from 120 to 220. Press and
        // release therefore fall on the same row, and only the drag keeps this from being a click.
        kit.Release(360, 250);
        Assert.Equal(220, scroll.ScrollOffset);
        Assert.Equal(2, clicks.Count);

        scroll.ScrollOffset = 5000;
        Assert.Equal(700, scroll.ScrollOffset); // ten rows of 100 in a view of 300
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_outlined_label_draws_its_rim_under_the_text_and_fades_it_with_the_text(bool number, bool faded)
    {
        var kit = new UITestKit();
        var label = kit.Box("Caption", 0, 0, 720, 400).AddComponent(new Label
        {
            Text = "go",
            Color = faded ? Color.White.WithAlpha(0.5f) : Color.White,
            OutlineColor = Color.Black,
            OutlineWidth = 4f,
        });
        // SetNumber is a second way to give the label its text, so the rim is checked for both.
        if (number)
        {
            label.SetNumber(7);
        }

        var backend = new RecordingBackend(720, 1280);
        kit.Rt.Rendering.Draw(backend);

        var texts = backend.Shapes.Where(s => s.Kind == "text").ToList();
        // Eight rim copies and the text itself. The text comes last so that it covers the rim.
        Assert.Equal(9, texts.Count);
        var text = texts[^1];
        Assert.Equal(Color.White.WithAlpha(faded ? 0.5f : 1f), text.Color);
        foreach (var rim in texts.Take(8))
        {
            Assert.Equal((byte)0, rim.Color.R);
            // The rim takes over the text's alpha although OutlineColor is opaque; otherwise a
            // faded label would keep a solid rim.
            Assert.Equal(text.Color.A, rim.Color.A);
            var off = new System.Numerics.Vector2(rim.Rect.X - text.Rect.X, rim.Rect.Y - text.Rect.Y);
            // The distance is measured in a straight line, so a copy moved by 4 on both axes,
            // about 5.66 away, would fail.
            Assert.Equal(4f, off.Length(), 0.01f);
        }

        // Without a width there is no rim.
        label.OutlineWidth = 0f;
        backend = new RecordingBackend(720, 1280);
        kit.Rt.Rendering.Draw(backend);
        Assert.Single(backend.Shapes, s => s.Kind == "text");
    }
}
