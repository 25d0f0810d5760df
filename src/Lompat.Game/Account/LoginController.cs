/*
 * Takes the player from choosing a language to an account kept in the settings, then loads the
 * main menu. Click handlers swap the panels; those that contact the service lock the controls,
 * send the request and leave the rest to a reply or failure callback, which unlocks them.
 * StoreAccount is the common end of a successful guest login, login or registration, and the user
 * record it writes is what OnCreated looks for. The screen objects are nullable, and the code
 * skips those that are not set.
 */
using Lompat.Engine;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account;

/// <summary>
/// The first screen: the language choice, then the choice between an account and a guest account,
/// and the login form. Skipped at once when an account is stored.
/// </summary>
public class LoginController : Component
{
    public Label? loadingTextChoice;
    public Label? loadingTextLogin;
    public Button? loginButton;
    public Button? guestButton;
    /// <summary>
    /// Sends the form as a login, and is locked together with the form; loginButton belongs to the
    /// choice and is locked with guestButton.
    /// </summary>
    public Button? loginButton2;
    public Button? registerButton;
    public GameObject? langChoicePanel;
    public GameObject? loginChoicePanel;
    public GameObject? loginPanel;
    public InputField? inUsername;
    public InputField? inPassword;
    /// <summary>
    /// Looked up once in OnStart; clicks make no sound while it is null.
    /// </summary>
    public UISoundController? UISoundManager;

    /// <summary>
    /// Tests only that the key exists, not what is stored under it.
    /// </summary>
    protected override void OnCreated()
    {
        if (Runtime.Settings.HasKey(SettingsKeys.CurrentUser))
        {
            Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
        }
    }

    /// <summary>
    /// Leaves the panels alone, so whatever sets up the screen decides which one shows first.
    /// </summary>
    protected override void OnStart()
    {
        UISoundManager = UISoundController.instance;
        UISoundManager?.PlayBackgroundMenu();
    }

    /// <summary>
    /// The choice is written to the settings first, so it is kept even when no language manager is
    /// found to apply it.
    /// </summary>
    public void OnLanguageClick(string lang)
    {
        UISoundManager?.PlayClick();
        Runtime.Settings.SetString(SettingsKeys.Lang, lang);
        SharedInstance.Of<LanguageManager>(Runtime)?.SelectLanguage(lang, true);
        langChoicePanel?.SetActive(false);
        loginChoicePanel?.SetActive(true);
    }

    /// <summary>
    /// Clears both fields on every opening, so nothing typed before the form was closed shows up
    /// again.
    /// </summary>
    public void OnYesClick()
    {
        UISoundManager?.PlayClick();
        loginChoicePanel?.SetActive(false);
        loginPanel?.SetActive(true);
        if (inUsername != null)
        {
            inUsername.Text = "";
        }

        if (inPassword != null)
        {
            inPassword.Text = "";
        }

        SetText(loadingTextLogin, ScreenText.Get(Runtime, "login_here"));
    }

    /// <summary>
    /// Resets and hides the status line, so the choice comes back without an old error; OnNoClick
    /// shows it again.
    /// </summary>
    public void OnCloseClick()
    {
        UISoundManager?.PlayClick();
        loginChoicePanel?.SetActive(true);
        loginPanel?.SetActive(false);
        SetText(loadingTextChoice, ScreenText.Get(Runtime, "loading"));
        loadingTextChoice?.GameObject.SetActive(false);
    }

    /// <summary>The guest login.</summary>
    public void OnNoClick()
    {
        UISoundManager?.PlayClick();
        // Unlocked by OnGuestReply or OnGuestFailure; until then neither button can start
        // something else.
        SetChoiceInteractable(false);
        SetText(loadingTextChoice, ScreenText.Get(Runtime, "loading"));
        loadingTextChoice?.GameObject.SetActive(true);
        WebServiceFactory.LoginGuest(Runtime, OnGuestReply, f => OnGuestFailure(f.ToString()));
    }

    public void OnLoginClick() => SendAccount(register: false);

    public void OnRegisterClick() => SendAccount(register: true);

