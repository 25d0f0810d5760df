/*
 * Drives the components that show translated text (labels, buttons, world signs, dropdowns and the
 * message popup) in a headless runtime. A test builds the language manager and a canvas, steps one
 * frame so that the components take their first words, then switches language through the manager
 * and steps again before it reads the texts. Faults are looked for in the captured log, where a
 * missing key leaves an error line. xUnit makes a new instance of the class for each test, so
 * settings, language and log start fresh.
 */
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Localization;

namespace Lompat.Game.Tests.Localization;

public class TranslatedComponentsTests
{
    private const float Dt = 1f / 60f;

    private readonly GameRuntime rt = new(new MemorySettingsStore(), Log.Captured());

    /// <summary>
    /// Looked up anew on each use; a test must have built the manager before it reads this.
    /// </summary>
    private LanguageManager Manager => SharedInstance.Of<LanguageManager>(rt)!;

    /// <summary>
    /// A lazy query over the live log, so each read sees the lines written up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => rt.Log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    /// <summary>
    /// The manager is built before the canvas, so components added afterwards find a table in their
    /// first frame.
    /// </summary>
    private GameObject Canvas()
    {
        LanguageObjects.BuildManager(rt);
        return UiTheme.MakeCanvas(rt);
    }

    [Fact]
    public void A_switch_changes_every_translated_text_on_screen_in_the_next_frame()
    {
        var canvas = Canvas();
        var title = UiTheme.MakeLabel(canvas, "Title", "paused", default, new(400, 80)).Translated();
        var button = UiTheme.MakeButton(canvas, "Resume", "resume", () => { }, default, new(300, 100)).Translated();
        var world = rt.CreateObject("Sign");
        var sign = world.AddComponent(new WorldText { Text = "go" });
        world.AddComponent(new TranslatedText { param = "go" });
        rt.Step(Dt);

        // A button's words sit on a child object named Text, so this is the label that must follow
        // the switch.
        var buttonText = button.GameObject.Find("Text")!.GetComponent<Label>()!;
        Assert.Equal(("Paused", "Resume", "Go!"), (title.Text, buttonText.Text, sign.Text));

        Manager.SelectLanguage("Indonesia", true);
        rt.Step(Dt);
        Assert.Equal(("Jeda", "Lanjut", "Ayo!"), (title.Text, buttonText.Text, sign.Text));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_text_that_is_hidden_during_a_switch_keeps_its_old_text_until_a_later_load()
    {
        var canvas = Canvas();
        var panel = UiTheme.MakeFullRect(canvas, "Panel");
        var label = UiTheme.MakeLabel(panel, "Title", "paused", default, new(400, 80)).Translated();
        rt.Step(Dt);
        // Hidden only after it has shown "Paused", so the whole switch passes while the label is
        // inactive.
        panel.SetActive(false);

        Manager.SelectLanguage("Indonesia", true);
        for (var i = 0; i < 5; i++)
        {
            rt.Step(Dt);
        }

        panel.SetActive(true);
        rt.Step(Dt);
        // Showing the panel again does not replay the missed switch: the label already had its
        // words and keeps them.
        Assert.Equal("Paused", label.Text);

        // Indonesia is already selected, and selecting the current language again loads nothing.
        // Going to English and back forces a new load, which the now visible label hears.
        Manager.SelectLanguage("English", true);
        Manager.SelectLanguage("Indonesia", true);
        rt.Step(Dt);
        Assert.Equal("Jeda", label.Text);
    }

    [Fact]
    public void A_panel_built_hidden_shows_its_words_the_moment_it_is_shown_not_its_key()
    {
        var panel = UiTheme.MakeFullRect(Canvas(), "Banner");
        // Hidden before the label is added, so the step below leaves the raw key "paused" as its
        // text.
        panel.SetActive(false);
        var label = UiTheme.MakeLabel(panel, "Title", "paused", default, new(400, 80)).Translated();
        rt.Step(Dt);
        Assert.Equal("paused", label.Text);

        // Shown in the middle of a frame: drawn in that frame, before its start.
        panel.SetActive(true);
        // Read without a step in between: activating the panel must itself translate the label.
        Assert.Equal("Paused", label.Text);
    }

    [Fact]
    public void A_text_without_a_table_keeps_its_scene_text_and_a_missing_key_shows_empty()
    {
        // No manager is built yet, so the component has no table to read and must leave the label
        // alone, although "paused" is a valid key.
        var canvas = UiTheme.MakeCanvas(rt);
        var lonely = UiTheme.MakeLabel(canvas, "Lonely", "scene text", default, new(400, 80));
        lonely.GameObject.AddComponent(new TranslatedText { param = "paused" });
        rt.Step(Dt);
        Assert.Equal("scene text", lonely.Text);

        LanguageObjects.BuildManager(rt);
        // With a table in place, an absent key is an error and no longer leaves the text alone:
        // the label turns empty and the key is logged.
        var unknown = UiTheme.MakeLabel(canvas, "Unknown", "no_such_key", default, new(400, 80)).Translated();
        rt.Step(Dt);
        Assert.Equal("", unknown.Text);
        Assert.Contains("ERROR This string is not present in the XML file where you're reading: no_such_key", Errors);
    }

    /// <summary>
    /// The columns are keys, English texts and Indonesian texts, matched by index. An absent key
    /// gives an empty entry instead of being dropped, so the options still line up with the keys.
    /// </summary>
    public static TheoryData<string[], string[], string[]> DropdownCases => new()
    {
        { [], [], [] },
        { ["music", "sound"], ["Music", "Sound"], ["Musik", "Suara"] },
        { ["music", "nope"], ["Music", ""], ["Musik", ""] },
    };

    [Theory]
    [MemberData(nameof(DropdownCases))]
    public void A_dropdown_shows_the_texts_of_its_keys_in_order_and_follows_a_switch(string[] keys, string[] english, string[] indonesian)
    {
        var canvas = Canvas();
        var obj = UiTheme.MakeRect(canvas, "Choice", default, new(300, 80));
        var dropdown = obj.AddComponent(new Dropdown());
        // Both lists start with stale entries, so a component that appended instead of replacing
        // would fail. The row without keys must clear them too.
        dropdown.Options.AddRange(["from", "the scene"]);
        var translated = obj.AddComponent(new TranslatedDropdownOption { OptionsKeys = keys.ToList(), TranslatedKeys = ["old"] });
        rt.Step(Dt);

        Assert.Equal(english, dropdown.Options);
        Assert.Equal(english, translated.TranslatedKeys);

        Manager.SelectLanguage("Indonesia", true);
        // The dropdown is given two frames to follow the switch, where the plain texts are checked
        // after one.
        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal(indonesian, dropdown.Options);
    }

    [Fact]
    public void Enter_closes_a_shown_message_and_does_nothing_while_it_is_hidden()
    {
        var canvas = Canvas();
        var popup = UiTheme.MakeRect(canvas, "Message", default, new(500, 300));
        var text = UiTheme.MakeLabel(popup, "Text", "", default, new(480, 200));
        var message = popup.AddComponent(new Message { _text = text });
        popup.SetActive(false);
        rt.Step(Dt);

        // Hidden: Enter changes nothing, and a plain text is set without showing the popup.
        rt.Input.Press(Key.Enter);
        rt.Step(Dt);
        message.ChangeMessage("plain words");
        Assert.False(popup.ActiveSelf);
        Assert.Equal("plain words", text.Text);

        // Made current because the translated message finds its words through the running game's
        // language table. Unlike ChangeMessage, it also shows the popup.
        using (rt.MakeCurrent())
        {
            message.ChangeMultiLanguageMessage("complete_form");
        }

        Assert.True(popup.ActiveSelf);
        Assert.Equal("Please fill in both your name and password.", text.Text);
        // A frame without a new key press: the Enter pressed while the popup was hidden must not
        // linger and close it now.
        rt.Step(Dt);
        Assert.True(popup.ActiveSelf);

        rt.Input.Press(Key.KeypadEnter);
        rt.Step(Dt);
        Assert.False(popup.ActiveSelf);

        // The popup stays hidden here, so this Enter shows that the key only closes and does not
        // toggle.
        message.ChangeMessage("again");
        rt.Input.Press(Key.Enter);
        rt.Step(Dt);
        Assert.False(popup.ActiveSelf);
    }
}
