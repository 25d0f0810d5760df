/*
 * Checks the linux-x64 game archive entry by entry without unpacking it, then runs the unpacked
 * game and service through BundleRun. ReleaseArchive.Find comes before any other use of an
 * archive, because it decides whether a missing one skips the test or fails it. Tests that start a
 * program get its path from Unpack and give BundleRun home and bin folders beside the unpacked
 * one. All of these lie under temp, which belongs to one test, since xUnit makes a new instance of
 * the class for each.
 */
using System.Net.Http;
using Lompat.EndToEnd.Tests.Account;
using Lompat.EndToEnd.Tests.Program;
using Lompat.EndToEnd.Tests.Window;
using Lompat.Service;

namespace Lompat.EndToEnd.Tests.Release;

/// <summary>
/// The linux-x64 archives as a player or an operator gets them: what they hold, and the unpacked
/// programs run on a machine without .NET. CI builds them first (.ci/run); the window run goes with
/// the other window tests, never beside them.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class LinuxArchiveTests : IDisposable
{
    /// <summary>The most a linux-x64 game download may weigh.</summary>
    private const long MaxArchiveBytes = 55_000_000;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void The_archive_holds_the_game_its_libraries_licences_read_me_menu_entry_and_icons()
    {
        var a = ReleaseArchive.Find("linux-x64");

        // Both bounds are inclusive: an empty file fails, 55,000,000 bytes pass and 55,000,001
        // fail.
        Assert.InRange(new FileInfo(a.Path).Length, 1, MaxArchiveBytes);
        // The mode comes from the tar entry itself, so the local umask has no say in the result.
        Assert.True(a["Lompat"].Mode.HasFlag(UnixFileMode.OtherExecute), "Lompat is not executable");
        // Only the length is checked, as entries of 1 MB or more keep no bytes. The floor catches
        // an empty or stub library, and the indexer fails by itself when the entry is missing.
        Assert.InRange(a["libraylib.so"].Length, 100_000, long.MaxValue);
        Assert.InRange(a["libe_sqlite3.so"].Length, 100_000, long.MaxValue);
        // Managed assemblies belong inside the single executable, so one loose .dll in any folder
        // of the archive fails this.
        Assert.DoesNotContain(a.Entries.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal) || k.EndsWith(".json", StringComparison.Ordinal) || k.EndsWith(".dll", StringComparison.Ordinal));
        a.AssertLicencesAndReadMe("~/.local/share/lompat");
        Assert.Contains("~/.local/share/applications", a.Text("README-PLAYER.txt"));

        // Split at '\n' alone, so a file with Windows line ends would keep a '\r' on each line and
        // fail the exact comparisons below.
        var desktop = a.Text("lompat.desktop").Split('\n');
        Assert.Equal("[Desktop Entry]", desktop[0]);
        Assert.Contains("Type=Application", desktop);
        Assert.Contains("Icon=lompat", desktop);
        Assert.Contains(desktop, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        foreach (var size in new[] { 48, 64, 128, 256 })
        {
            // For 48 the entry is icons/hicolor/48x48/apps/lompat.png, and the PNG's own header
            // must say 48 by 48 too. Bytes is null from 1 MB up, so the icons have to stay smaller
            // than that.
            var png = a[$"icons/hicolor/{size}x{size}/apps/lompat.png"].Bytes!;
            Assert.Equal((size, size), BinaryHeaders.PngSize(png));
        }
    }

    [SkippableFact]
    public void Unpacked_into_an_empty_folder_it_runs_without_dotnet_and_logs_into_the_data_folder()
    {
        var game = Unpack("Lompat");
        var run = new BundleRun(Path.Combine(temp.Path, "home"), Path.Combine(temp.Path, "bin"));

        var (code, stdout, stderr) = run.Run(game, ["--version"]);
        // The exit code is checked before the output, so a crash is reported with its stderr and
        // not as a wrong version.
        Assert.True(code == 0, stderr);
        Assert.Equal($"Lompat {Repository.Version}\n", stdout);

        (code, _, stderr) = run.Run(game, ["--headless", "--frames", "120"]);
        Assert.True(code == 0, stderr);
        // No --data-dir is passed, so this is the default place, which must lie under the home
        // folder BundleRun gives the game.
        var log = Path.Combine(run.Home, ".local", "share", "lompat", "logs", "default.log");
        Assert.True(File.Exists(log), "no log in the default data folder; the run said:\n" + stderr);
        Assert.Contains($"Lompat {Repository.Version} starting", File.ReadLines(log).First());
    }

    [SkippableFact]
    public void Unpacked_it_opens_a_window_that_draws_the_game()
    {
        Screens.SkipWithoutDisplay();
        var game = Unpack("Lompat");
        var run = new BundleRun(Path.Combine(temp.Path, "home"), Path.Combine(temp.Path, "bin"));
        var shot = Path.Combine(temp.Path, "window.png");

        // Its own embedded service on a free port, so other games on this machine are not met.
        var (code, _, stderr) = run.Run(game, ["--frames", "90", "--screenshot", shot, "--embedded-service", "http://127.0.0.1:" + RealServiceTests.UnusedPort()]);

        Assert.True(code == 0, stderr);
        var picture = Screens.LoadPng(shot);
        // Every fourth pixel in both directions is enough to tell a drawn scene from a blank one:
        // an 800 by 600 picture gives 200 × 150 = 30,000 samples.
        var colours = new HashSet<Lompat.Engine.Color>();
        for (var y = 0; y < picture.Height; y += 4)
        {
            for (var x = 0; x < picture.Width; x += 4)
            {
                colours.Add(picture.GetPixel(x, y));
            }
        }

        // A window cleared to a single colour gives 1; at least 17 are needed to pass.
        Assert.True(colours.Count > 16, $"the window shows {colours.Count} colours: nothing was drawn");
    }

    [SkippableFact]
    public async Task The_service_bundle_runs_without_dotnet_and_names_its_version_on_every_reply()
    {
        var a = ReleaseArchive.Find("linux-x64", "Lompat.Service");
        foreach (var licence in new[] { "Npgsql.txt", "Dapper.txt", "SQLite.txt", "SQLitePCLRaw.txt", "Microsoft.Data.Sqlite.txt", "dotnet-runtime.LICENSE.txt", "aspnetcore.LICENSE.txt" })
        {
            Assert.True(a.Entries.ContainsKey("LICENSES/" + licence), licence + " is missing");
        }

        // The two texts are joined, so a mention in either one is enough.
        Assert.Contains("systemd", a.Text("README-SERVICE.txt") + File.ReadAllText(Path.Combine(Repository.Root, "docs", "service.md")));
        var service = Unpack("Lompat.Service", a);
        var run = new BundleRun(Path.Combine(temp.Path, "home"), Path.Combine(temp.Path, "bin"));

        var (code, stdout, stderr) = run.Run(service, ["--version"]);
        Assert.True(code == 0, stderr);
        Assert.Equal($"Lompat {Repository.Version}\n", stdout);

        var url = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
        // Started without waiting for its end, because the service runs until it is killed. Its
        // database is a file in the test's own folder, so no earlier run's data is met.
        using var process = System.Diagnostics.Process.Start(run.StartInfo(service, ["--urls", url, "--Database", $"Data Source={Path.Combine(temp.Path, "s.db")}"]))!;
        var said = new System.Text.StringBuilder();
        // The two streams raise their events on background threads, hence the lock. Reading both
        // all the time also keeps the service from blocking on a full pipe.
        process.ErrorDataReceived += (_, e) => { lock (said) { said.AppendLine(e.Data); } };
        process.OutputDataReceived += (_, e) => { lock (said) { said.AppendLine(e.Data); } };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            HttpResponseMessage? health = null;
            await GameProcess.WaitUntil(async () =>
            {
                try
                {
                    health = await http.GetAsync("/health");
                    return true;
                }
                catch (HttpRequestException)
                {
                    // While the service is still starting, a refused connection means another try.
                    // Once the process has ended the wait stops at once, and the assertion below
                    // shows what it said instead of a timeout after 60 seconds.
                    return process.HasExited;
                }
            }, "the service bundle never answered", TimeSpan.FromSeconds(60));
            Assert.False(process.HasExited, "the service bundle ended: " + said);
            Assert.Equal("ok", await health!.Content.ReadAsStringAsync());
            // GetValues throws when the header is missing, and Single fails when it holds more
            // than one value.
            Assert.Equal(Repository.Version, Assert.Single(health.Headers.GetValues(LompatService.VersionHeader)));
        }
        finally
        {
            // Runs after a failed assertion too, so no service is left behind. Waiting for the
            // exit matters because its database lies in the folder Dispose cleans up next.
            process.Kill();
            process.WaitForExit();
        }
    }

    private string Unpack(string executable, ReleaseArchive? archive = null)
    {
        // One folder per executable keeps the extraction target empty. "Lompat" gives
        // unpacked-Lompat, then the archive's top folder, then the executable.
        var folder = Directory.CreateDirectory(Path.Combine(temp.Path, "unpacked-" + executable)).FullName;
        return Path.Combine((archive ?? ReleaseArchive.Find("linux-x64")).UnpackInto(folder), executable);
    }
}
