using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;
using Lompat.Game.Versus;

namespace Lompat.Game.Scenes;

/// <summary>
/// Builds the versus scene "MainMultiPlayer": the same column and camera as "Main", the network
/// manager that hosts or joins, and the level held still until this device's character starts.
/// </summary>
public static class VersusSceneBuilder
{
    public const string SceneName = "MainMultiPlayer";
    public const string LoadingPanelName = "LoadingPanel";
    public const string GamePanelName = "GamePanel";
    public const string RandomSeedTextName = "RandomSeedText";

    public static void Build(GameRuntime rt)
    {
        var art = GameArt.Instance;
        rt.Physics.Gravity = Tuning.Gravity;
        MainSceneBuilder.BuildCamera(rt, art);
        MainSceneBuilder.BuildHills(rt, art);
        // Held still until the own character starts and switches it on.
        rt.Rendering.MainCamera!.GetComponent<CameraFollow>()!.Enabled = false;

        var platform = rt.Templates.Load(GameTemplates.PlatformPath);
        var generatorObj = rt.CreateObject("LevelGenerator");
        var generator = generatorObj.AddComponent(new LevelGenerator { platformPrefab = platform });
        generator.Enabled = false;

        var levelObj = rt.CreateObject(CameraFollow.LevelControllerName);
        var level = levelObj.AddComponent(new LevelControllerMulti { levelGenerator = generator });
        level.Enabled = false;

        var networkObj = rt.CreateObject(PlayerMulti.NetworkManagerName);
        var spawn = networkObj.CreateChild("SpawnPoint", Tuning.PlayerStart);
        networkObj.AddComponent(new MyNetworkManager
        {
            spawnPoint = spawn,
            Port = VersusSettings.Port(rt),
            ConnectionKey = VersusSettings.ConnectionKey(rt),
            PlayerTemplatePath = VersusTemplates.PlayerMultiPath,
            PlayerSpawnPosition = Tuning.PlayerStart,
        });
        networkObj.AddComponent(new NetworkIdentity());
        networkObj.AddComponent(new MultiPlayerController());

        MainSceneBuilder.BuildStartFloor(rt, generatorObj, platform);
        BuildCanvas(rt, art, level);
    }

    private static void BuildCanvas(GameRuntime rt, GameArt art, LevelControllerMulti level)
    {
        var canvas = UiTheme.MakeCanvas(rt);
        var game = UiTheme.MakeFullRect(canvas, GamePanelName);
        var score = UiTheme.MakePanel(game, "ScorePanel", new Vector2(0f, 78f), new Vector2(220f, 96f), UiTheme.HudColor, 96f / 2, anchor: UiTheme.Anchor.Top).GameObject;
        UiTheme.MakeLabel(score, "ScoreText", "0", Vector2.Zero, new Vector2(200f, 90f), UiTheme.FontHud);
        UiTheme.MakeLabel(game, RandomSeedTextName, "", new Vector2(0f, 160f), new Vector2(400f, 50f), UiTheme.FontBody, UiTheme.TextLight, anchor: UiTheme.Anchor.Top);
        UiTheme.MakeIconButton(game, "PauseButton", IconKind.Pause, level.OnPauseClick, new Vector2(-78f, -78f), anchor: UiTheme.Anchor.BottomRight);
        level.scorePanel = game;

        var top = UiTheme.Anchor.Top;
        var button = new Vector2(380f, UiTheme.ButtonHeight);
        var (pause, pauseCard) = UiTheme.MakeDialog(canvas, "PausePanel", new Vector2(520f, 520f));
        UiTheme.MakeLabel(pauseCard, "Title", "Paused", new Vector2(0f, 100f), new Vector2(460f, 100f), UiTheme.FontHeading, anchor: top);
        UiTheme.MakeButton(pauseCard, "ResumeButton", "Resume", level.OnResumeClick, new Vector2(0f, 250f), button, UiTheme.Primary, art.Icon(IconKind.Play), top);
        UiTheme.MakeButton(pauseCard, "MenuButton", "Menu", level.OnMenuClick, new Vector2(0f, 390f), button, UiTheme.Back, art.Icon(IconKind.Home), top);
        pause.SetActive(false);
        level.pausePanel = pause;

        var (over, overCard) = UiTheme.MakeDialog(canvas, "GameOverPanel", new Vector2(560f, 620f));
        UiTheme.MakeLabel(overCard, "Title", "Game over", new Vector2(0f, 90f), new Vector2(500f, 100f), UiTheme.FontHeading, anchor: top);
        UiTheme.MakeLabel(over, "ScoreText", "", new Vector2(0f, -60f), new Vector2(500f, 90f), UiTheme.FontHud, UiTheme.Coral);
        UiTheme.MakeButton(overCard, "RestartButton", "Play again", level.OnRestartClick, new Vector2(0f, 400f), button, UiTheme.Primary, art.Icon(IconKind.Restart), top);
        UiTheme.MakeButton(overCard, "MenuButton", "Menu", level.OnMenuClick, new Vector2(0f, 530f), button, UiTheme.Back, art.Icon(IconKind.Home), top);
        over.SetActive(false);
        level.gameOverPanel = over;

        // Up when the scene loads, until two characters have started on this device.
        var (loading, loadingCard) = UiTheme.MakeDialog(canvas, LoadingPanelName, new Vector2(600f, 420f));
        UiTheme.MakeImage(loadingCard, "Player", art.PlayerJumping, new Vector2(0f, 130f), new Vector2(130f, 130f), anchor: top);
        UiTheme.MakeLabel(loadingCard, "WaitText", "Waiting for the other player…", new Vector2(0f, 270f), new Vector2(540f, 80f), anchor: top);
        UiTheme.MakeButton(loadingCard, "MenuButton", "Menu", level.OnMenuClick, new Vector2(0f, 360f), new Vector2(300f, 96f), UiTheme.Back, art.Icon(IconKind.Home), top);
    }
}
