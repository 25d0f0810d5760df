using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>
/// The desktop's pause key: Escape pauses a game in play (or dying) and resumes a paused one. It
/// does nothing over the tutorial, the countdown or the game-over screen, whose controls lead on.
/// </summary>
public class PauseKey : Component
{
    public LevelController? level;

    protected override void OnFrame()
    {
        if (level == null || !Runtime.Input.WasPressed(Key.Escape))
        {
            return;
        }

        if (level.pausePanel != null && level.pausePanel.ActiveSelf)
        {
            level.OnResumeClick();
        }
        else if (level.scorePanel != null && level.scorePanel.ActiveSelf && !level.IsGameOver)
        {
            level.OnPauseClick();
        }
    }
}
