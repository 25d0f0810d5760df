using System.Numerics;

namespace Lompat.Game.Scenes;

/// <summary>Tuning of the single-player game, in world units and seconds.</summary>
public static class Tuning
{
    /// <summary>Half the view height: with the 9:16 view this spans ±3.6 units across.</summary>
    public const float CameraOrthographicSize = 6.4f;

    /// <summary>A plain throw of 10 u/s rises 10²/(2·11.7) ≈ 4.3 units, a third of the 12.8-unit view;
    /// a jamur throw of 22.5 u/s rises about 21.6, well over a screen.</summary>
    public static readonly Vector2 Gravity = new(0f, -11.7f);

    public static readonly Vector2 PlayerStart = new(0f, 1.39f);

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

    /// <summary>Dust puffs and the hit effects last this long.</summary>
    public const float DustSeconds = 0.5f;

    /// <summary>Snapshots a second each versus character sends: enough to look smooth, little enough for a phone link.</summary>
    public const float VersusSendRate = 25f;
}
