/*
 * Drives the login screen through ScreenGame: a test prepares settings, starts the game, clicks
 * controls or calls LoginController's handlers, steps frames, then reads labels, stored settings
 * and the active scene. Three kinds of backend are used: the RealService shared through the class
 * fixture, a CannedService that answers with a fixed body and lists its requests in Seen, and
 * local addresses where no answer is expected. Because accounts outlive a test on the shared
 * service, names that must not collide come from ScreenGame.Name. Assertions placed between a
 * submit and Settle look at the screen while the request is under way; those after it look at the
 * outcome.
 */
using Lompat.EndToEnd.Tests.Account;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Account.Login;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>The first screen against the real service, and against canned replies where the service cannot give them.</summary>
public class LoginScreenTests(RealService service) : IClassFixture<RealService>
{
    /// <summary>
    /// Looks the controller up on each call, so a test keeps no reference to it across frames or
    /// scene changes.
    /// </summary>
    private static LoginController Login(ScreenGame s) => s.Get<LoginController>("LoginController");

    /// <summary>
    /// Sets the two fields' text directly instead of sending key presses, so spaces and tabs reach
    /// the form exactly as given.
    /// </summary>
    private static void TypeForm(ScreenGame s, string name, string password)
    {
        s.Get<InputField>("Canvas/LoginPanel/InUsername").Text = name;
        s.Get<InputField>("Canvas/LoginPanel/InPassword").Text = password;
    }

