/*
 * Holds the state of one running game and switches it between standing still and playing. OnStart
 * opens with the tutorial or goes directly to GetReady; ReadyPlay then shows the HUD and releases
 * the level, and pausing uses the same Halt and Release pair. When a track is set, the click
 * handlers hand it their command instead of acting at once, while Apply carries out the same
 * commands directly. The player reports back through the listener set in OnActivated: its death
 * stops the level, and game over leads on to the results.
 */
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
public partial class LevelController : Component, PlayerListener, IScoreKeeper
{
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
    /// <summary>
    /// One life at the start; the HUD's initial text, written by the scene builder, must show the
    /// same number.
    /// </summary>
    private int health = 1;
#pragma warning disable CS0169 // kept for the ad work; the controller itself never touches it
    private object? interstitial;
#pragma warning restore CS0169
    private bool canPlayAgain = true;
    private UISoundController? UISoundController;

    // Handed over by the builder.
    public Label? scoreText;
    public Label? starText;
    public Label? healthText;
    public Animation? healthShake;
    public ParticleEffect? fireFlies;

    /// <summary>The HUD's day of a daily climb; shown only in one.</summary>
    public GameObject? dailyPanel;
    public Label? dailyText;

    /// <summary>A daily climb's recorder: the player's commands reach the level through it, a frame later.</summary>
    public Runs.RunTrack? track;

    /// <summary>Read-only views of the counters, for the state printout, tools and benchmarks.</summary>
    public int Score => score;

    public int Star => star;

    public int Health => health;

    /// <summary>Set once <see cref="GameOver"/> has run.</summary>
    public bool IsGameOver { get; private set; }

    protected override void OnActivated()
    {
        // The lookup by name is only a fallback for a player that wasn't assigned. Without a
        // listener the player's death and game-over notices would not reach this controller.
        player ??= SceneLookup.Component<Player>(Runtime, MainSceneNames.Player, nameof(LevelController));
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
        if (levelGenerator?.dailyDay is { } day)
        {
            dailyPanel?.SetActive(true);
            if (dailyText != null)
            {
                dailyText.Text = DailyClimb.Text(day);
            }
        }

        // A best score of 0 counts as never having played. GameOver stores a best only when the
        // score beats the old one, so a first game that ends on 0 leads to the tutorial again next
        // time.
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
        // Keeps the level still behind the card. GetReady halts as well, since it is also the
        // first step for a player who skips the tutorial.
        Halt();
    }

    /// <summary>The tutorial's "Let's go".</summary>
    public void OnTutorCloseClick()
    {
        if (track != null)
        {
            track.Command(Runs.RunCommand.CloseTutorial, GetReady);
            return;
        }

        GetReady();
    }

    /// <summary>Carries out a recorded command (a replay runs them through here).</summary>
    public void Apply(Runs.RunCommand command)
    {
        // Calls the actions themselves, not the click handlers, which would send the command to
        // the track a second time.
        switch (command)
        {
            case Runs.RunCommand.CloseTutorial:
                GetReady();
                break;
            case Runs.RunCommand.Pause:
                Pause();
                break;
            case Runs.RunCommand.Resume:
                Resume();
                break;
        }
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
        if (track != null)
        {
            track.Command(Runs.RunCommand.Pause, Pause);
            return;
        }

        Pause();
    }

    /// <summary>
    /// The banner requested here is taken down by Resume, and also by the restart and menu clicks,
    /// which leave the scene without resuming.
    /// </summary>
    private void Pause()
    {
        UISoundController?.PlayClick();
        SetActive(scorePanel, false);
        SetActive(pausePanel, true);
        Halt();
        GoogleMobileAdsController.Instance?.RequestIklanBanner(false);
    }

    public void OnResumeClick()
    {
        if (track != null)
        {
            track.Command(Runs.RunCommand.Resume, Resume);
            return;
        }

        Resume();
    }

    /// <summary>
    /// Goes straight back into play; the countdown belongs to the opening only.
    /// </summary>
    private void Resume()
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
        scoreText?.SetNumber(score);
    }

    public void AddStar()
    {
        Show(starGainText);
        star++;
        starText?.SetNumber(star);
    }

    public void AddHealth(int health)
    {
        // The parameter hides the field of the same name, hence "this." on both lines.
        this.health += health;
        healthText?.SetNumber(this.health);
    }

    public void RemoveHealth()
    {
        healthShake?.Play();
        Show(healthLoseText);
        // Stops at zero: 2 becomes 1, 1 becomes 0, and 0 stays 0. The shake and the "-1" play even
        // then.
        health = health - 1 > 0 ? health - 1 : 0;
        healthText?.SetNumber(health);
    }

    public void PlayerDead()
    {
        // Unlike Halt, this leaves isPaused and the player alone, so the level stands still while
        // the player isn't paused.
        levelGenerator?.Pause();
        PauseEffects();
    }

    public void OnPlayerDead(GameObject player) => PlayerDead();

    public void OnGameOver(GameObject player) => GameOver();

    private void Halt()
    {
        // Release undoes these steps one for one; anything newly halted here needs its counterpart
        // there, or it stays still after a pause.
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
        // A live puff may or may not exist: its absence is no fault.
        Runtime.Find(MainSceneNames.Dust)?.GetComponent<ParticleEffect>()?.Play();
        FireFlies()?.Play();
    }

    private void PauseEffects()
    {
        Runtime.Find(MainSceneNames.Dust)?.GetComponent<ParticleEffect>()?.Pause();
        FireFlies()?.Pause();
    }

    private ParticleEffect? FireFlies() =>
        fireFlies ??= SceneLookup.Component<ParticleEffect>(Runtime, MainSceneNames.FireFliesPath, nameof(LevelController));

    // A floating text already showing runs on; showing it again must not restart it.
    private static void Show(GameObject? text)
    {
        if (text != null && !text.ActiveSelf)
        {
            text.SetActive(true);
        }
    }

    private static void SetActive(GameObject? obj, bool on) => obj?.SetActive(on);
}
