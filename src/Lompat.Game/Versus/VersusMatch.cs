using Lompat.Engine;

namespace Lompat.Game.Versus;

/// <summary>
/// What an invitation reply tells the versus scene and nothing else may keep: the match's secret,
/// the port the host listens on and the opponent's name. It lives in memory only, from the reply
/// until the versus scene takes it: never in the stored settings, never in a log line.
/// </summary>
public sealed class VersusMatch
{
    /// <summary>The secret that admits exactly the two players of this match.</summary>
    public string Secret { get; init; } = "";

    /// <summary>The host's own port; 0 when the service did not say (an older service).</summary>
    public int HostPort { get; init; }

    /// <summary>The other player's name, as the service knows it.</summary>
    public string OpponentName { get; init; } = "";

    /// <summary>Hands the match to the next versus scene.</summary>
    public static void Offer(GameRuntime rt, VersusMatch match) => rt.Services.Set(match);

    /// <summary>The match an invitation left for this scene, taken out so no later scene finds it.</summary>
    public static VersusMatch? Take(GameRuntime rt)
    {
        var m = rt.Services.Get<VersusMatch>();
        rt.Services.Remove<VersusMatch>();
        return m;
    }
}
