namespace Lompat.Engine;

/// <summary>
/// Writes a small file so a crash never leaves it torn: a temporary file beside it (mode 0600),
/// flushed to disk, then renamed over the old one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces the file's text; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var fs = new FileStream(tmp, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>A free name to keep an unreadable file aside: FILE.corrupt, then FILE.corrupt-2 and so on.</summary>
    public static string FreeAsideName(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{n}";
        }

        return aside;
    }
}
