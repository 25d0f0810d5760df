using Lompat.Engine;

namespace Lompat.Game.Versus;

/// <summary>Starts its object's network manager as a server that does not play.</summary>
public class ServerController : Component
{
    protected override void OnStart() => GetComponent<NetworkManager>()?.StartServer();
}
