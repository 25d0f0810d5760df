using Lompat.Engine;
using Lompat.Game.Ads;

namespace Lompat.Game.Gameplay;

/// <summary>The game-over screen's way to the interstitial ad loaded at the start of the game.</summary>
public class GameOverController : Component
{
    public void OnShowIklan() => GoogleMobileAdsController.Instance?.ShowIklan();
}
