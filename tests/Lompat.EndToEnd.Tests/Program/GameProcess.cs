using System.Diagnostics;
using System.Text;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>The built executable as a child process, its output collected as it comes.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();

    private GameProcess(Process process) => this.process = process;

    /// <summary>Starts the game with the arguments; <paramref name="withoutEnvironment"/> names variables taken away.</summary>
    public static GameProcess Start(IEnumerable<string> args, params string[] withoutEnvironment) =>
        StartWith("dotnet", new[] { typeof(Lompat.Desktop.Program).Assembly.Location }.Concat(args), withoutEnvironment);

    /// <summary>Starts a program that runs the game (its whole command line given), as <see cref="Start"/> does.</summary>
    public static GameProcess StartWith(string program, IEnumerable<string> args, params string[] withoutEnvironment)
    {
        var psi = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var name in withoutEnvironment)
        {
            psi.Environment.Remove(name);
        }

        var game = new GameProcess(new Process { StartInfo = psi });
        game.process.OutputDataReceived += (_, e) => Append(game.stdout, e.Data);
        game.process.ErrorDataReceived += (_, e) => Append(game.stderr, e.Data);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    public string Out => Read(stdout);

    public string Err => Read(stderr);

    /// <summary>Waits for the end (at most two minutes) and returns the exit code.</summary>
    public int WaitForExit()
    {
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within two minutes; its errors:\n" + Err);
        }

        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    /// <summary>Polls a condition every 100 ms; fails with <paramref name="why"/> once <paramref name="limit"/> has passed.</summary>
    public static async Task WaitUntil(Func<Task<bool>> done, string why, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(clock.Elapsed < limit, why);
            await Task.Delay(100);
        }
    }

    /// <summary>Kills the game at once, as a crash or a power cut would: no exit wait, nothing saved on the way out.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line != null)
        {
            lock (to)
            {
                to.AppendLine(line);
            }
        }
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
        {
            return from.ToString();
        }
    }
}
