using Lompat.Engine;

namespace Lompat.Game.Ads;

/// <summary>
/// The shared ad controller. Gameplay calls it through <see cref="Instance"/>; while nothing sets
/// the instance, every call is skipped. The ads work fills in the bodies.
/// </summary>
public class GoogleMobileAdsController : Component
{
    public static GoogleMobileAdsController? Instance;

    // The ads work fills in every operation below.
    public void RequestIklan() { }

    public void RequestIklanBanner(bool includeTop) { }

    public void HideIklanBanner() { }

    public void ShowIklan() { }
}
