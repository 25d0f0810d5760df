using System.Reflection;

namespace Lompat;

/// <summary>
/// The version this build carries. It comes from the one Version property of Directory.Build.props,
/// which every assembly of the build is stamped with, so each reads its own.
/// </summary>
internal static class ProductVersion
{
    /// <summary>The version number, without the build metadata after '+'.</summary>
    public static string Number { get; } = Read();

    /// <summary>What --version prints and the first log line begins with: "Lompat 1.2.3".</summary>
    public static string Line => "Lompat " + Number;

    private static string Read()
    {
        var assembly = typeof(ProductVersion).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
