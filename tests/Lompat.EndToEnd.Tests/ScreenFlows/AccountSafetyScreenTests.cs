/*
 * Plays the login, settings and menu screens through ScreenGame and compares what they show with
 * the stored settings, the outbox and what the service holds. The tests share one RealService, so
 * accounts are registered under names from ScreenGame.Name. Clicks and uploads take effect only as
 * the game advances, so Settle, Frames or StepUntil stands between an action and the checks that
 * depend on it. The last test reads only the game's own words and needs no service.
 */
using Lompat.EndToEnd.Tests.Account;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Account.Login;
using Lompat.Game.Account.Shop;
using Lompat.Game.Content;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>
/// A player is never locked out and never loses what the outbox holds: an ended session, logging
/// out, and a guest keeping its account, against the real service.
/// </summary>
public class AccountSafetyScreenTests(RealService service) : IClassFixture<RealService>
{
    /// <summary>
    /// Paths into the scene's object tree. The closing slash lets a child's name be appended; the
    /// panels themselves are looked up by their full path without it.
    /// </summary>
    private const string Form = "Canvas/LoginPanel/";
    private const string Choice = "Canvas/LoginChoicePanel/";
    private const string Card = "Canvas/SettingPanel/";

    private static User Guest(AccountGame game) => game.Guest();

    /// <summary>
    /// Logs in from a separate game, so the user returned is what the service holds and not what
    /// the tested game remembers. It also proves that the name and password work.
    /// </summary>
    private User Service(string name, string password = "pass-1234")
    {
        var (reply, failure) = new AccountGame(service.BasePath).Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, name, password, ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        return reply!.data!;
    }

