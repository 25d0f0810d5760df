/*
 * Assembles the versus scene in two steps: first the world and the network objects, then the
 * canvas with its panels. The camera follow, the level generator and the level controller are
 * created disabled, so nothing climbs before this device's character starts. The network object
 * carries the manager, the match controller and the component that handles endings. The canvas
 * comes last because its buttons call methods of the level controller and the endings component,
 * and both are given the finished panels there.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;
using Lompat.Game.Localization;
using Lompat.Game.Versus;

namespace Lompat.Game.Scenes;

/// <summary>
/// Builds the versus scene "MainMultiPlayer": the same column and camera as "Main", the network
/// manager that hosts or joins, and the level held still until this device's character starts.
/// </summary>
public static class VersusSceneBuilder
{
    public const string SceneName = VersusSceneNames.Scene;

    /// <summary>
    /// The order matters: the camera must exist before its follow component is looked up, the
    /// platform template before the generator and the start floor that use it, and the level and
    /// endings before the canvas that wires them.
    /// </summary>
    public static void Build(GameRuntime rt)
    {
        var art = GameArt.Instance;
        rt.Physics.Gravity = Tuning.Gravity;
        MainSceneBuilder.BuildCamera(rt, art, out _);
        MainSceneBuilder.BuildHills(rt, art);
        // Held still until the own character starts and switches it on.
        rt.Rendering.MainCamera!.GetComponent<CameraFollow>()!.Enabled = false;

        var platform = rt.Templates.Load(GameTemplates.PlatformPath);
        var generatorObj = rt.CreateObject(MainSceneNames.LevelGenerator);
        var generator = generatorObj.AddComponent(new LevelGenerator { platformPrefab = platform });
        // Switched off like the camera follow, so no batch of platforms is made while the players
        // wait. The level controller below gets a reference to it and is disabled as well.
        generator.Enabled = false;

        var levelObj = rt.CreateObject(MainSceneNames.LevelController);
        var level = levelObj.AddComponent(new LevelControllerMulti { levelGenerator = generator });
        level.Enabled = false;

        // The invitation's match, if one led here: its secret admits the opponent, else the stored key does.
        var match = VersusMatch.Take(rt);
        var networkObj = rt.CreateObject(VersusSceneNames.NetworkManager);
        var spawn = networkObj.CreateChild(VersusSceneNames.SpawnPoint, Tuning.PlayerStart);
        // The reach allowed to a peer's character on either side: 3 + 2.7 = 5.7, so a reported x
        // from -5.7 to 5.7 lies within the limits.
        var band = Tuning.LevelHalfWidth + Tuning.VersusBandMargin;
        // The key is the match's secret only when a match exists and its secret is not empty; a
        // null match or an empty secret falls back to the stored key. The name is empty when no
        // user is signed in. The spawn position is the same start point as the spawn child's, so
        // change both together.
        var manager = networkObj.AddComponent(new MyNetworkManager
        {
            spawnPoint = spawn,
            Port = VersusSettings.Port(rt),
            ConnectionKey = match is { Secret.Length: > 0 } ? match.Secret : VersusSettings.ConnectionKey(rt),
            LocalName = Account.AccountSession.CurrentUser(rt)?.username ?? "",
            PlayerTemplatePath = VersusTemplates.PlayerMultiPath,
            PlayerSpawnPosition = Tuning.PlayerStart,
            Limits = new PeerLimits { Min = new Vector2(-band, -1000f), Max = new Vector2(band, 1e7f), MaxSpeed = 100f },
        });
        networkObj.AddComponent(new NetworkIdentity());
        // A port of 0 stands for no invitation, since a null match gives no host port.
        networkObj.AddComponent(new MultiPlayerController { hostPort = match?.HostPort ?? 0 });

        MainSceneBuilder.BuildStartFloor(rt, generatorObj, platform);
        // Made before the canvas because the opponent-left card binds a button to it; its two
        // panels are filled in at the end of BuildCanvas.
        var endings = networkObj.AddComponent(new VersusEndings { manager = manager, level = level });
        BuildCanvas(rt, art, level, endings);
    }

    /// <summary>
    /// Makes the panels in drawing order, later ones over earlier ones, so the opponent-left card
    /// lies on top. The pause, game-over and opponent-left dialogs are switched off once built,
    /// while the waiting card stays on. Each dialog's menu button leads to the level controller's
    /// OnMenuClick.
    /// </summary>
    private static void BuildCanvas(GameRuntime rt, GameArt art, LevelControllerMulti level, VersusEndings endings)
    {
        var canvas = UiTheme.MakeCanvas(rt);
        var game = UiTheme.MakeFullRect(canvas, MainSceneNames.GamePanel);
        // Half the height as corner radius gives the pill its round ends. It covers y 30 to 126
        // (78 ± 48), and the seed text below starts at 135 (160 - 25).
        var score = UiTheme.MakePanel(game, MainSceneNames.ScorePanel, new Vector2(0f, 78f), new Vector2(220f, 96f), UiTheme.HudColor, 96f / 2, anchor: UiTheme.Anchor.Top).GameObject;
        level.scoreText = UiTheme.MakeLabel(score, MainSceneNames.ScoreText, "0", Vector2.Zero, new Vector2(200f, 90f), UiTheme.FontHud);
        UiTheme.MakeLabel(game, VersusSceneNames.RandomSeedText, "", new Vector2(0f, 160f), new Vector2(400f, 50f), UiTheme.FontBody, UiTheme.TextLight, anchor: UiTheme.Anchor.Top).Outlined(3f);
        // Top left: the scoreboard's banner stays up through a versus game and covers the bottom edge.
        UiTheme.MakeIconButton(game, MainSceneNames.PauseButton, IconKind.Pause, level.OnPauseClick, new Vector2(78f, 78f), anchor: UiTheme.Anchor.TopLeft);
        // This is the whole game panel, not just the pill, so whatever the controller does to it
        // also reaches the seed text and the pause button.
        level.scorePanel = game;

        var button = new Vector2(380f, UiTheme.ButtonHeight);
        var (pause, pauseCard) = UiTheme.MakeListDialog(canvas, MainSceneNames.PausePanel, new Vector2(520f, 520f), new Insets(40f, 50f, 40f, 50f), 45f);
        UiTheme.MakeLabel(pauseCard, MainSceneNames.Title, "paused", Vector2.Zero, new Vector2(460f, 100f), UiTheme.FontHeading).Translated();
        UiTheme.MakeButton(pauseCard, MainSceneNames.ResumeButton, "resume", level.OnResumeClick, Vector2.Zero, button, UiTheme.Primary, art.Icon(IconKind.Play)).Translated();
        UiTheme.MakeButton(pauseCard, MainSceneNames.MenuButton, "menu", level.OnMenuClick, Vector2.Zero, button, UiTheme.Back, art.Icon(IconKind.Home)).Translated();
        pause.SetActive(false);
        level.pausePanel = pause;

        // The result sits in the card's middle row; the controller finds it as the panel's own "ScoreText".
        var cardSize = new Vector2(560f, 620f);
        var padding = Insets.All(40f);
        const float spacing = 30f;
        var titleSize = new Vector2(500f, 100f);
        var resultSize = new Vector2(500f, 90f);
        var (over, overCard) = UiTheme.MakeListDialog(canvas, MainSceneNames.GameOverPanel, cardSize, padding, spacing);
        UiTheme.MakeLabel(overCard, MainSceneNames.Title, "game_over", Vector2.Zero, titleSize, UiTheme.FontHeading).Translated();
        // The y of the result's centre, measured from the card's centre: 40 + 100 + 2 · 30 + 45 -
        // 310 = -65, a little above the middle. It follows the sizes declared above, so changing
        // the card, padding or title moves it too.
        var resultAt = new Vector2(0f, padding.Top + titleSize.Y + 2 * spacing + resultSize.Y / 2 - cardSize.Y / 2);
        // The parent is the panel and not the card, so the card's list does not place this label,
        // and its position has to be worked out by hand.
        UiTheme.MakeLabel(over, VersusSceneNames.GameOverScoreTextPath, "", resultAt, resultSize, UiTheme.FontHud, UiTheme.Coral);
        var restart = UiTheme.MakeButton(overCard, MainSceneNames.RestartButton, "play_again", level.OnRestartClick, Vector2.Zero, button, UiTheme.Primary, art.Icon(IconKind.Restart)).Translated();
        // Leaves a gap in the list for the result, which the list does not know about: 30 + 90 +
        // 30 = 150. Without it the buttons would move up under the result.
        restart.GetComponent<UIRect>()!.SpaceBefore = spacing + resultSize.Y + spacing;
        UiTheme.MakeButton(overCard, MainSceneNames.MenuButton, "menu", level.OnMenuClick, Vector2.Zero, button, UiTheme.Back, art.Icon(IconKind.Home)).Translated();
        over.SetActive(false);
        level.gameOverPanel = over;

        // Up when the scene loads, until two characters have started on this device.
        var (loading, loadingCard) = UiTheme.MakeListDialog(canvas, VersusSceneNames.LoadingPanel, new Vector2(600f, 420f), Insets.All(35f), 20f);
        UiTheme.MakeImage(loadingCard, MainSceneNames.TutorPlayer, art.PlayerJumping, Vector2.Zero, new Vector2(130f, 130f));
        UiTheme.MakeLabel(loadingCard, VersusSceneNames.WaitText, "waiting_opponent", Vector2.Zero, new Vector2(540f, 80f)).Translated();
        UiTheme.MakeButton(loadingCard, MainSceneNames.MenuButton, "menu", level.OnMenuClick, Vector2.Zero, new Vector2(300f, 96f), UiTheme.Back, art.Icon(IconKind.Home)).Translated();
        // Added here and not in Build because it needs the waiting card, which exists only now.
        level.GameObject.AddComponent(new VersusPauseKey { level = level, loadingPanel = loading });

        // Over the game when the other device is gone; this device's climb goes on beneath it.
        var (left, leftCard) = UiTheme.MakeListDialog(canvas, VersusSceneNames.OpponentLeftPanel, new Vector2(560f, 460f), Insets.All(40f), 30f);
        UiTheme.MakeLabel(leftCard, MainSceneNames.Title, VersusSceneNames.OpponentLeftKey, Vector2.Zero, new Vector2(500f, 120f), UiTheme.FontBody).Translated();
        // Play again goes to the endings component here, while the game-over card's button goes to
        // the level controller's restart.
        UiTheme.MakeButton(leftCard, MainSceneNames.RestartButton, "play_again", endings.OnPlayAgainClick, Vector2.Zero, button, UiTheme.Primary, art.Icon(IconKind.Restart)).Translated();
        UiTheme.MakeButton(leftCard, MainSceneNames.MenuButton, "menu", level.OnMenuClick, Vector2.Zero, button, UiTheme.Back, art.Icon(IconKind.Home)).Translated();
        left.SetActive(false);
        // Completes the endings component, which was created before these panels existed.
        endings.loadingPanel = loading;
        endings.opponentLeftPanel = left;
    }
}
