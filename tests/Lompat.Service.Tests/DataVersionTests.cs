/*
 * Tests the SQLite store's data version and the Scoreboard that relies on it to skip needless
 * rebuilds. Each test gets a new database file in a temporary folder, writes through the store or
 * through a separate connection, and checks whether the version moved or the board was rebuilt.
 */
using Lompat.Service.Storage;
using Microsoft.Data.Sqlite;

namespace Lompat.Service.Tests;

/// <summary>
/// A board skips a due rebuild only while nothing was committed: the SQLite store's data version must
/// move for its own writes and for any other process's, or a board would keep an outside change unseen.
/// </summary>
public sealed class DataVersionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share a folder or a
    /// database.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lompat-version-").FullName;
    private SqliteStore store = null!;

    private string ConnectionString => $"Data Source={Path.Combine(folder, "lompat.db")}";

    public async Task InitializeAsync()
    {
        store = new SqliteStore(ConnectionString);
        await store.InitializeAsync(CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The store goes first, because a database file that is still open can block the deletion
        // of its folder.
        await store.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private async Task WriteFromOutsideAsync(string sql)
    {
        // Without pooling the connection really closes on disposal; a pooled one would keep the
        // file open after the method returns.
        await using var outside = new SqliteConnection(ConnectionString + ";Pooling=False");
        await outside.OpenAsync();
        await using var command = outside.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task The_version_moves_for_the_stores_own_writes_and_for_another_connections_and_only_then()
    {
        // Versions are compared only for being equal or not, so nothing here depends on their size
        // or direction.
        var quiet = await store.DataVersionAsync();
        Assert.NotNull(quiet);
        Assert.Equal(quiet, await store.DataVersionAsync());

        var guest = await store.CreateGuestAsync("127.0.0.1", "hash-1");
        var afterOwn = await store.DataVersionAsync();
        Assert.NotEqual(quiet, afterOwn);

        await WriteFromOutsideAsync($"UPDATE users SET highscore = 77 WHERE id_user = {guest.id_user}");
        var afterOutside = await store.DataVersionAsync();
        Assert.NotEqual(afterOwn, afterOutside);
        Assert.Equal(afterOutside, await store.DataVersionAsync());
    }

    [Fact]
    public async Task A_board_shows_a_change_made_from_outside_at_its_next_due_rebuild_and_keeps_its_snapshot_otherwise()
    {
        var guest = await store.CreateGuestAsync("127.0.0.1", "hash-2");
        await WriteFromOutsideAsync($"UPDATE users SET highscore = 10 WHERE id_user = {guest.id_user}");
        var board = new Scoreboard(new AllTimeSource(store), maxAgeMs: 1);
        Assert.Equal(10, (await board.GetAsync(null)).Single().highscore);

        // Due again with nothing committed: kept, not rebuilt.
        await Task.Delay(5);
        await board.GetAsync(null);
        // The check may finish after GetAsync has returned, so its counter is polled, for about
        // two seconds at most.
        for (var i = 0; i < 200 && board.UnchangedChecks == 0; i++)
        {
            await Task.Delay(10);
        }
        Assert.Equal(1, board.Builds);

        await WriteFromOutsideAsync($"UPDATE users SET highscore = 20 WHERE id_user = {guest.id_user}");
        long seen = 0;
        // A reply may still show the old snapshot while the rebuild runs, so the board is asked
        // until 20 appears.
        for (var i = 0; i < 200 && seen != 20; i++)
        {
            await Task.Delay(5);
            seen = (await board.GetAsync(null)).Single().highscore;
        }
        Assert.Equal(20, seen);
        // One build for the first read and one for the outside change, however many due checks the
        // loops caused.
        Assert.Equal(2, board.Builds);
    }
}
