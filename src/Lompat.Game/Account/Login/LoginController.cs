/*
 * Runs the login screen from the language choice to a stored account. The click handlers switch
 * between the cards, while OnStart may open a later one when a session has ended or the choice was
 * asked for. A guest login, a login and a registration lock their controls, send a request and end
 * in a reply or failure callback that unlocks them. A successful reply passes through StoreAccount
 * and then loads the main menu; the user record stored there is what lets OnCreated skip this
 * screen.
 */
using Lompat.Engine;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account.Login;

/// <summary>
/// The first screen: the language choice, then the choice between an account and a guest account,
/// and the login form. Skipped at once when an account is stored. Its screen objects are set by
/// <see cref="LoginSceneBuilder"/>.
/// </summary>
public class LoginController : Component
{
    /// <summary>
    /// The builder leaves this label hidden so that the choice card ends under its buttons; code
    /// that wants the text seen must activate the label as well as set it.
    /// </summary>
    public Label loadingTextChoice = null!;
    public Label loadingTextLogin = null!;
    public Button loginButton = null!;
    public Button guestButton = null!;
    /// <summary>
    /// Sends the form as a login; loginButton, on the choice card, only opens the form.
    /// </summary>
    public Button loginButton2 = null!;
    public Button registerButton = null!;
    public GameObject langChoicePanel = null!;
    public GameObject loginChoicePanel = null!;
    public GameObject loginPanel = null!;
    public InputField inUsername = null!;
    public InputField inPassword = null!;
    /// <summary>
    /// Set in OnStart and possibly null, so calls go through ?. and are then simply silent.
    /// </summary>
    public UISoundController? UISoundManager;

    /// <summary>
    /// The key's presence alone decides; the stored record is not read here.
    /// </summary>
    protected override void OnCreated()
    {
        if (Runtime.Settings.HasKey(SettingsKeys.CurrentUser))
        {
            Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
        }
    }

    /// <summary>
    /// Picks the first card. An ended session wins over the requested start; with neither, the
    /// panels stay as the builder left them, with the language card showing.
    /// </summary>
    protected override void OnStart()
    {
        UISoundManager = UISoundController.instance;
        UISoundManager?.PlayBackgroundMenu();
        // Called on every start, even when an ended session then decides the card.
        var start = AccountSession.TakeLoginStart(Runtime);
        if (AccountSession.EndedUser(Runtime) is { } ended)
        {
            // A missing flag reads as 0, which is the member's case.
            ShowSessionEnded(ended, Runtime.Settings.GetInt(SettingsKeys.SessionEndedGuest, 0) == 1);
        }
        else if (start == LoginStart.Choice)
        {
            langChoicePanel.SetActive(false);
            loginChoicePanel.SetActive(true);
        }
    }

    /// <summary>
    /// The service no longer knows the stored session: a member gets the login form with the name
    /// filled in; a guest, who has no password, is told the account cannot be reached.
    /// </summary>
    private void ShowSessionEnded(string username, bool guest)
    {
        langChoicePanel.SetActive(false);
        if (guest)
        {
            loginChoicePanel.SetActive(true);
            loadingTextChoice.GameObject.SetActive(true);
            StatusLine.Error(loadingTextChoice, ScreenText.Get(Runtime, "guest_unreachable"));
            return;
        }

        loginPanel.SetActive(true);
        inUsername.Text = username;

        StatusLine.Error(loadingTextLogin, ScreenText.Get(Runtime, "session_ended"));
        // The name is already filled in, so only the password is left to type.
        inPassword.Focus();
    }

    /// <summary>
    /// Without a language manager the choice is still written to the settings, and the screen moves
    /// on.
    /// </summary>
    public void OnLanguageClick(string lang)
    {
        UISoundManager?.PlayClick();
        Runtime.Settings.SetString(SettingsKeys.Lang, lang);
        SharedInstance.Of<LanguageManager>(Runtime)?.SelectLanguage(lang, true);
        langChoicePanel.SetActive(false);
        loginChoicePanel.SetActive(true);
    }

    /// <summary>
    /// Opens an empty form: a name filled in by ShowSessionEnded, or a password typed earlier, is
    /// gone once the player closes the form and comes back.
    /// </summary>
    public void OnYesClick()
    {
        UISoundManager?.PlayClick();
        loginChoicePanel.SetActive(false);
        loginPanel.SetActive(true);
        inUsername.Text = "";
        inPassword.Text = "";

        StatusLine.Hint(loadingTextLogin, ScreenText.Get(Runtime, "login_here"));
    }

