/*
 * Opens the main menu and its neighbouring screens in ScreenGame, presses their controls and
 * checks scenes, labels, sprites and settings after a few frames. Most tests run against an
 * address where nothing is expected to answer, since they only need what the device holds. The
 * game-over test uses the shared real service instead, and confirms the upload by logging in again
 * from a separate game. Settings are written before Open, because a screen is checked as it stands
 * after being built from them.
 */
using Lompat.EndToEnd.Tests.Account;
using Lompat.Engine;
using Lompat.Engine.Transitions;
using Lompat.Game.Account;
using Lompat.Game.Account.Score;
using Lompat.Game.Account.Shop;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Menus.About;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>The main menu, a game played from it, the settings, the about screen and Escape as the back control.</summary>
public class MenuScreenTests(RealService service) : IClassFixture<RealService>
{
    private const string Offline = "http://127.0.0.1:1";

    /// <summary>
    /// Null means that no hat is worn. A missing renderer would throw here instead of passing as a
    /// bare mascot.
    /// </summary>
    private static Sprite? MascotHat(ScreenGame s) => s.Obj("Mascot/Topi").GetComponent<SpriteRenderer>()!.Sprite;

    [Fact]
    public void A_new_account_sees_0_and_the_bare_mascot_and_a_worn_hat_shows_on_it()
    {
        var s = new ScreenGame(Offline).Open(MainMenuSceneBuilder.SceneName);
        Assert.Equal("0", s.Text("Canvas/BestPanel/HighscoreText"));
        Assert.Null(MascotHat(s));
        Assert.Equal(0.6f, s.Obj("Mascot").GetComponent<Animation>()!.Speed);

        s.Settings.SetInt(SettingsKeys.Highscore, 1234);
        s.Settings.SetInt(SettingsKeys.TopiCurrent, 5);
        // Opened a second time so that the menu is built again from the changed settings.
        s.Open(MainMenuSceneBuilder.SceneName);
        Assert.Equal("1234", s.Text("Canvas/BestPanel/HighscoreText"));
        // Compares by reference, so it relies on GameArt handing out the same sprite object for
        // hat 5 at each call.
        Assert.Same(GameArt.Instance.HatNormal(5), MascotHat(s));
    }

