/*
 * Opens the settings scene in a headless game and checks that each control writes its setting and
 * changes its picture, text or sound. The service address is a placeholder on loopback, as nothing
 * here depends on a reply. The scene reads stored values when it opens, so a test that needs a
 * certain start value writes it first and then opens, or reopens, the scene. Clicks act at once
 * and are checked without a frame in between; a language change and a key press get one frame to
 * take effect.
 */
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>The settings screen: what each control stores and shows.</summary>
public class SettingScreenTests
{
    private const string Card = "Canvas/SettingPanel/";

    private static ScreenGame Open() => new ScreenGame("http://127.0.0.1:1").Open(SettingSceneBuilder.SceneName);

    private static Sprite? Picture(ScreenGame s, string path) => s.Obj(Card + path).GetComponent<UIImage>()!.Sprite;

    /// <summary>
    /// With nothing stored the music switch starts as on, yet a stored 5 reads as off. Switching is
    /// therefore not arithmetic on the stored number: from 5 one click writes 1.
    /// </summary>
    [Fact]
    public void Music_switched_twice_is_on_again_and_a_stored_5_reads_as_off_and_switches_to_1()
    {
        var s = Open();
        var art = ScreenArt.Instance;
        var music = s.Get<Button>(Card + "MusicRow/MusicToggleButton");
        Assert.Same(art.SwitchOn, Picture(s, "MusicRow/MusicToggleButton"));

        music.Click();
        // The fallback of -1 is neither on nor off, so a click that stored nothing fails the
        // check.
        Assert.Equal(0, s.Settings.GetInt(SettingsKeys.SettingMusic, -1));
        Assert.Same(art.SwitchOff, Picture(s, "MusicRow/MusicToggleButton"));
        music.Click();
        Assert.Equal(1, s.Settings.GetInt(SettingsKeys.SettingMusic, -1));
        Assert.Same(art.SwitchOn, Picture(s, "MusicRow/MusicToggleButton"));

        s.Settings.SetInt(SettingsKeys.SettingSound, 5);
        s.Open(SettingSceneBuilder.SceneName);
        Assert.Same(art.SwitchOff, Picture(s, "SoundRow/SoundToggleButton"));
        s.Get<Button>(Card + "SoundRow/SoundToggleButton").Click();
        Assert.Equal(1, s.Settings.GetInt(SettingsKeys.SettingSound, -1));
        Assert.Same(art.SwitchOn, Picture(s, "SoundRow/SoundToggleButton"));
    }

    /// <summary>
    /// The values are treated as the decimals they are written as: 2.25 and 2.45 go down to the
    /// even tenths 2.2 and 2.4, and 2.35 goes up to 2.4. As a float 2.45 lies slightly above the
    /// half, so rounding its exact binary value would give 2.5. The 3 shows that a whole number
    /// keeps its decimal.
    /// </summary>
    [Theory]
    [InlineData(2.25f, "2.2")]
    [InlineData(2.35f, "2.4")]
    [InlineData(2.45f, "2.4")]
    [InlineData(3f, "3.0")]
    public void The_slider_stores_and_shows_one_decimal_a_half_going_to_the_even_tenth(float moved, string shown)
    {
        var s = Open();

        s.Get<Slider>(Card + "Sens/SensSlider").Value = moved;

        Assert.Equal(shown, s.Text(Card + "Sens/SensValue/SensText"));
        // The text is parsed with the invariant culture, since a machine that uses a decimal comma
        // would read "2.2" differently.
        Assert.Equal(float.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), s.Settings.GetFloat(SettingsKeys.Sens, 0f));
    }

    /// <summary>
    /// 2.125 has an exact float form, so it can be compared without a tolerance. Opening the screen
    /// must neither round the value nor write it back; rounding starts with the first move.
    /// </summary>
    [Fact]
    public void A_stored_sensitivity_with_more_decimals_is_shown_as_stored_until_the_slider_moves()
    {
        var s = new ScreenGame("http://127.0.0.1:1");
        s.Settings.SetFloat(SettingsKeys.Sens, 2.125f);
        s.Open(SettingSceneBuilder.SceneName);

        Assert.Equal("2.125", s.Text(Card + "Sens/SensValue/SensText"));
        Assert.Equal(2.125f, s.Get<Slider>(Card + "Sens/SensSlider").Value);
        Assert.Equal(2.125f, s.Settings.GetFloat(SettingsKeys.Sens, 0f));

        // Nothing here selects the slider, so the test relies on the opened screen passing the
        // arrow key to it.
        s.Rt.Input.Press(Key.Right);
        s.Frames(1);
        Assert.Equal("2.2", s.Text(Card + "Sens/SensValue/SensText"));
    }

    [Fact]
    public void A_language_button_stores_the_language_switches_the_texts_and_marks_itself_selected()
    {
        var s = Open();
        var art = ScreenArt.Instance;
        s.Settings.SetString(SettingsKeys.Lang, SettingController.English);
        s.Open(SettingSceneBuilder.SceneName);
        Assert.Same(art.FlagEnglishSelected, Picture(s, "Languages/English/EnglishButton"));
        Assert.Same(art.FlagIndonesia, Picture(s, "Languages/Indonesia/IndonesiaButton"));
        var englishTitle = s.Text("Canvas/Header/Title");

        s.Get<Button>(Card + "Languages/Indonesia/IndonesiaButton").Click();
        s.Frames(1);

        Assert.Equal(SettingController.Indonesia, s.Settings.GetString(SettingsKeys.Lang));
        Assert.Same(art.FlagEnglish, Picture(s, "Languages/English/EnglishButton"));
        Assert.Same(art.FlagIndonesiaSelected, Picture(s, "Languages/Indonesia/IndonesiaButton"));
        // Both checks are needed: if the language had not changed, title and translation would
        // still match each other in English.
        Assert.NotEqual(englishTitle, s.Text("Canvas/Header/Title"));
        Assert.Equal(s.Tr("settings"), s.Text("Canvas/Header/Title"));
    }

    [Fact]
    public async Task Sound_switched_off_is_silent_switched_on_clicks_and_music_stops_and_starts_at_once()
    {
        // The sounds are loaded up front, because a click on a clip that is not ready could not be
        // told from a silent one.
        await SoundBank.Shared;
        var s = new ScreenGame("http://127.0.0.1:1").Open(MainMenuSceneBuilder.SceneName);
        // The controller belongs to the shared objects, so this reference stays valid when the
        // settings scene replaces the main menu.
        var sound = UISoundControllerOf(s);
        Assert.True(sound.BackgroundMusic.IsPlaying);
        s.Open(SettingSceneBuilder.SceneName);
        // Silences a sound still playing from before, so that IsPlaying speaks for the clicks that
        // follow.
        sound.OwnSource.Stop();

        s.Get<Button>(Card + "SoundRow/SoundToggleButton").Click();
        Assert.False(sound.OwnSource.IsPlaying);
        s.Get<Button>(Card + "SoundRow/SoundToggleButton").Click();
        Assert.True(sound.OwnSource.IsPlaying);

        s.Get<Button>(Card + "MusicRow/MusicToggleButton").Click();
        Assert.False(sound.BackgroundMusic.IsPlaying);
        s.Get<Button>(Card + "MusicRow/MusicToggleButton").Click();
        Assert.True(sound.BackgroundMusic.IsPlaying);
        Assert.Equal(0.1f, sound.BackgroundMusic.Volume);
    }

    private static UISoundController UISoundControllerOf(ScreenGame s) =>
        s.Get<UISoundController>(SharedObjectsBuilder.SoundControllerName);
}
