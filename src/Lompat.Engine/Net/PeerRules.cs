using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// What a peer's values may be before they touch the game. A value outside these is not a rounding
/// slip but a broken or hostile peer, which is disconnected.
/// </summary>
public sealed record PeerLimits
{
    /// <summary>Where a networked object may be, margin included (the game sets its playing band).</summary>
    public Vector2 Min { get; init; } = new(-1e4f, -1e4f);

    /// <summary>The upper corner of where a networked object may be.</summary>
    public Vector2 Max { get; init; } = new(1e4f, 1e6f);

    /// <summary>The fastest an object may move, in world units a second.</summary>
    public float MaxSpeed { get; init; } = 200f;

    /// <summary>The fastest an object's owner may say its sideways speed changes, in world units a second squared.</summary>
    public float MaxSideRate { get; init; } = 2000f;

    /// <summary>How far ahead of this device's estimate of its clock a peer's time may jump before it is doubted.</summary>
    public double MaxClockLead { get; init; } = 2.0;

    /// <summary>Messages a peer may send in one second.</summary>
    public int MessagesPerSecond { get; init; } = 120;
}

/// <summary>The checks of <see cref="PeerLimits"/> and the per-peer message count.</summary>
internal sealed class PeerRules(PeerLimits limits)
{
    private readonly Dictionary<int, (double WallStart, double GameStart, int Count)> counts = new();

    public PeerLimits Limits { get; } = limits;

    /// <summary>
    /// Counts one message; false when the peer went over its messages for this second. A second
    /// is over when either clock says so: the wall's (a frame that stalled took in a long second's
    /// worth) or the game's (a game stepped faster than real time sends faster).
    /// </summary>
    public bool Count(int peer, double wallNow, double gameNow)
    {
        counts.TryGetValue(peer, out var c);
        if (wallNow - c.WallStart >= 1.0 || gameNow - c.GameStart >= 1.0)
        {
            c = (wallNow, gameNow, 0);
        }

        c.Count++;
        counts[peer] = c;
        return c.Count <= Limits.MessagesPerSecond;
    }

    public void Forget(int peer) => counts.Remove(peer);

    /// <summary>Why a position may not be taken, or null when it may.</summary>
    public string? CheckPosition(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return "a position that is not a number";
        }

        return p.X < Limits.Min.X || p.Y < Limits.Min.Y || p.X > Limits.Max.X || p.Y > Limits.Max.Y ? "a position outside the playing band" : null;
    }

    /// <summary>Why a snapshot may not be taken, or null.</summary>
    public string? CheckState(StateSnapshot s)
    {
        if (!double.IsFinite(s.Time) || s.Time < 0)
        {
            return "a time that is not a number";
        }

        if (CheckPosition(s.Position) is { } bad)
        {
            return bad;
        }

        if (!float.IsFinite(s.Velocity.X) || !float.IsFinite(s.Velocity.Y) || s.Velocity.Length() > Limits.MaxSpeed)
        {
            return "a speed out of bounds";
        }

        if (!float.IsFinite(s.LandingY) || !float.IsFinite(s.ThrowSpeed) || s.ThrowSpeed < 0 || s.ThrowSpeed > Limits.MaxSpeed)
        {
            return "a landing out of bounds";
        }

        if (!float.IsFinite(s.SideTarget) || Math.Abs(s.SideTarget) > Limits.MaxSpeed
            || !float.IsFinite(s.SideRate) || s.SideRate < 0 || s.SideRate > Limits.MaxSideRate)
        {
            return "a steering out of bounds";
        }

        return null;
    }
}

/// <summary>
/// Log lines about refused traffic, at most <see cref="LinesPerMinute"/> a minute; the rest are
/// counted and the count goes out with the next line, so a flood cannot fill the log.
/// </summary>
internal sealed class BoundedLog(Log log)
{
    public const int LinesPerMinute = 5;

    private double windowStart = double.NegativeInfinity;
    private int printed;
    private long suppressed;

    public void Write(string line, double now)
    {
        if (now - windowStart >= 60)
        {
            windowStart = now;
            printed = 0;
        }

        if (printed >= LinesPerMinute)
        {
            suppressed++;
            return;
        }

        printed++;
        log.Info(suppressed > 0 ? $"{line} ({suppressed} more like it not logged)" : line);
        suppressed = 0;
    }
}
