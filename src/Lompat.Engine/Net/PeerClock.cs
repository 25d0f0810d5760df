namespace Lompat.Engine;

/// <summary>
/// This device's estimate of another device's clock: the smallest (arrival − sending) time seen is
/// the clock difference plus the shortest trip; half the shortest round trip seen lately is added
/// back (a mean round trip would count the jitter in and put the estimate ahead). A
/// sample that would move the other clock ahead by more than the allowed jump is not believed
/// unless samples keep saying so for <see cref="ConfirmSeconds"/>: one stray stamp cannot move it.
/// </summary>
internal sealed class PeerClock
{
    /// <summary>How long a jump ahead must be seen before it is taken.</summary>
    public const double ConfirmSeconds = 1.0;

    // Lets the estimate rise again slowly when the route gets longer for good.
    private const double DriftPerSecond = 0.01;

    private double offset = double.MaxValue;
    private double lastLocal;
    private double jumpSeenAt = double.NaN;
    private double jumpOffset;

    public double RoundTrip { get; private set; }

    public bool Known => offset != double.MaxValue;

    /// <summary>Takes a sample; false when it claims a jump ahead not (yet) believed.</summary>
    public bool Sample(double remoteTime, double localNow, double maxJump = double.PositiveInfinity)
    {
        var candidate = localNow - remoteTime;
        if (Known && candidate < offset - maxJump)
        {
            if (double.IsNaN(jumpSeenAt) || Math.Abs(candidate - jumpOffset) > maxJump)
            {
                jumpSeenAt = localNow;
                jumpOffset = candidate;
                return false;
            }

            if (localNow - jumpSeenAt < ConfirmSeconds)
            {
                return false;
            }

            offset = candidate;
        }

        jumpSeenAt = double.NaN;
        if (Known)
        {
            offset += DriftPerSecond * Math.Max(0, localNow - lastLocal);
        }

        lastLocal = localNow;
        offset = Math.Min(offset, candidate);
        return true;
    }

    /// <summary>Takes a measured round trip; the shortest is kept, rising slowly when the route gets longer.</summary>
    public void RoundTripSample(double rtt, double localNow)
    {
        RoundTrip = RoundTrip <= 0 ? rtt : Math.Min(RoundTrip + DriftPerSecond * Math.Max(0, localNow - lastRtt), rtt);
        lastRtt = localNow;
    }

    private double lastRtt;

    /// <summary>The other device's clock now.</summary>
    public double RemoteNow(double localNow) => Known ? localNow - offset + RoundTrip / 2 : localNow;

    /// <summary>A time of the other device's clock on this device's clock.</summary>
    public double ToLocal(double remoteTime) => Known ? remoteTime + offset - RoundTrip / 2 : remoteTime;
}
