using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Small, exact game physics: axis-aligned boxes, one-way platforms, triggers, kinematic bodies,
/// contact begin/end with the relative velocity, ignored pairs. Deterministic for the same inputs.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime runtime;

    internal PhysicsWorld(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Tells two colliders to ignore each other (or to stop ignoring).</summary>
    public void IgnorePair(Collider a, Collider b, bool ignore = true)
    {
    }

    internal void ComponentAdded(Component c)
    {
    }

    internal void ObjectDestroyed(GameObject obj)
    {
    }

    internal void Step(float dt, List<PhysicsNotice> notices)
    {
        _ = runtime;
    }
}
