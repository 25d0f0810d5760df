/*
 * Pins down how a recorded climb is written and read back: what survives, what is refused, and
 * which kind of refusal is given. Real climbs from RecordedRuns.Record go through the text form,
 * while the edge cases start from the small run that Short builds and go through the raw bytes of
 * Encode and Decode. The tilt tests hold the grid both rely on, where 512 steps make a tilt of
 * 0.4. A fault is put into the run before encoding, or into the bytes after it, so that Decode is
 * what has to notice it.
 */
using Lompat.Engine;
using Lompat.Game.Runs;

namespace Lompat.Game.Tests.Runs;

public class RunCodecTests
{
    [Theory]
    [InlineData(0)] // the bot, the tutorial, a pause, 60 Hz
    [InlineData(4)] // the bot running into enemies, jittery frame times
    [InlineData(5)] // keys, the tutorial, 144 Hz
    [InlineData(9)] // keys, a pause, 60 Hz
    [InlineData(13)] // keys, jittery frame times
    public void A_recording_reads_back_frame_for_frame_in_the_current_layout(int seed)
    {
        // 1200 frames reach past frames 40, 400 and 470, where Record closes the tutorial, pauses
        // and resumes, so a climb that lasts that long carries those events too.
        var (run, _) = RecordedRuns.Record(new RunPlan(seed, MaxFrames: 1200));
        var copy = RunCodec.FromText(RunCodec.ToText(run), RunLimits.Default);

        Assert.Equal(RunRecording.FormatVersion, copy.Format);
        Assert.Equal(
            (run.GameVersion, run.Day, run.Hat, run.Sens, run.Opening, run.ViewWidth, run.ViewHeight, run.Score, run.Stars, run.End),
            (copy.GameVersion, copy.Day, copy.Hat, copy.Sens, copy.Opening, copy.ViewWidth, copy.ViewHeight, copy.Score, copy.Stars, copy.End));
        // Compared element by element, so one differing frame time, input or tilt fails here.
        Assert.Equal(run.Frames, copy.Frames);
        Assert.Equal(run.Events, copy.Events);

        // What the character steered by is on the grid wherever it was not the keys' easing.
        Assert.All(run.Frames.Where(f => f.Input == RunInput.Tilt), f => Assert.NotNull(TiltGrid.ExactSteps(f.Tilt)));
    }

    [Theory]
    [InlineData(0.4f, 512)]
    [InlineData(-0.4f, -512)]
    [InlineData(0.2f, 256)]
    [InlineData(3f, 512)]
    [InlineData(-7f, -512)]
    [InlineData(1e-6f, 0)]
    [InlineData(-0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, -512)]
    public void An_analogue_tilt_goes_to_the_nearest_step_within_the_full_tilt(float tilt, int steps)
    {
        // The nearest step is taken first and then held within -512 to 512: 0.2 is half the full
        // tilt and gives 256, 3 gives 512, and NaN counts as no tilt.
        Assert.Equal(steps, TiltGrid.StepsOf(tilt));
        // The way back has to be exact. For 0 steps this needs a positive zero from Value, because
        // ExactSteps refuses -0f.
        Assert.Equal(steps, TiltGrid.ExactSteps(TiltGrid.Value(steps)));
    }

    [Fact]
    public void Full_steps_are_the_keyboards_full_tilt_to_the_bit_and_a_tilt_between_steps_cannot_be_written()
    {
        // Bits are compared rather than floats, since a replay must match exactly and a difference
        // in the last bit would add up over a climb.
        Assert.Equal(BitConverter.SingleToInt32Bits(KeyboardTilt.MaxTilt), BitConverter.SingleToInt32Bits(TiltGrid.Value(TiltGrid.Steps)));
        Assert.Equal(BitConverter.SingleToInt32Bits(-KeyboardTilt.MaxTilt), BitConverter.SingleToInt32Bits(TiltGrid.Value(-TiltGrid.Steps)));
        Assert.Null(TiltGrid.ExactSteps(0.123f));
        // -0f equals 0f in a float comparison but has another sign bit, so writing it as step 0
        // would not give the same bits back.
        Assert.Null(TiltGrid.ExactSteps(-0f));

        var run = Short();
        // Frame 5 is one of the analogue frames of Short, at 200 steps, so the off-grid value is
        // the one thing changed.
        run.Frames[5] = run.Frames[5] with { Input = RunInput.Tilt, Tilt = 0.123f };
        Assert.Throws<ArgumentException>(() => RunCodec.Encode(run));

        // The first layout holds any float, as it always did.
        run.Format = RunRecording.FirstFormatVersion;
        Assert.Equal(0.123f, RunCodec.Decode(RunCodec.Encode(run), RunLimits.Default).Frames[5].Tilt);
    }