    [Fact]
    public void A_refused_session_opens_the_login_with_the_name_on_the_next_menu_and_the_results_follow_the_new_login()
    {
        var s = new ScreenGame(service.BasePath);
        var name = ScreenGame.Name("lapsed");
        s.Game.SignUp(name);
        s.Settings.SetFloat(SettingsKeys.Sens, 3.5f);
        // Ten stars that only the local settings know. The game below makes them 12, and after the
        // new login the count is the service's 2, so the three numbers tell apart which side a
        // value came from.
        s.Settings.SetInt(SettingsKeys.Star, 10);
        s.Open(MainMenuSceneBuilder.SceneName);

        // The service forgot the token (unused for months): the game over's results are refused.
        s.Settings.SetString(SettingsKeys.SessionToken, "forgotten-token");
        s.Open(MainSceneBuilder.SceneName);
        var level = s.Rt.Find(MainSceneNames.LevelController)!.GetComponent<Lompat.Game.Gameplay.LevelController>()!;
        level.AddStar();
        level.AddStar();
        level.AddScore();
        level.GameOver();
        s.Settle();

        // Mid-game nothing moves; the outbox and the progress stay, the user and the token go.
        Assert.Equal(MainSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        // The name still has to reach the login form below, though the stored user is gone by
        // then.
        Assert.False(s.Settings.HasKey(SettingsKeys.CurrentUser));
        Assert.Equal("", s.Settings.GetString(SettingsKeys.SessionToken));
        // One entry for the stars and one for the high score, both kept although the service
        // refused them.
        Assert.Equal(2, Outbox.For(s.Rt).Entries.Count);
        Assert.Equal(12, s.Settings.GetInt(SettingsKeys.Star, 0));

        // Going to the menu is what leads on to the login; the three frames leave time for both
        // scene changes.
        level.OnMenuClick();
        s.Frames(3);
        Assert.Equal(LoginSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.True(s.Obj("Canvas/LoginPanel").ActiveSelf);
        Assert.Equal(name, s.Get<InputField>(Form + "InUsername").Text);
        Assert.Equal(s.Tr("session_ended"), s.Text(Form + "LoadingText"));
        Assert.Equal(UiTheme.ErrorText, s.Get<Label>(Form + "LoadingText").Color);

        s.Get<InputField>(Form + "InPassword").Text = "pass-1234";
        s.Get<Button>(Form + "LoginButton").Click();
        s.Settle();
        // The login only starts the sending of the waiting results. Asking the service before the
        // outbox is empty could read the old values.
        s.Game.StepUntil(() => Outbox.For(s.Rt).Entries.Count == 0);

        Assert.Equal(MainMenuSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        var stored = Service(name);
        // Two calls of AddStar and one of AddScore, recorded under the ended session, have reached
        // the account.
        Assert.Equal((2, 1L), (stored.star, stored.highscore));
        Assert.Equal(2, s.Settings.GetInt(SettingsKeys.Star, 0));
        // The sensitivity belongs to the player's settings and not to the session, so neither the
        // refusal nor the login may reset it.
        Assert.Equal(3.5f, s.Settings.GetFloat(SettingsKeys.Sens, 0f));
        // The mark of the ended session must not outlive the login that settles it.
        Assert.False(s.Settings.HasKey(SettingsKeys.SessionEndedUser));
    }

    [Fact]
    public void A_guest_whose_token_is_refused_is_told_the_account_cannot_be_reached_and_keeps_its_progress()
    {
        var s = new ScreenGame(service.BasePath);
        // Written to the settings alone: the service has no session for this user's token.
        s.StoreUser(new User { username = "Guest_00000001", status = "guest" });
        s.Settings.SetString(SettingsKeys.SessionToken, "from-another-database");
        s.Settings.SetInt(SettingsKeys.Star, 77);
        // The upload is refused while the shop is open, so it is the later opening of the menu
        // that has to react to it.
        s.Open(ShopSceneBuilder.SceneName);
        GameOverUploads.SendForStoredUser(s.Rt, Outbox.NewGameId(), 77, 0, null);
        s.Settle();

        s.Open(MainMenuSceneBuilder.SceneName);
        s.Frames(2);

        Assert.Equal(LoginSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        // A guest gets the account choice, where the named player of the test above gets the login
        // form with the name filled in.
        Assert.True(s.Obj("Canvas/LoginChoicePanel").ActiveSelf);
        Assert.True(s.Obj(Choice + "LoadingText").ActiveSelf);
        Assert.Equal(s.Tr("guest_unreachable"), s.Text(Choice + "LoadingText"));
        // The service cannot give these stars back, so the local count must survive the refusal.
        Assert.Equal(77, s.Settings.GetInt(SettingsKeys.Star, 0));
    }

    [Fact]
    public void Log_out_opens_the_account_choice_and_a_guest_first_sees_what_it_would_lose()
    {
        var s = new ScreenGame(service.BasePath);
        s.Game.SignUp(ScreenGame.Name("leaver"));
        s.Open(SettingSceneBuilder.SceneName);
        // An account that already has a name has nothing to keep, so the button is hidden, and
        // logging out below needs no confirmation.
        Assert.False(s.Obj(Card + "AccountButtons/KeepAccountButton").ActiveSelf);
        s.Get<Button>(Card + "AccountButtons/LogOutButton").Click();
        s.Frames(2);
        Assert.Equal(LoginSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.True(s.Obj("Canvas/LoginChoicePanel").ActiveSelf);
        Assert.False(s.Settings.HasKey(SettingsKeys.CurrentUser));

        var guest = new ScreenGame(service.BasePath);
        var user = Guest(guest.Game);
        guest.Open(SettingSceneBuilder.SceneName);
        Assert.Equal(user.username, guest.Text(Card + "AccountRow/AccountName"));
        guest.Get<Button>(Card + "AccountButtons/LogOutButton").Click();
        guest.Frames(1);
        // For a guest the first click only opens the dialog and the scene stays; the dialog's own
        // button is the one that logs out.
        Assert.Equal(SettingSceneBuilder.SceneName, guest.Rt.Scenes.ActiveSceneName);
        Assert.True(guest.Obj("Canvas/LogOutDialog").ActiveSelf);
        guest.Get<Button>("Canvas/LogOutDialog/Card/LogOutButton").Click();
        guest.Frames(2);
        Assert.Equal(LoginSceneBuilder.SceneName, guest.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_guest_keeps_its_account_under_a_name_and_its_waiting_results_go_with_it()
    {
        // Registered from another game, so the first name tried below is sure to be refused by the
        // service.
        var taken = new AccountGame(service.BasePath).SignUp(ScreenGame.Name("taken")).username;
        var s = new ScreenGame(service.BasePath);
        var guest = Guest(s.Game);
        s.Settings.SetString(SettingsKeys.Lang, LanguageManager.Indonesia);

        // A result waiting for the guest, its token withheld for now.
        var token = s.Settings.GetString(SettingsKeys.SessionToken);
        // Without a token the result cannot be sent and stays in the outbox. The token is put back
        // afterwards, because keeping the account has to be asked for as this guest.
        s.Settings.DeleteKey(SettingsKeys.SessionToken);
        GameOverUploads.SendForStoredUser(s.Rt, Outbox.NewGameId(), 4, 4, null);
        s.Settings.SetString(SettingsKeys.SessionToken, token);

        s.Open(SettingSceneBuilder.SceneName);
        SharedInstance.Of<LanguageManager>(s.Rt)!.SelectLanguage(LanguageManager.Indonesia, true);
        s.Get<Button>(Card + "AccountButtons/KeepAccountButton").Click();
        const string dialog = "Canvas/KeepAccountDialog/Card/";
        Assert.True(s.Obj("Canvas/KeepAccountDialog").ActiveSelf);

        s.Get<InputField>(dialog + "InUsername").Text = taken;
        s.Get<InputField>(dialog + "InPassword").Text = "kept-1234";
        s.Get<Button>(dialog + "SaveButton").Click();
        s.Settle();
        // Compared with the literal Indonesian words and not through Tr, so a missing translation
        // cannot pass by matching itself.
        Assert.Equal("Nama itu sudah dipakai.", s.Text(dialog + "LoadingText"));

        var name = ScreenGame.Name("kept");
        // Only the name is typed again. The password must stay in its field after a refusal, and
        // Service logs in with it below.
        s.Get<InputField>(dialog + "InUsername").Text = name;
        s.Get<Button>(dialog + "SaveButton").Click();
        s.Settle();
        // The result was queued under the guest's name and has to arrive after the change of name,
        // so the outbox must run empty before the service is asked.
        s.Game.StepUntil(() => Outbox.For(s.Rt).Entries.Count == 0);

        Assert.False(s.Obj("Canvas/KeepAccountDialog").ActiveSelf);
        Assert.Equal(name, AccountSession.CurrentUser(s.Rt)!.username);
        Assert.Equal(name, s.Text(Card + "AccountRow/AccountName"));
        Assert.False(s.Obj(Card + "AccountButtons/KeepAccountButton").ActiveSelf);
        var kept = Service(name, "kept-1234");
        // The same id shows that the guest's account was renamed and not replaced by a new one,
        // and the 4 stars come from the result that was waiting.
        Assert.Equal((guest.id_user, 4), (kept.id_user, kept.star));
    }

    /// <summary>Every reply code has its own words in both tables, and a code we do not know shows the service's message.</summary>
    [Fact]
    public void Each_reply_code_is_shown_in_Indonesian_and_an_unknown_one_as_the_services_message()
    {
        // The words come from the game's own tables, so the address need not lead to a service.
        var s = new ScreenGame("http://127.0.0.1:1");
        s.Settings.SetString(SettingsKeys.Lang, LanguageManager.Indonesia);
        s.Open(MainMenuSceneBuilder.SceneName);
        // The message passed in acts as a marker: a code without words of its own would give it
        // back unchanged. ToDictionary reads all the texts at once, which has to happen before the
        // language is switched below.
        var indonesian = ReplyCodes.All.ToDictionary(c => c, c => ScreenText.Refusal(s.Rt, c, "english message"));
        SharedInstance.Of<LanguageManager>(s.Rt)!.SelectLanguage(LanguageManager.English, true);
        var english = ReplyCodes.All.ToDictionary(c => c, c => ScreenText.Refusal(s.Rt, c, "english message"));

        Assert.All(ReplyCodes.All, c =>
        {
            Assert.NotEqual("english message", indonesian[c]);
            // Equal texts would mean that one table lacks its own translation of the code.
            Assert.NotEqual(english[c], indonesian[c]);
        });
        Assert.Equal("Nama atau kata sandi salah.", indonesian[ReplyCodes.WrongCredentials]);
        // An unknown code and an empty one both fall back to the message in the last argument.
        Assert.Equal("from a newer service", ScreenText.Refusal(s.Rt, "some_new_code", "from a newer service"));
        Assert.Equal("from an older one", ScreenText.Refusal(s.Rt, "", "from an older one"));
    }
}
