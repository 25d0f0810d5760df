using System.Globalization;
using System.Text;

namespace Lompat.Engine;

/// <summary>What a script command reports after a frame.</summary>
public readonly record struct ScriptResult(bool IsDone, string? Failure)
{
    public static ScriptResult Done => new(true, null);

    /// <summary>Not finished: the command is called again before the next frame.</summary>
    public static ScriptResult Wait => new(false, null);

    public static ScriptResult Fail(string message) => new(true, message);
}

/// <summary>One command of a script line, with its arguments; called once a frame until it is done.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(ScriptRunner runner, GameRuntime runtime, int line, string command, string[] args, string rawArgs)
    {
        Runner = runner;
        Runtime = runtime;
        Line = line;
        Command = command;
        Args = args;
        RawArgs = rawArgs;
    }

    public ScriptRunner Runner { get; }

    public GameRuntime Runtime { get; }

    public int Line { get; }

    public string Command { get; }

    public string[] Args { get; }

    /// <summary>The text after the command, as written.</summary>
    public string RawArgs { get; }

    /// <summary>Frames this command has been waiting (0 at its first call).</summary>
    public int FramesWaited { get; internal set; }

    /// <summary>Scratch state a command may keep between its calls.</summary>
    public object? State { get; set; }

    public void Print(string text) => Runner.Output.WriteLine(text);

    /// <summary>The arguments from index i on, joined as one text (for texts with spaces).</summary>
    public string Rest(int i) => string.Join(' ', Args.Skip(i));

    public int IntArg(int i) => int.Parse(Args[i], CultureInfo.InvariantCulture);

    public float FloatArg(int i) => float.Parse(Args[i], CultureInfo.InvariantCulture);
}

/// <summary>
/// Runs a test script, one command a line ('#' starts a comment line), each waiting for the one
/// before. A failed expectation prints "script: line N: …" on standard error; the host then ends
/// with exit code 3. Arguments with spaces are written in double quotes, where \" is a quote and
/// \\ a backslash.
/// </summary>
public sealed class ScriptRunner : IFrameHooks
{
    public const int FailureExitCode = 3;

    private readonly Dictionary<string, Func<ScriptContext, ScriptResult>> commands = new(StringComparer.Ordinal);
    private readonly List<(int Line, string Command, string[] Args, string Raw)> lines = new();
    private readonly long frameLimit;
    private int index;
    private ScriptContext? current;
    private string? screenshotRequest;
    private long frames;

    public ScriptRunner(IEnumerable<string> scriptLines, long frameLimit = 0, TextWriter? output = null, TextWriter? errors = null)
    {
        this.frameLimit = frameLimit;
        Output = output ?? Console.Out;
        Errors = errors ?? Console.Error;
        var n = 0;
        foreach (var raw in scriptLines)
        {
            n++;
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }

            var tokens = Tokenize(text);
            var rest = text.Length > tokens[0].Length ? text[tokens[0].Length..].Trim() : "";
            lines.Add((n, tokens[0], tokens.Skip(1).ToArray(), rest));
        }

