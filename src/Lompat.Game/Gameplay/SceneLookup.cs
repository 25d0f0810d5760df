using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>
/// Lookups of scene objects the builder could not hand over. A miss is a fault of the scene, so it
/// is logged with the path instead of passing silently.
/// </summary>
internal static class SceneLookup
{
    /// <summary>An active object by name or path anywhere in the scene.</summary>
    public static GameObject? Find(GameRuntime rt, string path, string who)
    {
        var obj = rt.Find(path);
        if (obj == null)
        {
            rt.Log.Error($"{who}: scene object \"{path}\" not found");
        }

        return obj;
    }

    /// <summary>A descendant of <paramref name="parent"/> by relative path.</summary>
    public static GameObject? Find(GameObject? parent, string path, string who)
    {
        var obj = parent?.Find(path);
        if (obj == null && parent != null)
        {
            parent.Runtime.Log.Error($"{who}: scene object \"{parent.Path}/{path}\" not found");
        }

        return obj;
    }

    /// <summary>A component on an object found by name or path.</summary>
    public static T? Component<T>(GameRuntime rt, string path, string who) where T : class
    {
        var obj = Find(rt, path, who);
        var c = obj?.GetComponent<T>();
        if (obj != null && c == null)
        {
            rt.Log.Error($"{who}: scene object \"{path}\" has no {typeof(T).Name}");
        }

        return c;
    }
}
