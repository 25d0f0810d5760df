namespace Lompat.Engine;

/// <summary>
/// One component per game for the controllers that live the whole run (sound, language, ads). The
/// instance sits in its game's service bag, so two games in one process never share one; the
/// controller's static name reaches it through <see cref="Current{T}"/>.
/// </summary>
public static class SharedInstance
{
    /// <summary>
    /// The instance of the game running on this thread (its frame, a build, a component call), or
    /// null outside one or when that game has none.
    /// </summary>
    public static T? Current<T>() where T : Component =>
        GameRuntime.Current is { } runtime ? Of<T>(runtime) : null;

    /// <summary>The live instance a given game holds, or null.</summary>
    public static T? Of<T>(GameRuntime runtime) where T : Component
    {
        var c = runtime.Services.Get<T>();
        return c is { GameObject.IsDestroyed: false } ? c : null;
    }

    /// <summary>
    /// Called when the controller is created: it becomes its game's instance and its object is kept
    /// across loads, unless the game already has a live one; then this copy destroys its own object.
    /// True when it became the instance.
    /// </summary>
    public static bool Claim<T>(T component) where T : Component
    {
        var runtime = component.Runtime;
        var holder = Of<T>(runtime);
        if (holder != null && holder != component)
        {
            runtime.Destroy(component.GameObject);
            return false;
        }

        runtime.Services.Set(component);
        runtime.KeepAcrossLoads(component.GameObject);
        return true;
    }

    /// <summary>Called when the controller is destroyed: the game forgets it if it was the instance.</summary>
    public static void Release<T>(T component) where T : Component
    {
        var runtime = component.Runtime;
        if (runtime.Services.Get<T>() == component)
        {
            runtime.Services.Remove<T>();
        }
    }
}
