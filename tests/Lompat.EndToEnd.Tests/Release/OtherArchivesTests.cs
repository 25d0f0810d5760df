/*
 * Unpacks the Windows and macOS archives into a temporary folder and reads the binaries' headers,
 * so their processor type and icons can be checked on another system. Each test calls
 * SkipUnlessReleaseCheck first; past that point ReleaseArchive.Find fails on a missing archive
 * instead of skipping. Only the wine test starts a program, and it has two more reasons to skip:
 * no wine, or one older than 10.
 */
using System.Xml.Linq;
using Lompat.EndToEnd.Tests.Account;

namespace Lompat.EndToEnd.Tests.Release;

/// <summary>
/// The Windows and macOS archives, which only the full release command builds (CI builds linux-x64
/// alone): skipped unless tools/release.sh runs them with LOMPAT_RELEASE_ARCHIVES=1.
/// </summary>
[Trait("Category", "Release")]
public sealed class OtherArchivesTests : IDisposable
{
    private const ushort PeX64 = 0x8664;
    /// <summary>
    /// Resource types of the PE format: a group entry lists an icon's sizes, and the icon entries
    /// hold the pictures themselves.
    /// </summary>
    private const int IconResource = 3;
    private const int IconGroupResource = 14;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static void SkipUnlessReleaseCheck() =>
        Skip.IfNot(ReleaseArchive.IsReleaseCheck, $"the release command's check of all archives: tools/release.sh sets {ReleaseArchive.ReleaseCheckVariable}=1");

    [SkippableFact]
    public void The_Windows_archive_holds_Lompat_exe_with_its_icon_the_native_libraries_licences_and_read_me()
    {
        SkipUnlessReleaseCheck();
        var a = ReleaseArchive.Find("win-x64");
        var folder = a.UnpackInto(Directory.CreateDirectory(Path.Combine(temp.Path, "win")).FullName);

        var exe = File.ReadAllBytes(Path.Combine(folder, "Lompat.exe"));
        Assert.Equal(PeX64, BinaryHeaders.PeMachine(exe));
        var resources = BinaryHeaders.PeResources(exe);
        // Checked before the icon is looked up, so an exe built without one fails with the list of
        // resource types it does have.
        Assert.True(resources.ContainsKey(IconGroupResource), "Lompat.exe has no icon group: " + string.Join(", ", resources.Keys));
        Assert.True(BinaryHeaders.IsPng(resources[IconResource]), "Lompat.exe's icon is not the painted one");
        // A 64-bit process cannot load a library built for another processor, so these must match
        // the exe.
        foreach (var library in new[] { "raylib.dll", "e_sqlite3.dll" })
        {
            Assert.Equal(PeX64, BinaryHeaders.PeMachine(File.ReadAllBytes(Path.Combine(folder, library))));
        }

        a.AssertLicencesAndReadMe(@"%APPDATA%\Lompat");
        var readMe = a.Text("README-PLAYER.txt");
        Assert.Contains("Run anyway", readMe);
        Assert.Contains("\r\n", readMe);
    }

