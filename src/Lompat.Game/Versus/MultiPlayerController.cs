using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Versus;

/// <summary>
/// Decides at the start of a versus game whether this device joins the stored opponent or hosts,
/// and holds the host's count of started player objects.
/// </summary>
public class MultiPlayerController : NetworkBehaviour
{
    private readonly SyncInt numPlayerConnectedSync = new(0);

    /// <summary>The port the invitation said the host listens on; 0: the stored port (two games without a service).</summary>
    public int hostPort;

    /// <summary>Player objects started on this device; the host's value replaces a client's.</summary>
    public int numPlayerConnected
    {
        get => numPlayerConnectedSync.Value;
        set => numPlayerConnectedSync.Value = value;
    }

    protected override void OnStart()
    {
        var manager = GetComponent<NetworkManager>();
        if (manager == null)
        {
            Runtime.Log.Error("MultiPlayerController: no network manager on " + GameObject.Path);
            return;
        }

        if (Runtime.Settings.HasKey(SettingsKeys.CurrentVersus))
        {
            User? opponent = null;
            try
            {
                opponent = WireJson.Read<User>(Runtime.Settings.GetString(SettingsKeys.CurrentVersus));
            }
            catch (System.Text.Json.JsonException e)
            {
                Runtime.Log.Info("current_versus is not a user record: " + e.Message);
            }

            if (opponent != null)
            {
                Runtime.Log.Info(opponent.ip_address);
                manager.NetworkAddress = opponent.ip_address;
                // The host's own port, not ours: two players may have stored different ones.
                if (hostPort > 0)
                {
                    manager.Port = hostPort;
                }

                manager.StartClient();
                return;
            }
        }

        Runtime.Log.Info("StartHost");
        if (!manager.StartHost())
        {
            ShowPortBusy();
        }
    }

    // The player would otherwise wait for an opponent who can never reach this device.
    private void ShowPortBusy()
    {
        if (Runtime.FindIncludingInactive(VersusSceneNames.WaitTextPath)?.GetComponent<TranslatedText>() is { } text)
        {
            text.param = VersusSceneNames.PortBusyKey;
            text.UpdateText();
        }
    }
}
