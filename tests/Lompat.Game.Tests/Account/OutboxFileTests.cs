/*
 * Checks that Outbox carries its state through a file: one instance writes, and a second one built
 * on the same path must read back the same entries, counters and dropped notice. The damaged cases
 * start from a file written by hand and look at what the constructor makes of it. Each test works
 * in its own temporary folder, since xUnit creates a new class instance per test and disposes it
 * afterwards.
 */
using Lompat.Engine;
using Lompat.Game.Account;

namespace Lompat.Game.Tests.Account;

/// <summary>outbox.json: what a game writes is what the next start reads, and an unreadable file is kept aside.</summary>
public sealed class OutboxFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lompat-outbox-").FullName;

    /// <summary>
    /// Hides the System.IO class of the same name inside this class, which is why file calls below
    /// are written out in full.
    /// </summary>
    private string File => Path.Combine(folder, Outbox.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Entries_with_any_fields_survive_a_restart_in_order_and_a_rename_moves_a_guests_results()
    {
        var outbox = new Outbox(File);
        outbox.Add(new OutboxEntry
        {
            Operation = "set_daily",
            Username = "Guest_1",
            GameId = "0123456789abcdef0123456789abcdef",
            CreatedMs = 1767000000000,
            // A field this version does not know rides along untouched.
            Fields = [new("username", "Guest_1"), new("day", "2026-12-25"), new("score", "12"), new("run", "AAEC-_"), new("game_id", "0123456789abcdef0123456789abcdef")],
        });
        outbox.Add(new OutboxEntry { Operation = "set_star", Username = "budi", GameId = "g2g2g2g2", Fields = [new("username", "budi"), new("earned", "3")] });
        // These changes are made directly on an entry in memory, so Save has to follow for them to
        // reach the file.
        outbox.Entries[1].Attempts = 4;
        outbox.Entries[1].Held = ReplyCodes.Update;
        outbox.Save();
        outbox.NoteDropped(new OutboxDropped("set_highscore", ReplyCodes.BadField, "no", 5));
        // No Save comes after this or the dropped notice, so both must write the file themselves
        // for the second instance to see them.
        outbox.Rename("Guest_1", "Kept One");

        var again = new Outbox(File);
        Assert.Equal(["set_daily", "set_star"], again.Entries.Select(e => e.Operation));
        var daily = again.Entries[0];
        Assert.Equal(("Kept One", "0123456789abcdef0123456789abcdef", 1767000000000L), (daily.Username, daily.GameId, daily.CreatedMs));
        Assert.Equal(["username", "day", "score", "run", "game_id"], daily.Fields.Select(f => f.Key));
        // Renaming has to change the entry's Username and the username inside its fields alike,
        // while the run text stays as it was.
        Assert.Equal(("Kept One", "AAEC-_"), (daily.Field("username"), daily.Field("run")));
        Assert.Equal((4, ReplyCodes.Update), (again.Entries[1].Attempts, again.Entries[1].Held));
        // The sum comes from the earned field of budi's one entry, 3, read back from the file.
        Assert.Equal(3, again.PendingEarned("budi"));
        Assert.Equal(new OutboxDropped("set_highscore", ReplyCodes.BadField, "no", 5), again.Dropped);
        // Windows has no Unix file modes to read; elsewhere only the owner may read and write the
        // file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File));
        }
    }

    /// <summary>
    /// Three kinds of damage: text cut off midway, valid JSON with the wrong root, and an entry
    /// that lacks its operation.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"entries\":[{\"operation\":\"set_star\"")]
    [InlineData("[]")]
    [InlineData("{\"version\":1,\"entries\":[{\"username\":\"x\",\"fields\":{}}]}")]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_with_an_empty_outbox(string text)
    {
        System.IO.File.WriteAllText(File, text);
        var log = Log.Captured();

        var outbox = new Outbox(File, log);

        Assert.Empty(outbox.Entries);
        Assert.Equal(text, System.IO.File.ReadAllText(File + ".corrupt"));
        Assert.Contains(log.Lines, l => l.Contains("kept as", StringComparison.Ordinal));
    }
}
