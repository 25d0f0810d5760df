using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Gameplay;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Versus;

/// <summary>
/// Runs the versus game on one device: score, pause, the end of the own character's game and a
/// restart in place. Nothing of it passes to the other device.
/// </summary>
public class LevelControllerMulti : Component, PlayerListener, IScoreKeeper
{
    public const string ScoreTextPath = Gameplay.Panels.ScorePill.TextPath;
    public const string MainMenuScene = MainMenuSceneBuilder.SceneName;
    public const string AdLoadedLog = "Ads: Loaded ";

    public bool isPaused;
    public LevelGenerator? levelGenerator;
    private PlayerMulti? player;
    public GameObject? scorePanel;
    public Label? scoreText;
    public GameObject? pausePanel;
    public GameObject? gameOverPanel;

    /// <summary>The game-over card on <see cref="gameOverPanel"/>, handed over by the builder; its texts exist once it has shown.</summary>
    public Gameplay.Panels.GameOverCard? gameOverCard;
    private int score;
    private int star;
    private InterstitialAd? interstitial;
    private bool canPlayAgain;

    public int Score => score;

    /// <summary>Stars collected in the current game; a versus game stores and shows none.</summary>
    public int Star => star;

    /// <summary>The interstitial last asked for, for tests and tools.</summary>
    public InterstitialAd? Interstitial => interstitial;

    protected override void OnActivated()
    {
        player = Runtime.Find(MainSceneNames.Player)?.GetComponent<PlayerMulti>();
        if (player != null)
        {
            player.playerListener = this;
        }
    }

    public void OnPlayerDead(GameObject who)
    {
        Runtime.Log.Info("Player dead " + who.Name);
        if (who.Name == MainSceneNames.Player)
        {
            PlayerDead();
        }
    }

    public void OnGameOver(GameObject who)
    {
        Runtime.Log.Info("GameOver " + who.Name);
        if (who.Name == MainSceneNames.Player)
        {
            GameOver();
        }
    }

    public void PlayerDead()
    {
        levelGenerator?.Pause();
        Dust()?.Pause();
        FireFlies()?.Pause();
    }

    public void GameOver()
    {
        Runtime.Log.Info("GameOver");
        player?.Pause();
        levelGenerator?.Clear();
        scorePanel?.SetActive(false);
        gameOverPanel?.SetActive(true);
        gameOverCard?.ShowFinalScore(SharedInstance.Of<LanguageManager>(Runtime)?.langReader?.getString("final_score") + score.ToString(CultureInfo.InvariantCulture));

        if (Runtime.Settings.GetInt(SettingsKeys.Highscore, SettingsKeys.HighscoreDefault) < score)
        {
            Runtime.Settings.SetInt(SettingsKeys.Highscore, score);

            // A versus best reaches the service like a single-player one.
            Account.GameOverUploads.SendHighscoreForStoredUser(Runtime, Account.Outbox.NewGameId(), score);
        }

        canPlayAgain = true;
    }

    public void OnPauseClick()
    {
        scorePanel?.SetActive(false);
        pausePanel?.SetActive(true);
        isPaused = true;
        player?.Pause();
        levelGenerator?.Pause();
        Dust()?.Pause();
        FireFlies()?.Pause();
    }

    public void OnResumeClick()
    {
        scorePanel?.SetActive(true);
        pausePanel?.SetActive(false);
        isPaused = false;
        player?.Resume();
        levelGenerator?.Resume();
        Dust()?.Play();
        FireFlies()?.Play();
    }

    public void OnRestartClick()
    {
        if (!canPlayAgain)
        {
            return;
        }

        score = 0;
        star = 0;
        canPlayAgain = false;
        WriteScore();
        scorePanel?.SetActive(true);
        gameOverPanel?.SetActive(false);
        player?.Reset();
        levelGenerator?.Clear();
        levelGenerator?.GenerateLevel();
        var fireflies = FireFlies();
        fireflies?.Clear();
        fireflies?.Play();
    }

    public void OnMenuClick() => Runtime.Scenes.Load(MainMenuScene);

    public void AddScore()
    {
        score += 1;
        WriteScore();
    }

    public void AddStar() => star++;

    public void AddScore(int s)
    {
        score += s;
        WriteScore();
    }

    /// <summary>
    /// Loads an interstitial of its own. Nothing shows it, and the versus scene does not call this:
    /// a failed load would close the restart gate, and a versus player should not lose the
    /// restart because ads are out of reach.
    /// </summary>
    public void RequestIklan()
    {
        var network = GoogleMobileAdsController.NetworkOf(Runtime);
        interstitial = network.CreateInterstitial(network.Settings.InterstitialUnitId);
        interstitial.LoadAd(GoogleMobileAdsController.BuildRequest(network.Settings));
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.Loaded += HandleOnAdLoaded;
    }

    // The argument's default text form is its type name; the failure's message is not written.
    public void HandleOnAdLoaded(object? sender, EventArgs args) => Runtime.Log.Info(AdLoadedLog + args);

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Runtime.Log.Info(GoogleMobileAdsController.FailedToLoadLog + args);
        canPlayAgain = false;
    }

    public void HandleOnAdClosed(object? sender, EventArgs args) => RequestIklan();

    /// <summary>Opens the restart gate; it shows no ad.</summary>
    public void ShowIklan() => canPlayAgain = true;

    // The builder hands the label over: a lookup per climbing frame would allocate.
    private void WriteScore() => scoreText?.SetNumber(score);

    private ParticleEffect? Dust() => Runtime.Find(MainSceneNames.Dust)?.GetComponent<ParticleEffect>();

    private ParticleEffect? FireFlies() => Runtime.Find(MainSceneNames.FireFliesPath)?.GetComponent<ParticleEffect>();
}
