using System.Numerics;

namespace Lompat.Game.Scenes;

/// <summary>Tuning of the single-player game, in world units and seconds.</summary>
public static class Tuning
{
    /// <summary>Half the view height: with the 9:16 view this spans ±3.6 units across.</summary>
    public const float CameraOrthographicSize = 6.4f;

    /// <summary>The camera's view in world units: the 9:16 frame, as tall as twice the orthographic size.</summary>
    public static readonly Vector2 ViewSize = new(CameraOrthographicSize * 2f * 9f / 16f, CameraOrthographicSize * 2f);

    /// <summary>A plain throw of <see cref="PlainThrow"/> u/s rises v²/(2·11.7) ≈ 4.3 units, a third of the
    /// 12.8-unit view; a jamur throw (× <see cref="JamurFactor"/>) rises about 21.6, well over a screen.</summary>
    public static readonly Vector2 Gravity = new(0f, -11.7f);

    /// <summary>The vertical speed a plain platform gives at a landing (its <c>jumpForce</c>).</summary>
    public const float PlainThrow = 10f;

    /// <summary>A jamur platform throws this many times as high.</summary>
    public const float JamurFactor = 2.25f;

    /// <summary>The hop a fatal enemy contact gives before the fall.</summary>
    public static readonly Vector2 DeathHop = new(0f, 8f);

    /// <summary>Half-width of the playing band: platform placement, sliding platforms and a star's random x.</summary>
    public const float LevelHalfWidth = 3f;

    // The generator's batches and spacing rules.
    public const int PlatformsPerBatch = 20;
    public const float MinGap = 0.2f;
    public const float MaxGap = 1.5f;

    /// <summary>A new batch is made when the column's top is no more than this above the player.</summary>
    public const int GenerateThreshold = 10;

    /// <summary>Ids up to this are always plain; moving, fragile and star platforms start above it.</summary>
    public const int PlainUpToId = 20;

    /// <summary>Ids up to this never carry an enemy or a jamur.</summary>
    public const int NoEnemyUpToId = 25;

    // The smallest id distance between two platforms of one kind.
    public const int MovingSpacing = 5;
    public const int ItemSpacing = 15;
    public const int FragileSpacing = 8;
    public const int JamurSpacing = 50;
    public const int EnemySpacing = 8;

    /// <summary>A drawn value must be above this to make a kind (exactly this does not).</summary>
    public const float KindChance = 0.5f;

    public const float MoveSpeedMin = 1f;
    public const float MoveSpeedMax = 1.5f;

    /// <summary>The ids from which a platform may pick among 2, 3 and 4 enemy kinds.</summary>
    public const int EnemyTier2Id = 40;
    public const int EnemyTier3Id = 80;
    public const int EnemyTier4Id = 150;

    /// <summary>
    /// Copies of each enemy kind, and of the star, made ready when a column starts: at least as many as
    /// a climb has out at once (at most 4 of an enemy kind and 3 stars in whole games of seeds 1, 2, 3
    /// and 7), so a climb makes no fresh ones. A copy taken again acts exactly as a fresh one, so these
    /// change nothing a replay reaches.
    /// </summary>
    public const int EnemiesReadyPerKind = 4;

    /// <inheritdoc cref="EnemiesReadyPerKind"/>
    public const int StarsReady = 4;

    /// <summary>Seconds of unpaused life before a platform may report itself out of view.</summary>
    public const float PlatformGraceTime = 0.5f;

    /// <summary>A throw at least this fast leaves dust (a plain throw is exactly this).</summary>
    public const float DustThrowSpeed = PlainThrow;

    /// <summary>Seconds off the ground after which a throw that stays fast leaves another puff.</summary>
    public const float DustRepeatSeconds = 0.1f;

    public static readonly Vector2 PlayerStart = new(0f, 1.39f);

    /// <summary>Where a ghost's name and score sit over its character, and their height in world units.</summary>
    public static readonly Vector2 GhostNameOffset = new(0f, 0.75f);
    public const float GhostNameSize = 0.32f;

    public static readonly Vector2 CameraStart = new(0f, 2.69f);

