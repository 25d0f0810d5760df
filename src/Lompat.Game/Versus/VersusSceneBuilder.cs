using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Gameplay.Panels;
using Lompat.Game.Kit;
using Lompat.Game.Localization;
using Lompat.Game.Scenes;

namespace Lompat.Game.Versus;

/// <summary>
/// Builds the versus scene "MainMultiPlayer": the same column and camera as "Main", the network
/// manager that hosts or joins, and the level held still until this device's character starts.
/// </summary>
public static class VersusSceneBuilder
{
    public const string SceneName = VersusSceneNames.Scene;

    // How far the other device's character may be reported: the band's sides, well below the start, any height.
    private const float PeerFloor = -1000f;
    private const float PeerCeiling = 1e7f;
    private const float PeerMaxSpeed = 100f;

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
        generator.Enabled = false;

        var levelObj = rt.CreateObject(MainSceneNames.LevelController);
        var level = levelObj.AddComponent(new LevelControllerMulti { levelGenerator = generator });
        level.Enabled = false;

        // The invitation's match, if one led here: its secret admits the opponent, else the stored key does.
        var match = VersusMatch.Take(rt);
        var networkObj = rt.CreateObject(VersusSceneNames.NetworkManager);
        var spawn = networkObj.CreateChild(SpawnPointName, Tuning.PlayerStart);
        var band = Tuning.LevelHalfWidth + Tuning.VersusBandMargin;
        var manager = networkObj.AddComponent(new MyNetworkManager
        {
            spawnPoint = spawn,
            Port = VersusSettings.Port(rt),
            ConnectionKey = match is { Secret.Length: > 0 } ? match.Secret : VersusSettings.ConnectionKey(rt),
            LocalName = Account.AccountSession.CurrentUser(rt)?.username ?? "",
            PlayerTemplatePath = VersusTemplates.PlayerMultiPath,
            PlayerSpawnPosition = Tuning.PlayerStart,
            Limits = new PeerLimits { Min = new Vector2(-band, PeerFloor), Max = new Vector2(band, PeerCeiling), MaxSpeed = PeerMaxSpeed },
        });
        networkObj.AddComponent(new NetworkIdentity());
        networkObj.AddComponent(new MultiPlayerController { hostPort = match?.HostPort ?? 0 });

        MainSceneBuilder.BuildStartFloor(rt, generatorObj, platform);
        var endings = networkObj.AddComponent(new VersusEndings { manager = manager, level = level });
        BuildCanvas(rt, art, level, endings);
    }

    private static void BuildCanvas(GameRuntime rt, GameArt art, LevelControllerMulti level, VersusEndings endings)
    {
        var canvasObj = UiTheme.MakeCanvas(rt);
        var canvas = new Ui(canvasObj);
        var game = canvas.Layer(MainSceneNames.GamePanel);
        var hud = new Ui(game);
        level.scoreText = ScorePill.Build(hud);
        hud.Text(VersusSceneNames.RandomSeedText, "", SeedHeight, UiTheme.FontBody, UiTheme.TextLight, width: SeedWidth).Outlined(3f).Pin(UiTheme.Anchor.Top, SeedTop);

        // The corner single-player keeps it in; a banner up through the game sits below the play field, not over it.
        PauseDialog.Control(hud, level.OnPauseClick);
        level.scorePanel = game;
        level.pausePanel = PauseDialog.Build(canvas, level.OnResumeClick, level.OnMenuClick);

        var over = GameOverCard.Build(canvas, GameOverResults.FinalScore, level.OnRestartClick, level.OnMenuClick);
        level.gameOverCard = over;
        level.gameOverPanel = over.GameObject;

        // Up when the scene loads, until two characters have started on this device.
        var loading = canvas.Dialog(VersusSceneNames.LoadingPanel, LoadingWidth, Insets.All(35f), 20f, card =>
        {
            card.Icon(WaitPlayer, art.PlayerJumping, WaitPlayerSize, WaitPlayerSize);
            card.Label(VersusSceneNames.WaitText, "waiting_opponent", WaitTextHeight, width: WaitTextWidth);
            card.Button(PauseDialog.MenuButton, "menu", level.OnMenuClick, UiTheme.Back, art.Icon(IconKind.Home), WaitButtonHeight, WaitButtonWidth);
        }, LoadingHeight);
        level.GameObject.AddComponent(new VersusPauseKey { level = level, loadingPanel = loading });

        // Over the game when the other device is gone; this device's climb goes on beneath it.
        var left = canvas.Dialog(VersusSceneNames.OpponentLeftPanel, LeftWidth, Insets.All(40f), 30f, card =>
        {
            card.Label(GameOverCard.Title, VersusSceneNames.OpponentLeftKey, LeftTitleHeight, UiTheme.FontBody, width: LeftTitleWidth);
            card.Button(GameOverCard.RestartButton, "play_again", endings.OnPlayAgainClick, UiTheme.Primary, art.Icon(IconKind.Restart), width: ButtonWidth);
            card.Button(PauseDialog.MenuButton, "menu", level.OnMenuClick, UiTheme.Back, art.Icon(IconKind.Home), width: ButtonWidth);
        }, LeftHeight);
        left.SetActive(false);
        endings.loadingPanel = loading;
        endings.opponentLeftPanel = left;

        // The play field keeps clear of a banner that stays up through the game.
        canvasObj.AddComponent(new BannerRoom { canvas = canvasObj.GetComponent<Canvas>() });
    }

    private const string SpawnPointName = "SpawnPoint";
    private const string WaitPlayer = "Player";
    private const float SeedWidth = 400f;
    private const float SeedHeight = 50f;
    private const float SeedTop = 135f;
    private const float ButtonWidth = 380f;
    private const float LoadingWidth = 600f;
    private const float LoadingHeight = 420f;
    private const float WaitPlayerSize = 130f;
    private const float WaitTextWidth = 540f;
    private const float WaitTextHeight = 80f;
    private const float WaitButtonWidth = 300f;
    private const float WaitButtonHeight = 96f;
    private const float LeftWidth = 560f;
    private const float LeftHeight = 460f;
    private const float LeftTitleWidth = 500f;
    private const float LeftTitleHeight = 120f;
}
