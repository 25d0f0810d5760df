namespace Lompat.Engine;

/// <summary>
/// Plain and error lines for diagnosis: to standard error and, when a file is given, to a log file.
/// Never shown on screen.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly StreamWriter? file;
    private readonly bool toStdErr;
    private readonly List<string>? captured;

    public Log(string? filePath = null, bool toStdErr = true, bool capture = false)
    {
        this.toStdErr = toStdErr;
        if (capture)
        {
            captured = new List<string>();
        }

        if (filePath != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>A log that keeps its lines in memory only (tests).</summary>
    public static Log Captured() => new(null, toStdErr: false, capture: true);

    /// <summary>Lines written so far, when capturing.</summary>
    public IReadOnlyList<string> Lines => captured ?? (IReadOnlyList<string>)Array.Empty<string>();

    public void Info(string message) => Write("INFO ", message);

    public void Error(string message) => Write("ERROR", message);

    /// <summary>Something the player will notice but the program can live with.</summary>
    public void Warning(string message) => Write("WARN ", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        lock (this)
        {
            captured?.Add(level == "INFO " ? message : level.Trim() + " " + message);
            if (toStdErr)
            {
                Console.Error.WriteLine(line);
            }

            file?.WriteLine(line);
        }
    }

    public void Dispose() => file?.Dispose();
}