    /// <summary>
    /// The numbers are Mach-O CPU types: the 64-bit flag 0x01000000 plus 7 for x86 or 12 (0x0C) for
    /// ARM.
    /// </summary>
    [SkippableTheory]
    [InlineData("osx-x64", 0x01000007u)]
    [InlineData("osx-arm64", 0x0100000Cu)]
    public void A_macOS_archive_holds_Lompat_app_with_its_Info_plist_icon_and_native_library(string rid, uint cpu)
    {
        SkipUnlessReleaseCheck();
        var a = ReleaseArchive.Find(rid);
        var folder = a.UnpackInto(Directory.CreateDirectory(Path.Combine(temp.Path, rid)).FullName);
        var contents = Path.Combine(folder, "Lompat.app", "Contents");

        // A plist's dict is a flat run of siblings, each key element followed by its value, so the
        // order of the list carries the pairing.
        var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // Takes the element right after the matching key. For a key that is not there FindIndex
        // gives -1, so the result is the text of the dict's first element.
        string Key(string key) => plist[plist.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;
        Assert.Equal("APPL", Key("CFBundlePackageType"));
        Assert.Equal(Repository.Version, Key("CFBundleShortVersionString"));
        var executable = Path.Combine(contents, "MacOS", Key("CFBundleExecutable"));
        Assert.Equal(cpu, BinaryHeaders.MachOCpu(File.ReadAllBytes(executable)));
        // Asked of the archive entry, whose mode is the one recorded when the archive was packed.
        Assert.True(a["Lompat.app/Contents/MacOS/" + Key("CFBundleExecutable")].Mode.HasFlag(UnixFileMode.OtherExecute), "the executable is not executable");
        Assert.Equal(cpu, BinaryHeaders.MachOCpu(File.ReadAllBytes(Path.Combine(contents, "MacOS", "libraylib.dylib"))));
        Assert.Equal(cpu, BinaryHeaders.MachOCpu(File.ReadAllBytes(Path.Combine(contents, "MacOS", "libe_sqlite3.dylib"))));
        var icon = File.ReadAllBytes(Path.Combine(contents, "Resources", Key("CFBundleIconFile")));
        Assert.True(icon.AsSpan().StartsWith("icns"u8), "the icon is not an .icns file");
        // An .icns file starts with 8 bytes of magic and length, and its first picture has another
        // 8 of type and length, so the picture data begins at 16.
        Assert.True(BinaryHeaders.IsPng(icon.AsSpan(16)), "the icon's first picture is not a PNG");

        a.AssertLicencesAndReadMe("~/Library/Application Support/Lompat");
        var readMe = a.Text("README-PLAYER.txt");
        Assert.Contains("codesign --force --deep -s - Lompat.app", readMe);
        Assert.Contains("xattr -dr com.apple.quarantine Lompat.app", readMe);
    }

    [SkippableFact]
    public void The_Windows_bundle_runs_headless_under_wine()
    {
        SkipUnlessReleaseCheck();
        var wine = BundleRun.Locate("wine");
        Skip.If(wine == null, "wine is not installed");
        using var asked = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(wine!, "--version") { RedirectStandardOutput = true })!;
        // Read to the end before waiting, since a child blocked on a full pipe would not exit.
        // From text such as "wine-8.0 (Debian)" the check below takes 8.0 and skips, as 8 is under
        // 10; text that does not parse as a version does not skip.
        var wineVersion = asked.StandardOutput.ReadToEnd();
        asked.WaitForExit();
        // Seen with Debian 12's wine 8.0: every .NET single-file bundle stops at "Failed to create
        // CoreCLR, HRESULT: 0x80070057" (a folder publish of the same game runs).
        Skip.If(Version.TryParse(wineVersion.Trim().Replace("wine-", "").Split(' ')[0], out var v) && v.Major < 10, $"{wineVersion.Trim()} cannot start .NET single-file bundles");

        var a = ReleaseArchive.Find("win-x64");
        var exe = Path.Combine(a.UnpackInto(Directory.CreateDirectory(Path.Combine(temp.Path, "win")).FullName), "Lompat.exe");
        var run = new BundleRun(Path.Combine(temp.Path, "home"), Path.Combine(temp.Path, "bin"));
        // PATH lets wine find its own helpers, the prefix in the temporary folder leaves the
        // user's wine settings alone, and -all silences wine's debug output, which would otherwise
        // fill the stderr shown on failure.
        var wineEnvironment = new Dictionary<string, string>
        {
            ["PATH"] = Environment.GetEnvironmentVariable("PATH")!,
            ["WINEPREFIX"] = Path.Combine(temp.Path, "wine"),
            ["WINEDEBUG"] = "-all",
        };

        var (code, stdout, stderr) = run.Run(exe, ["--version"], wine, wineEnvironment);
        Assert.True(code == 0, stderr);
        // Trimmed because a Windows program ends its line with "\r\n", where the Linux test can
        // compare the exact "\n".
        Assert.Equal($"Lompat {Repository.Version}", stdout.Trim());

        // Wine shows the Unix root as drive Z:, so /tmp/x/data is passed as Z:\\tmp\\x\\data and
        // the log can then be looked up by its Unix path.
        var data = Path.Combine(temp.Path, "data");
        (code, _, stderr) = run.Run(exe, ["--headless", "--frames", "120", "--data-dir", "Z:" + data.Replace('/', '\\'), "--embedded-service", "http://127.0.0.1:" + RealServiceTests.UnusedPort()], wine, wineEnvironment);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(data, "logs", "default.log")), stderr);
    }
}
