/*
 * Puts the service under concurrent writes and scoreboard reads and checks that no write is lost.
 * The test first creates the guest accounts, then lets each client write stars to its own share of
 * them and read the board now and then, and finally reads every account back. Failures are
 * collected during the load and asserted afterwards, so one bad reply does not end the run. The
 * derived classes only choose the database and the snapshot age.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Lompat.Service.Tests;

/// <summary>
/// 64 concurrent clients over loopback, bounded in count and time. Uses the default
/// scoreboard snapshot so the cached path runs under concurrent writes.
/// </summary>
public abstract class LoadSuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    private const int Clients = 64;
    private const int Users = 1000;
    private const int Rounds = 4;

    [SkippableFact]
    public async Task Sixty_four_clients_writing_stars_and_reading_the_scoreboard_get_no_5xx_and_keep_the_last_value()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        var api = fixture.Api;
        // The 60 seconds cover account creation as well as the load. Creation is cancelled with an
        // exception, while the load loops just stop, so that the assertion after them can report
        // the time.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var accounts = new (User User, string Token)[Users];
        await Parallel.ForAsync(0, Users, new ParallelOptions { MaxDegreeOfParallelism = Clients, CancellationToken = deadline.Token },
            async (i, _) => accounts[i] = await api.GuestAsync());

        // Each element is written only by the client that owns the user, so no lock is needed. It
        // is read again after all clients have finished.
        var lastSent = new int[Users];
        var failures = new ConcurrentBag<string>();
        var scoreboards = 0;
        var watch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Clients }, async (client, _) =>
        {
            // Seeding with the client number gives each client the same values on every run.
            var random = new Random(client);
            for (var round = 0; round < Rounds && !deadline.IsCancellationRequested; round++)
            {
                // Each client owns every 64th user, so one user's writes never overlap.
                for (var u = client; u < Users && !deadline.IsCancellationRequested; u += Clients)
                {
                    var value = random.Next(0, 1_000_000);
                    var reply = await api.PostAsync<User>("set_star", accounts[u].Token, ("username", accounts[u].User.username), ("star", value.ToString()));
                    if ((int)reply.Code >= 500 || !reply.Body.status || reply.Body.data!.star != value)
                    {
                        failures.Add($"set_star {(int)reply.Code} {reply.Raw}");
                    }
                    lastSent[u] = value;
                    // u and its client differ by a multiple of 64, so only clients whose number
                    // divides by 4 read the board.
                    if (u % 4 == 0)
                    {
                        var board = await api.ScoreboardAsync(accounts[u].Token);
                        Interlocked.Increment(ref scoreboards);
                        // Looks only for the caller's own row, not its star, since a cached board
                        // may be older than the write just made.
                        if ((int)board.Code >= 500 || !board.Body.status || !board.Body.data!.Any(r => r.username == accounts[u].User.username))
                        {
                            failures.Add($"get_scoreboard {(int)board.Code} {board.Raw[..Math.Min(200, board.Raw.Length)]}");
                        }
                    }
                }
            }
        });
        Assert.False(deadline.IsCancellationRequested, $"load did not finish within 60 s ({watch.Elapsed})");
        Assert.Empty(failures);
        // 250 of the 1000 users over 4 rounds make 1000 reads, so this holds only if every round
        // ran to its end.
        Assert.True(scoreboards >= Users * Rounds / 4);

        await Parallel.ForAsync(0, Users, new ParallelOptions { MaxDegreeOfParallelism = Clients }, async (u, _) =>
        {
            var state = await api.StateAsync(accounts[u].User.username, accounts[u].Token);
            Assert.Equal(lastSent[u], state.star);
        });
    }
}

/// <summary>The snapshot as in production: rebuilt at most once a second.</summary>
public sealed class CachedSqliteFixture : SqliteFixture
{
    protected override void Configure(ServiceOptions options) => options.ScoreboardCacheMilliseconds = 1000;
}

public sealed class CachedPostgresFixture : PostgresFixture
{
    protected override void Configure(ServiceOptions options) => options.ScoreboardCacheMilliseconds = 1000;
}

public sealed class SqliteLoadTests(CachedSqliteFixture fixture) : LoadSuite<CachedSqliteFixture>(fixture), IClassFixture<CachedSqliteFixture>;

public sealed class PostgresLoadTests(CachedPostgresFixture fixture) : LoadSuite<CachedPostgresFixture>(fixture), IClassFixture<CachedPostgresFixture>;
