namespace Lompat.Game.Gameplay;

/// <summary>The level controller of a game as the camera and the stars see it.</summary>
public interface IScoreKeeper
{
    /// <summary>One frame of climbing to a new height.</summary>
    void AddScore();

    /// <summary>One star collected.</summary>
    void AddStar();
}
