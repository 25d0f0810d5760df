using System.Diagnostics;
using Lompat.Engine;

namespace Lompat.Game.Content;

/// <summary>
/// Every sound of the game, synthesised once per process. The clips are plain data, so one render
/// serves every game in the process; <see cref="Shared"/> starts it on worker threads at first use
/// so the window never waits for it.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = SoundSynth.Rate;

    private static readonly Lazy<Task<SoundBank>> SharedRender = new(() => Task.Run(Render));

    private SoundBank(Dictionary<string, float[]> samples, TimeSpan renderTime)
    {
        AudioClip Clip(string name) => new(name, samples[name], SampleRate);
        MenuMusic = Clip(MenuMusicName);
        GameMusic = Clip(GameMusicName);
        Click = Clip("click");
        GetReady = Clip("get-ready");
        GameOver = Clip("game-over");
        PlatformHit = Clip("platform-hit");
        PlatformFragileHit = Clip("platform-fragile-hit");
        PlatformJamurHit = Clip("platform-jamur-hit");
        Star = Clip("star");
        JamurJump = Clip("jamur-jump");
        Jumps = samples.Keys.Where(k => k.StartsWith("jump-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Select(Clip).ToArray();
        EnemyHits = samples.Keys.Where(k => k.StartsWith("enemy-hit-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).Select(Clip).ToArray();
        RenderTime = renderTime;
    }

    public const string MenuMusicName = "menu-music";
    public const string GameMusicName = "game-music";

    /// <summary>The process's one render: started on first use, finished on worker threads.</summary>
    public static Task<SoundBank> Shared => SharedRender.Value;

    /// <summary>Whether the process's render has been started.</summary>
    public static bool Started => SharedRender.IsValueCreated;

    /// <summary>The process's render if it has finished; asking does not start one.</summary>
    public static SoundBank? Rendered => SharedRender.IsValueCreated && SharedRender.Value.IsCompletedSuccessfully ? SharedRender.Value.Result : null;

    public AudioClip MenuMusic { get; }

    public AudioClip GameMusic { get; }

    public AudioClip Click { get; }

    public AudioClip GetReady { get; }

    public AudioClip GameOver { get; }

    public AudioClip PlatformHit { get; }

    public AudioClip PlatformFragileHit { get; }

    public AudioClip PlatformJamurHit { get; }

    public AudioClip Star { get; }

    public AudioClip JamurJump { get; }

    public AudioClip[] Jumps { get; }

    public AudioClip[] EnemyHits { get; }

    /// <summary>Wall time the render took.</summary>
    public TimeSpan RenderTime { get; }

    /// <summary>Every clip, the two loops first.</summary>
    public IEnumerable<AudioClip> All =>
        new[] { MenuMusic, GameMusic, Click, GetReady, GameOver, PlatformHit, PlatformFragileHit, PlatformJamurHit, Star, JamurJump }
            .Concat(Jumps).Concat(EnemyHits);

    /// <summary>Renders every clip now, the independent ones side by side.</summary>
    public static SoundBank Render()
    {
        var watch = Stopwatch.StartNew();
        var jobs = new List<(string Name, Func<float[]> Make)>
        {
            (MenuMusicName, () => SoundMusic.Render(SoundMusic.Menu)),
            (GameMusicName, () => SoundMusic.Render(SoundMusic.Game)),
            ("click", SoundEffects.Click),
            ("get-ready", SoundEffects.GetReady),
            ("game-over", SoundEffects.GameOver),
            ("platform-hit", SoundEffects.PlatformHit),
            ("platform-fragile-hit", SoundEffects.PlatformFragileHit),
            ("platform-jamur-hit", SoundEffects.PlatformJamurHit),
            ("star", SoundEffects.Star),
            ("jamur-jump", SoundEffects.JamurJump),
        };
        var results = new float[jobs.Count][];
        float[][]? jumps = null;
        float[][]? enemyHits = null;
        Parallel.Invoke(
            jobs.Select<(string Name, Func<float[]> Make), Action>((job, i) => () => results[i] = job.Make())
                .Append(() => jumps = SoundEffects.Jumps())
                .Append(() => enemyHits = SoundEffects.EnemyHits())
                .ToArray());

        var samples = new Dictionary<string, float[]>();
        for (var i = 0; i < jobs.Count; i++)
        {
            samples[jobs[i].Name] = results[i];
        }

        for (var i = 0; i < jumps!.Length; i++)
        {
            samples["jump-" + (i + 1)] = jumps[i];
        }

        for (var i = 0; i < enemyHits!.Length; i++)
        {
            samples["enemy-hit-" + (i + 1)] = enemyHits[i];
        }

        return new SoundBank(samples, watch.Elapsed);
    }
}
