namespace Lompat.Engine;

/// <summary>Where the other device of a two-device game stands, as this device sees it.</summary>
public enum PeerPresence
{
    /// <summary>Not met yet (or refused).</summary>
    Waiting,

    /// <summary>Admitted and connected.</summary>
    Present,

    /// <summary>The connection dropped; it may come back within <see cref="NetworkManager.ReconnectSeconds"/>.</summary>
    Lost,

    /// <summary>Gone for good: it closed the connection or did not come back in time.</summary>
    Left,
}
