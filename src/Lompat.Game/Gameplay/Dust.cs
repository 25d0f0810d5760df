using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>A puff left where the player was thrown; gone once its particles have played out.</summary>
public class Dust : Component
{
    private ParticleEffect? ps;

    /// <summary>Where a played-out puff goes instead of being destroyed; none: destroyed.</summary>
    internal TemplatePool? pool;

    // A puff taken out of the pool plays on its next frame, as a fresh copy does on its start.
    private bool replayPending;

    protected override void OnStart() => ps = GetComponent<ParticleEffect>();

    /// <summary>Called on a puff taken out of the pool: it paints the particles a new copy would.</summary>
    internal void Replay()
    {
        replayPending = true;
        GetComponent<ParticleEffect>()?.Reseed();
    }

    protected override void OnFrame()
    {
        if (replayPending)
        {
            // A new copy bursts at its start and moves on in the same frame.
            replayPending = false;
            ps?.Play();
            ps?.Simulate(Runtime.Time.DeltaTime);
            return;
        }

        if (ps == null || !ps.IsAlive)
        {
            if (pool != null)
            {
                pool.Put(GameObject);
            }
            else
            {
                Runtime.Destroy(GameObject);
            }
        }
    }
}
