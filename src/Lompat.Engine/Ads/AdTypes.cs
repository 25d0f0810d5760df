namespace Lompat.Engine;

/// <summary>
/// The outside settings of the ad network: the app's and the ad units' identifiers, the test
/// devices, how long a load takes and whether the network is out of reach.
/// </summary>
public sealed record AdSettings
{
    public string AppId { get; init; } = "";

    public string BannerUnitId { get; init; } = "";

    public string InterstitialUnitId { get; init; } = "";

    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];

    /// <summary>Game-time seconds from a load request to its loaded or failed event.</summary>
    public float LoadDelaySeconds { get; init; } = 0.5f;

    /// <summary>Every load fails, as on a device without a network.</summary>
    public bool Offline { get; init; }
}

/// <summary>What an ad is asked for with; built once and shared by every load.</summary>
public sealed class AdRequest
{
    private AdRequest(bool childDirected, IReadOnlyList<string> testDevices)
    {
        TagForChildDirectedTreatment = childDirected;
        TestDevices = testDevices;
    }

    public bool TagForChildDirectedTreatment { get; }

    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        private readonly List<string> testDevices = new();
        private bool childDirected;

        public Builder TagForChildDirectedTreatment(bool on)
        {
            childDirected = on;
            return this;
        }

        public Builder AddTestDevice(string id)
        {
            testDevices.Add(id);
            return this;
        }

        public AdRequest Build() => new(childDirected, testDevices.ToArray());
    }
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>Why a load failed, in the network's words.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>
/// What the ads show, handed in by the game: the network knows nothing of it. Both builders fill an
/// empty UI object that the network has laid out (a strip along the banner's edge, a full-screen
/// panel), and the interstitial's builder returns the button that closes it.
/// </summary>
public interface IAdContent
{
    void BuildBanner(GameObject strip, AdSize size);

    Button BuildInterstitial(GameObject panel);
}
