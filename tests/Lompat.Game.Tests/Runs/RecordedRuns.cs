using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Runs;
using Lompat.Game.Tests.Gameplay;
using Lompat.Game.Tests.Menus;

namespace Lompat.Game.Tests.Runs;

/// <summary>How one seeded test climb is played: who steers, its frame times, its opening and pauses.</summary>
internal sealed record RunPlan(int Seed, bool Sound = false, int SharedSeed = 7, int MaxFrames = 3600, GhostChoice Ghost = GhostChoice.None, string? RunFolder = null)
{
    /// <summary>Steered by scripted keys through the keyboard's easing, as a window player would, instead of the bot.</summary>
    public bool Keys => Seed % 4 == 1;

    public bool Tutorial => Seed % 5 == 0;

    public bool Pauses => Seed % 3 == 0;

    public bool SeekEnemies => Seed % 3 == 1;

    public int Hat => Seed % 6;

    public float Sens => 1f + Seed % 5 * 0.5f;

    /// <summary>Frame times: a steady 60 Hz, a jittery window, or a fast monitor.</summary>
    public float FrameTime(int frame) => (Seed % 3) switch
    {
        0 => 1f / 60f,
        1 => 1f / 60f + (frame * 7919 % 23 - 11) * 0.0002f,
        _ => 1f / 144f,
    };
}

/// <summary>Plays seeded daily climbs headless while they are recorded, and replays recordings.</summary>
internal static class RecordedRuns
{
    public static readonly DateOnly Day = new(2026, 12, 23);

    /// <summary>Plays a climb to its game over (or the frame limit) and returns its recording and where it ended.</summary>
    public static (RunRecording Run, RunOutcome Live) Record(RunPlan plan, List<System.Numerics.Vector2>? positions = null, Action<GameWorld, int>? afterFrame = null)
    {
        void Settings(IKeyValueStore s)
        {
            s.SetInt(SettingsKeys.Highscore, plan.Tutorial ? 0 : 1);
            s.SetInt(SettingsKeys.TopiCurrent, plan.Hat);
            s.SetFloat(SettingsKeys.Sens, plan.Sens);
            s.SetInt(SettingsKeys.SettingSound, plan.Sound ? 1 : 0);
            s.SetInt(SettingsKeys.SettingMusic, plan.Sound ? 1 : 0);
        }

        var clock = new SetClock(new DateTimeOffset(2026, 12, 23, 15, 0, 0, TimeSpan.Zero));
        GameWorld w;
        if (plan.Sound)
        {
            w = new SoundWorld(Settings, rt => rt.Services.Set<TimeProvider>(clock)).World;
        }
        else
        {
            w = new GameWorld(Settings);
            w.Rt.Services.Set<TimeProvider>(clock);
        }

        var rt = w.Rt;
        DailyClimb.Choose(rt, true, plan.Ghost);
        if (plan.RunFolder != null)
        {
            rt.Services.Set(new RunFolder(plan.RunFolder));
        }

        rt.Random.Seed(plan.SharedSeed);
        if (!plan.Keys)
        {
            var bot = Autopilot.Enable(rt);
            bot.gain = 0.4f + plan.Seed % 9 * 0.1f;
            bot.seekEnemies = plan.SeekEnemies;
        }

        // Frames of another length before the climb (menus, a slow start) must not shift it.
        if (plan.Sound)
        {
            for (var i = 0; i < 7; i++)
            {
                rt.Step(1f / 37f);
            }
        }

        w.Load();
        var level = w.Level;
        var keyboard = new KeyboardTilt();
        for (var frame = 0; frame < plan.MaxFrames && !level.IsGameOver; frame++)
        {
            if (plan.Tutorial && frame == 40)
            {
                level.OnTutorCloseClick();
            }

            if (plan.Pauses && frame == 400)
            {
                level.OnPauseClick();
            }

            if (plan.Pauses && frame == 470)
            {
                level.OnResumeClick();
            }

            var dt = rt.Time.Quantize(plan.FrameTime(frame));
            if (plan.Keys)
            {
                // Left for a while, right for a while, both now and then: the window host's keys.
                var phase = (frame + plan.Seed * 13) % 150;
                var left = phase < 50 || phase is >= 140;
                var right = phase >= 70 && phase < 120 || phase is >= 140;
                rt.Input.SetHeld(Key.Left, left);
                rt.Input.SetHeld(Key.D, right);
                rt.Input.AccelerationX = keyboard.Update(left, right, dt);
            }

            rt.Step(dt);
            positions?.Add(w.Player.Transform.Position);
            afterFrame?.Invoke(w, frame);
        }

        var track = level.track!;
        var end = w.Player.Transform.Position;
        var run = track.Finish(level.Score, level.Star, end) ?? track.Recording;
        run.Score = level.Score;
        run.Stars = level.Star;
        run.End = end;
        return (run, new RunOutcome(level.IsGameOver, level.Score, level.Star, w.Player.Transform.Position, run.Frames.Count));
    }

    /// <summary>Sends a recording through its text form and replays what was read.</summary>
    public static RunOutcome ReplayText(RunRecording run) => RunReplay.Play(RunCodec.FromText(RunCodec.ToText(run), RunLimits.Default));
}
