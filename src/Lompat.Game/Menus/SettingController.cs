using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Localization;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus;

/// <summary>The settings screen: music and sound switches, the language and the tilt sensitivity.</summary>
public class SettingController : Component
{
    public const string English = "English";
    public const string Indonesia = "Indonesia";

    public Button? musicToggleButton;
    public Button? soundToggleButton;
    public Button? englishButton;
    public Button? indoButton;
    public Slider? sensSlider;
    public Label? sensText;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Sprite? englishSprite;
    public Sprite? englishSelectSprite;
    public Sprite? indoSprite;
    public Sprite? indoSelectSprite;
    private UISoundController? UISoundManager;

    /// <summary>
    /// The slider value brought to one decimal, an exact half going to the even tenth. The product
    /// is taken in single precision, as the slider holds it: 2.35 times 10 is then exactly 23.5.
    /// </summary>
    public static float OneDecimal(float value)
    {
        float tenfold = value * 10f;
        return MathF.Round(tenfold, MidpointRounding.ToEven) / 10f;
    }

    /// <summary>A sensitivity as shown: its decimals as stored, and always at least one, so 2.5 is "2.5" and 3 is "3.0".</summary>
    public static string SensText(float value) => value.ToString("0.0######", CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        UISoundManager = UISoundController.instance;
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.RequestIklanBanner(true);
        SetSwitchPictures();
        SetLanguagePictures();
        var sens = Runtime.Settings.GetFloat(SettingsKeys.Sens, SettingsKeys.SensDefault);
        if (sensText != null)
        {
            sensText.Text = SensText(sens);
        }

        // Placed without its change event, so a stored value with more decimals stays as it is.
        sensSlider?.SetValueWithoutNotify(sens);
    }

    public void OnMenuClick()
    {
        UISoundManager?.PlayClick();
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.HideIklanBanner();
    }

    public void OnMusicClick()
    {
        UISoundManager?.PlayClick();
        var s = Runtime.Settings;
        if (s.GetInt(SettingsKeys.SettingMusic, SettingsKeys.SettingMusicDefault) == 1)
        {
            s.SetInt(SettingsKeys.SettingMusic, 0);
            UISoundManager?.StopBackgroundMenu();
        }
        else
        {
            s.SetInt(SettingsKeys.SettingMusic, 1);
            UISoundManager?.PlayBackgroundMenu();
        }

        SetSwitchPictures();
    }

    public void OnSoundClick()
    {
        var s = Runtime.Settings;
        s.SetInt(SettingsKeys.SettingSound, s.GetInt(SettingsKeys.SettingSound, SettingsKeys.SettingSoundDefault) == 1 ? 0 : 1);
        SetSwitchPictures();

        // After the switch: heard only when sound has just been turned on.
        UISoundManager?.PlayClick();
    }

    public void OnLangClick(string lang)
    {
        UISoundManager?.PlayClick();
        Runtime.Settings.SetString(SettingsKeys.Lang, lang);
        SharedInstance.Of<LanguageManager>(Runtime)?.SelectLanguage(lang, true);
        SetLanguagePictures();
    }

    public void OnSensChanged()
    {
        if (sensSlider == null)
        {
            return;
        }

        var sens = OneDecimal(sensSlider.Value);
        if (sensText != null)
        {
            sensText.Text = SensText(sens);
        }

        Runtime.Settings.SetFloat(SettingsKeys.Sens, sens);
    }

    private void SetSwitchPictures()
    {
        var s = Runtime.Settings;
        SetPicture(musicToggleButton, s.GetInt(SettingsKeys.SettingMusic, SettingsKeys.SettingMusicDefault) == 1 ? onSprite : offSprite);
        SetPicture(soundToggleButton, s.GetInt(SettingsKeys.SettingSound, SettingsKeys.SettingSoundDefault) == 1 ? onSprite : offSprite);
    }

    private void SetLanguagePictures()
    {
        var lang = Runtime.Settings.GetString(SettingsKeys.Lang);
        SetPicture(englishButton, lang == English ? englishSelectSprite : englishSprite);
        SetPicture(indoButton, lang == Indonesia ? indoSelectSprite : indoSprite);
    }

    // A button's picture is the image on the button's own object.
    private static void SetPicture(Button? button, Sprite? sprite)
    {
        if (button?.GetComponent<UIImage>() is { } image)
        {
            image.Sprite = sprite;
        }
    }
}
