namespace Lompat.Engine.Transitions;

/// <summary>
/// A scene change behind a fade: the view fades to a colour, the scene loads while it is covered,
/// and the colour fades away over the new scene. One runs at a time per game; asks while one runs
/// are ignored. The cover also takes the pointer, so nothing under it is clicked during the fade.
/// </summary>
public sealed class SceneFade : Component
{
    /// <summary>Seconds each half of the fade takes at speed 1.</summary>
    public const float HalfSeconds = 0.5f;

    public const string ObjectName = "SceneFade";

    private Panel? cover;
    private string scene = "";
    private Color color;
    private float speed = 1f;
    private float alpha;
    private Phase phase;
    private int loadAt;

    private enum Phase
    {
        Out,
        Loading,
        In,
    }

    /// <summary>The scene this fade loads.</summary>
    public string Scene => scene;

    /// <summary>How much of the view the colour covers, 0 to 1.</summary>
    public float Alpha => alpha;

    /// <summary>Whether a fade of this game is running.</summary>
    public static bool IsRunning(GameRuntime runtime) => Running(runtime) != null;

    /// <summary>
    /// Fades to <paramref name="color"/>, loads <paramref name="scene"/> and fades back;
    /// <paramref name="speed"/> divides the time each half takes. False, and nothing changes, while
    /// a fade is running.
    /// </summary>
    public static bool Start(GameRuntime runtime, string scene, Color color, float speed = 1f)
    {
        if (IsRunning(runtime))
        {
            return false;
        }

        var obj = runtime.CreateObject(ObjectName);
        runtime.KeepAcrossLoads(obj);
        obj.AddComponent(new Canvas { SortingOrder = int.MaxValue });
        obj.AddComponent(new UIRect()).Stretch();
        var fade = obj.AddComponent(new SceneFade
        {
            scene = scene,
            color = color,
            speed = speed > 0f ? speed : 1f,
        });
        fade.cover = obj.AddComponent(new Panel { Color = color.WithAlpha(0f) });
        runtime.Services.Set(fade);
        return true;
    }

    protected internal override void OnFrame()
    {
        var step = Runtime.Time.FrameDeltaTime * speed / HalfSeconds;
        switch (phase)
        {
            case Phase.Out:
                alpha = MathF.Min(1f, alpha + step);
                if (alpha >= 1f)
                {
                    phase = Phase.Loading;
                    loadAt = Runtime.Scenes.LoadCount;
                    Runtime.Scenes.Load(scene);
                }

                break;
            case Phase.Loading:
                // Covered until the new scene exists (or the load was refused), then back.
                if (Runtime.Scenes.LoadCount != loadAt || Runtime.Scenes.PendingLoad == null)
                {
                    phase = Phase.In;
                }

                break;
            case Phase.In:
                alpha = MathF.Max(0f, alpha - step);
                if (alpha <= 0f)
                {
                    Runtime.Destroy(GameObject);
                }

                break;
        }

        if (cover != null)
        {
            cover.Color = color.WithAlpha(alpha);
        }
    }

    protected internal override void OnDestroyed()
    {
        if (Runtime.Services.Get<SceneFade>() == this)
        {
            Runtime.Services.Remove<SceneFade>();
        }
    }

    private static SceneFade? Running(GameRuntime runtime) =>
        runtime.Services.Get<SceneFade>() is { GameObject.IsDestroyed: false } fade ? fade : null;
}
