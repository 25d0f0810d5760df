/*
 * Drives the level's state changes in a complete "Main" scene: opening, countdown, pausing, death,
 * game over, restart, camera scoring and the Escape key. Tests store a best score first, because
 * it decides whether the tutorial or the countdown opens. Start leaves the level paused with the
 * character frozen, while Play also releases it through ReadyPlay. After that the tests call the
 * controller's handlers directly and read back panels, pause flags and stored settings.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Panels;
using Lompat.Game.Menus;

namespace Lompat.Game.Tests.Gameplay;

public class LevelControllerTests
{
    /// <summary>
    /// Only a best of exactly 0 or a missing one opens the tutorial, so -3 goes to the countdown
    /// just like 5.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(5, false)]
    [InlineData(-3, false)]
    public void The_game_opens_with_the_tutorial_only_while_the_stored_best_is_0_or_missing(int? best, bool tutorial)
    {
        var w = new GameWorld(s =>
        {
            // A null row writes nothing, which leaves the key absent instead of storing a 0.
            if (best.HasValue)
            {
                GameWorld.StoreHighscore(s, best.Value);
            }
        });
        w.Start();
        var level = w.Level;

        Assert.Equal(tutorial, level.tutorPanel!.ActiveSelf);
        Assert.Equal(!tutorial, level.getReadyPanel!.ActiveSelf);
        Assert.False(level.scorePanel!.ActiveSelf);
        Assert.True(level.isPaused);
        Assert.True(w.PlayerBody.FreezePositionY);
        Assert.All(w.Generator.Platforms, p => Assert.True(p.GetComponent<Platform>()!.isPaused));
    }

    [Fact]
    public void The_countdown_ends_in_play()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 5));
        w.Start();
        // Play would skip the countdown, so this test uses Start and waits up to 600 frames, 10
        // seconds of game time, for it to run out.
        Assert.True(w.StepUntil(() => !w.Level.isPaused, 600), "countdown never released the level");
        Assert.False(w.Level.getReadyPanel!.ActiveSelf);
        Assert.True(w.Level.scorePanel!.ActiveSelf);
        Assert.False(w.PlayerBody.FreezePositionY);
    }

    [Fact]
    public void Pausing_while_dying_and_resuming_releases_the_platforms_and_effects_again()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play();
        var level = w.Level;
        var fireflies = w.Rt.Find("Main Camera/FireFlies")!.GetComponent<ParticleEffect>()!;

        level.OnPlayerDead(w.Player.GameObject);
        Assert.All(w.Generator.Platforms, p => Assert.True(p.GetComponent<Platform>()!.isPaused));
        Assert.True(fireflies.IsPaused);
        // Death holds the platforms and effects without marking the level as paused, so the pause
        // button still works while the character is dying.
        Assert.False(level.isPaused);

        level.OnPauseClick();
        Assert.True(level.pausePanel!.ActiveSelf);
        Assert.True(w.PlayerBody.FreezePositionY);

        level.OnResumeClick();
        Assert.False(level.pausePanel.ActiveSelf);
        Assert.False(level.isPaused);
        Assert.False(w.PlayerBody.FreezePositionY);
        // Resuming releases everything, including what the death had stopped before the pause.
        Assert.All(w.Generator.Platforms, p => Assert.False(p.GetComponent<Platform>()!.isPaused));
        Assert.False(fireflies.IsPaused);
    }

    /// <summary>
    /// The rows cover a score equal to the best (10 stays), a higher one (10 becomes 25), a lower
    /// one without new stars, and an empty store, where the missing values count as 0 and end as 12
    /// and 2.
    /// </summary>
    [Theory]
    // stored best, score, stored stars, stars gained → stored best after, stars after
    [InlineData(10, 10, 40, 3, 10, 43)]
    [InlineData(10, 25, 40, 3, 25, 43)]
    [InlineData(10, 4, 7, 0, 10, 7)]
    [InlineData(null, 12, null, 2, 12, 2)]
    public void Game_over_shows_the_old_best_raises_a_beaten_one_and_adds_the_stars(int? best, int score, int? stars, int gained, int bestAfter, int starsAfter)
    {
        var w = new GameWorld(s =>
        {
            if (best.HasValue)
            {
                GameWorld.StoreHighscore(s, best.Value);
            }

            if (stars.HasValue)
            {
                s.SetInt(SettingsKeys.Star, stars.Value);
            }
        });
        w.Play();
        var level = w.Level;
        // Each call is worth one point, so the loop count is the final score.
        for (var i = 0; i < score; i++)
        {
            level.AddScore();
        }

        for (var i = 0; i < gained; i++)
        {
            level.AddStar();
        }

        level.GameOver();

        Assert.True(level.gameOverPanel!.ActiveSelf);
        Assert.False(level.scorePanel!.ActiveSelf);
        Assert.Equal(score.ToString(), w.Text(level.gameOverPanel, GameOverCard.ScorePath));
        // The panel shows the best from before this game: in the second row it reads 10 although
        // 25 is stored by then.
        Assert.Equal((best ?? 0).ToString(), w.Text(level.gameOverPanel, GameOverCard.HighScorePath));
        // The fallback of -1 makes a key that was never written fail, where 0 could be mistaken
        // for a stored value.
        Assert.Equal(bestAfter, w.Settings.GetInt(SettingsKeys.Highscore, -1));
        Assert.Equal(starsAfter, w.Settings.GetInt(SettingsKeys.Star, -1));
        Assert.All(w.Generator.Platforms, p => Assert.True(p.GetComponent<Platform>()!.isPaused));
    }

    [Fact]
    public void Restart_loads_a_fresh_game_and_menu_loads_the_main_menu()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play();
        // Level looks the controller up by name on every read, so the old one has to be kept here
        // to compare with the one found after the restart.
        var before = w.Level;
        before.AddScore();
        before.OnRestartClick();
        // One step builds the requested scene and the next runs its starts. The menu below needs
        // just one, since only the active scene's name is read.
        w.Steps(2);
        Assert.Equal("Main", w.Rt.Scenes.ActiveSceneName);
        Assert.NotSame(before, w.Level);
        Assert.Equal(0, w.Level.Score);

        w.Level.OnMenuClick();
        w.Steps(1);
        Assert.Equal("MainMenu", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Health_never_drops_below_0_yet_each_loss_still_shows()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play();
        var level = w.Level;
        level.RemoveHealth();
        // Hiding the text between the two losses means that finding it active afterwards proves
        // the second loss showed it, even with health at 0.
        level.healthLoseText!.SetActive(false);
        level.RemoveHealth();

        Assert.Equal(0, level.Health);
        Assert.Equal("0", w.Text(level.scorePanel, "HealthPanel/HealthText"));
        Assert.True(level.healthLoseText.ActiveSelf);
        Assert.True(level.scorePanel!.Find("HealthPanel")!.GetComponent<Animation>()!.IsPlaying);
    }
}

public class CameraFollowTests
{
    /// <summary>
    /// Points count climbing frames, not distance: a rise of 5 units in one frame still gives 1
    /// point. At or below the camera's height nothing moves and nothing is scored.
    /// </summary>
    [Theory]
    // rise of the character above the camera within one frame → camera rise, points
    [InlineData(5f, 5f, 1)]
    [InlineData(0f, 0f, 0)]
    [InlineData(-2f, 0f, 0)]
    public void The_camera_only_rises_and_scores_one_point_per_climbing_frame(float rise, float cameraRise, int points)
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        // The level is left in its countdown, where the character's vertical position is frozen,
        // so it stays at the height set below instead of falling during the step.
        w.Start();
        var camY = w.Camera.Transform.Position.Y;
        var score = w.Level.Score;

        w.Player.Transform.Position = new Vector2(0f, camY + rise);
        w.Steps(1);

        Assert.Equal(camY + cameraRise, w.Camera.Transform.Position.Y, 4);
        Assert.Equal(score + points, w.Level.Score);
    }
}

public class PauseKeyTests
{
    [Fact]
    public void Escape_pauses_a_game_in_play_and_resumes_it_but_not_over_the_countdown()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Start();
        // The level already counts as paused during the countdown, so Escape must neither open the
        // pause panel nor dismiss the countdown.
        w.Rt.Input.Press(Key.Escape);
        w.Steps(1);
        Assert.False(w.Level.pausePanel!.ActiveSelf);
        Assert.True(w.Level.getReadyPanel!.ActiveSelf);

        // Ends the countdown directly. Each key press is followed by one step, in which it takes
        // effect.
        w.Level.ReadyPlay();
        w.Rt.Input.Press(Key.Escape);
        w.Steps(1);
        Assert.True(w.Level.pausePanel.ActiveSelf);
        Assert.True(w.Level.isPaused);

        w.Rt.Input.Press(Key.Escape);
        w.Steps(1);
        Assert.False(w.Level.pausePanel.ActiveSelf);
        Assert.False(w.Level.isPaused);
    }
}
