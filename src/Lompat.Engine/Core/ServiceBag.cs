namespace Lompat.Engine;

/// <summary>Optional services by type (web client, network, ads, audio backend) that hosts put on a runtime.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Remove<T>() where T : class => services.Remove(typeof(T));
}

/// <summary>The screen the game draws on: size in pixels and whether it is kept awake.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 450;

    public int Height { get; set; } = 800;

    /// <summary>Asked by games that should not let the screen dim while playing.</summary>
    public bool KeepAwake { get; set; }
}
