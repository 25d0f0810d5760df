using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Runs;

/// <summary>Where a replay ended: whether the game was over, the score, stars and the character's place.</summary>
public readonly record struct RunOutcome(bool GameOver, int Score, int Stars, Vector2 Position, int Frames);

/// <summary>
/// Plays a recording again with the game's own code on a headless runtime: no window, sound or
/// network, the recorded frame times, tilts, commands and game area sizes, and nothing else.
/// </summary>
public sealed class RunReplay
{
    private readonly RunRecording run;
    private readonly GameRuntime rt;
    private int next;
    private int events;

    /// <summary>Builds the day's climb for the recording; nothing is stepped yet beyond the build.</summary>
    public RunReplay(RunRecording run)
    {
        this.run = run;
        var settings = new MemorySettingsStore();
        settings.SetFloat(SettingsKeys.Sens, run.Sens);
        settings.SetInt(SettingsKeys.TopiCurrent, run.Hat);
        settings.SetInt(SettingsKeys.Highscore, run.Opening == RunOpening.GetReady ? 1 : 0);
        rt = new GameRuntime(settings, new Log(null, toStdErr: false));
        GameTemplates.Register(rt);
        rt.Scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        rt.Services.Set<TimeProvider>(new RunBot.FixedDay(run.Day));
        rt.Services.Set(new RunReplaySource(run));
        rt.Screen.Width = run.ViewWidth;
        rt.Screen.Height = run.ViewHeight;
        DailyClimb.Choose(rt, true);
        rt.Scenes.Load(MainSceneBuilder.SceneName);

        // The frame that builds the scene belongs to the screen before it (the menu's).
        rt.Step(1f / 60f);
        Level = rt.Find(MainSceneNames.LevelController)!.GetComponent<LevelController>()!;
        Player = rt.Find(MainSceneNames.Player)!.GetComponent<Player>()!;
    }

    /// <summary>The runtime the replay steps (the ghost reads its character from here).</summary>
    public GameRuntime Runtime => rt;

    public LevelController Level { get; }

    public Player Player { get; }

    /// <summary>Frames replayed so far.</summary>
    public int FramesDone => next;

    public bool Done => next >= run.Frames.Count;

    /// <summary>The time of the next frame in recording units; 0 when done.</summary>
    public int NextUnits => Done ? 0 : run.Frames[next].Units;

    /// <summary>Replays the whole recording.</summary>
    public static RunOutcome Play(RunRecording run)
    {
        var replay = new RunReplay(run);
        while (!replay.Done)
        {
            replay.StepFrame();
        }

        return replay.Outcome;
    }

    /// <summary>Where the replay stands now.</summary>
    public RunOutcome Outcome => new(Level.IsGameOver, Level.Score, Level.Star, Player.Transform.Position, next);

    /// <summary>Steps the next recorded frame, after its commands and size changes.</summary>
    public void StepFrame()
    {
        if (Done)
        {
            return;
        }

        while (events < run.Events.Count && run.Events[events].Frame <= next)
        {
            var e = run.Events[events++];
            if (e.IsView)
            {
                rt.Screen.Width = e.Width;
                rt.Screen.Height = e.Height;
            }
            else
            {
                var command = e.Command;
                rt.Dispatcher.Post(() => Level.Apply(command));
            }
        }

        rt.Step(GameTime.SecondsOf(run.Frames[next].Units, RunRecording.UnitMicros));
        next++;
    }
}
