namespace Lompat.Engine;

/// <summary>A function that builds a fresh object tree; its root is named "Name(Clone)" when instantiated.</summary>
public sealed class Template
{
    public Template(string name, Func<GameRuntime, GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>The name of every copy's root ("Name(Clone)"), spelled once for all of them.</summary>
    internal string CloneName => cloneName ??= Name + "(Clone)";

    private string? cloneName;

    internal Func<GameRuntime, GameObject> Build { get; }
}

/// <summary>Templates registered under resource paths ("Prefabs/Topi/Topi_3").</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> byPath = new(StringComparer.Ordinal);

    public void Register(string path, Template template) => byPath[path] = template;

    /// <summary>The template at a resource path, or null when none is registered there.</summary>
    public Template? Load(string path) => byPath.TryGetValue(path, out var t) ? t : null;

    public IEnumerable<string> Paths => byPath.Keys;
}
