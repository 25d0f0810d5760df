namespace Lompat.Game.Scenes;

/// <summary>
/// Every object name, path and tag of the scene "Main" and of the templates it creates. The builder
/// names objects with these and the components look them up with these, so the two cannot drift.
/// </summary>
public static class MainSceneNames
{
    public const string Scene = "Main";

    // Tags.
    public const string PlayerTag = "Player";
    public const string GroundTag = "Ground";
    public const string EnemyTag = "Enemy";

    // World objects.
    public const string Camera = "Main Camera";
    public const string Sky = "Sky";
    public const string FireFlies = "FireFlies";
    public const string FireFliesPath = Camera + "/" + FireFlies;
    public const string HillPrefix = "Hill";
    public const string LevelGenerator = "LevelGenerator";
    public const string LevelController = "LevelController";
    public const string Player = "Player_Local";

    /// <summary>A daily climb's raced run, and its name and score above it.</summary>
    public const string Ghost = "Ghost";
    public const string GhostName = "GhostName";
    public const string DustSpawnPoint = "DustSpawnPoint";
    public const string StartFloor = "StartFloor";

    /// <summary>Generated platforms are named this followed by their id (Platform21).</summary>
    public const string PlatformPrefix = "Platform";

    // Templates: their names, and what the runtime calls a copy ("DustSprite(Clone)").
    public const string CloneSuffix = "(Clone)";
    public const string PlatformTemplate = "Platform";
    public const string DustTemplate = "DustSprite";
    public const string Dust = DustTemplate + CloneSuffix;
    public const string EnemyHit = "EnemyHit";
    public const string ItemStarHit = "ItemStarHit";
    public const string StarSprite = "Star";

    // The canvas.
    public const string Canvas = "Canvas";
    public const string GamePanel = "GamePanel";
    public const string ScorePanel = "ScorePanel";
    public const string ScoreText = "ScoreText";
    public const string StarPanel = "StarPanel";
    public const string StarText = "StarText";
    public const string HealthPanel = "HealthPanel";
    public const string HealthText = "HealthText";
    public const string DailyPanel = "DailyPanel";
    public const string DailyLabel = "DailyLabel";
    public const string DailyText = "DailyText";
    public const string Icon = "Icon";
    public const string Text = "Text";
    public const string Title = "Title";
    public const string PauseButton = "PauseButton";
    public const string StarGainText = "StarGainText";
    public const string HealthLoseText = "HealthLoseText";
    public const string PausePanel = "PausePanel";
    public const string ResumeButton = "ResumeButton";
    public const string MenuButton = "MenuButton";
    public const string TutorPanel = "TutorPanel";
    public const string TutorPlayer = "Player";
    public const string TutorSteer = "Steer";
    public const string TutorBounce = "Bounce";
    public const string TutorCollect = "Collect";
    public const string PlayButton = "PlayButton";
    public const string GetReadyPanel = "GetReadyPanel";
    public const string ReadyText = "ReadyText";
    public const string CountText = "CountText";
    public const string GameOverPanel = "GameOverPanel";
    public const string Container = "Container";
    public const string ScoreLabel = "ScoreLabel";
    public const string HighScoreLabel = "HighScoreLabel";
    public const string HighScoreText = "HighScoreText";
    public const string Trophy = "Trophy";
    public const string NewBest = "NewBest";
    public const string RestartButton = "RestartButton";

    // Paths below the objects the level controller holds.
    public const string ScoreTextPath = ScorePanel + "/" + ScoreText;
    public const string StarTextPath = StarPanel + "/" + StarText;
    public const string HealthTextPath = HealthPanel + "/" + HealthText;
    public const string GameOverScorePath = Container + "/" + ScoreText;
    public const string GameOverHighScorePath = Container + "/" + HighScoreText;
    public const string GameOverNewBestPath = Container + "/" + NewBest;

    // Animation clips.
    public const string BreakClip = "Break";
    public const string ShakeClip = "Shake";
    public const string FloatClip = "Float";
    public const string CountdownClip = "Countdown";
    public const string AppearClip = "Appear";
}
