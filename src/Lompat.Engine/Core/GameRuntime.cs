namespace Lompat.Engine;

/// <summary>
/// The engine services of one running game, kept on an instance so tests can run several side by side:
/// objects and their lifecycle, scenes, templates, time, sequences, physics, rendering, input, settings,
/// random, dispatch and log. <see cref="Step"/> runs one frame; see <see cref="Component"/> for the order.
/// </summary>
/// <remarks>
/// Split by concern: objects and destruction (<c>GameRuntime.Objects.cs</c>), lookups
/// (<c>GameRuntime.Lookups.cs</c>), the frame (<c>GameRuntime.Frame.cs</c>); component states are
/// moved by <see cref="Lifecycle"/>.
/// </remarks>
public sealed partial class GameRuntime
{
    public GameRuntime(IKeyValueStore? settings = null, Log? log = null)
    {
        Log = log ?? new Log();
        Settings = settings ?? new MemorySettingsStore();
        Lifecycle = new Lifecycle(this);
        Dispatcher = new MainThreadDispatcher(Log);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderWorld(this);
    }

    public Log Log { get; }

    public IKeyValueStore Settings { get; }

    public GameTime Time { get; } = new();

    public SeededRandom Random { get; } = new();

    public InputState Input { get; } = new();

    public MainThreadDispatcher Dispatcher { get; }

    public SequenceRunner Sequences { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; } = new();

    public PhysicsWorld Physics { get; }

    public RenderWorld Rendering { get; }

    public ScreenInfo Screen { get; } = new();

    /// <summary>Optional services that later subsystems hang on the runtime (web client, network, ads, audio).</summary>
    public ServiceBag Services { get; } = new();

    internal Lifecycle Lifecycle { get; }

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ---------------------------------------------------------------- the current game

    [ThreadStatic]
    private static GameRuntime? current;

    /// <summary>
    /// The game whose frame, build or component call is running on this thread; null outside them.
    /// Shared controllers' static names resolve through it (<see cref="SharedInstance"/>).
    /// </summary>
    public static GameRuntime? Current => current;

    /// <summary>
    /// Makes this game the current one on this thread until the scope is disposed; for hosts and
    /// tests that call game code between frames.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var scope = new CurrentScope(current);
        current = this;
        return scope;
    }

    /// <summary>Restores the game that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameRuntime? previous;

        internal CurrentScope(GameRuntime? previous) => this.previous = previous;

        public void Dispose() => current = previous;
    }
}
