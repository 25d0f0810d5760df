namespace Lompat.Engine;

/// <summary>
/// Builds what its object holds the first time the object becomes active, so a screen that may never
/// show costs no objects until it does. The build runs as one batch, like a scene build: the objects it
/// makes are created and activated after it has set their fields, and start at the next frame's start.
/// Attach it before the object's other components that expect the built children on activation.
/// </summary>
public sealed class DeferredBuild : Component
{
    private Action<GameObject>? build;

    /// <param name="build">Makes the object's contents; it gets the object and runs at most once.</param>
    public DeferredBuild(Action<GameObject> build) => this.build = build;

    /// <summary>True once the build has run.</summary>
    public bool IsBuilt => build == null;

    protected internal override void OnActivated()
    {
        var run = build;
        if (run == null)
        {
            return;
        }

        // Cleared first: a build that shows its own object again must not run twice.
        build = null;
        var obj = GameObject;
        Runtime.Lifecycle.RunBatch(() => run(obj));
    }
}
