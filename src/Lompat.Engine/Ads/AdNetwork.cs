using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// The ad network stand-in of one game: banners drawn along the bottom of the game area and
/// full-screen interstitials with a close button, showing what the game's <see cref="IAdContent"/>
/// builds. Loads answer after <see cref="AdSettings.LoadDelaySeconds"/> of game time, on the main
/// thread, and fail with a message when the settings say the network is offline. It draws on a
/// canvas of its own above every other, on an object kept across loads.
/// </summary>
public sealed class AdNetwork
{
    public const string LayerName = "AdNetwork";

    /// <summary>Above any canvas a game makes.</summary>
    public const int LayerSortingOrder = 10_000;

    public const string OfflineMessage = "Network error: the ad server cannot be reached (offline)";

    private readonly GameRuntime runtime;
    private readonly IAdContent content;
    private AdLayer? layer;

    public AdNetwork(GameRuntime runtime, AdSettings settings, IAdContent content)
    {
        this.runtime = runtime;
        Settings = settings;
        this.content = content;
    }

    public AdSettings Settings { get; }

    /// <summary>The app identifier given at initialisation; null until then.</summary>
    public string? AppId { get; private set; }

    /// <summary>The network of a game, or null when none was installed.</summary>
    public static AdNetwork? Of(GameRuntime runtime) => runtime.Services.Get<AdNetwork>();

    /// <summary>Puts a network on a game unless it has one already; returns the game's network.</summary>
    public static AdNetwork Install(GameRuntime runtime, AdSettings settings, IAdContent content)
    {
        var existing = Of(runtime);
        if (existing != null)
        {
            return existing;
        }

        var network = new AdNetwork(runtime, settings, content);
        runtime.Services.Set(network);
        return network;
    }

    public void Initialize(string appId)
    {
        AppId = appId;
        runtime.Log.Info($"ads: initialised for app {appId}");
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    /// <summary>Banners on screen now (loaded and not destroyed).</summary>
    public IEnumerable<BannerView> ShownBanners => Layer.Banners.Where(b => b.IsShown);

    /// <summary>The interstitial on screen, or null.</summary>
    public InterstitialAd? ShownInterstitial => Layer.Interstitial;

    /// <summary>
    /// The share of the game area's height that the banners shown along its bottom edge cover, 0 with
    /// none: what a scene leaves free when nothing of its own may lie under a banner.
    /// </summary>
    public float BottomBannerShare
    {
        get
        {
            var share = 0f;
            if (layer == null || layer.GameObject.IsDestroyed)
            {
                return share;
            }

            foreach (var b in layer.Banners)
            {
                if (b.IsShown && b.Position == AdPosition.Bottom)
                {
                    share = MathF.Max(share, b.HeightShare);
                }
            }

            return share;
        }
    }

    internal GameRuntime Runtime => runtime;

    internal IAdContent Content => content;

    internal AdLayer Layer
    {
        get
        {
            if (layer == null || layer.GameObject.IsDestroyed)
            {
                var obj = runtime.CreateObject(LayerName);
                obj.AddComponent(new Canvas { SortingOrder = LayerSortingOrder });
                obj.AddComponent(new UIRect()).Stretch();
                runtime.KeepAcrossLoads(obj);
                layer = obj.AddComponent(new AdLayer());
            }

            return layer;
        }
    }

    internal void StartLoad(Ad ad) => Layer.Queue(ad, runtime.Time.SinceStart + Settings.LoadDelaySeconds);
}

/// <summary>What banners and interstitials share: one load at a time, and its events.</summary>
public abstract class Ad
{
    private protected Ad(AdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public AdRequest? Request { get; private set; }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public bool IsLoading { get; private set; }

    public bool IsDestroyed { get; private set; }

    private protected AdNetwork Network { get; }

    private protected bool Ready { get; private set; }

    public bool IsLoaded() => Ready;

    /// <summary>Asks the network for this ad; the answer comes as <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || IsLoading)
        {
            return;
        }

        Request = request;
        IsLoading = true;
        Network.StartLoad(this);
    }

    /// <summary>Removes the ad from the screen and forgets it; harmless to call again.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        IsLoading = false;
        Ready = false;
        OnDestroy();
    }

    internal void Answer()
    {
        if (IsDestroyed || !IsLoading)
        {
            return;
        }

        IsLoading = false;
        if (Network.Settings.Offline)
        {
            FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(AdNetwork.OfflineMessage));
            return;
        }