    /// <summary>The player's solid box (world units) and where its feet are relative to its centre.</summary>
    public static readonly Vector2 PlayerBoxSize = new(0.62f, 0.78f);

    public static readonly Vector2 PlayerBoxOffset = new(0f, -0.05f);

    /// <summary>Where a throw's dust appears, relative to the player.</summary>
    public static readonly Vector2 DustSpawnOffset = new(0f, -0.45f);

    /// <summary>Height of the platform's one-way box; thin, so that only the top face matters.</summary>
    public const float PlatformBoxHeight = 0.16f;

    /// <summary>The floor the first fall lands on; <c>autoDestruct</c> off keeps it through a clear.</summary>
    public static readonly Vector2 StartFloorPosition = new(0f, -0.2f);

    /// <summary>Seconds the platform's break animation takes before the platform is gone.</summary>
    public const float PlatformBreakSeconds = 0.45f;

    /// <summary>Authored time per countdown step ("3", "2", "1", "go"); played at 0.7 speed the whole
    /// countdown lasts about 3.4 s.</summary>
    public const float CountdownStep = 0.6f;

    /// <summary>Authored length of a floating text's rise and fade.</summary>
    public const float FloatingTextSeconds = 0.9f;

    public const float HealthShakeSeconds = 0.4f;

    /// <summary>How long the game-over card stands before an interstitial may cover it.</summary>
    public const float InterstitialAfterCardSeconds = 1.2f;

    /// <summary>A dust puff's longest particle life: a jamur rise leaves a puff a frame, so this sets how many are alive at once.</summary>
    public const float DustSeconds = 0.25f;

    /// <summary>The settings screen's sensitivity slider: its ends and the step of its arrow keys.</summary>
    public const float SensSliderMin = 0.5f;

    public const float SensSliderMax = 4.0f;

    public const float SensSliderKeyStep = 0.1f;

    /// <summary>
    /// Snapshots a second each versus character sends: one a frame. Steering turns the character
    /// within a frame or two, so every frame of age is drawn error on the other device (about 2.9 kB/s).
    /// </summary>
    public const float VersusSendRate = 60f;

    /// <summary>Where the other player's name sits over their character, and its line height (world units).</summary>
    public static readonly Vector2 VersusNameOffset = new(0f, 0.7f);

    public const float VersusNameSize = 0.32f;

    /// <summary>How far outside the playing band (x −3..3) a peer's character may be reported before it is refused.</summary>
    public const float VersusBandMargin = 2.7f;

    /// <summary>The waiting card says the opponent could not be reached after this many seconds.</summary>
    public const double VersusWaitSeconds = 10;

    /// <summary>How long the leaving opponent's character takes to fade out.</summary>
    public const float VersusFadeSeconds = 0.6f;

    // Enemies: speeds in units a second (drawn at start), the bounds where they turn.
    public const float KumbangSpeedMin = 0.3f;
    public const float KumbangSpeedMax = 0.8f;

    /// <summary>A beetle turns once its world x is strictly past this on either side.</summary>
    public const float KumbangTurnX = 2f;

    public const float LebahSpeedMin = 0.2f;
    public const float LebahSpeedMax = 0.8f;
    public const float LebahSpeedYMin = 0.5f;
    public const float LebahSpeedYMax = 0.8f;

    /// <summary>The box around its platform a bee turns at, in the platform's own space.</summary>
    public const float LebahHalfWidth = 2f;
    public const float LebahBottom = -1f;
    public const float LebahTop = 1.5f;

    public const float SiputSpeedYMin = 0.5f;
    public const float SiputSpeedYMax = 0.6f;

    /// <summary>A snail turns once it is strictly more than this above or below its platform.</summary>
    public const float SiputReach = 2f;

    /// <summary>How far inside the edge of the view a snail clings.</summary>
    public const float SiputEdgeInset = 0.6f;

    /// <summary>Seconds the burst of a collected star and of a hit enemy run; their objects go after it.</summary>
    public const float StarBurstSeconds = 0.6f;
    public const float EnemyHitSeconds = 0.5f;
}
