using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>
/// A character that platforms throw, stars credit and the camera follows: the single-player
/// <see cref="Player"/> and the versus <c>PlayerMulti</c>. Platforms and stars act only for the
/// character steered on this device; the other device's character is moved by the network.
/// </summary>
public interface IClimber
{
    GameObject GameObject { get; }

    /// <summary>Hit fatally or lost: platforms no longer throw it.</summary>
    bool IsGameOver { get; }

    /// <summary>Steered on this device (always so in a single-player game).</summary>
    bool IsSteeredHere { get; }

    /// <summary>Where its climbing points and stars are counted; none when it counts nowhere here.</summary>
    IScoreKeeper? ScoreKeeper { get; }

    /// <summary>A jamur platform has thrown it.</summary>
    void ThrownByJamur();

    /// <summary>The other device's character in a versus game, which lands and collects on its own device's column.</summary>
    static bool IsSteeredElsewhere(GameObject obj) => obj.GetComponentInParent<IClimber>() is { IsSteeredHere: false };
}