    [Fact]
    public async Task A_stored_account_skips_the_screen_and_sends_nothing()
    {
        // The canned reply would count as a success, so a request sent by mistake is caught by the
        // empty Seen list, not hidden behind an error.
        await using var canned = await CannedService.StartAsync(200, """{"status":true,"message":"","data":{}}""");
        var s = new ScreenGame(canned.Url);
        // Stored before Start, because the first scene decides from this key whether the login
        // screen is needed.
        s.Settings.SetString(SettingsKeys.CurrentUser, """{"username":"ayu"}""");

        s.Start();
        s.Game.StepUntilQuiet();

        Assert.Equal(MainMenuSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.Empty(canned.Seen);
    }

    /// <summary>
    /// Picking a language has three effects, checked in turn: the setting is written, the choice
    /// panel closes, and the next panel is already translated. The title is compared with literal
    /// Indonesian text, so the check does not lean on the lookup it is testing.
    /// </summary>
    [Fact]
    public void The_language_picked_is_stored_and_applied_before_any_login()
    {
        var s = new ScreenGame(service.BasePath).Start();

        s.Get<Button>("Canvas/LangChoicePanel/IndonesiaButton").Click();
        s.Frames(2);

        Assert.Equal(SettingController.Indonesia, s.Settings.GetString(SettingsKeys.Lang));
        Assert.False(s.Obj("Canvas/LangChoicePanel").ActiveSelf);
        Assert.Equal("Sudah punya akun?", s.Text("Canvas/LoginChoicePanel/Title"));
    }

    /// <summary>
    /// Runs in both languages because the caption's width changes with the translation, and a title
    /// that fits in one may wrap in the other.
    /// </summary>
    [Theory]
    [InlineData(SettingController.English)]
    [InlineData(SettingController.Indonesia)]
    public void The_form_is_titled_for_registering_too_in_one_line_clear_of_its_close_control(string language)
    {
        // No login is submitted here, so the address needs no service behind it. The language is
        // stored before Start so that the screen comes up in it.
        var s = new ScreenGame("http://127.0.0.1:1");
        s.Settings.SetString(SettingsKeys.Lang, language);
        s.Start();
        Login(s).OnYesClick();
        s.Frames(1);

        var title = s.Get<Label>("Canvas/LoginPanel/Title");
        Assert.Equal(s.Tr("login_or_register"), title.Text);
        // The title has to contain the register button's own caption, whatever its case, so
        // changing one translation without the other fails here.
        Assert.Contains(s.Text("Canvas/LoginPanel/RegisterButton"), title.Text, StringComparison.OrdinalIgnoreCase);
        var box = title.GameObject.GetComponent<UIRect>()!.Rect;
        // One line means that the approximate text width does not exceed the title's box. Together
        // with the next check, that the box ends at or before the close button's left edge, this
        // keeps the text clear of the button.
        Assert.True(title.MeasureApprox().X <= box.Width, $"\"{title.Text}\" wraps in {box.Width:F0}");
        var close = s.Get<UIRect>("Canvas/LoginPanel/CloseButton").Rect;
        Assert.True(box.Right <= close.X, "the title runs under the close control");
    }

    [Fact]
    public void The_choice_card_ends_under_its_buttons_and_grows_only_to_show_a_status_line()
    {
        var s = new ScreenGame("http://127.0.0.1:1").Start();
        s.Get<Button>("Canvas/LangChoicePanel/EnglishButton").Click();
        s.Frames(1);
        // These rectangles are read again after the click further down, so the handles are kept
        // while the gap is saved as a number before the card grows.
        var card = s.Get<UIRect>("Canvas/LoginChoicePanel");
        var guest = s.Get<UIRect>("Canvas/LoginChoicePanel/GuestButton");
        var title = s.Get<UIRect>("Canvas/LoginChoicePanel/Title");

        // No empty band: under the last button lies no more room than over the title.
        var under = card.Rect.Bottom - guest.Rect.Bottom;
        // The lower bound of 0 keeps the guest button inside the card. The upper bound scales with
        // the top margin: a title 20 units below the card's top allows at most 60 under the
        // button.
        Assert.InRange(under, 0f, 3f * (title.Rect.Y - card.Rect.Y));

        s.Get<Button>("Canvas/LoginChoicePanel/GuestButton").Click();
        s.Settle();
        var status = s.Get<UIRect>("Canvas/LoginChoicePanel/LoadingText");
        Assert.Equal(s.Tr("error"), s.Text("Canvas/LoginChoicePanel/LoadingText"));
        Assert.True(status.Rect.Y >= guest.Rect.Bottom && status.Rect.Bottom <= card.Rect.Bottom, "the status line leaves its card");
        // The gap under the status line must match the one measured under the guest button before,
        // within half a unit. The card therefore grows by what the line needs and keeps its bottom
        // margin.
        Assert.Equal(under, card.Rect.Bottom - status.Rect.Bottom, 0.5f);
    }

    [Fact]
    public void A_guest_login_starts_from_nothing_whatever_the_device_held_and_keeps_the_language()
    {
        var s = new ScreenGame(service.BasePath).Start();
        s.Get<Button>("Canvas/LangChoicePanel/IndonesiaButton").Click();
        // 77 is planted in each progress key so that a value left over from the device cannot be
        // mistaken for the new account's 0.
        foreach (var key in new[] { SettingsKeys.Highscore, SettingsKeys.Star, SettingsKeys.TopiUnlock, SettingsKeys.TopiCurrent })
        {
            s.Settings.SetInt(key, 77);
        }

        s.Settings.SetFloat(SettingsKeys.Sens, 3.3f);

        Login(s).OnNoClick();
        // Read before Settle, while the request is still open: both buttons are locked against a
        // second submit and the loading text is up.
        Assert.False(s.Get<Button>("Canvas/LoginChoicePanel/GuestButton").Interactable);
        Assert.False(s.Get<Button>("Canvas/LoginChoicePanel/LoginButton").Interactable);
        Assert.Equal(s.Tr("loading"), s.Text("Canvas/LoginChoicePanel/LoadingText"));
        s.Settle();

        Assert.Equal(MainMenuSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.StartsWith("Guest", AccountSession.CurrentUser(s.Rt)!.username);
        Assert.NotEmpty(s.Settings.GetString(SettingsKeys.SessionToken));
        // The default of -1 tells a stored 0 from a missing key, so the login must really have
        // written all four values.
        Assert.Equal((0, 0, 0, 0), (s.Settings.GetInt(SettingsKeys.Highscore, -1), s.Settings.GetInt(SettingsKeys.Star, -1),
            s.Settings.GetInt(SettingsKeys.TopiUnlock, -1), s.Settings.GetInt(SettingsKeys.TopiCurrent, -1)));
        // The planted 3.3 has to become 2.0, while the language picked before the login survives:
        // sensitivity is reset, language is not.
        Assert.Equal(2.0f, s.Settings.GetFloat(SettingsKeys.Sens, 0f));
        Assert.Equal(SettingController.Indonesia, s.Settings.GetString(SettingsKeys.Lang));
    }

    [Fact]
    public void A_login_copies_the_progress_narrowing_a_64_bit_best_and_stores_the_new_token()
    {
        // A second game with its own settings creates the account and uploads the progress, so the
        // screen under test can only get these values from the service.
        var owner = new AccountGame(service.BasePath);
        var name = ScreenGame.Name("big");
        var user = owner.SignUp(name);
        // Too large for an int on purpose. Narrowing drops the high 32 bits: 5,000,000,123 -
        // 4,294,967,296 = 705,032,827, which is what the device must store.
        const long best = 5_000_000_123L;
        owner.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetHighscore(rt, name, best, ok, fail));
        owner.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetStar(rt, name, 42, ok, fail));
        var s = new ScreenGame(service.BasePath).Start();
        s.Settings.SetFloat(SettingsKeys.Sens, 1.5f);
        Login(s).OnYesClick();

        TypeForm(s, name, "pass-1234");
        Login(s).OnLoginClick();
        Assert.False(s.Get<InputField>("Canvas/LoginPanel/InUsername").Interactable);
        Assert.False(s.Get<Button>("Canvas/LoginPanel/RegisterButton").Interactable);
        s.Settle();

        Assert.Equal(MainMenuSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.Equal(unchecked((int)best), s.Settings.GetInt(SettingsKeys.Highscore));
        Assert.Equal(42, s.Settings.GetInt(SettingsKeys.Star));
        Assert.Equal(2.0f, s.Settings.GetFloat(SettingsKeys.Sens, 0f));
        Assert.Equal(name, AccountSession.CurrentUser(s.Rt)!.username);
        // The two tokens must differ, since the login opens a session of its own. An empty token
        // would also differ, which is why the next check is needed.
        Assert.NotEqual(owner.Rt.Settings.GetString(SettingsKeys.SessionToken), s.Settings.GetString(SettingsKeys.SessionToken));
        Assert.NotEmpty(s.Settings.GetString(SettingsKeys.SessionToken));
        Assert.Equal(user.username, name);
    }

    /// <summary>
    /// The cases cover a blank name with a good password, a good name with a password of spaces and
    /// a tab, and both fields empty. One blank field is enough to stop the submit.
    /// </summary>
    [Theory]
    [InlineData("   ", "pass-1234")]
    [InlineData("ayu", " \t ")]
    [InlineData("", "")]
    public async Task An_empty_name_or_password_after_trimming_asks_to_complete_the_form_and_sends_nothing(string name, string password)
    {
        await using var canned = await CannedService.StartAsync(200, """{"status":true,"message":"","data":{}}""");
        var s = new ScreenGame(canned.Url).Start();
        Login(s).OnYesClick();
        TypeForm(s, name, password);

        Login(s).OnRegisterClick();
        s.Frames(3);

        Assert.Equal(s.Tr("complete_form"), s.Text("Canvas/LoginPanel/LoadingText"));
        Assert.True(s.Get<Button>("Canvas/LoginPanel/LoginButton").Interactable);
        Assert.Empty(canned.Seen);
    }

    /// <summary>
    /// Trimming serves only to decide whether a field is empty; the untrimmed text is what goes
    /// out. In form encoding a space becomes a plus sign, so " ayu " is sent as +ayu+ and "pw 1" as
    /// pw+1.
    /// </summary>
    [Fact]
    public async Task A_name_with_spaces_around_it_is_sent_as_typed()
    {
        // The refusal travels in the body with HTTP status 200, so the screen has to read the
        // status field to show the message and unlock the form.
        await using var canned = await CannedService.StartAsync(200, """{"status":false,"message":"no such user","data":null}""");
        var s = new ScreenGame(canned.Url).Start();
        Login(s).OnYesClick();
        TypeForm(s, " ayu ", "pw 1");

        Login(s).OnLoginClick();
        s.Settle();

        var request = Assert.Single(canned.Seen);
        Assert.Equal("username=+ayu+&password=pw+1", request.Body);
        Assert.Equal("no such user", s.Text("Canvas/LoginPanel/LoadingText"));
        Assert.True(s.Get<InputField>("Canvas/LoginPanel/InPassword").Interactable);
        Assert.False(s.Settings.HasKey(SettingsKeys.CurrentUser));
    }

    /// <summary>
    /// Another game takes the name first. The service's wording is not pinned: the text only has to
    /// be non-empty and no longer the loading text.
    /// </summary>
    [Fact]
    public void A_refused_registration_shows_the_service_s_message_and_stores_nothing()
    {
        var taken = ScreenGame.Name("taken");
        new AccountGame(service.BasePath).SignUp(taken);
        var s = new ScreenGame(service.BasePath).Start();
        Login(s).OnYesClick();
        TypeForm(s, taken, "another-pass");

        Login(s).OnRegisterClick();
        s.Settle();

        Assert.Equal(LompatSceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.NotEqual(s.Tr("loading"), s.Text("Canvas/LoginPanel/LoadingText"));
        Assert.NotEmpty(s.Text("Canvas/LoginPanel/LoadingText"));
        Assert.True(s.Get<Button>("Canvas/LoginPanel/RegisterButton").Interactable);
        Assert.False(s.Settings.HasKey(SettingsKeys.CurrentUser));
    }

    [Fact]
    public void With_no_service_the_guest_login_shows_the_error_logs_and_closing_the_form_hides_that_text()
    {
        var s = new ScreenGame("http://127.0.0.1:" + RealServiceTests.UnusedPort()).Start();

        Login(s).OnNoClick();
        s.Settle();

        Assert.Equal(s.Tr("error"), s.Text("Canvas/LoginChoicePanel/LoadingText"));
        Assert.True(s.Obj("Canvas/LoginChoicePanel/LoadingText").ActiveSelf);
        Assert.True(s.Get<Button>("Canvas/LoginChoicePanel/GuestButton").Interactable);
        Assert.Contains(s.Game.Log.Lines, l => l.Contains("login_guest"));

        // Opening and closing the form must bring back the choice panel without the earlier error,
        // which was visible until then.
        Login(s).OnYesClick();
        Login(s).OnCloseClick();

        Assert.False(s.Obj("Canvas/LoginChoicePanel/LoadingText").ActiveSelf);
        Assert.True(s.Obj("Canvas/LoginChoicePanel").ActiveSelf);
        Assert.False(s.Obj("Canvas/LoginPanel").ActiveSelf);
        Assert.False(s.Settings.HasKey(SettingsKeys.CurrentUser));
    }

    [Fact]
    public void Enter_submits_the_form_and_Escape_closes_it()
    {
        var name = ScreenGame.Name("keys");
        var s = new ScreenGame(service.BasePath).Start();
        Login(s).OnYesClick();
        TypeForm(s, name, "pass-1234");
        s.Rt.Input.Press(Key.Escape);
        s.Frames(1);
        Assert.False(s.Obj("Canvas/LoginPanel").ActiveSelf);

        // The form is filled again after Escape, so the test does not depend on whether closing
        // keeps the text.
        Login(s).OnYesClick();
        TypeForm(s, name, "pass-1234");
        s.Rt.Input.Press(Key.Enter);
        s.Frames(1);
        // One frame after Enter the login button is locked, which shows that the key submitted the
        // form.
        Assert.False(s.Get<Button>("Canvas/LoginPanel/LoginButton").Interactable);
        s.Settle();

        // No account of that name: the service's refusal, not a registration.
        Assert.Equal(LompatSceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.False(s.Settings.HasKey(SettingsKeys.CurrentUser));
    }

    /// <summary>
    /// The scene a refused login must stay on. Tests compare the active scene with it to show that
    /// no change to the menu took place.
    /// </summary>
    private const string LompatSceneName = LoginSceneBuilder.SceneName;
}
