using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Runs;

/// <summary>
/// Plays a daily climb headless with the steering bot and records it, as a player's game would:
/// for tests of the service and for the benchmark, which need real recordings.
/// </summary>
public static class RunBot
{
    /// <summary>
    /// Climbs the day's column at <paramref name="frameTime"/> a frame until the game is over or
    /// <paramref name="maxFrames"/> have passed; returns the recording with the score and stars reached.
    /// </summary>
    public static RunRecording Record(DateOnly day, int seed, int maxFrames = 36_000, float frameTime = 1f / 60f, bool seekEnemies = false, int hat = 0, float sens = SettingsKeys.SensDefault)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(SettingsKeys.Highscore, 1);
        settings.SetInt(SettingsKeys.TopiCurrent, hat);
        settings.SetFloat(SettingsKeys.Sens, sens);
        var rt = new GameRuntime(settings, new Log(null, toStdErr: false));
        GameTemplates.Register(rt);
        rt.Scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        rt.Services.Set<TimeProvider>(new FixedDay(day));
        DailyClimb.Choose(rt, true);
        rt.Random.Seed(seed);
        var bot = Autopilot.Enable(rt);
        bot.gain = 0.4f + seed % 9 * 0.1f;
        bot.seekEnemies = seekEnemies;
        rt.Scenes.Load(MainSceneBuilder.SceneName);
        rt.Step(frameTime);
        var level = rt.Find(MainSceneNames.LevelController)!.GetComponent<LevelController>()!;
        for (var i = 0; i < maxFrames && !level.IsGameOver; i++)
        {
            rt.Step(frameTime);
        }

        var track = level.track!;
        var end = level.player!.Transform.Position;
        var run = track.Finish(level.Score, level.Star, end) ?? track.Recording;
        run.Score = level.Score;
        run.Stars = level.Star;
        run.End = end;
        return run;
    }

    /// <summary>A clock standing at noon (UTC) of one day.</summary>
    internal sealed class FixedDay(DateOnly day) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
    }
}
