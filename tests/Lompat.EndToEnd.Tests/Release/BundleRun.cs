using System.Diagnostics;

namespace Lompat.EndToEnd.Tests.Release;

/// <summary>
/// Runs an unpacked bundle the way a player's machine would: no dotnet on the PATH, no DOTNET_ROOT
/// or other .NET variables, and a home folder of its own.
/// </summary>
public sealed class BundleRun
{
    public BundleRun(string home, string bin)
    {
        Home = home;
        Bin = bin;
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(bin);

        // The game's only outside command is fc-match, to find a font; it alone is on the PATH.
        if (Locate("fc-match") is { } fcMatch)
        {
            File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), fcMatch);
        }
    }

    public string Home { get; }

    /// <summary>The only folder on the PATH.</summary>
    public string Bin { get; }

    /// <summary>Runs <paramref name="executable"/>, prefixed by <paramref name="launcher"/> when given (wine); at most three minutes.</summary>
    public (int Code, string Out, string Err) Run(string executable, IEnumerable<string> args, string? launcher = null, IDictionary<string, string>? more = null)
    {
        using var p = Process.Start(StartInfo(executable, args, launcher, more))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(executable)} {string.Join(' ', args)} did not end within three minutes:\n{stderr.Result}");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How <see cref="Run"/> starts a bundle: the environment of a machine without .NET.</summary>
    public ProcessStartInfo StartInfo(string executable, IEnumerable<string> args, string? launcher = null, IDictionary<string, string>? more = null)
    {
        var psi = new ProcessStartInfo(launcher ?? executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        if (launcher != null)
        {
            psi.ArgumentList.Add(executable);
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var name in psi.Environment.Keys.ToList())
        {
            if (name.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("COMPlus_", StringComparison.OrdinalIgnoreCase)
                || name is "XDG_DATA_HOME" or "MSBuildExtensionsPath" or "MSBUILD_EXE_PATH" or "NUGET_PACKAGES")
            {
                psi.Environment.Remove(name);
            }
        }

        psi.Environment["PATH"] = Bin;
        psi.Environment["HOME"] = Home;
        foreach (var (name, value) in more ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        // A launcher (wine) brings its own PATH; what it starts is a Windows program that sees none of it.
        if (launcher == null)
        {
            Assert.Null(LocateOn(psi.Environment["PATH"]!, "dotnet"));
        }

        return psi;
    }

    /// <summary>A command's full path on this process's PATH, or null.</summary>
    public static string? Locate(string command) => LocateOn(Environment.GetEnvironmentVariable("PATH") ?? "", command);

    private static string? LocateOn(string path, string command) =>
        path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, command))
            .FirstOrDefault(File.Exists);
}
