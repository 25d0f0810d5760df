using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Content;
using Lompat.Game.Menus;

namespace Lompat.Game.Runs;

/// <summary>Which run a daily climb races as a ghost.</summary>
public enum GhostChoice
{
    None,

    /// <summary>The player's own best run of the day, from the profile.</summary>
    OwnBest,

    /// <summary>The day's leader, from the service.</summary>
    Leader,
}

/// <summary>
/// The ghost of a daily climb: a recorded run replayed alongside in a world of its own (so it never
/// meets the player's platforms, stars or enemies), its character drawn see-through here with its
/// name and score above it, kept in step by the frame times both have climbed. Where its run ended
/// it fades out; the G key hides and shows it.
/// </summary>
public sealed class GhostRunner : Component
{
    /// <summary>How see-through the ghost is drawn.</summary>
    public const float Alpha = 0.45f;

    /// <summary>Seconds the ghost takes to fade where its run ended.</summary>
    public const float FadeSeconds = 1.5f;

    public GhostChoice choice;
    public DateOnly day;
    public SpriteRenderer? body;
    public WorldText? label;

    private RunReplay? replay;
    private SpriteRenderer? source;
    private long climbedUnits;
    private long ghostUnits;
    private float fade = 1f;

    /// <summary>Whether the player hid the ghost with its key.</summary>
    public bool Hidden { get; private set; }

    /// <summary>The ghost's own replay (none until its run is there).</summary>
    public RunReplay? Replay => replay;

    /// <summary>How visible the ghost is drawn now, 0 when not at all.</summary>
    public float Visibility => replay == null || Hidden ? 0f : Alpha * fade;

    protected override void OnStart()
    {
        Show();
        if (choice == GhostChoice.OwnBest)
        {
            if (ProfileRuns.Best(Runtime, day) is { } own)
            {
                Begin(own, AccountSession.CurrentUser(Runtime)?.username ?? ScreenText.Get(Runtime, "ghost_own"));
            }
        }
        else if (choice == GhostChoice.Leader)
        {
            WebServiceFactory.GetDailyRun(Runtime, day, 1, reply =>
            {
                if (GameObject.IsDestroyed || !reply.status || reply.data is not { } leader)
                {
                    return;
                }

                try
                {
                    Begin(RunCodec.FromText(leader.run, RunLimits.Default), leader.username);
                }
                catch (RunFormatException e)
                {
                    Runtime.Log.Info("ghost: the leader's run cannot be replayed here: " + e.Message);
                }
            }, failure => Runtime.Log.Info("ghost: no leader's run: " + failure));
        }
    }

    /// <summary>Starts racing a run (it catches up at once with the time climbed so far).</summary>
    public void Begin(RunRecording run, string name)
    {
        replay = new RunReplay(run);
        source = replay.Player.GetComponent<SpriteRenderer>();
        if (label != null)
        {
            label.Text = name + "  " + run.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        Follow();
    }

    protected override void OnAfterFrame()
    {
        if (Runtime.Input.WasPressed(Key.G))
        {
            Hidden = !Hidden;
        }

        climbedUnits += Runtime.Time.UnitsOf(Runtime.Time.FrameDeltaTime);
        Follow();
    }

    private void Follow()
    {
        if (replay != null)
        {
            while (!replay.Done && ghostUnits + replay.NextUnits <= climbedUnits)
            {
                ghostUnits += replay.NextUnits;
                replay.StepFrame();
            }

            Transform.Position = replay.Player.Transform.Position;
            if (body != null && source != null)
            {
                body.Sprite = source.Sprite;
                body.FlipX = source.FlipX;
            }

            if (replay.Done)
            {
                fade = MathF.Max(0f, fade - Runtime.Time.FrameDeltaTime / FadeSeconds);
            }
        }

        Show();
    }

    private void Show()
    {
        var alpha = Visibility;
        if (body != null)
        {
            body.Enabled = alpha > 0f;
            body.Color = Color.White.WithAlpha(alpha);
        }

        if (label != null)
        {
            label.Enabled = alpha > 0f;
            label.Color = UiTheme.TextDark.WithAlpha(MathF.Min(1f, alpha * 2f));
        }
    }
}
