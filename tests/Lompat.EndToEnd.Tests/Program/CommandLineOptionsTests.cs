/*
 * Checks how command-line arguments become options and how the data and cache folders are chosen
 * on each system. The parsing tests call CommandLineOptions.Parse directly, with no game process,
 * and cover accepted values, refused values and defaults. The folder tests pass the system, an
 * environment lookup and a home path to DataFolder, so the rules of all three systems can be
 * checked on whichever machine runs them.
 */
using Lompat.Desktop;

namespace Lompat.EndToEnd.Tests.Program;

public class CommandLineOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // "--headless" is the one option here without a value. The seed's "-7" must be taken as a
        // value although it starts with a dash.
        var o = CommandLineOptions.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--profile", "bob_2", "--headless", "--frames", "600", "--fps", "30", "--seed", "-7",
            "--scene", "Main", "--script", "s.txt", "--screenshot", "out.png", "--embedded-service", "http://127.0.0.1:5090/",
        });
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("bob_2", o.Profile);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal(30, o.Fps);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("Main", o.Scene);
        Assert.Equal("s.txt", o.ScriptFile);
        Assert.Equal("out.png", o.ScreenshotFile);
        // The trailing slash given above is dropped from the stored address.
        Assert.Equal("http://127.0.0.1:5090", o.EmbeddedServiceAddress);
        // A data folder given on the command line is used as it is, in place of the system's
        // default.
        Assert.Equal("/tmp/x", o.ResolveDataDir());
    }

    /// <summary>
    /// The rows cover numbers that are out of range or unreadable, profile names that contain path
    /// separators, an unknown option and an option without its value. The service address must be
    /// plain http on loopback, with an explicit port and no path.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "-30")]
    [InlineData("--fps", "2000")]
    [InlineData("--profile", "../../etc")]
    [InlineData("--profile", "a/b")]
    [InlineData("--bogus", "1")]
    [InlineData("--scene")]
    [InlineData("--embedded-service", "http://192.168.1.5:5080")]
    [InlineData("--embedded-service", "https://127.0.0.1:5080")]
    [InlineData("--embedded-service", "http://127.0.0.1")]
    [InlineData("--embedded-service", "http://127.0.0.1:5080/games")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws accepts only this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => CommandLineOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Defaults()
    {
        var o = CommandLineOptions.Parse(Array.Empty<string>());
        Assert.Equal("default", o.Profile);
        Assert.False(o.Headless);
        // Zero appears only when the option is absent, since "--frames 0" is refused.
        Assert.Equal(0, o.Frames);
        // Null keeps "no seed given" apart from a chosen seed of 0.
        Assert.Null(o.Seed);
        Assert.Null(o.EmbeddedServiceAddress);
        Assert.False(o.Version);
        Assert.Equal(DataFolder.Default(), o.ResolveDataDir());
    }

    [Fact]
    public void Version_is_a_flag()
    {
        // The flag takes no value and needs no other option; the next line shows that it also
        // works after another flag.
        Assert.True(CommandLineOptions.Parse(["--version"]).Version);
        Assert.True(CommandLineOptions.Parse(["--headless", "--version"]).Version);
    }

    // The Linux rows are where profiles lived before other systems were served: they must not move.
    // Expected paths are written as parts joined by '|', put together with this machine's separator.
    [Theory]
    [InlineData(DataFolderConvention.Linux, null, null, "/home/ana", "/home/ana|.local|share|lompat")]
    [InlineData(DataFolderConvention.Linux, "/data/xdg", null, "/home/ana", "/data/xdg|lompat")]
    [InlineData(DataFolderConvention.Linux, "", null, "/home/ana", "/home/ana|.local|share|lompat")]
    [InlineData(DataFolderConvention.Windows, "/data/xdg", "C:\\Users\\ana\\AppData\\Roaming", "C:\\Users\\ana", "C:\\Users\\ana\\AppData\\Roaming|Lompat")]
    [InlineData(DataFolderConvention.Windows, null, null, "C:\\Users\\ana", "C:\\Users\\ana|AppData|Roaming|Lompat")]
    [InlineData(DataFolderConvention.MacOS, "/data/xdg", null, "/Users/ana", "/Users/ana|Library|Application Support|Lompat")]
    public void The_default_data_folder_follows_each_system(DataFolderConvention os, string? xdg, string? appData, string home, string expected)
    {
        // Both variables are offered to every system, so a row can show that one is ignored:
        // Windows and macOS pass over XDG_DATA_HOME even when it is set. A null value reads the
        // same as a variable that is absent.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };

        var folder = DataFolder.Default(os, name => environment.GetValueOrDefault(name), home);

        // "/data/xdg|lompat" is split into two parts and joined with this machine's separator, so
        // the Windows rows also pass on Linux.
        Assert.Equal(Path.Combine(expected.Split('|')), folder);
    }

    /// <summary>
    /// The cache follows its own variables, XDG_CACHE_HOME and LOCALAPPDATA, and falls back to a
    /// folder under home. On Windows it gets a further "Cache" folder below "Lompat".
    /// </summary>
    [Theory]
    [InlineData(DataFolderConvention.Linux, null, null, "/home/ana", "/home/ana|.cache|lompat")]
    [InlineData(DataFolderConvention.Linux, "/data/cache", null, "/home/ana", "/data/cache|lompat")]
    [InlineData(DataFolderConvention.Windows, "/data/cache", "C:\\Users\\ana\\AppData\\Local", "C:\\Users\\ana", "C:\\Users\\ana\\AppData\\Local|Lompat|Cache")]
    [InlineData(DataFolderConvention.Windows, null, null, "C:\\Users\\ana", "C:\\Users\\ana|AppData|Local|Lompat|Cache")]
    [InlineData(DataFolderConvention.MacOS, "/data/cache", null, "/Users/ana", "/Users/ana|Library|Caches|Lompat")]
    public void The_cache_folder_follows_each_system(DataFolderConvention os, string? xdg, string? localAppData, string home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["LOCALAPPDATA"] = localAppData };

        var folder = DataFolder.Cache(os, name => environment.GetValueOrDefault(name), home);

        Assert.Equal(Path.Combine(expected.Split('|')), folder);
    }
}
