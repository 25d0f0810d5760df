using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>The end of a game: results, the local stored totals, restart and back to the menu.</summary>
public partial class LevelController
{
    public const string GameScene = MainSceneNames.Scene;
    public const string MenuScene = MainMenuSceneBuilder.SceneName;

    /// <summary>The game-over card on <see cref="gameOverPanel"/>, handed over by the builder; its texts exist once it has shown.</summary>
    public Panels.GameOverCard? gameOverCard;

    public void GameOver()
    {
        IsGameOver = true;
        levelGenerator?.Pause();
        PauseEffects();
        SetActive(scorePanel, false);
        // Shown before the texts are written: its card and result texts are built when it first shows.
        SetActive(gameOverPanel, true);

        // The best shown is the one before this game's result is stored.
        var settings = Runtime.Settings;
        var best = settings.GetInt(SettingsKeys.Highscore, 0);

        // The local steps run whether or not a user is stored; the uploads only for a stored user.
        var newStar = settings.GetInt(SettingsKeys.Star, 0) + star;
        settings.SetInt(SettingsKeys.Star, newStar);

        int? newBest = null;
        if (best < score)
        {
            settings.SetInt(SettingsKeys.Highscore, score);
            newBest = score;
        }

        gameOverCard?.ShowScoreAndBest(score, best, newBest != null);

        // One id for all of this game's results, so the service applies each once however often it arrives.
        var gameId = Account.Outbox.NewGameId();

        // A daily climb counts for the day it started on, even after midnight. Its recording goes
        // with it; the service replays it and credits the stars it reaches, so this game's
        // "set_star" earns none of them.
        var run = track?.Finish(score, star, player != null ? player.Transform.Position : default);
        Account.GameOverUploads.SendForStoredUser(Runtime, gameId, newStar, run != null ? 0 : star, newBest);
        if (levelGenerator?.dailyDay is { } day && run != null)
        {
            Runs.ProfileRuns.KeepIfBest(Runtime, run);
            Account.GameOverUploads.SendDailyForStoredUser(Runtime, gameId, day, score, Runs.RunCodec.ToText(run));
        }
    }

    public void OnRestartClick()
    {
        UISoundController?.PlayClick();
        UISoundController?.StopBackgroundMenuMain();
        GoogleMobileAdsController.Instance?.HideIklanBanner();
        if (canPlayAgain)
        {
            Runtime.Scenes.Load(GameScene);
        }
    }

    public void OnMenuClick()
    {
        GoogleMobileAdsController.Instance?.HideIklanBanner();
        UISoundController?.StopBackgroundMenuMain();
        UISoundController?.PlayClick();
        Runtime.Scenes.Load(MenuScene);
    }
}
