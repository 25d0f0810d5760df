using Lompat.Engine;

namespace Lompat.Game.Runs;

/// <summary>
/// The first layout (kept so runs recorded with it still replay as they did): items until the
/// frames are all told — 0: a run of frames with one input (count, input code and for code 4 the
/// tilt's four bytes); 1: a command before the next frame; 2: a new game area size — then 3 and the
/// frame times as runs (count, change to the previous time in 100 µs units).
/// </summary>
public static partial class RunCodec
{
    private const byte ItemFrames = 0;
    private const byte ItemCommand = 1;
    private const byte ItemView = 2;
    private const byte ItemTimes = 3;

    private static void WriteFormat1(Writer w, RunRecording run)
    {
        // The inputs as runs, with the commands and size changes between them.
        var events = 0;
        var frames = run.Frames;
        for (var i = 0; i < frames.Count;)
        {
            events = WriteEvents1(w, run.Events, events, i);
            var f = frames[i];
            var n = 1;
            while (i + n < frames.Count && Same(frames[i + n], f) && !EventAt(run.Events, events, i + n))
            {
                n++;
            }

            w.Byte(ItemFrames);
            w.Var((uint)n);
            w.Byte((byte)f.Input);
            if (f.Input == RunInput.Tilt)
            {
                w.Float(f.Tilt);
            }

            i += n;
        }

        WriteEvents1(w, run.Events, events, frames.Count);

        // Then the frame times on their own, as runs of equal times with the change to the one before:
        // a window's jitter compresses far better apart from the inputs.
        w.Byte(ItemTimes);
        var previousUnits = 0;
        for (var i = 0; i < frames.Count;)
        {
            var units = frames[i].Units;
            var n = 1;
            while (i + n < frames.Count && frames[i + n].Units == units)
            {
                n++;
            }

            w.Var((uint)n);
            w.Var(ZigZag(units - previousUnits));
            previousUnits = units;
            i += n;
        }
    }

    private static bool EventAt(List<RunEvent> events, int from, int frame) => from < events.Count && events[from].Frame <= frame;

    private static int WriteEvents1(Writer w, List<RunEvent> events, int from, int frame)
    {
        while (from < events.Count && events[from].Frame <= frame)
        {
            var e = events[from++];
            if (e.IsView)
            {
                w.Byte(ItemView);
                w.Var((uint)e.Width);
                w.Var((uint)e.Height);
            }
            else
            {
                w.Byte(ItemCommand);
                w.Byte((byte)e.Command);
            }
        }

        return from;
    }

    private static (List<InputRun> Inputs, int[] Times) ReadFormat1(ref Reader r, RunRecording run, uint count)
    {
        // The inputs and events, up to the frame times.
        var inputs = new List<InputRun>();
        var told = 0u;
        while (true)
        {
            var item = r.Byte();
            if (item == ItemTimes)
            {
                break;
            }

            switch (item)
            {
                case ItemCommand:
                    run.Events.Add(new RunEvent((int)told, CommandOf(r.Byte())));
                    break;
                case ItemView:
                    var (w, h) = ReadView(ref r);
                    run.Events.Add(new RunEvent((int)told, 0, w, h));
                    break;
                case ItemFrames:
                    var n = ReadRunLength(ref r, count - told);
                    var input = ReadInput(ref r);
                    var value = 0f;
                    if (input == RunInput.Tilt)
                    {
                        value = r.Float();
                        if (!(Math.Abs(value) <= KeyboardTilt.MaxTilt))
                        {
                            throw new RunFormatException($"A tilt of {value} is beyond the keyboard's ±{KeyboardTilt.MaxTilt}.");
                        }
                    }

                    inputs.Add(new InputRun(n, input, value));
                    told += n;
                    break;
                default:
                    throw new RunFormatException($"Unknown item {item}.");
            }
        }

        if (told != count)
        {
            throw new RunFormatException("The run's frames do not add up to the count it declares.");
        }

        var times = new int[count];
        var timed = 0u;
        var units = 0;
        while (timed < count)
        {
            var n = r.Var();
            if (n == 0 || n > count - timed)
            {
                throw new RunFormatException("The run's frame times do not add up to its frames.");
            }

            units = CheckedUnits(units + UnZigZag(r.Var()));
            Array.Fill(times, units, (int)timed, (int)n);
            timed += n;
        }

        return (inputs, times);
    }
}
