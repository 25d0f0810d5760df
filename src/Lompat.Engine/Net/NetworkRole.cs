namespace Lompat.Engine;

/// <summary>What a device is in a networked game.</summary>
public enum NetworkRole
{
    None,

    /// <summary>Serves and also plays with a player object of its own.</summary>
    Host,

    /// <summary>Serves without playing.</summary>
    Server,

    /// <summary>Joined a server at an address.</summary>
    Client,
}
