using Lompat.Engine;

namespace Lompat.Game.Ads;

/// <summary>
/// The shared ad controller. Gameplay calls it through <see cref="Instance"/>, the one of the game
/// running on this thread; while that game has none, every call is skipped. The ads work fills in
/// the bodies.
/// </summary>
public class GoogleMobileAdsController : Component
{
    public static GoogleMobileAdsController? Instance => SharedInstance.Current<GoogleMobileAdsController>();

    protected override void OnCreated() => SharedInstance.Claim(this);

    protected override void OnDestroyed() => SharedInstance.Release(this);

    // The ads work fills in every operation below.
    public void RequestIklan() { }

    public void RequestIklanBanner(bool includeTop) { }

    public void HideIklanBanner() { }

    public void ShowIklan() { }
}
