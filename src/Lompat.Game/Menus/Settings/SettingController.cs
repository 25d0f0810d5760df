using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Localization;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus.Settings;

/// <summary>The settings screen: music and sound switches, the language and the tilt sensitivity.</summary>
public class SettingController : Component
{
    public const string English = "English";
    public const string Indonesia = "Indonesia";

    public Button musicToggleButton = null!;
    public Button soundToggleButton = null!;
    public Button englishButton = null!;
    public Button indoButton = null!;
    public Slider sensSlider = null!;
    public Label sensText = null!;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public Sprite? englishSprite;
    public Sprite? englishSelectSprite;
    public Sprite? indoSprite;
    public Sprite? indoSelectSprite;

    /// <summary>The signed-in account's name.</summary>
    public Label accountNameText = null!;
    public Button logOutButton = null!;

    /// <summary>Shown for a guest only: keep the account under a name and password.</summary>
    public Button keepAccountButton = null!;

    /// <summary>What a guest would lose by logging out, asked first.</summary>
    public GameObject logOutDialog = null!;
    public GameObject keepAccountDialog = null!;
    public InputField claimUsername = null!;
    public InputField claimPassword = null!;
    public Label claimStatus = null!;
    public Button claimSaveButton = null!;
    private UISoundController? UISoundManager;

    /// <summary>
    /// The slider value brought to one decimal, an exact half going to the even tenth. The product
    /// is taken in single precision, as the slider holds it: 2.35 times 10 is then exactly 23.5.
    /// </summary>
    public static float OneDecimal(float value)
    {
        var tenfold = value * 10f;
        return MathF.Round(tenfold, MidpointRounding.ToEven) / 10f;
    }

    /// <summary>A sensitivity as shown: its decimals as stored, and always at least one, so 2.5 is "2.5" and 3 is "3.0".</summary>
    public static string SensText(float value) => value.ToString("0.0######", CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        if (Account.AccountSession.SendToLoginIfEnded(Runtime))
        {
            return;
        }

        UISoundManager = UISoundController.instance;
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.RequestIklanBanner(true);
        SetSwitchPictures();
        SetLanguagePictures();
        var sens = Runtime.Settings.GetFloat(SettingsKeys.Sens, SettingsKeys.SensDefault);
        sensText.Text = SensText(sens);

        // Placed without its change event, so a stored value with more decimals stays as it is.
        sensSlider.SetValueWithoutNotify(sens);
        ShowAccount();
    }

    private void ShowAccount()
    {
        var user = Account.AccountSession.CurrentUser(Runtime);
        accountNameText.Text = user?.username ?? "";

        keepAccountButton.GameObject.SetActive(user != null && Account.AccountSession.IsGuest(user));
    }

    /// <summary>Logs out to the account choice; a guest is first told what it would lose.</summary>
    public void OnLogOutClick()
    {
        UISoundManager?.PlayClick();
        if (Account.AccountSession.CurrentUser(Runtime) is { } user && Account.AccountSession.IsGuest(user))
        {
            logOutDialog.SetActive(true);
            return;
        }

        Account.AccountSession.LogOut(Runtime);
    }

    /// <summary>The guest has read the warning and logs out all the same.</summary>
    public void OnLogOutConfirmClick()
    {
        UISoundManager?.PlayClick();
        Account.AccountSession.LogOut(Runtime);
    }

    public void OnKeepAccountClick()
    {
        UISoundManager?.PlayClick();
        logOutDialog.SetActive(false);
        keepAccountDialog.SetActive(true);
        claimUsername.Text = "";
        claimUsername.Focus();
        claimPassword.Text = "";

        StatusLine.Hint(claimStatus, "");
    }

    public void OnDialogCancelClick()
    {
        UISoundManager?.PlayClick();
        logOutDialog.SetActive(false);
        keepAccountDialog.SetActive(false);
    }

    /// <summary>
    /// "claim_guest" with the name and password typed: on success the device holds the renamed
    /// account and its fresh token, and the results waiting for the guest go with it.
    /// </summary>
    public void OnClaimClick()
    {
        UISoundManager?.PlayClick();
        if (Account.AccountSession.CurrentUser(Runtime) is not { } guest)
        {
            return;
        }

        var name = claimUsername.Text;
        var password = claimPassword.Text;
        if (name.Trim().Length == 0 || password.Trim().Length == 0)
        {
            StatusLine.Error(claimStatus, ScreenText.Get(Runtime, "complete_form"));
            return;
        }

        StatusLine.Hint(claimStatus, ScreenText.Get(Runtime, "loading"));
        SetClaimInteractable(false);
        var runtime = Runtime;
        Account.WebServiceFactory.ClaimGuest(runtime, guest.username, name, password, reply =>
        {
            if (reply.status && reply.data != null)
            {
                runtime.Settings.SetString(SettingsKeys.CurrentUser, WireJson.Write(reply.data));
                Account.AccountSession.StoreToken(runtime, reply);
                Account.Outbox.For(runtime).Rename(guest.username, reply.data.username);
            }

            if (GameObject.IsDestroyed)
            {
                return;
            }

            SetClaimInteractable(true);
            if (!reply.status)
            {
                StatusLine.Error(claimStatus, ScreenText.Refusal(runtime, reply.code, reply.message));
                return;
            }

            keepAccountDialog.SetActive(false);
            ShowAccount();
        }, failure =>
        {
            runtime.Log.Info(failure.ToString());
            if (!GameObject.IsDestroyed)
            {
                SetClaimInteractable(true);
                StatusLine.Error(claimStatus, ScreenText.Get(runtime, "error"));
            }
        });
    }

    private void SetClaimInteractable(bool on)
    {
        foreach (var control in new Selectable[] { claimUsername, claimPassword, claimSaveButton })
        {
            control.Interactable = on;
        }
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
        var sens = OneDecimal(sensSlider.Value);
        sensText.Text = SensText(sens);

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
    private static void SetPicture(Button button, Sprite? sprite) => button.GetComponent<UIImage>()!.Sprite = sprite;
}
