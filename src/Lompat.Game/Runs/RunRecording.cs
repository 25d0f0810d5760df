using System.Reflection;

namespace Lompat.Game.Runs;

/// <summary>How a daily climb opened: with the tutorial card (closed by a click) or straight into the countdown.</summary>
public enum RunOpening : byte
{
    Tutorial = 0,
    GetReady = 1,
}

/// <summary>What the player did besides steering, taking effect at the start of a frame.</summary>
public enum RunCommand : byte
{
    /// <summary>The tutorial's "Let's go" was clicked.</summary>
    CloseTutorial = 1,
    Pause = 2,
    Resume = 3,
}

/// <summary>How a frame's tilt was made: from the keyboard's left/right keys, or given as a value (a gamepad, a script, the bot).</summary>
public enum RunInput : byte
{
    KeysNone = 0,
    KeysLeft = 1,
    KeysRight = 2,
    KeysBoth = 3,
    Tilt = 4,
}

/// <summary>One recorded frame: its time in units of <see cref="RunRecording.UnitMicros"/> and the tilt the character steered by.</summary>
public readonly record struct RunFrame(int Units, RunInput Input, float Tilt);

/// <summary>A command or a change of the game area's size, applied before the frame of that index.</summary>
public readonly record struct RunEvent(int Frame, RunCommand Command, int Width = 0, int Height = 0)
{
    /// <summary>A size change rather than a command.</summary>
    public bool IsView => Width > 0;
}

/// <summary>
/// Everything a daily climb's outcome depends on: the day, the hat, "sens", the opening, the game
/// area's size, and per frame its time and the tilt that moved the character, with pauses and
/// resumes. The same game code fed with it reaches the same score, stars and place.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The binary layout new recordings are written in (<see cref="RunCodec"/>).</summary>
    public const int FormatVersion = 2;

    /// <summary>The first layout, with a float per analogue tilt; still read, and written again for runs read in it.</summary>
    public const int FirstFormatVersion = 1;

    /// <summary>Frame times are whole multiples of this many microseconds in a daily climb.</summary>
    public const int UnitMicros = 100;

    /// <summary>The game version a run is recorded with; a run of another version is not replayed.</summary>
    public static string CurrentGameVersion { get; } = VersionOf(typeof(RunRecording).Assembly);

    /// <summary>The layout the run is written in: a run read in an older one keeps it, so its tilts stay as they were.</summary>
    public int Format { get; set; } = FormatVersion;

    public string GameVersion { get; set; } = CurrentGameVersion;

    public DateOnly Day { get; set; }

    /// <summary>The hat worn, 0 for none.</summary>
    public int Hat { get; set; }

    public float Sens { get; set; }

    public RunOpening Opening { get; set; }

    /// <summary>The game area's size in pixels when the climb was built.</summary>
    public int ViewWidth { get; set; }

    public int ViewHeight { get; set; }

    /// <summary>The score and stars the recording game reached (what the replay must reach).</summary>
    public int Score { get; set; }

    public int Stars { get; set; }

    /// <summary>Where the character stood at the end (what the replay must reach, to the bit).</summary>
    public System.Numerics.Vector2 End { get; set; }

    public List<RunFrame> Frames { get; } = new();

    /// <summary>Commands and size changes in frame order.</summary>
    public List<RunEvent> Events { get; } = new();

    /// <summary>Seconds the run lasted, by its frame times.</summary>
    public double Seconds => Frames.Sum(f => (double)f.Units) * UnitMicros / 1e6;

    // "1.2.3+abcdef": the build's commit is left out, so a rebuild of one version replays the same runs.
    private static string VersionOf(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
