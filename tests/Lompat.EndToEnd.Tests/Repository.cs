using System.Xml.Linq;

namespace Lompat.EndToEnd.Tests;

/// <summary>The checkout the tests were built from, and the facts its build files hold.</summary>
public static class Repository
{
    /// <summary>The folder holding Lompat.sln.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The one Version property of Directory.Build.props, read from the file itself.</summary>
    public static string Version { get; } =
        XDocument.Load(Path.Combine(Root, "Directory.Build.props")).Descendants("Version").Single().Value.Trim();

    private static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Lompat.sln")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("Lompat.sln not found above " + AppContext.BaseDirectory);
        }

        return dir;
    }
}
