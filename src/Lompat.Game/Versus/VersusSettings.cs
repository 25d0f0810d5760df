using Lompat.Engine;

namespace Lompat.Game.Versus;

/// <summary>
/// Where versus devices meet: the port a host listens on and the key a joining device must present.
/// Both are settings with defaults, so two builds that must not meet can be told apart, and a
/// different network can use another port.
/// </summary>
public static class VersusSettings
{
    public const int DefaultPort = 7777;

    /// <summary>Stored int key that overrides <see cref="DefaultPort"/>.</summary>
    public const string PortKey = "versus_port";

    public const string DefaultConnectionKey = "lompat-versus-1";

    /// <summary>Stored string key that overrides <see cref="DefaultConnectionKey"/>.</summary>
    public const string ConnectionKeyKey = "versus_key";

    public static int Port(GameRuntime rt)
    {
        var p = rt.Settings.GetInt(PortKey, DefaultPort);
        return p is > 0 and < 65536 ? p : DefaultPort;
    }

    public static string ConnectionKey(GameRuntime rt)
    {
        var k = rt.Settings.HasKey(ConnectionKeyKey) ? rt.Settings.GetString(ConnectionKeyKey) : "";
        return k.Length > 0 ? k : DefaultConnectionKey;
    }
}
