/*
 * Turns the argument list into one options object in a single left-to-right pass, where a local
 * function takes the value after an option and moves the loop past it. Checks happen as each
 * option is read, so the first bad argument throws and no half-filled object reaches the caller.
 * Setters are private, so Parse is what fills the properties, and a repeated option keeps its last
 * value. The data folder is settled later, when ResolveDataDir is called.
 */
using System.Globalization;

namespace Lompat.Desktop;

/// <summary>The executable's command-line options; the game itself reads none of them.</summary>
public sealed class CommandLineOptions
{
    /// <summary>
    /// Plain text that Parse does not read: a new option needs both a line here and a case in the
    /// switch. The closing quotes set how much indentation is stripped from each line.
    /// </summary>
    public const string Usage = """
        usage: Lompat [options]
          --data-dir DIR      root folder of stored settings and logs (default: $XDG_DATA_HOME/lompat or
                              ~/.local/share/lompat; %APPDATA%\Lompat on Windows;
                              ~/Library/Application Support/Lompat on macOS)
          --profile NAME      a separate stored-settings profile under the data folder (default "default")
          --headless          no window: null backends, frames stepped as fast as the CPU allows
          --frames N          quit after N frames
          --fps N             headless: hold to N frames per second of wall time, each one 1/N s of
                              game time (default: unpaced, 1/60 s a frame)
          --seed N            seed the global random generator before the first scene
          --scene NAME        start as usual, then load scene NAME at once
          --script FILE       run a test script from the first frame
          --screenshot FILE   save a PNG of the last frame before quitting (window only)
          --embedded-service URL
                              the loopback http address at which window games run the service
                              themselves when nobody answers (default http://127.0.0.1:5080); it is
                              used when the stored base_path is that address
          --version           print the version ("Lompat 1.2.3") and quit
          --help              show this text
        """;

    /// <summary>
    /// Kept as typed; ResolveDataDir makes a relative path absolute, and falls back to the system's
    /// default folder on null or an empty string.
    /// </summary>
    public string? DataDir { get; private set; }

    public string Profile { get; private set; } = "default";

    public bool Headless { get; private set; }

    /// <summary>
    /// Zero means the option was not given, since Parse refuses an explicit 0.
    /// </summary>
    public long Frames { get; private set; }

    /// <summary>Frames per second the headless host is held to; null runs it unpaced.</summary>
    public int? Fps { get; private set; }

    /// <summary>
    /// Null means no seed was given, which keeps 0 usable as a real seed.
    /// </summary>
    public int? Seed { get; private set; }

    public string? Scene { get; private set; }

    public string? ScriptFile { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Print the version line and quit.</summary>
    public bool Version { get; private set; }

    /// <summary>Where window games run the embedded service; null for the default service address.</summary>
    public string? EmbeddedServiceAddress { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as the next option, so
                // "--scene --headless" fails instead of loading a scene called "--headless". A
                // single dash passes, which lets "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"option {a} needs a value");
                }

                // Advances the loop's own index, so the value is not then read as an option. Call
                // it once per option: a second call would take another argument.
                return args[++i];
            }

            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    break;
                case "--profile":
                    o.Profile = Value();
                    if (!IsSafeProfileName(o.Profile))
                    {
                        throw new ArgumentException("--profile takes letters, digits, '-' and '_' only");
                    }

                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "1,000" and " 5" throw, as do
                    // 0 and numbers too large for a long.
                    o.Frames = long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f
                        : throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--fps":
                    o.Fps = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps is > 0 and <= 1000
                        ? fps
                        : throw new ArgumentException("--fps takes a whole number from 1 to 1000");
                    break;
                case "--seed":
                    // Unlike the counts above, a seed may be negative, so a leading sign is
                    // allowed.
                    o.Seed = int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
                        ? s
                        : throw new ArgumentException("--seed takes a whole number");
                    break;
                case "--scene":
                    o.Scene = Value();
                    break;
                case "--script":
                    o.ScriptFile = Value();
                    break;
                case "--screenshot":
                    o.ScreenshotFile = Value();
                    break;
                case "--embedded-service":
                    o.EmbeddedServiceAddress = IsLoopbackHttpAddress(Value(), out var address)
                        ? address
                        : throw new ArgumentException("--embedded-service takes a loopback http address with a port, such as http://127.0.0.1:5090");
                    break;
                case "--version":
                    o.Version = true;
                    break;
                // Only sets the flag; parsing goes on, so an unknown option after it still throws.
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option {a}");
            }
        }

        return o;
    }

    /// <summary>The data folder: the option, else the system's own place (<see cref="DataFolder"/>).</summary>
    public string ResolveDataDir() => !string.IsNullOrEmpty(DataDir) ? Path.GetFullPath(DataDir) : DataFolder.Default();

    // The service started there listens on this address, so it must stay on this machine.
    private static bool IsLoopbackHttpAddress(string text, out string address)
    {
        address = text.TrimEnd('/');
        // A URI with no path reports "/", so a longer path is refused. The host must be a literal
        // IP address: "localhost" fails without any name lookup. Port 80 is refused even when
        // written out, because it is http's default.
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttp
            && uri.AbsolutePath == "/" && uri.Query.Length == 0
            && !uri.IsDefaultPort
            && System.Net.IPAddress.TryParse(uri.Host, out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    // A profile name becomes a folder name, so it must not climb out of the data folder.
    private static bool IsSafeProfileName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
