namespace Lompat.Game.Scenes;

/// <summary>
/// The object names and paths of the versus scene "MainMultiPlayer" that "Main" does not have and that
/// components, scripts, tests or the design address. The camera, the column, the level controller and
/// the own character carry the names of <see cref="MainSceneNames"/>; the panels shared with "Main"
/// (pause dialog, score pill, game-over card) carry their own, in Gameplay/Panels.
/// </summary>
public static class VersusSceneNames
{
    public const string Scene = "MainMultiPlayer";

    public const string NetworkManager = "NetworkManager";

    /// <summary>The versus character's template; the other device's character keeps the copy's name.</summary>
    public const string PlayerTemplate = "PlayerMulti";
    public const string OtherPlayer = PlayerTemplate + MainSceneNames.CloneSuffix;

    public const string LoadingPanel = "LoadingPanel";
    public const string LoadingPanelPath = MainSceneNames.Canvas + "/" + LoadingPanel;
    public const string WaitText = "WaitText";
    public const string WaitTextPath = LoadingPanelPath + "/" + Content.UiTheme.CardName + "/" + WaitText;

    /// <summary>The other player's name over their character.</summary>
    public const string NameText = "NameText";

    /// <summary>The card that says the opponent left, with Play again and Menu.</summary>
    public const string OpponentLeftPanel = "OpponentLeftPanel";
    public const string OpponentLeftPanelPath = MainSceneNames.Canvas + "/" + OpponentLeftPanel;

    /// <summary>Keys of the waiting card's failures and of the opponent-left line.</summary>
    public const string UnreachableKey = "versus_unreachable";
    public const string RefusedKey = "versus_refused";
    public const string OpponentLeftKey = "opponent_left";

    /// <summary>The key the waiting card shows when this device could not open the game port.</summary>
    public const string PortBusyKey = "versus_port_busy";
    public const string RandomSeedText = "RandomSeedText";
    public const string RandomSeedTextPath = MainSceneNames.Canvas + "/" + MainSceneNames.GamePanel + "/" + RandomSeedText;
}
