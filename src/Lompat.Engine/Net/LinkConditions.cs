namespace Lompat.Engine;

/// <summary>
/// A worse network than loopback, simulated on the receiving side: every datagram waits
/// <see cref="DelayMs"/> before it is handled, and unreliable ones are dropped at <see cref="LossPercent"/>.
/// Reliable messages are never dropped here: the transport would have sent them again anyway.
/// </summary>
public sealed record LinkConditions(int DelayMs, double LossPercent, int Seed = 1)
{
    public static readonly LinkConditions None = new(0, 0);

    public bool IsNone => DelayMs <= 0 && LossPercent <= 0;
}
