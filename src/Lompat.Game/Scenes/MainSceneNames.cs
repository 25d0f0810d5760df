namespace Lompat.Game.Scenes;

/// <summary>
/// The object names, paths and tags of the scene "Main" and of the templates it creates that components,
/// scripts, tests or the game's design address. The shared panels (pause dialog, score pill, game-over
/// card) carry their own names; names only the builder uses stay in the builder.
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
    public const string FireFlies = "FireFlies";
    public const string FireFliesPath = Camera + "/" + FireFlies;
    public const string LevelGenerator = "LevelGenerator";
    public const string LevelController = "LevelController";
    public const string Player = "Player_Local";

    /// <summary>A daily climb's raced run.</summary>
    public const string Ghost = "Ghost";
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
    public const string StarPanel = "StarPanel";
    public const string StarText = "StarText";
    public const string HealthPanel = "HealthPanel";
    public const string HealthText = "HealthText";
    public const string DailyPanel = "DailyPanel";
    public const string DailyText = "DailyText";
    public const string TutorPanel = "TutorPanel";
    public const string PlayButton = "PlayButton";
    public const string GetReadyPanel = "GetReadyPanel";
    public const string CountText = "CountText";

    // Paths below the objects the level controller holds; the score's is the pill's own (ScorePill.TextPath).
    public const string StarTextPath = StarPanel + "/" + StarText;
    public const string HealthTextPath = HealthPanel + "/" + HealthText;

    // Animation clips.
    public const string BreakClip = "Break";
}
