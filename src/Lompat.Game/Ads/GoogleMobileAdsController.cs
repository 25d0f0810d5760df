using Lompat.Engine;

namespace Lompat.Game.Ads;

/// <summary>
/// The one way the single-player screens reach the ad network: a bottom banner and an interstitial,
/// all asked for with one request built at start. One per game, kept across loads; gameplay reaches
/// it through <see cref="Instance"/>, the one of the game running on this thread.
/// </summary>
public class GoogleMobileAdsController : Component
{
    public const string FailedToLoadLog = "Ads: Failed to load ";

    private InterstitialAd? interstitial;
    private BannerView? bannerView;
#pragma warning disable CS0649 // a slot for a top banner that no operation fills; hiding still destroys it
    private BannerView? bannerViewTop;
#pragma warning restore CS0649
    private AdRequest? request;

    public static GoogleMobileAdsController? Instance => SharedInstance.Current<GoogleMobileAdsController>();

    /// <summary>The last banner and interstitial asked for, for tests and tools.</summary>
    public BannerView? Banner => bannerView;

    public InterstitialAd? Interstitial => interstitial;

    // A game that was handed no network (tests hand in their own) gets the built-in settings and the house ads.
    private AdNetwork Network => NetworkOf(Runtime);

    /// <summary>The game's ad network; one with the built-in settings and the house ads when none was installed.</summary>
    internal static AdNetwork NetworkOf(GameRuntime runtime) => AdNetwork.Of(runtime) ?? AdNetwork.Install(runtime, AdSettingsFile.Settings, new HouseAds());

    protected override void OnCreated() => SharedInstance.Claim(this);

    protected override void OnDestroyed() => SharedInstance.Release(this);

    protected override void OnStart()
    {
        var network = Network;
        network.Initialize(network.Settings.AppId);
        request = BuildRequest(network.Settings);
    }

    public void RequestIklanBanner(bool includeTop)
    {
        var network = Network;

        // Replaces the slot's banner without destroying it; a top banner is never made.
        bannerView = network.CreateBanner(network.Settings.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(Request(network));
    }

    public void HideIklanBanner()
    {
        bannerView?.Destroy();
        bannerViewTop?.Destroy();
    }

    public void RequestIklan()
    {
        var network = Network;
        interstitial = network.CreateInterstitial(network.Settings.InterstitialUnitId);
        interstitial.LoadAd(Request(network));
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
    }

    public void ShowIklan()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Runtime.Log.Info(FailedToLoadLog + args.Message);

    // A request asked for before this controller's start (a scene that starts with it) gets the same request.
    private AdRequest Request(AdNetwork network) => request ??= BuildRequest(network.Settings);

    internal static AdRequest BuildRequest(AdSettings settings)
    {
        var builder = new AdRequest.Builder().TagForChildDirectedTreatment(true);
        foreach (var id in settings.TestDeviceIds)
        {
            builder.AddTestDevice(id);
        }

        return builder.Build();
    }
}
