using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>A puff left where the player was thrown; gone once its particles have played out.</summary>
public class Dust : Component
{
    private ParticleEffect? ps;

    protected override void OnStart() => ps = GetComponent<ParticleEffect>();

    protected override void OnFrame()
    {
        if (ps == null || !ps.IsAlive)
        {
            Runtime.Destroy(GameObject);
        }
    }
}
