using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Menus;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account.Login;

/// <summary>
/// The first scene: it brings up the objects kept across loads, then shows the language choice,
/// the choice between an account and a guest game, and the login form. One card shows at a time,
/// under the title and the mascot.
/// </summary>
public static class LoginSceneBuilder
{
    public const string SceneName = "Login";

    /// <summary>The status texts: four wrapped lines of this size fit their height.</summary>
    private const float StatusFont = 28f;
    private const float StatusHeight = 128f;

    // The title's box starts this far down; the mascot sits just under it.
    private static readonly Insets ScreenPadding = new(0f, 100f, 0f, 0f);
    private const float ScreenSpacing = 5f;

    // Each card's top, as room under the mascot.
    private const float LanguageCardRoom = 100f;
    private const float ChoiceCardRoom = 70f;

    private const float CardWidth = 600f;
    private static readonly Insets CardPadding = new(30f, 35f, 30f, 80f);

    // The choice card's status line, when it shows, has the room under it that the card always had.
    private static readonly Insets ChoicePadding = CardPadding with { Bottom = 86f };
    private const float LanguageSpacing = 35f;
    private const float LanguageButtonGap = 40f;
    private const float ChoiceSpacing = 30f;
    private const float ChoiceStatusGap = 21f;

    private const float FormWidth = 620f;
    private static readonly Insets FormPadding = new(50f, 30f, 50f, 22f);
    private const float FormSpacing = 8f;

    // A field's label sits on its field, overlapping its top edge a little; the name's label has room
    // under the title, the password's sits close under the name's field.
    private const float LabelOnField = -13f;
    private const float RoomOverNameLabel = 7f;
    private const float RoomOverPasswordLabel = -3f;
    private const float RoomOverButton = 8f;
    private const float StatusWidth = 540f;
    private const float FieldLabelHeight = 50f;
    private const float FormButtonWidth = 460f;
    private const float CloseSize = 90f;

    /// <summary>The close control stands over the form's top right corner, half outside it.</summary>
    private const float CloseOverhang = -25f;

    /// <summary>The title spans the form less the close control's room, kept at both sides so that it stays centred.</summary>
    private const float FormTitleWidth = FormWidth - 2f * (CloseSize + CloseOverhang);

    public static void Build(GameRuntime rt)
    {
        SharedObjectsBuilder.Build(rt);
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        var login = rt.CreateObject("LoginController").AddComponent(new LoginController());
        var ui = Ui.Screen(canvas, ScreenPadding, ScreenSpacing);
        ui.Text("Title", "Lompat", 180f, UiTheme.FontTitle, UiTheme.TextLight, width: 660f);
        ui.Icon("Mascot", art.PlayerJumping, 150f, 150f);
        login.langChoicePanel = LanguageCard(ui, login).After(LanguageCardRoom).GameObject;
        login.loginChoicePanel = ChoiceCard(ui, art, login).After(ChoiceCardRoom).GameObject;
        login.loginPanel = LoginForm(ui, art, login).GameObject;
        login.loginChoicePanel.SetActive(false);
        login.loginPanel.SetActive(false);

        KeyShortcut.On(canvas, () => Back(login), Key.Escape);
        KeyShortcut.On(canvas, () => Submit(login), Key.Enter, Key.KeypadEnter);
        KeyShortcut.On(canvas, () => NextField(login), Key.Tab);
    }

    private static Panel LanguageCard(Ui ui, LoginController login) => ui.Card("LangChoicePanel", CardWidth, CardPadding, LanguageSpacing, card =>
    {
        card.Label("Title", "choose_language", 90f, UiTheme.FontHudSmall);
        var screen = ScreenArt.Instance;
        LanguageButton(card, "EnglishButton", "lang_english", screen.FlagEnglish, () => login.OnLanguageClick(SettingController.English));
        LanguageButton(card, "IndonesiaButton", "lang_indonesia", screen.FlagIndonesia, () => login.OnLanguageClick(SettingController.Indonesia)).After(LanguageButtonGap - LanguageSpacing);
    });

