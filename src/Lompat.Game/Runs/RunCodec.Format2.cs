namespace Lompat.Game.Runs;

/// <summary>
/// The second layout: each field in a stream of its own, which Brotli models a little better than one
/// interleaved stream. Events (count, then per event the frames since the one before and its kind:
/// 0 a new game area size with width and height, 1–3 a command); the inputs as runs of equal frames
/// (count of runs, their lengths, their input codes, then per run of code 4 the change of its tilt
/// in <see cref="TiltGrid"/> steps to the tilt run before); the frame times (the commonest time,
/// then per frame the difference to it: a window's jitter is spikes off one steady time).
/// </summary>
public static partial class RunCodec
{
    private const byte EventView = 0;

    private static void WriteFormat2(Writer w, RunRecording run)
    {
        var frames = run.Frames;
        w.Var((uint)run.Events.Count);
        var at = 0;
        foreach (var e in run.Events)
        {
            // Written as given: the reader refuses events out of order or past the last frame.
            w.Var((uint)(e.Frame - at));
            at = e.Frame;
            if (e.IsView)
            {
                w.Byte(EventView);
                w.Var((uint)e.Width);
                w.Var((uint)e.Height);
            }
            else
            {
                w.Byte((byte)e.Command);
            }
        }

        var starts = new List<int>();
        for (var i = 0; i < frames.Count; i++)
        {
            if (i == 0 || !Same(frames[i], frames[i - 1]))
            {
                starts.Add(i);
            }
        }

        w.Var((uint)starts.Count);
        for (var k = 0; k < starts.Count; k++)
        {
            w.Var((uint)((k + 1 < starts.Count ? starts[k + 1] : frames.Count) - starts[k]));
        }

        foreach (var start in starts)
        {
            w.Byte((byte)frames[start].Input);
        }

        var previousSteps = 0;
        foreach (var start in starts.Where(s => frames[s].Input == RunInput.Tilt))
        {
            var steps = TiltGrid.ExactSteps(frames[start].Tilt)
                ?? throw new ArgumentException($"The tilt {frames[start].Tilt} of frame {start} is not on the grid.", nameof(run));
            w.Var(ZigZag(steps - previousSteps));
            previousSteps = steps;
        }

        var steady = frames.Count == 0 ? 0 : frames.CountBy(f => f.Units).MaxBy(c => (c.Value, -c.Key)).Key;
        w.Var((uint)steady);
        foreach (var f in frames)
        {
            w.Var(ZigZag(f.Units - steady));
        }
    }

    private static (List<InputRun> Inputs, int[] Times) ReadFormat2(ref Reader r, RunRecording run, uint count)
    {
        var eventCount = r.Var();
        var at = 0u;
        for (var i = 0u; i < eventCount; i++)
        {
            var gap = r.Var();
            if (gap > count - at)
            {
                throw new RunFormatException("An event of the run comes after its last frame.");
            }

            at += gap;
            var kind = r.Byte();
            if (kind == EventView)
            {
                var (w, h) = ReadView(ref r);
                run.Events.Add(new RunEvent((int)at, 0, w, h));
            }
            else
            {
                run.Events.Add(new RunEvent((int)at, CommandOf(kind)));
            }
        }

        var runCount = r.Var();
        if (runCount == 0 || runCount > count)
        {
            throw new RunFormatException("The run's frames do not add up to the count it declares.");
        }

        var lengths = new uint[runCount];
        var told = 0u;
        for (var i = 0; i < lengths.Length; i++)
        {
            lengths[i] = ReadRunLength(ref r, count - told);
            told += lengths[i];
        }

        if (told != count)
        {
            throw new RunFormatException("The run's frames do not add up to the count it declares.");
        }

        var codes = new RunInput[runCount];
        for (var i = 0; i < codes.Length; i++)
        {
            codes[i] = ReadInput(ref r);
        }

        var inputs = new List<InputRun>(codes.Length);
        var steps = 0L;
        for (var i = 0; i < codes.Length; i++)
        {
            var value = 0f;
            if (codes[i] == RunInput.Tilt)
            {
                steps += UnZigZag(r.Var());
                if (Math.Abs(steps) > TiltGrid.Steps)
                {
                    throw new RunFormatException($"A tilt of {steps} steps is beyond the keyboard's ±{TiltGrid.Steps}.");
                }

                value = TiltGrid.Value((int)steps);
            }

            inputs.Add(new InputRun(lengths[i], codes[i], value));
        }

        var steady = (long)r.Var();
        var times = new int[count];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = CheckedUnits(steady + UnZigZag(r.Var()));
        }

        return (inputs, times);
    }
}
