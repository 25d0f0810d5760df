/*
 * Checks that JsonFileSettingsStore keeps values on disk between instances, limits access to the
 * file, and recovers from content it can't read. A restart is played by opening a second store on
 * the same path, with no save or close call on the first, so each change must already be on disk
 * by then. The tests work in a temporary directory that Dispose removes.
 */
using Lompat.Engine;

namespace Lompat.Engine.Tests.Settings;

public sealed class JsonFileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives each case
    /// its own directory and cases can't see each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lompat-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => JsonFileSettingsStore.PathFor(dir, "default");

    public void Dispose()
    {
        // The directory may not exist, as when the permission test returns early on Windows, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        var first = new JsonFileSettingsStore(FilePath, Log.Captured());
        first.SetInt("highscore", 1234);
        first.SetFloat("sens", 2.2f);
        first.SetString("lang", "Indonesia");
        // A string that is itself JSON must come back unchanged, so its quotes have to be escaped
        // inside the file.
        first.SetString("current_user", "{\"username\":\"a b\",\"highscore\":9}");
        first.SetInt("gone", 1);
        // The deletion must reach the file too, otherwise "gone" would reappear in the second
        // store.
        first.DeleteKey("gone");

        var second = new JsonFileSettingsStore(FilePath, Log.Captured());
        Assert.Equal(1234, second.GetInt("highscore", 0));
        Assert.Equal(2.2f, second.GetFloat("sens", 2.0f));
        Assert.Equal("Indonesia", second.GetString("lang"));
        Assert.Equal("{\"username\":\"a b\",\"highscore\":9}", second.GetString("current_user"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(5, second.GetInt("gone", 5));
        Assert.Equal("", second.GetString("missing"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only()
    {
        // Unix file modes aren't supported on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        new JsonFileSettingsStore(FilePath, Log.Captured()).SetInt("star", 3);
        // Compares the whole mode, so any extra group, other or execute bit fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// The cases cover JSON cut short, plain text, valid JSON whose value doesn't match its
    /// declared type, and valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"star\":{\"type\":\"int\",\"val")]  // torn write
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"values\":{\"star\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    [InlineData("[]")]
    public void A_corrupt_file_is_kept_aside_logged_and_defaults_apply(string content)
    {
        // File.WriteAllText doesn't create missing directories, and no store has written here yet.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = Log.Captured();
        var store = new JsonFileSettingsStore(FilePath, log);

        Assert.Equal(0, store.GetInt("star", 0));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR"));

        store.SetInt("star", 4); // and the game goes on saving
        Assert.Equal(4, new JsonFileSettingsStore(FilePath, Log.Captured()).GetInt("star", 0));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_replace_the_one_kept_before()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "first torn");
        // Opening the store sets the first bad file aside, and SetInt then writes a good one in
        // its place, ready to be spoiled again.
        new JsonFileSettingsStore(FilePath, Log.Captured()).SetInt("star", 4);
        File.WriteAllText(FilePath, "second torn");
        var log = Log.Captured();
        _ = new JsonFileSettingsStore(FilePath, log);

        Assert.Equal("first torn", File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal("second torn", File.ReadAllText(FilePath + ".corrupt-2"));
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains(".corrupt-2"));
    }

    [Fact]
    public void Profiles_are_separate_files()
    {
        new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(dir, "one"), Log.Captured()).SetInt("star", 1);
        var two = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(dir, "two"), Log.Captured());
        Assert.False(two.HasKey("star"));
    }
}
