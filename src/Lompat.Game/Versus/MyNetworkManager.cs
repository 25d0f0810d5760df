using Lompat.Engine;

namespace Lompat.Game.Versus;

/// <summary>The versus game's network manager: the layer's own, with the game's connection log lines.</summary>
public class MyNetworkManager : NetworkManager
{
    /// <summary>A scene position set by the scene; the manager itself does not use it.</summary>
    public GameObject? spawnPoint;

    // Replaces the layer's default reaction: nothing to do.
    protected override void OnClientConnect() { }

    protected override void OnClientDisconnect() => Runtime.Log.Info("Client disconnected");

    protected override void OnServerConnect(int connectionId)
    {
        Runtime.Log.Info("Swerver connected " + (IsServerActive ? "True" : "False"));
        Runtime.Log.Info("Swerver connected " + ServerConnectionCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnServerDisconnect(int connectionId) => Runtime.Log.Info("Server disconnected");
}