    /// <summary>
    /// These strings pick the case in the test below and must match it letter for letter. One
    /// without a match leaves the recording valid, and the test then fails because nothing is
    /// refused.
    /// </summary>
    public static TheoryData<string> Faults() => new()
    {
        "a tilt a step beyond the full tilt",
        "a tilt a step beyond the full tilt the other way",
        "an event after the last frame",
        "events out of order",
        "an unknown command",
        "a game area beyond the largest",
        "a frame time of zero",
        "a byte after the last frame time",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_recording_of_the_current_layout_is_refused_as_invalid(string fault)
    {
        // Short has already read its run back successfully, so a refusal below comes from the one
        // fault added here.
        var run = Short();
        var count = run.Frames.Count;
        switch (fault)
        {
            case "a tilt a step beyond the full tilt":
                // 513 steps: still on the grid's spacing, so Encode has to write it without
                // throwing and Decode has to apply the limit.
                run.Frames[7] = new RunFrame(167, RunInput.Tilt, TiltGrid.Value(TiltGrid.Steps + 1));
                break;
            case "a tilt a step beyond the full tilt the other way":
                run.Frames[7] = new RunFrame(167, RunInput.Tilt, TiltGrid.Value(-TiltGrid.Steps - 1));
                break;
            case "an event after the last frame":
                // With 20 frames this is frame 21, beyond even the place right after the last
                // frame.
                run.Events.Add(new RunEvent(count + 1, RunCommand.Pause));
                break;
            case "events out of order":
                run.Events.AddRange([new RunEvent(9, RunCommand.Pause), new RunEvent(4, RunCommand.Resume)]);
                break;
            case "an unknown command":
                run.Events.Add(new RunEvent(3, (RunCommand)9));
                break;
            case "a game area beyond the largest":
                run.Events.Add(new RunEvent(3, 0, RunLimits.MaxViewSide + 1, 800));
                break;
            case "a frame time of zero":
                run.Frames[count - 1] = run.Frames[count - 1] with { Units = 0 };
                break;
        }

        var raw = RunCodec.Encode(run);
        // An extra byte cannot be expressed in the run itself, so it is added to the encoded
        // bytes.
        if (fault == "a byte after the last frame time")
        {
            raw = [.. raw, 0];
        }

        var refused = Assert.Throws<RunFormatException>(() => RunCodec.Decode(raw, RunLimits.Default));
        // A damaged recording must be told apart from one of an unknown layout, which sets
        // OtherVersion.
        Assert.False(refused.OtherVersion, refused.Message);
    }

    [Fact]
    public void A_layout_after_the_current_one_is_refused_as_another_version()
    {
        var raw = RunCodec.Encode(Short());
        // Confirms that the third byte holds the layout before it is changed. If the header moved,
        // the test would stop here instead of damaging some other field.
        Assert.Equal(RunRecording.FormatVersion, raw[2]);
        raw[2] = RunRecording.FormatVersion + 1;
        Assert.True(Assert.Throws<RunFormatException>(() => RunCodec.Decode(raw, RunLimits.Default)).OtherVersion);
    }

    // Twenty frames of an analogue tilt easing off and the keys after it: small enough to change by hand.
    private static RunRecording Short()
    {
        var run = new RunRecording { Day = RecordedRuns.Day, Sens = 2f, ViewWidth = 450, ViewHeight = 800, Opening = RunOpening.GetReady };
        var keys = new KeyboardTilt();
        for (var i = 0; i < 20; i++)
        {
            // The tilt falls from 400 steps to 40 over frames 0 to 9, then the left key's easing
            // takes over.
            var tilt = i < 10 ? TiltGrid.Value(400 - i * 40) : keys.Update(true, false, 0.0167f);
            run.Frames.Add(new RunFrame(167, i < 10 ? RunInput.Tilt : RunInput.KeysLeft, tilt));
            if (i == 9)
            {
                // The easing has to start from the last analogue tilt, 40 steps, so this runs
                // after frame 9 is made and before the first Update.
                keys.Reset(tilt);
            }
        }

        Assert.Equal(run.Frames, RunCodec.Decode(RunCodec.Encode(run), RunLimits.Default).Frames);
        return run;
    }
}
