using System.Formats.Tar;
using System.IO.Compression;

namespace Lompat.EndToEnd.Tests.Release;

/// <summary>One archive built by tools/release.sh: its entries, read without unpacking, or unpacked into a folder.</summary>
public sealed class ReleaseArchive
{
    private ReleaseArchive(string path, string top, IReadOnlyDictionary<string, Entry> entries)
    {
        Path = path;
        Top = top;
        Entries = entries;
    }

    /// <summary>A file in the archive, by its path under the archive's top folder.</summary>
    public sealed record Entry(string Name, long Length, UnixFileMode Mode, byte[]? Bytes);

    public string Path { get; }

    /// <summary>The one folder everything is in, such as "Lompat-1.2.3-linux-x64".</summary>
    public string Top { get; }

    public IReadOnlyDictionary<string, Entry> Entries { get; }

    /// <summary>Where tools/release.sh puts a system's archive ("Lompat" or "Lompat.Service").</summary>
    public static string PathFor(string rid, string product = "Lompat") =>
        System.IO.Path.Combine(Repository.Root, "artifacts", "release",
            $"{product}-{Repository.Version}-{rid}{(rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz")}");

    /// <summary>Set by tools/release.sh when it checks what it built: then every archive must be there.</summary>
    public const string ReleaseCheckVariable = "LOMPAT_RELEASE_ARCHIVES";

    /// <summary>Whether this run is the release command's check of its archives.</summary>
    public static bool IsReleaseCheck => Environment.GetEnvironmentVariable(ReleaseCheckVariable) == "1";

    /// <summary>
    /// The system's archive. Missing, it fails under CI (.ci/run builds linux-x64 first) and in the
    /// release command's check; elsewhere the test is skipped, naming the command that builds it.
    /// </summary>
    public static ReleaseArchive Find(string rid, string product = "Lompat")
    {
        var path = PathFor(rid, product);
        if (!File.Exists(path))
        {
            var why = $"{path} is not built: run tools/release.sh {rid}";
            if (IsReleaseCheck || Environment.GetEnvironmentVariable("CI") == "true")
            {
                Assert.Fail(why);
            }

            Skip.If(true, why);
        }

        return Read(path);
    }

    /// <summary>Reads every entry; files under 1 MB keep their bytes for closer checks.</summary>
    public static ReleaseArchive Read(string path)
    {
        var entries = new List<Entry>();
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                entries.Add(new Entry(e.FullName, e.Length, 0, e.Length < 1 << 20 ? ReadAll(s) : null));
            }
        }
        else
        {
            using var file = File.OpenRead(path);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    entries.Add(new Entry(e.Name, e.Length, e.Mode, e.Length < 1 << 20 && e.DataStream != null ? ReadAll(e.DataStream) : null));
                }
            }
        }

        var tops = entries.Select(e => e.Name.Split('/')[0]).Distinct().ToList();
        Assert.True(tops.Count == 1, $"{path} should hold one top folder, holds: {string.Join(", ", tops)}");
        var top = tops[0];
        return new ReleaseArchive(path, top, entries.ToDictionary(e => e.Name[(top.Length + 1)..], e => e));
    }

    /// <summary>The entry at a path under the top folder; fails naming what the archive does hold.</summary>
    public Entry this[string name] =>
        Entries.TryGetValue(name, out var e) ? e : throw new Xunit.Sdk.XunitException($"{System.IO.Path.GetFileName(Path)} has no {name}; it holds:\n{string.Join("\n", Entries.Keys.Order())}");

    /// <summary>A text entry's content.</summary>
    public string Text(string name) => System.Text.Encoding.UTF8.GetString(this[name].Bytes ?? throw new Xunit.Sdk.XunitException(name + " is too large to read as text"));

    /// <summary>Unpacks into <paramref name="folder"/> (which should be empty), keeping the files' modes; returns the top folder's path.</summary>
    public string UnpackInto(string folder)
    {
        if (Path.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.ExtractToDirectory(Path, folder);
        }
        else
        {
            using var file = File.OpenRead(Path);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            TarFile.ExtractToDirectory(gz, folder, overwriteFiles: false);
        }

        return System.IO.Path.Combine(folder, Top);
    }

    /// <summary>The licence files every game archive holds, one per library shipped (and the runtime's notices).</summary>
    public static readonly string[] GameLicences =
    [
        "dotnet-runtime.LICENSE.txt", "dotnet-runtime.THIRD-PARTY-NOTICES.txt", "aspnetcore.LICENSE.txt", "aspnetcore.THIRD-PARTY-NOTICES.txt",
        "raylib.txt", "Raylib-cs.txt", "LiteNetLib.txt", "SQLite.txt", "SQLitePCLRaw.txt", "Microsoft.Data.Sqlite.txt", "Npgsql.txt", "Dapper.txt",
        "Apache-2.0.txt",
    ];

    /// <summary>Checks the licences and the read-me every game archive holds.</summary>
    public void AssertLicencesAndReadMe(string dataFolder)
    {
        foreach (var licence in GameLicences)
        {
            Assert.True(this["LICENSES/" + licence].Length > 100, licence + " is nearly empty");
        }

        var readMe = Text("README-PLAYER.txt");
        Assert.Contains($"Lompat {Repository.Version}", readMe);
        Assert.Contains(dataFolder, readMe);
        Assert.Contains("--headless", readMe); // the options, from the executable's --help
        Assert.Contains("Remove it", readMe);
    }

    private static byte[] ReadAll(Stream s)
    {
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
