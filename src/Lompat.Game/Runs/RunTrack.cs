using Lompat.Engine;
using Lompat.Game.Menus;

namespace Lompat.Game.Runs;

/// <summary>
/// The daily climb's recorder, or in a replay its source: it fixes frame times to the recording's
/// unit, gives the character its tilt, and runs the player's commands (close the tutorial, pause,
/// resume) at the start of the next frame, so a replay can run them at exactly the same point.
/// </summary>
public sealed class RunTrack : Component
{
    private readonly KeyboardTilt shadow = new();
    private RunRecording recording = new();
    private RunRecording? source;
    private long baseFrame;
    private bool finished;
    private long takenFrame;
    private RunInput inputThisFrame;
    private float tiltThisFrame;
    private int lastWidth;
    private int lastHeight;

    /// <summary>The day of the climb; the builder sets it.</summary>
    public DateOnly day;

    /// <summary>Whether this is a replay of a recording rather than a game being played.</summary>
    public bool IsReplay => source != null;

    /// <summary>The frames stepped since the climb was built (the index of the frame under way).</summary>
    public int FrameIndex => (int)(Runtime.Time.FrameCount - baseFrame - 1);

    /// <summary>The recording so far.</summary>
    public RunRecording Recording => recording;

    protected override void OnCreated()
    {
        baseFrame = Runtime.Time.FrameCount;
        Runtime.Time.FrameTimeUnitMicros = RunRecording.UnitMicros;
        Runtime.Time.ResetAccumulator();
        source = Runtime.Services.Get<RunReplaySource>()?.Recording;
        var settings = Runtime.Settings;
        recording = new RunRecording
        {
            Day = day,
            Hat = settings.GetInt(SettingsKeys.TopiCurrent, SettingsKeys.TopiCurrentDefault),
            Sens = settings.GetFloat(SettingsKeys.Sens, SettingsKeys.SensDefault),
            Opening = settings.GetInt(SettingsKeys.Highscore, SettingsKeys.HighscoreDefault) != 0 ? RunOpening.GetReady : RunOpening.Tutorial,
            ViewWidth = Runtime.Screen.Width,
            ViewHeight = Runtime.Screen.Height,
        };
        lastWidth = recording.ViewWidth;
        lastHeight = recording.ViewHeight;
    }

    protected override void OnDestroyed()
    {
        // The next scene steps with the host's own frame times again.
        Runtime.Time.FrameTimeUnitMicros = 0;
    }

    /// <summary>
    /// The tilt the character steers by this frame: the input's as it is recorded (an analogue
    /// tilt put on <see cref="TiltGrid"/>), or the recording's.
    /// </summary>
    public float Tilt(InputState input)
    {
        if (source != null)
        {
            var i = FrameIndex;
            return i >= 0 && i < source.Frames.Count ? source.Frames[i].Tilt : 0f;
        }

        Take(input);
        return tiltThisFrame;
    }

    // Once a frame, before the character moves: a tilt the keys' easing makes again is kept as
    // keys; any other is put on the grid, so the value recorded is the value the game used.
    private void Take(InputState input)
    {
        if (takenFrame == Runtime.Time.FrameCount)
        {
            return;
        }

        takenFrame = Runtime.Time.FrameCount;
        var units = Runtime.Time.UnitsOf(Runtime.Time.FrameDeltaTime);
        var left = input.IsHeld(Key.Left) || input.IsHeld(Key.A);
        var right = input.IsHeld(Key.Right) || input.IsHeld(Key.D);
        shadow.Update(left, right, GameTime.SecondsOf(units, RunRecording.UnitMicros));
        var tilt = input.AccelerationX;
        if (BitConverter.SingleToInt32Bits(shadow.Value) == BitConverter.SingleToInt32Bits(tilt))
        {
            inputThisFrame = (RunInput)((left ? 1 : 0) | (right ? 2 : 0));
        }
        else
        {
            inputThisFrame = RunInput.Tilt;
            tilt = TiltGrid.Value(TiltGrid.StepsOf(tilt));
            shadow.Reset(tilt);
        }

        tiltThisFrame = tilt;
    }

    /// <summary>
    /// Runs a command of the player at the start of the next frame and records it there. In a
    /// replay the player's clicks do nothing: the recording's commands run instead.
    /// </summary>
    public void Command(RunCommand command, Action apply)
    {
        if (source != null)
        {
            return;
        }

        Runtime.Dispatcher.Post(() =>
        {
            if (finished || GameObject.IsDestroyed)
            {
                return;
            }

            recording.Events.Add(new RunEvent(recording.Frames.Count, command));
            apply();
        });
    }

    /// <summary>Ends the recording at the game over: the frames so far with the score, stars and place reached.</summary>
    public RunRecording? Finish(int score, int stars, System.Numerics.Vector2 end)
    {
        if (finished || source != null)
        {
            return null;
        }

        finished = true;
        recording.Score = score;
        recording.Stars = stars;
        recording.End = end;
        return recording;
    }

    protected override void OnAfterFrame()
    {
        if (finished || source != null)
        {
            return;
        }

        // A frame the character did not steer in still carries the input on to the keys' easing.
        Take(Runtime.Input);

        // The host sets the size before each frame: a change took effect with this one.
        var s = Runtime.Screen;
        if (s.Width != lastWidth || s.Height != lastHeight)
        {
            lastWidth = s.Width;
            lastHeight = s.Height;
            recording.Events.Add(new RunEvent(recording.Frames.Count, 0, s.Width, s.Height));
        }

        recording.Frames.Add(new RunFrame(Runtime.Time.UnitsOf(Runtime.Time.FrameDeltaTime), inputThisFrame, tiltThisFrame));
    }
}

/// <summary>Put on a runtime's services to make the next daily climb a replay of this recording.</summary>
public sealed class RunReplaySource(RunRecording recording)
{
    public RunRecording Recording { get; } = recording;
}
