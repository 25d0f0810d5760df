namespace Lompat.Engine;

/// <summary>
/// This device's estimate of another device's clock: the smallest (arrival − sending) time seen is
/// the clock difference plus the shortest trip; half the measured round trip is added back.
/// </summary>
internal sealed class PeerClock
{
    // Lets the estimate rise again slowly when the route gets longer for good.
    private const double DriftPerSecond = 0.01;

    private double offset = double.MaxValue;
    private double lastLocal;

    public double RoundTrip { get; private set; }

    public bool Known => offset != double.MaxValue;

    public void Sample(double remoteTime, double localNow)
    {
        if (Known)
        {
            offset += DriftPerSecond * Math.Max(0, localNow - lastLocal);
        }

        lastLocal = localNow;
        offset = Math.Min(offset, localNow - remoteTime);
    }

    public void RoundTripSample(double rtt) => RoundTrip = RoundTrip <= 0 ? rtt : RoundTrip * 0.8 + rtt * 0.2;

    /// <summary>The other device's clock now.</summary>
    public double RemoteNow(double localNow) => Known ? localNow - offset + RoundTrip / 2 : localNow;

    /// <summary>A time of the other device's clock on this device's clock.</summary>
    public double ToLocal(double remoteTime) => Known ? remoteTime + offset - RoundTrip / 2 : remoteTime;
}