    [Theory]
    [InlineData("Canvas/MenuButtons/ScoreButton", ScoreSceneBuilder.SceneName)]
    [InlineData("Canvas/MenuButtons/ShopButton", ShopSceneBuilder.SceneName)]
    [InlineData("Canvas/MenuButtons/SettingButton", SettingSceneBuilder.SceneName)]
    [InlineData("Canvas/MenuButtons/AboutButton", AboutSceneBuilder.SceneName)]
    public void Each_menu_button_opens_its_screen_and_Escape_there_comes_back(string button, string scene)
    {
        var s = new ScreenGame(Offline);
        // An account is stored first, so each screen is opened as a signed-in player would open
        // it.
        s.StoreUser(new User { username = "ayu" });
        s.Open(MainMenuSceneBuilder.SceneName);

        s.Get<Button>(button).Click();
        s.Frames(2);
        Assert.Equal(scene, s.Rt.Scenes.ActiveSceneName);

        s.Rt.Input.Press(Key.Escape);
        s.Frames(2);
        Assert.Equal(MainMenuSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Play_fades_to_white_into_the_game_and_a_second_press_starts_no_second_fade()
    {
        var s = new ScreenGame(Offline).Open(MainMenuSceneBuilder.SceneName);
        var play = s.Get<Button>("Canvas/PlayButton");
        // Taken before the click, so the final comparison counts only the loads that Play causes.
        var loads = s.Rt.Scenes.LoadCount;

        play.Click();
        s.Frames(1);
        var fade = s.Rt.Services.Get<SceneFade>()!;
        Assert.Equal(MainSceneBuilder.SceneName, fade.Scene);
        Assert.True(s.Obj("ClickParticle").ActiveSelf);
        Assert.False(play.GetComponent<Animation>()!.Enabled);
        play.Click();
        s.Frames(1);
        // The same SceneFade object after the second press shows that the running fade was neither
        // replaced nor restarted, and the menu is still the active scene.
        Assert.Same(fade, s.Rt.Services.Get<SceneFade>());
        Assert.Equal(MainMenuSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);

        s.Frames(90);
        Assert.Equal(MainSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.False(SceneFade.IsRunning(s.Rt));
        // Exactly one load after the fade: a second queued change would make this loads + 2 even
        // though the active scene looks right.
        Assert.Equal(loads + 1, s.Rt.Scenes.LoadCount);
    }

    [Fact]
    public void A_game_played_from_the_menu_uploads_the_new_best_and_the_stars_and_shows_the_old_best()
    {
        var s = new ScreenGame(service.BasePath);
        var name = ScreenGame.Name("player");
        s.Game.SignUp(name);
        // Written after the sign-up, so nothing the sign-up stores can replace it. Five added
        // points are enough to beat 2.
        s.Settings.SetInt(SettingsKeys.Highscore, 2);
        s.Open(MainMenuSceneBuilder.SceneName);
        s.Get<Button>("Canvas/PlayButton").Click();
        s.Frames(90);
        var level = s.Rt.Find(MainSceneNames.LevelController)!.GetComponent<LevelController>()!;

        for (var i = 0; i < 5; i++)
        {
            level.AddScore();
        }

        level.AddStar();
        // Read back from the level instead of assumed, since frames played before may have added
        // to them. They are taken before GameOver, which ends the run.
        var (score, stars) = (level.Score, level.Star);
        level.GameOver();
        s.Settle();

        // The panel still shows the old best, 2, beside the ribbon, although the settings already
        // hold the new score.
        Assert.Equal("2", s.Text("Canvas/GameOverPanel/Card/Container/BestRow/HighScoreText"));
        Assert.True(s.Obj("Canvas/GameOverPanel/Card/Container/NewBest").ActiveSelf);
        Assert.Equal((score, stars), (s.Settings.GetInt(SettingsKeys.Highscore), s.Settings.GetInt(SettingsKeys.Star)));
        // Logs in from a game with settings of its own, so the values in the reply come from the
        // service and not from the player's device.
        var (back, failure) = new AccountGame(service.BasePath).Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, name, "pass-1234", ok, fail));
        Assert.True(back is { status: true }, failure);
        Assert.Equal(((long)score, stars), (back!.data!.highscore, back.data.star));

        // A game that does not beat the best shows no ribbon and the best as it stands.
        s.Get<Button>("Canvas/GameOverPanel/Card/RestartButton").Click();
        s.Frames(2);
        // Restarting builds the level anew, so the controller has to be found again. Ending it at
        // once leaves the score below the best.
        var again = s.Rt.Find(MainSceneNames.LevelController)!.GetComponent<LevelController>()!;
        again.GameOver();
        s.Settle();
        Assert.Equal(score.ToString(), s.Text("Canvas/GameOverPanel/Card/Container/BestRow/HighScoreText"));
        Assert.False(s.Obj("Canvas/GameOverPanel/Card/Container/NewBest").ActiveSelf);
    }

    [Fact]
    public void About_names_the_game_its_version_and_the_libraries_it_uses()
    {
        var s = new ScreenGame(Offline).Open(AboutSceneBuilder.SceneName);
        // Gathers the text of every object that has one, so the checks hold wherever on the screen
        // a name stands.
        var texts = string.Join("\n", s.Rt.AllObjects().Select(o => ScriptRunner.TextOf(o)).Where(t => t != null));

        Assert.Contains("Lompat", texts);
        Assert.Contains(Repository.Version, texts);
        Assert.Contains("Raylib-cs", texts);
        Assert.Contains("LiteNetLib", texts);
    }
}
