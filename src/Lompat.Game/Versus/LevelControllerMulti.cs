using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;

namespace Lompat.Game.Versus;

/// <summary>
/// Runs the versus game on one device: score, pause, the end of the own character's game and a
/// restart in place. Nothing of it passes to the other device.
/// </summary>
public class LevelControllerMulti : Component, PlayerListener
{
    public const string ScoreTextPath = LevelController.ScoreTextPath;
    public const string GameOverScoreTextPath = "ScoreText";
    public const string MainMenuScene = "MainMenu";

    public bool isPaused;
    public LevelGenerator? levelGenerator;
    private PlayerMulti? player;
    public GameObject? scorePanel;
    public GameObject? pausePanel;
    public GameObject? gameOverPanel;
    private int score;
    private bool canPlayAgain;

    public int Score => score;

    protected override void OnActivated()
    {
        player = Runtime.Find(Gameplay.LevelGenerator.PlayerName)?.GetComponent<PlayerMulti>();
        if (player != null)
        {
            player.playerListener = this;
        }
    }

    public void OnPlayerDead(GameObject who)
    {
        Runtime.Log.Info("Player dead " + who.Name);
        if (who.Name == Gameplay.LevelGenerator.PlayerName)
        {
            PlayerDead();
        }
    }

    public void OnGameOver(GameObject who)
    {
        Runtime.Log.Info("GameOver " + who.Name);
        if (who.Name == Gameplay.LevelGenerator.PlayerName)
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
        if (gameOverPanel?.Find(GameOverScoreTextPath)?.GetComponent<IHasText>() is { } text)
        {
            text.Text = "Final score: " + score.ToString(CultureInfo.InvariantCulture);
        }

        if (Runtime.Settings.GetInt(SettingsKeys.Highscore, SettingsKeys.HighscoreDefault) < score)
        {
            Runtime.Settings.SetInt(SettingsKeys.Highscore, score);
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

    public void AddScore(int s)
    {
        score += s;
        WriteScore();
    }

    /// <summary>Opens the restart gate; it shows no ad.</summary>
    public void ShowIklan() => canPlayAgain = true;

    private void WriteScore()
    {
        if (scorePanel?.Find(ScoreTextPath)?.GetComponent<Label>() is { } label)
        {
            label.SetNumber(score);
        }
    }

    private ParticleEffect? Dust() => Runtime.Find(LevelController.DustName)?.GetComponent<ParticleEffect>();

    private ParticleEffect? FireFlies() => Runtime.Find(LevelController.FireFliesPath)?.GetComponent<ParticleEffect>();
}
