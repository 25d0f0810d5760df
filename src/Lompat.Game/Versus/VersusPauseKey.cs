using Lompat.Engine;

namespace Lompat.Game.Versus;

/// <summary>Escape pauses a running versus game and resumes a paused one, as the pause and resume buttons do.</summary>
public class VersusPauseKey : Component
{
    public LevelControllerMulti? level;
    public GameObject? loadingPanel;

    protected override void OnFrame()
    {
        // Nothing to pause while the device still waits for the other one.
        if (level == null || !level.Enabled || loadingPanel is { ActiveSelf: true } || !Runtime.Input.WasPressed(Key.Escape))
        {
            return;
        }

        if (level.isPaused)
        {
            level.OnResumeClick();
        }
        else if (level.scorePanel != null && level.scorePanel.ActiveSelf)
        {
            level.OnPauseClick();
        }
    }
}
