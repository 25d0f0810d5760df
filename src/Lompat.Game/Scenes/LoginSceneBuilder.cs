/*
 * Builds the login scene in one pass and wires it to a LoginController. Build lays out the canvas,
 * creates the controller, then has three panel builders each make one card, hand the controller's
 * methods to its buttons and store in the controller's fields the card and the controls it needs
 * later. The cards overlap on one canvas, so moving between steps means switching cards on and
 * off, and their active flags are the state the keyboard handlers at the end read to decide what a
 * key does.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Content;
using Lompat.Game.Menus;
using Lompat.Game.Menus.Settings;

namespace Lompat.Game.Scenes;

/// <summary>
/// The first scene: it brings up the objects kept across loads, then shows the language choice,
/// the choice between an account and a guest game, and the login form.
/// </summary>
public static class LoginSceneBuilder
{
    public const string SceneName = "Login";

    /// <summary>The status texts: four wrapped lines of this size fit their height.</summary>
    private const float StatusFont = 28f;
    /// <summary>
    /// Four lines share 128, which is 32 for each line of size 28 text; a larger font or a fifth
    /// line needs more height here, and both status texts use it.
    /// </summary>
    private const float StatusHeight = 128f;

    public static void Build(GameRuntime rt)
    {
        SharedObjectsBuilder.Build(rt);
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        UiTheme.MakeLabel(canvas, "Title", "Lompat", new Vector2(0f, 190f), new Vector2(660f, 180f), UiTheme.FontTitle, UiTheme.TextLight, anchor: UiTheme.Anchor.Top);
        UiTheme.MakeImage(canvas, "Mascot", art.PlayerJumping, new Vector2(0f, 360f), new Vector2(150f, 150f), anchor: UiTheme.Anchor.Top);

        // The controller has to exist before the panels, since every panel builder writes into its
        // fields and binds its methods as click handlers.
        var login = rt.CreateObject("LoginController").AddComponent(new LoginController());
        BuildLanguagePanel(canvas, login);
        BuildChoicePanel(canvas, art, login);
        BuildLoginPanel(canvas, art, login);
        // Hiding comes after the builders because they assign these two fields; any earlier and
        // they would still be null. The language card is left active, which makes it the first
        // step the player sees.
        login.loginChoicePanel!.SetActive(false);
        login.loginPanel!.SetActive(false);

        // The shortcuts hang on the canvas rather than on a card, so each handler checks for
        // itself which card is active.
        KeyShortcut.On(canvas, () => Back(login), Key.Escape);
        KeyShortcut.On(canvas, () => Submit(login), Key.Enter, Key.KeypadEnter);
        KeyShortcut.On(canvas, () => NextField(login), Key.Tab);
    }

    private static void BuildLanguagePanel(GameObject canvas, LoginController login)
    {
        var card = UiTheme.MakePanel(canvas, "LangChoicePanel", new Vector2(0f, 160f), new Vector2(600f, 520f)).GameObject;
        login.langChoicePanel = card;
        var top = UiTheme.Anchor.Top;
        ScreenKit.Label(card, "Title", "choose_language", new Vector2(0f, 80f), new Vector2(540f, 90f), UiTheme.FontHudSmall, anchor: top);
        var screen = ScreenArt.Instance;
        LanguageButton(card, "EnglishButton", "lang_english", screen.FlagEnglish, new Vector2(0f, 220f), () => login.OnLanguageClick(SettingController.English));
        LanguageButton(card, "IndonesiaButton", "lang_indonesia", screen.FlagIndonesia, new Vector2(0f, 380f), () => login.OnLanguageClick(SettingController.Indonesia));
    }

    private static void LanguageButton(GameObject card, string name, string key, Sprite flag, Vector2 pos, Action onClick)
    {
        // The flag is found again by the child name "Icon", so this depends on the button being
        // built with a picture under that name.
        var button = ScreenKit.Button(card, name, key, onClick, pos, new Vector2(540f, 120f), UiTheme.Secondary, flag, UiTheme.Anchor.Top);

        // Flags keep their own colours.
        button.GameObject.Find("Icon")!.GetComponent<UIImage>()!.Color = UiTheme.White;
    }

    private static void BuildChoicePanel(GameObject canvas, GameArt art, LoginController login)
    {
        var card = UiTheme.MakePanel(canvas, "LoginChoicePanel", new Vector2(0f, 190f), new Vector2(600f, 640f)).GameObject;
        login.loginChoicePanel = card;
        var top = UiTheme.Anchor.Top;
        // The two buttons start 140 apart, so this height leaves a gap of 130 minus ButtonHeight
        // between them.
        var size = new Vector2(540f, UiTheme.ButtonHeight + 10f);
        ScreenKit.Label(card, "Title", "login_question", new Vector2(0f, 80f), new Vector2(540f, 90f), UiTheme.FontHudSmall, anchor: top);
        login.loginButton = ScreenKit.Button(card, "LoginButton", "login_with_account", login.OnYesClick, new Vector2(0f, 210f), size, UiTheme.Secondary, art.Icon(IconKind.User), top);
        login.guestButton = ScreenKit.Button(card, "GuestButton", "play_as_guest", login.OnNoClick, new Vector2(0f, 350f), size, UiTheme.Primary, art.Icon(IconKind.Play), top);
        // Room for four lines: the longest text it shows (a guest account out of reach) in either language.
        login.loadingTextChoice = ScreenKit.Status(card, "LoadingText", new Vector2(0f, 490f), new Vector2(540f, StatusHeight), StatusFont, anchor: top);
        // Starts hidden, unlike the login card's status text, which is left active within its
        // card.
        login.loadingTextChoice.GameObject.SetActive(false);
    }

    private static void BuildLoginPanel(GameObject canvas, GameArt art, LoginController login)
    {
        var card = UiTheme.MakePanel(canvas, "LoginPanel", new Vector2(0f, 200f), new Vector2(620f, 800f)).GameObject;
        login.loginPanel = card;
        var top = UiTheme.Anchor.Top;
        UiTheme.MakeIconButton(card, "CloseButton", IconKind.Close, login.OnCloseClick, new Vector2(-20f, 20f), 90f, UiTheme.Back, UiTheme.Anchor.TopRight);
        ScreenKit.Label(card, "Title", "login", new Vector2(0f, 75f), new Vector2(420f, 90f), UiTheme.FontHeading, anchor: top);
        var field = new Vector2(520f, 90f);
        ScreenKit.Label(card, "UsernameLabel", "username", new Vector2(0f, 160f), new Vector2(520f, 50f), align: TextAlign.Left, anchor: top);
        login.inUsername = ScreenKit.Input(card, "InUsername", new Vector2(0f, 225f), field, password: false, top);
        ScreenKit.Label(card, "PasswordLabel", "password", new Vector2(0f, 300f), new Vector2(520f, 50f), align: TextAlign.Left, anchor: top);
        login.inPassword = ScreenKit.Input(card, "InPassword", new Vector2(0f, 365f), field, password: true, top);
        login.loadingTextLogin = ScreenKit.Status(card, "LoadingText", new Vector2(0f, 482f), new Vector2(540f, StatusHeight), StatusFont, anchor: top);
        var size = new Vector2(460f, UiTheme.ButtonHeight);
        // Both this button and the one on the choice card are named "LoginButton"; the separate
        // field loginButton2 tells them apart, and Enter presses this one.
        login.loginButton2 = ScreenKit.Button(card, "LoginButton", "login", login.OnLoginClick, new Vector2(0f, 612f), size, UiTheme.Primary, art.Icon(IconKind.Play), top);
        login.registerButton = ScreenKit.Button(card, "RegisterButton", "register", login.OnRegisterClick, new Vector2(0f, 728f), size, UiTheme.Secondary, art.Icon(IconKind.User), top);
    }

    // Escape steps back: from the form to the choice, from the choice to the languages.
    private static void Back(LoginController login)
    {
        // The form is tested first and closes through the controller, as its close button does;
        // the choice card is swapped for the languages right here. On the language card neither
        // branch matches and Escape does nothing.
        if (login.loginPanel!.ActiveSelf)
        {
            login.OnCloseClick();
        }
        else if (login.loginChoicePanel!.ActiveSelf)
        {
            login.loginChoicePanel.SetActive(false);
            login.langChoicePanel!.SetActive(true);
        }
    }

    private static void Submit(LoginController login)
    {
        // Enter acts only while the form is showing, and it goes through the button's own click
        // instead of calling the controller directly.
        if (login.loginPanel!.ActiveSelf)
        {
            login.loginButton2?.Click();
        }
    }

    private static void NextField(LoginController login)
    {
        if (!login.loginPanel!.ActiveSelf)
        {
            return;
        }

        // With two fields, Tab simply alternates. If neither has focus the first press picks the
        // username, the second the password and the third the username again.
        if (login.inUsername!.IsFocused)
        {
            login.inPassword!.Focus();
        }
        else
        {
            login.inUsername.Focus();
        }
    }
}
