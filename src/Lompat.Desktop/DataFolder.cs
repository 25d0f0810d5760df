namespace Lompat.Desktop;

/// <summary>The systems whose habits decide where a user's application data lives.</summary>
public enum DataFolderConvention
{
    /// <summary>$XDG_DATA_HOME/lompat, else ~/.local/share/lompat (also every other Unix).</summary>
    Linux,

    /// <summary>%APPDATA%\Lompat.</summary>
    Windows,

    /// <summary>~/Library/Application Support/Lompat.</summary>
    MacOS,
}

/// <summary>The default root of stored settings, logs and the embedded service's database, per system.</summary>
public static class DataFolder
{
    /// <summary>The convention of the system this process runs on.</summary>
    public static DataFolderConvention Current =>
        OperatingSystem.IsWindows() ? DataFolderConvention.Windows
        : OperatingSystem.IsMacOS() ? DataFolderConvention.MacOS
        : DataFolderConvention.Linux;

    /// <summary>
    /// The folder of this process's user for what the game can always make again (the start-up JIT
    /// profile): Linux <c>$XDG_CACHE_HOME/lompat</c> or <c>~/.cache/lompat</c>, Windows
    /// <c>%LOCALAPPDATA%\Lompat\Cache</c>, macOS <c>~/Library/Caches/Lompat</c>.
    /// </summary>
    public static string Cache() =>
        Cache(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The cache folder by the given system's convention, environment and home folder.</summary>
    public static string Cache(DataFolderConvention convention, Func<string, string?> environment, string home)
    {
        switch (convention)
        {
            case DataFolderConvention.Windows:
                var local = environment("LOCALAPPDATA");
                return Path.Combine(string.IsNullOrEmpty(local) ? Path.Combine(home, "AppData", "Local") : local, "Lompat", "Cache");
            case DataFolderConvention.MacOS:
                return Path.Combine(home, "Library", "Caches", "Lompat");
            default:
                var xdg = environment("XDG_CACHE_HOME");
                return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".cache") : xdg, "lompat");
        }
    }

    /// <summary>The default data folder of this process's user on this system.</summary>
    /// <remarks>The home folder is taken as named even when it does not exist yet (it is then created), never as "".</remarks>
    public static string Default() =>
        Default(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The default data folder under a convention, reading the environment through <paramref name="environment"/>.</summary>
    public static string Default(DataFolderConvention convention, Func<string, string?> environment, string home)
    {
        switch (convention)
        {
            case DataFolderConvention.Windows:
                var roaming = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(roaming) ? Path.Combine(home, "AppData", "Roaming") : roaming, "Lompat");
            case DataFolderConvention.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Lompat");
            default:
                var xdg = environment("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg)
                    ? Path.Combine(xdg, "lompat")
                    : Path.Combine(home, ".local", "share", "lompat");
        }
    }
}
