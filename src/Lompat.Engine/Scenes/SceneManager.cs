namespace Lompat.Engine;

/// <summary>Scenes by name; a load asked for during a frame takes effect at the end of that frame.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<GameRuntime>> builders = new(StringComparer.Ordinal);
    private readonly GameRuntime runtime;

    internal SceneManager(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Name of the scene loaded last (empty before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Counts completed loads; lets callers tell a fresh load of the same scene.</summary>
    public int LoadCount { get; private set; }

    public string? PendingLoad { get; private set; }

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Registers a scene: a function that creates the scene's objects.</summary>
    public void Register(string name, Action<GameRuntime> build) => builders[name] = build;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene load at the end of this frame; the last ask of a frame wins.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            runtime.Log.Error($"scene \"{name}\" is not registered");
            return;
        }

        PendingLoad = name;
    }

    /// <summary>Builds a scene at once, outside any frame: hosts use it for the first scene.</summary>
    public void LoadImmediately(string name)
    {
        Load(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (PendingLoad == null)
        {
            return;
        }

        var name = PendingLoad;
        PendingLoad = null;
        LoadNow(name);
    }

    // Kept apart from the check above: the lambda's captured name would otherwise cost an
    // allocation on every frame, load or not.
    private void LoadNow(string name)
    {
        runtime.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        runtime.Log.Info($"scene \"{name}\" loaded");
        runtime.Lifecycle.RunBatch(() => builders[name](runtime));
    }
}
