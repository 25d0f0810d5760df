using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>How a character tells its level controller that it died or left the view through the bottom.</summary>
public interface PlayerListener
{
    void OnPlayerDead(GameObject player);

    void OnGameOver(GameObject player);
}
