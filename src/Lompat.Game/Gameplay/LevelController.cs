using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>
/// Runs one single-player game: the counters and their texts, the opening (tutorial or
/// get-ready), halting and releasing the level, and the character's dead and gone notices.
/// </summary>
public partial class LevelController : Component, PlayerListener
{
    /// <summary>The dust puff as the runtime names an instance of its template.</summary>
    public const string DustName = GameTemplates.DustName + "(Clone)";
    public const string FireFliesPath = MainSceneBuilder.CameraName + "/" + MainSceneBuilder.FireFliesName;
    public const string ScoreTextPath = "ScorePanel/ScoreText";
    public const string StarTextPath = "StarPanel/StarText";
    public const string HealthPanelPath = "HealthPanel";
    public const string HealthTextPath = "HealthPanel/HealthText";

    public bool isPaused;
    public LevelGenerator? levelGenerator;
    public Player? player;
    public GameObject? starGainText;
    public GameObject? healthLoseText;
    public GameObject? getReadyPanel;
    public GameObject? scorePanel;
    public GameObject? pausePanel;
    public GameObject? gameOverPanel;
    public GameObject? tutorPanel;
    private int score;
    private int star;
    private int health = 1;
#pragma warning disable CS0169 // kept for the ad work; the controller itself never touches it
    private object? interstitial;
#pragma warning restore CS0169
    private bool canPlayAgain = true;
    private UISoundController? UISoundController;

    // The counter texts are looked up once: a path lookup per climbing frame would allocate.
    private Label? scoreText;
    private Label? starText;
    private Label? healthText;

    /// <summary>Read-only views of the counters, for the state printout, tools and benchmarks.</summary>
    public int Score => score;

    public int Star => star;

    public int Health => health;

    /// <summary>Set once <see cref="GameOver"/> has run.</summary>
    public bool IsGameOver { get; private set; }

    protected override void OnActivated()
    {
        player = Runtime.Find(LevelGenerator.PlayerName)?.GetComponent<Player>();
        if (player != null)
        {
            player.playerListener = this;
        }
    }

    protected override void OnStart()
    {
        GoogleMobileAdsController.Instance?.RequestIklan();
        Runtime.Screen.KeepAwake = true;
        UISoundController = Menus.UISoundController.instance;
        UISoundController?.PlayBackgroundMain();
        if (Runtime.Settings.GetInt(SettingsKeys.Highscore, 0) != 0)
        {
            GetReady();
        }
        else
        {
            OnTutorShow();
        }
    }

    public void OnTutorShow()
    {
        SetActive(scorePanel, false);
        SetActive(tutorPanel, true);
        Halt();
    }

    public void GetReady()
    {
        SetActive(getReadyPanel, true);
        SetActive(scorePanel, false);
        SetActive(tutorPanel, false);
        Halt();
    }

    public void ReadyPlay()
    {
        SetActive(getReadyPanel, false);
        SetActive(scorePanel, true);
        SetActive(pausePanel, false);
        SetActive(tutorPanel, false);
        Release();
    }

    public void OnPauseClick()
    {
        UISoundController?.PlayClick();
        SetActive(scorePanel, false);
        SetActive(pausePanel, true);
        Halt();
        GoogleMobileAdsController.Instance?.RequestIklanBanner(false);
    }

    public void OnResumeClick()
    {
        UISoundController?.PlayClick();
        SetActive(scorePanel, true);
        SetActive(pausePanel, false);
        SetActive(tutorPanel, false);
        Release();
        GoogleMobileAdsController.Instance?.HideIklanBanner();
    }

    public void AddScore()
    {
        score++;
        SetText(ref scoreText, scorePanel, ScoreTextPath, score);
    }

    public void AddStar()
    {
        Show(starGainText);
        star++;
        SetText(ref starText, scorePanel, StarTextPath, star);
    }

    public void AddHealth(int health)
    {
        this.health += health;
        SetText(ref healthText, scorePanel, HealthTextPath, this.health);
    }

    public void RemoveHealth()
    {
        scorePanel?.Find(HealthPanelPath)?.GetComponent<Animation>()?.Play();
        Show(healthLoseText);
        health = health - 1 > 0 ? health - 1 : 0;
        SetText(ref healthText, scorePanel, HealthTextPath, health);
    }

    public void PlayerDead()
    {
        levelGenerator?.Pause();
        PauseEffects();
    }

    public void OnPlayerDead(GameObject player) => PlayerDead();

    public void OnGameOver(GameObject player) => GameOver();

    private void Halt()
    {
        isPaused = true;
        player?.Pause();
        levelGenerator?.Pause();
        PauseEffects();
    }

    private void Release()
    {
        isPaused = false;
        player?.Resume();
        levelGenerator?.Resume();
        Runtime.Find(DustName)?.GetComponent<ParticleEffect>()?.Play();
        Runtime.Find(FireFliesPath)?.GetComponent<ParticleEffect>()?.Play();
    }

    private void PauseEffects()
    {
        Runtime.Find(DustName)?.GetComponent<ParticleEffect>()?.Pause();
        Runtime.Find(FireFliesPath)?.GetComponent<ParticleEffect>()?.Pause();
    }

    // A floating text already showing runs on; showing it again must not restart it.
    private static void Show(GameObject? text)
    {
        if (text != null && !text.ActiveSelf)
        {
            text.SetActive(true);
        }
    }

    private static void SetActive(GameObject? obj, bool on) => obj?.SetActive(on);

    private static void SetText(GameObject? panel, string path, int value)
    {
        Label? label = null;
        SetText(ref label, panel, path, value);
    }

    private static void SetText(ref Label? label, GameObject? panel, string path, int value)
    {
        label ??= panel?.Find(path)?.GetComponent<Label>();
        if (label != null)
        {
            label.SetNumber(value);
        }
    }
}