    /// <summary>
    /// Reached from the close button and from the Escape shortcut. Hiding the status line also
    /// removes an earlier guest error from the choice card.
    /// </summary>
    public void OnCloseClick()
    {
        UISoundManager?.PlayClick();
        loginChoicePanel.SetActive(true);
        loginPanel.SetActive(false);
        StatusLine.Hint(loadingTextChoice, ScreenText.Get(Runtime, "loading"));
        loadingTextChoice.GameObject.SetActive(false);
    }

    /// <summary>The guest login.</summary>
    public void OnNoClick()
    {
        UISoundManager?.PlayClick();
        // Both buttons stay locked until one of the two callbacks unlocks them, so a second click
        // cannot start another guest request.
        SetChoiceInteractable(false);
        StatusLine.Hint(loadingTextChoice, ScreenText.Get(Runtime, "loading"));
        loadingTextChoice.GameObject.SetActive(true);
        WebServiceFactory.LoginGuest(Runtime, OnGuestReply, f => OnGuestFailure(f.ToString()));
    }

    public void OnLoginClick() => SendAccount(register: false);

    public void OnRegisterClick() => SendAccount(register: true);

    /// <summary>
    /// The reply may arrive after the screen is gone, hence the check before a button or label is
    /// touched. A refusal stores nothing and leaves the card usable for another try.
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
            StatusLine.Error(loadingTextChoice, ScreenText.Refusal(Runtime, reply.code, reply.message));
            return;
        }

        // A guest starts from nothing, whatever the record or the device held.
        StoreAccount(reply, 0, 0, 0, 0);
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
        loadingTextChoice.GameObject.SetActive(false);
    }

    /// <summary>
    /// The player sees a general error text; the failure's own wording goes only to the log.
    /// </summary>
    private void OnGuestFailure(string failure)
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        SetChoiceInteractable(true);
        StatusLine.Error(loadingTextChoice, ScreenText.Get(Runtime, "error"));
        Runtime.Log.Info(failure);
    }

    /// <summary>
    /// Shared by login and registration, which differ only in the service call. A password of three
    /// spaces trims to length 0 and stops here, before the form is locked, so that path has nothing
    /// to unlock.
    /// </summary>
    private void SendAccount(bool register)
    {
        UISoundManager?.PlayClick();
        var name = inUsername.Text;
        var password = inPassword.Text;
        if (name.Trim().Length == 0 || password.Trim().Length == 0)
        {
            StatusLine.Error(loadingTextLogin, ScreenText.Get(Runtime, "complete_form"));
            return;
        }

        StatusLine.Hint(loadingTextLogin, ScreenText.Get(Runtime, "loading"));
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

    private void OnAccountReply(WebResponseUser reply)
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        SetFormInteractable(true);
        if (!reply.status)
        {
            StatusLine.Error(loadingTextLogin, ScreenText.Refusal(Runtime, reply.code, reply.message));
            return;
        }

        // What the outbox still holds for this account has not reached the service yet: the device
        // keeps counting it. Logging in again after a session ended keeps the settings too.
        var user = reply.data ?? new User();
        var outbox = Outbox.For(Runtime);
        // This and sens must be read before StoreAccount, which clears the ended session and
        // resets sens to its default.
        var again = AccountSession.EndedUser(Runtime) == user.username;
        var sens = Runtime.Settings.GetFloat(SettingsKeys.Sens, SettingsKeys.SensDefault);
        // With 1200 on the service and 1500 still waiting, best is 1500; 40 stars with 15 waiting
        // are stored as 55. PendingBest is at least 0, so best cannot be negative even if the
        // unchecked cast gives a negative number.
        var best = Math.Max(unchecked((int)user.highscore), outbox.PendingBest(user.username));
        StoreAccount(reply, best, user.star + outbox.PendingEarned(user.username), user.topi_unlock, user.topi_current);
        // Only the user whose session ended gets the old value back; another account keeps the
        // default just written.
        if (again)
        {
            Runtime.Settings.SetFloat(SettingsKeys.Sens, sens);
        }
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
    }

    private void OnAccountFailure(string failure)
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        SetFormInteractable(true);
        StatusLine.Error(loadingTextLogin, ScreenText.Get(Runtime, "error"));
        Runtime.Log.Info(failure);
    }

    /// <summary>
    /// The caller decides the numbers, as a guest gets zeros and a member the service's values
    /// joined with waiting results. Missing data is written as an empty User, so CurrentUser is set
    /// in that case too.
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
        AccountSession.ClearEnded(Runtime);
    }

    private void SetChoiceInteractable(bool on)
    {
        loginButton.Interactable = on;
        guestButton.Interactable = on;
    }

    /// <summary>
    /// Locks the fields too, so the text cannot be edited while the request made from it is out.
    /// The close button is not included.
    /// </summary>
    private void SetFormInteractable(bool on)
    {
        loginButton2.Interactable = on;
        registerButton.Interactable = on;
        inUsername.Interactable = on;
        inPassword.Interactable = on;
    }
}
