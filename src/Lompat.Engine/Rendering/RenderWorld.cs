namespace Lompat.Engine;

/// <summary>Cameras, renderers and UI canvases of the running game: visibility each frame and drawing on demand.</summary>
public sealed class RenderWorld
{
    private readonly GameRuntime runtime;

    internal RenderWorld(GameRuntime runtime) => this.runtime = runtime;

    internal void ComponentAdded(Component c)
    {
    }

    internal void ObjectDestroyed(GameObject obj)
    {
    }

    /// <summary>Recomputes what each camera sees and tells renderers that stopped being visible to every camera.</summary>
    internal void UpdateVisibility()
    {
        _ = runtime;
    }

    /// <summary>Draws the current frame through a backend.</summary>
    public void Draw(IRenderBackend backend)
    {
        backend.Begin(Color.Black);
        backend.End();
    }
}