    private static Button LanguageButton(Ui card, string name, string key, Sprite flag, Action onClick)
    {
        var button = card.Button(name, key, onClick, UiTheme.Secondary, flag, 120f);

        // Flags keep their own colours.
        button.GameObject.Find("Icon")!.GetComponent<UIImage>()!.Color = UiTheme.White;
        return button;
    }

    // The card fits what it shows: with the status text hidden it ends under the guest button.
    private static Panel ChoiceCard(Ui ui, GameArt art, LoginController login) => ui.Card("LoginChoicePanel", CardWidth, ChoicePadding, ChoiceSpacing, card =>
    {
        card.Label("Title", "login_question", 90f, UiTheme.FontHudSmall);
        login.loginButton = card.Button("LoginButton", "login_with_account", login.OnYesClick, UiTheme.Secondary, art.Icon(IconKind.User), UiTheme.ButtonHeight + 10f);
        login.guestButton = card.Button("GuestButton", "play_as_guest", login.OnNoClick, UiTheme.Primary, art.Icon(IconKind.Play), UiTheme.ButtonHeight + 10f);
        // Room for four lines: the longest text it shows (a guest account out of reach) in either language.
        login.loadingTextChoice = card.Text("LoadingText", "", StatusHeight, StatusFont, width: StatusWidth).After(ChoiceStatusGap - ChoiceSpacing);
        login.loadingTextChoice.GameObject.SetActive(false);
    });

    // One form logs in and registers, and its title says so.
    private static Panel LoginForm(Ui ui, GameArt art, LoginController login) => ui.Card("LoginPanel", FormWidth, FormPadding, FormSpacing, form =>
    {
        form.IconButton("CloseButton", IconKind.Close, login.OnCloseClick, UiTheme.Back, CloseSize).Pin(UiTheme.Anchor.TopRight, CloseOverhang);
        form.Label("Title", "login_or_register", 90f, UiTheme.FontHudSmall, width: FormTitleWidth);
        form.Label("UsernameLabel", "username", FieldLabelHeight, align: TextAlign.Left).After(RoomOverNameLabel);
        login.inUsername = form.Input("InUsername", password: false).After(LabelOnField);
        form.Label("PasswordLabel", "password", FieldLabelHeight, align: TextAlign.Left).After(RoomOverPasswordLabel);
        login.inPassword = form.Input("InPassword", password: true).After(LabelOnField);
        login.loadingTextLogin = form.Text("LoadingText", "", StatusHeight, StatusFont, width: StatusWidth);
        login.loginButton2 = form.Button("LoginButton", "login", login.OnLoginClick, UiTheme.Primary, art.Icon(IconKind.Play), width: FormButtonWidth).After(RoomOverButton);
        login.registerButton = form.Button("RegisterButton", "register", login.OnRegisterClick, UiTheme.Secondary, art.Icon(IconKind.User), width: FormButtonWidth).After(RoomOverButton);
    });

    // Escape steps back: from the form to the choice, from the choice to the languages.
    private static void Back(LoginController login)
    {
        if (login.loginPanel.ActiveSelf)
        {
            login.OnCloseClick();
        }
        else if (login.loginChoicePanel.ActiveSelf)
        {
            login.loginChoicePanel.SetActive(false);
            login.langChoicePanel.SetActive(true);
        }
    }

    private static void Submit(LoginController login)
    {
        if (login.loginPanel.ActiveSelf)
        {
            login.loginButton2.Click();
        }
    }

    private static void NextField(LoginController login)
    {
        if (!login.loginPanel.ActiveSelf)
        {
            return;
        }

        if (login.inUsername.IsFocused)
        {
            login.inPassword.Focus();
        }
        else
        {
            login.inUsername.Focus();
        }
    }
}
