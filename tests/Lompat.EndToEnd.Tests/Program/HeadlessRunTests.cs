/*
 * Starts the built game through "dotnet" without a window and judges it from outside, by exit
 * code, printed output and files left behind. Most tests go through Run, which adds the data
 * folder and returns the exit code with both streams, while Script writes the command file that a
 * run is to follow. Tests that need another environment or the arrival time of each line start the
 * process themselves. Runs within one test share the data folder, which is how settings are shown
 * to outlast a process.
 */
using System.Diagnostics;
using Lompat.Engine;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>The built executable run headless as a child process, against a temporary data folder.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string dataDir;

    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's logs, settings or
    /// scripts.
    /// </summary>
    public HeadlessRunTests() => dataDir = temp.Path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The caller's arguments come after the "--data-dir" added here, so a test can pass its own
    /// "--data-dir" and have the later one count.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", new[] { typeof(Lompat.Desktop.Program).Assembly.Location, "--data-dir", dataDir }.Concat(args))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; if one were left until after the wait, a full
        // pipe could block the child and end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end within two minutes");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private string Script(string text)
    {
        // A fresh name for each script lets one test write several without overwriting any.
        var path = Path.Combine(dataDir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Headless_run_for_600_frames_exits_0_and_logs_to_the_data_folder()
    {
        var (code, _, err) = Run("--headless", "--frames", "600");
        Assert.True(code == 0, err);
        var log = Path.Combine(dataDir, "logs", "default.log");
        Assert.True(File.Exists(log));
        Assert.Contains($" Lompat {Repository.Version} starting: data ", File.ReadLines(log).First());
    }

    [SkippableFact]
    public void Without_data_dir_the_log_goes_under_the_home_folder_even_one_not_made_yet()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux data folder");
        var home = Path.Combine(dataDir, "home-not-made-yet");
        var psi = new ProcessStartInfo("dotnet", new[] { typeof(Lompat.Desktop.Program).Assembly.Location, "--headless", "--frames", "1" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["HOME"] = home;
        // XDG_DATA_HOME would take precedence over the home folder, so one inherited from the test
        // machine must not reach the child.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // Error output is read in the background while the next line blocks on standard output, so
        // neither pipe can fill up and stall the game.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end within two minutes");

        Assert.True(p.ExitCode == 0, stderr.Result);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "lompat", "logs", "default.log")), stderr.Result);
    }

    [Fact]
    public void Fps_holds_the_headless_run_to_that_rate()
    {
        // Two lines printed 50 frames apart at 50 frames a second: a second apart at the least
        // (unpaced, those frames take milliseconds). A busy machine only makes it longer.
        var psi = new ProcessStartInfo("dotnet", new[]
        {
            typeof(Lompat.Desktop.Program).Assembly.Location, "--data-dir", dataDir, "--headless", "--fps", "50",
            "--script", Script("print-int first\nwait 50\nprint-int second\n"),
        })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var seen = new Dictionary<string, TimeSpan>();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            // A printed setting has the form "name=value", so the part before '=' tells which of
            // the two marks has arrived.
            if (e.Data?.Split('=')[0] is "first" or "second")
            {
                // Output events arrive on other threads than the test's own.
                lock (seen)
                {
                    seen[e.Data.Split('=')[0]] = clock.Elapsed;
                }
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end within two minutes");
        // The wait with a timeout can return before the last output events have been handled; this
        // one also waits for them, so both marks are present below.
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, stderr.Result);
        var apart = seen["second"] - seen["first"];
        // 50 frames at 50 per second make 1 second; the 0.05 below that allows for jitter in when
        // the lines are received.
        Assert.True(apart.TotalSeconds >= 0.95, $"50 frames at 50 per second passed in {apart.TotalSeconds:F3} s");
    }

    [Fact]
    public void Each_launch_draws_its_own_seed_and_logs_it_and_seed_fixes_it()
    {
        // Takes what follows "random seed " on its log line, so a line ending in "random seed 7"
        // gives "7". Single throws unless exactly one line has it, which also checks that the seed
        // is logged once.
        static string Seed(string err)
        {
            var line = err.Split('\n').Select(l => l.Trim()).Single(l => l.Contains("random seed ", StringComparison.Ordinal));
            return line[(line.IndexOf("random seed ", StringComparison.Ordinal) + "random seed ".Length)..];
        }

        Assert.NotEqual(Seed(Run("--headless", "--frames", "2").Err), Seed(Run("--headless", "--frames", "2").Err));
        Assert.Equal("7", Seed(Run("--headless", "--frames", "2", "--seed", "7").Err));
    }

    [Fact]
    public void A_failing_script_line_ends_with_exit_code_3()
    {
        var (code, _, err) = Run("--headless", "--script", Script("wait 2\nexpect-scene Nowhere\n"));
        Assert.Equal(3, code);
        // Script lines count from 1: the wait passes and the scene check on the second line fails.
        Assert.Contains("script: line 2: ", err);
    }

    [Fact]
    public void Settings_written_by_a_script_are_there_at_the_next_start()
    {
        Assert.Equal(0, Run("--headless", "--profile", "p1", "--script", Script("set-int highscore 5\nset-float sens 2.5\n")).Code);
        var (code, output, err) = Run("--headless", "--profile", "p1", "--script", Script("print-int highscore\nexpect-int highscore 5\n"));
        Assert.True(code == 0, err);
        Assert.Contains("highscore=5", output);
        // A second profile in the same data folder still reads 0, so the stored 5 belongs to p1
        // alone.
        var other = Run("--headless", "--profile", "p2", "--script", Script("expect-int highscore 0\n"));
        Assert.True(other.Code == 0, other.Err);
        Assert.True(File.Exists(JsonFileSettingsStore.PathFor(dataDir, "p1")));
    }

    [Fact]
    public void A_script_or_data_folder_that_cannot_be_used_ends_with_a_message_and_exit_code_2()
    {
        // A folder is passed where a script file is expected, so reading it fails.
        var script = Run("--headless", "--script", dataDir);
        Assert.True(script.Code == 2, $"exit code {script.Code}: {script.Err}");
        Assert.Contains("could not be read", script.Err);

        // An ordinary file stands where the data folder should be, so no folders can be created
        // under it.
        var file = Path.Combine(dataDir, "a-file");
        File.WriteAllText(file, "");
        var (code, _, err) = Run("--headless", "--frames", "2", "--data-dir", file);
        Assert.True(code == 2, $"exit code {code}: {err}");
        Assert.Contains("cannot be used", err);
    }
}