        RegisterBuiltIns();
    }

    /// <summary>A runner with no script: only the frame limit applies.</summary>
    public static ScriptRunner Empty(long frameLimit) => new(Array.Empty<string>(), frameLimit);

    public TextWriter Output { get; }

    public TextWriter Errors { get; }

    /// <summary>Set once a command failed.</summary>
    public string? Failure { get; private set; }

    public bool Finished => index >= lines.Count;

    public int ExitCode => Failure == null ? 0 : FailureExitCode;

    /// <summary>The accelerometer x a script holds (re-applied before every frame), or null.</summary>
    public float? HeldTilt { get; set; }

    /// <summary>
    /// A steering source (a bot) asked before every frame when no tilt is held; a window host
    /// writes the keyboard's tilt first, so the source must be applied here to win over it.
    /// </summary>
    public Func<float?>? TiltSource { get; set; }

    /// <summary>The "Horizontal" axis a script holds, or null.</summary>
    public float? HeldAxis { get; set; }

    /// <summary>Whether the run should end once the script is done (headless runs without a frame limit).</summary>
    public bool QuitWhenFinished { get; set; }

    /// <summary>Adds or replaces a command.</summary>
    public void Register(string name, Func<ScriptContext, ScriptResult> command) => commands[name] = command;

    public void BeforeFrame(GameRuntime runtime)
    {
        // Commands click buttons between frames: the handlers must reach this game's shared controllers.
        using var scope = runtime.MakeCurrent();
        if (HeldTilt.HasValue)
        {
            runtime.Input.AccelerationX = HeldTilt.Value;
        }
        else if (TiltSource?.Invoke() is { } steering)
        {
            runtime.Input.AccelerationX = steering;
        }

        if (HeldAxis.HasValue)
        {
            runtime.Input.Horizontal = HeldAxis.Value;
        }

        // Instant commands run back to back; a waiting one holds the rest until a later frame.
        while (Failure == null && index < lines.Count)
        {
            var (line, name, args, raw) = lines[index];
            if (current == null)
            {
                current = new ScriptContext(this, runtime, line, name, args, raw);
            }
            else
            {
                current.FramesWaited++;
            }

            ScriptResult result;
            if (!commands.TryGetValue(name, out var command))
            {
                result = ScriptResult.Fail($"unknown command \"{name}\"");
            }
            else
            {
                try
                {
                    result = command(current);
                }
                catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
                {
                    result = ScriptResult.Fail($"bad arguments for \"{name}\": {e.Message}");
                }
            }

            if (!result.IsDone)
            {
                return;
            }

            current = null;
            index++;
            if (result.Failure != null)
            {
                Failure = result.Failure;
                Errors.WriteLine($"script: line {line}: {result.Failure}");
                return;
            }

            // A screenshot shows this frame as it stands: what follows waits for the next one.
            if (screenshotRequest != null)
            {
                return;
            }
        }
    }

    public bool AfterFrame(GameRuntime runtime)
    {
        frames++;
        if (Failure != null || runtime.QuitRequested)
        {
            return false;
        }

        if (frameLimit > 0 && frames >= frameLimit)
        {
            return false;
        }

        return !(QuitWhenFinished && Finished);
    }

    public string? TakeScreenshotRequest()
    {
        var s = screenshotRequest;
        screenshotRequest = null;
        return s;
    }

    /// <summary>
    /// Splits at white space outside double quotes. Inside quotes \" is a quote and \\ a
    /// backslash; any other backslash stays as written (so paths keep theirs).
    /// </summary>
    internal static List<string> Tokenize(string text)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        var inQuotes = false;
        var has = false;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (inQuotes && ch == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '\\')
            {
                sb.Append(text[++i]);
            }
            else if (ch == '"')
            {
                inQuotes = !inQuotes;
                has = true;
            }
            else if (char.IsWhiteSpace(ch) && !inQuotes)
            {
                if (has)
                {
                    tokens.Add(sb.ToString());
                    sb.Clear();
                    has = false;
                }
            }
            else
            {
                sb.Append(ch);
                has = true;
            }
        }

        if (has)
        {
            tokens.Add(sb.ToString());
        }

        return tokens;
    }

    // ---------------------------------------------------------------- built-in commands

    private void RegisterBuiltIns()
    {
        Register("wait", c => c.FramesWaited >= c.IntArg(0) ? ScriptResult.Done : ScriptResult.Wait);
        Register("wait-scene", c => WaitFor(c, c.Runtime.Scenes.ActiveSceneName == c.Args[0] && c.Runtime.Scenes.PendingLoad == null, $"scene \"{c.Args[0]}\" not loaded after {c.Args[1]} frames (active: \"{c.Runtime.Scenes.ActiveSceneName}\")"));
        Register("wait-active", c => WaitFor(c, c.Runtime.FindIncludingInactive(c.Args[0])?.ActiveInHierarchy == true, $"{c.Args[0]} not active after {c.Args[1]} frames"));
        // Lets a test line up several game processes: each waits for a file the test makes.
        Register("wait-file", c => WaitFor(c, File.Exists(c.Args[0]), $"{c.Args[0]} did not appear within {c.Args[1]} frames"));
        Register("click", Click);
        Register("click-text", ClickText);
        Register("type", TypeText);
        Register("key", c =>
        {
            if (!Enum.TryParse<Key>(c.Args[0], ignoreCase: true, out var key) || key == Key.None)
            {
                return ScriptResult.Fail($"unknown key \"{c.Args[0]}\"");
            }

            c.Runtime.Input.Press(key);
            return ScriptResult.Done;
        });
        Register("tilt", c =>
        {
            HeldTilt = c.FloatArg(0);
            c.Runtime.Input.AccelerationX = HeldTilt.Value;
            return ScriptResult.Done;
        });
        Register("axis", c =>
        {
            HeldAxis = c.FloatArg(0);
            c.Runtime.Input.Horizontal = HeldAxis.Value;
            return ScriptResult.Done;
        });
        Register("set-int", c => Store(() => c.Runtime.Settings.SetInt(c.Args[0], c.IntArg(1))));
        Register("set-float", c => Store(() => c.Runtime.Settings.SetFloat(c.Args[0], c.FloatArg(1))));
        Register("set-string", c => Store(() => c.Runtime.Settings.SetString(c.Args[0], c.Rest(1))));
        Register("delete", c => Store(() => c.Runtime.Settings.DeleteKey(c.Args[0])));
        Register("expect-text", ExpectText);
        Register("expect-active", c =>
        {
            var want = bool.Parse(c.Args[1]);
            var obj = c.Runtime.FindIncludingInactive(c.Args[0]);
            var active = obj?.ActiveInHierarchy == true;
            return active == want ? ScriptResult.Done : ScriptResult.Fail($"{c.Args[0]} is {(obj == null ? "missing" : active ? "active" : "inactive")}, expected {(want ? "active" : "inactive")}");
        });
        Register("expect-scene", c => c.Runtime.Scenes.ActiveSceneName == c.Args[0]
            ? ScriptResult.Done
            : ScriptResult.Fail($"scene is \"{c.Runtime.Scenes.ActiveSceneName}\", expected \"{c.Args[0]}\""));
        Register("print", c =>
        {
            var obj = c.Runtime.FindIncludingInactive(c.Args[0]);
            if (obj == null)
            {
                return ScriptResult.Fail($"{c.Args[0]} not found");
            }

            c.Print($"{c.Args[0]}={TextOf(obj) ?? ""}");
            return ScriptResult.Done;
        });
        Register("print-position", c =>
        {
            var obj = c.Runtime.FindIncludingInactive(c.Args[0]);
            if (obj == null)
            {
                return ScriptResult.Fail($"{c.Args[0]} not found");
            }

            var p = obj.Transform.Position;
            c.Print(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{c.Args[0]}={p.X:F3},{p.Y:F3}"));
            return ScriptResult.Done;
        });
        Register("dump", c =>
        {
            foreach (var o in c.Runtime.AllObjects())
            {
                if (o.IsDestroyed)
                {
                    continue;
                }

                var text = o.GetComponent<IHasText>()?.Text;
                c.Print(o.Path + (o.ActiveInHierarchy ? "" : " (inactive)") + (text != null ? $" \"{text}\"" : ""));
            }

            return ScriptResult.Done;
        });
        Register("screenshot", c =>
        {
            screenshotRequest = c.Rest(0);
            return ScriptResult.Done;
        });
        Register("quit", c =>
        {
            c.Runtime.Quit();
            return ScriptResult.Done;
        });
    }

    private static ScriptResult Store(Action write)
    {
        write();
        return ScriptResult.Done;
    }

    private static ScriptResult WaitFor(ScriptContext c, bool condition, string failure)
    {
        if (condition)
        {
            return ScriptResult.Done;
        }

        return c.FramesWaited >= c.IntArg(1) ? ScriptResult.Fail(failure) : ScriptResult.Wait;
    }

    /// <summary>The text an object shows: its own text component, or the first one among its children.</summary>
    public static string? TextOf(GameObject obj) =>
        obj.GetComponent<IHasText>()?.Text ?? obj.GetComponentInChildren<IHasText>(includeInactive: true)?.Text;

    private static ScriptResult Click(ScriptContext c)
    {
        var obj = c.Runtime.FindIncludingInactive(c.Args[0]);
        if (obj == null)
        {
            return ScriptResult.Fail($"{c.Args[0]} not found");
        }

        if (!obj.ActiveInHierarchy)
        {
            return ScriptResult.Fail($"{c.Args[0]} is inactive");
        }

        var button = obj.GetComponent<IClickable>();
        if (button == null)
        {
            return ScriptResult.Fail($"{c.Args[0]} is not a button");
        }

        if (!button.Interactable)
        {
            return ScriptResult.Fail($"{c.Args[0]} is not interactable");
        }

        button.Click();
        return ScriptResult.Done;
    }

    private static ScriptResult ClickText(ScriptContext c)
    {
        var wanted = c.Rest(0);
        foreach (var o in c.Runtime.AllObjects())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            var button = o.GetComponent<IClickable>();
            if (button is { Interactable: true } && o.GetComponentInChildren<IHasText>()?.Text == wanted)
            {
                button.Click();
                return ScriptResult.Done;
            }
        }

        return ScriptResult.Fail($"no active button shows \"{wanted}\"");
    }

    private static ScriptResult TypeText(ScriptContext c)
    {
        var obj = c.Runtime.FindIncludingInactive(c.Args[0]);
        var field = obj?.GetComponent<IHasText>() ?? obj?.GetComponentInChildren<IHasText>();
        if (field == null)
        {
            return ScriptResult.Fail($"{c.Args[0]} has no text to type into");
        }

        field.Text = c.Rest(1);
        return ScriptResult.Done;
    }

    private static ScriptResult ExpectText(ScriptContext c)
    {
        var obj = c.Runtime.FindIncludingInactive(c.Args[0]);
        if (obj == null)
        {
            return ScriptResult.Fail($"{c.Args[0]} not found");
        }

        var want = c.Rest(1);
        var text = TextOf(obj);
        return text == want ? ScriptResult.Done : ScriptResult.Fail($"{c.Args[0]} shows \"{text}\", expected \"{want}\"");
    }
}
