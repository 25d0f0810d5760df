namespace Lompat.Protocol;

/// <summary>
/// The language files, kept once in this assembly: the game reads its own tables (ENG, IDN) from here,
/// and the service serves every file here under /lang/ and takes the hat names for its web page from
/// the English one.
/// </summary>
public static class LanguageFiles
{
    /// <summary>Start of every file's name: this, a code such as "ENG", then ".xml".</summary>
    public const string Prefix = "Lang_";

    /// <summary>Folder of the files in this project, and so of their resource names.</summary>
    private const string Folder = "Lang/";

    /// <summary>The file name for a code: "ENG" gives "Lang_ENG.xml".</summary>
    public static string FileName(string code) => Prefix + code + ".xml";

    /// <summary>
    /// A stream over the file called <paramref name="fileName"/> (such as "Lang_ENG.xml"); null when
    /// there is no such file or the name is not a plain file name.
    /// </summary>
    public static Stream? Open(string fileName) =>
        IsPlainName(fileName) ? typeof(LanguageFiles).Assembly.GetManifestResourceStream(Folder + fileName) : null;

    /// <summary>The text of the file called <paramref name="fileName"/>, or null as for <see cref="Open"/>.</summary>
    public static string? ReadText(string fileName)
    {
        using var stream = Open(fileName);
        if (stream == null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // Names come from web requests too: letters, digits, '_' and '.' only, so no path reaches past the set.
    private static bool IsPlainName(string fileName) =>
        fileName.Length <= 40 && fileName.EndsWith(".xml", StringComparison.Ordinal)
        && fileName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.');
}