        Ready = true;
        OnLoaded();
        Loaded?.Invoke(this, EventArgs.Empty);
    }

    private protected virtual void OnLoaded()
    {
    }

    private protected abstract void OnDestroy();
}

/// <summary>A banner: shown by the network as soon as it has loaded, along its edge of the game area.</summary>
public sealed class BannerView : Ad
{
    private GameObject? strip;

    internal BannerView(AdNetwork network, string unitId, AdSize size, AdPosition position)
        : base(network, unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsShown => strip is { IsDestroyed: false };

    /// <summary>The banner's object while it is shown (tests, screenshots).</summary>
    public GameObject? Strip => IsShown ? strip : null;

    /// <summary>The share of the game area's height the banner covers: as wide as the area, as tall as its shape asks.</summary>
    public float HeightShare => Canvas.DefaultReferenceWidth * Size.Height / Size.Width / Canvas.DefaultReferenceHeight;

    private protected override void OnLoaded()
    {
        var layer = Network.Layer;
        strip = layer.GameObject.CreateChild("Banner");

        // As wide as the game area, as tall as the banner's shape asks for.
        var height = HeightShare * Canvas.DefaultReferenceHeight;
        var edge = Position == AdPosition.Bottom ? 1f : 0f;
        strip.AddComponent(new UIRect
        {
            AnchorMin = new Vector2(0f, edge),
            AnchorMax = new Vector2(1f, edge),
            Pivot = new Vector2(0.5f, edge),
            Size = new Vector2(0f, height),
        });
        Network.Content.BuildBanner(strip, Size);
        layer.Banners.Add(this);
    }

    private protected override void OnDestroy()
    {
        if (strip != null)
        {
            Network.Runtime.Destroy(strip);
            strip = null;
        }

        Network.Layer.Banners.Remove(this);
    }
}

/// <summary>A full-screen ad shown on request once it has loaded; its close button ends it with <see cref="Closed"/>.</summary>
public sealed class InterstitialAd : Ad
{
    private GameObject? panel;

    internal InterstitialAd(AdNetwork network, string unitId)
        : base(network, unitId)
    {
    }

    public event EventHandler? Closed;

    public event EventHandler? Opening;

    public bool IsShowing => panel is { IsDestroyed: false };

    /// <summary>The close button while the ad is showing.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>Shows the ad over everything; does nothing unless it has loaded. An ad is shown once.</summary>
    public void Show()
    {
        if (!Ready || IsShowing || IsDestroyed)
        {
            return;
        }

        var layer = Network.Layer;
        panel = layer.GameObject.CreateChild("Interstitial");
        panel.AddComponent(new UIRect()).Stretch();

        // Catches every click that misses the ad's own controls, so nothing under it reacts.
        panel.AddComponent(new Panel { Color = new Color(0, 0, 0, 1) });
        CloseButton = Network.Content.BuildInterstitial(panel);
        CloseButton.AddListener(Close);
        layer.Interstitial = this;
        Opening?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>What the close button does.</summary>
    public void Close()
    {
        if (!IsShowing)
        {
            return;
        }

        RemovePanel();
        MarkUsed();
        Closed?.Invoke(this, EventArgs.Empty);
    }

    private protected override void OnDestroy() => RemovePanel();

    private void MarkUsed() => Destroy();

    private void RemovePanel()
    {
        if (panel != null)
        {
            Network.Runtime.Destroy(panel);
            panel = null;
            CloseButton = null;
            if (Network.Layer.Interstitial == this)
            {
                Network.Layer.Interstitial = null;
            }
        }
    }
}

/// <summary>The network's kept canvas: answers loads when they are due and holds what is on screen.</summary>
internal sealed class AdLayer : Component
{
    private readonly List<(Ad Ad, double Due)> pending = new();

    public List<BannerView> Banners { get; } = new();

    public InterstitialAd? Interstitial { get; set; }

    public void Queue(Ad ad, double due) => pending.Add((ad, due));

    protected internal override void OnFrame()
    {
        // Escape closes a full-screen ad, as its close button does.
        if (Interstitial is { IsShowing: true } shown && Runtime.Input.WasPressed(Key.Escape))
        {
            shown.Close();
        }

        if (pending.Count == 0)
        {
            return;
        }

        var now = Runtime.Time.SinceStart;
        for (var i = 0; i < pending.Count; i++)
        {
            var (ad, due) = pending[i];
            if (now >= due - 1e-9)
            {
                pending.RemoveAt(i--);
                ad.Answer();
            }
        }
    }
}