    /// <summary>
    /// Does nothing once the object is destroyed, because the answer can arrive after the screen is
    /// gone. A refusal shows the service's own message and stores nothing.
    /// </summary>
    private void OnGuestReply(WebResponseUser reply)
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        SetChoiceInteractable(true);
        if (!reply.status)
        {
            SetText(loadingTextChoice, reply.message);
            return;
        }

        // A guest starts from nothing, whatever the record or the device held.
        StoreAccount(reply, 0, 0, 0, 0);
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
        loadingTextChoice?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The failure's details go to the log, while the label gets a general error text.
    /// </summary>
    private void OnGuestFailure(string failure)
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        SetChoiceInteractable(true);
        SetText(loadingTextChoice, ScreenText.Get(Runtime, "error"));
        Runtime.Log.Info(failure);
    }

    /// <summary>
    /// A field that is not set reads as "" and fails the check like a blank one. The name "ann"
    /// with a password of two spaces stops here, before the form is locked.
    /// </summary>
    private void SendAccount(bool register)
    {
        UISoundManager?.PlayClick();
        var name = inUsername?.Text ?? "";
        var password = inPassword?.Text ?? "";
        if (name.Trim().Length == 0 || password.Trim().Length == 0)
        {
            SetText(loadingTextLogin, ScreenText.Get(Runtime, "complete_form"));
            return;
        }

        SetText(loadingTextLogin, ScreenText.Get(Runtime, "loading"));
        SetFormInteractable(false);

        // Sent exactly as typed: the check above trims, the request does not.
        if (register)
        {
            WebServiceFactory.Register(Runtime, name, password, OnAccountReply, f => OnAccountFailure(f.ToString()));
        }
        else
        {
            WebServiceFactory.Login(Runtime, name, password, OnAccountReply, f => OnAccountFailure(f.ToString()));
        }
    }

    /// <summary>
    /// Serves both login and registration. On a refusal the form is unlocked with its text intact,
    /// ready to be corrected and sent again.
    /// </summary>
    private void OnAccountReply(WebResponseUser reply)
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        SetFormInteractable(true);
        if (!reply.status)
        {
            SetText(loadingTextLogin, reply.message);
            return;
        }

        // Missing data becomes an empty User, as in StoreAccount, so the numbers and the stored
        // record agree.
        var user = reply.data ?? new User();
        // The unchecked cast does not throw on a score outside the range of int.
        StoreAccount(reply, unchecked((int)user.highscore), user.star, user.topi_unlock, user.topi_current);
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
    }

    private void OnAccountFailure(string failure)
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        SetFormInteractable(true);
        SetText(loadingTextLogin, ScreenText.Get(Runtime, "error"));
        Runtime.Log.Info(failure);
    }

    /// <summary>
    /// Overwrites the progress settings as a set, so no count of a previously stored account
    /// remains. Sens returns to its default on each login, for guests and members alike.
    /// </summary>
    private void StoreAccount(WebResponseUser reply, int highscore, int star, int topiUnlock, int topiCurrent)
    {
        var s = Runtime.Settings;
        s.SetString(SettingsKeys.CurrentUser, WireJson.Write(reply.data ?? new User()));
        AccountSession.StoreToken(Runtime, reply);
        s.SetInt(SettingsKeys.Highscore, highscore);
        s.SetInt(SettingsKeys.Star, star);
        s.SetInt(SettingsKeys.TopiUnlock, topiUnlock);
        s.SetInt(SettingsKeys.TopiCurrent, topiCurrent);
        s.SetFloat(SettingsKeys.Sens, SettingsKeys.SensDefault);
    }

    private void SetChoiceInteractable(bool on)
    {
        SetInteractable(loginButton, on);
        SetInteractable(guestButton, on);
    }

    /// <summary>
    /// Includes the input fields, so the typed text stays as it was sent until the answer comes.
    /// </summary>
    private void SetFormInteractable(bool on)
    {
        SetInteractable(loginButton2, on);
        SetInteractable(registerButton, on);
        SetInteractable(inUsername, on);
        SetInteractable(inPassword, on);
    }

    /// <summary>
    /// Takes Selectable, the type that Button and InputField share, so one null check serves both.
    /// </summary>
    private static void SetInteractable(Selectable? control, bool on)
    {
        if (control != null)
        {
            control.Interactable = on;
        }
    }

    /// <summary>
    /// Skips a label that is not set, so callers can report a status without checking first.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
