using Lompat.Service.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Lompat.Service.Tests;

/// <summary>
/// What a request gets while the next snapshot is being built: the last one at once, never one
/// whose reads began twice the configured age ago or more.
/// </summary>
public sealed class SnapshotAgeTests
{
    private const int MaxAgeMs = 1000;

    /// <summary>Each build's top row carries the build's number as its score; a build can be held open.</summary>
    private sealed class HeldSource : IBoardSource
    {
        private TaskCompletionSource gate = Open();

        public int Builds;

        private static TaskCompletionSource Open()
        {
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            gate.SetResult();
            return gate;
        }

        public void Hold() => gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release() => gate.TrySetResult();

        public async Task<List<User>> TopAsync(int count)
        {
            var build = Interlocked.Increment(ref Builds);
            await gate.Task;
            return [new User { id_user = 1, username = "Top", highscore = build }];
        }

        public Task<RankEntry[]> RankingAsync() => Task.FromResult<RankEntry[]>([new RankEntry(Builds, 1)]);

        public Task<User?> OwnRowAsync(int idUser) => Task.FromResult<User?>(null);

        /// <summary>The data version the source reports; null: it cannot tell.</summary>
        public long? Version;

        public Task<long?> VersionAsync() => Task.FromResult(Version);
    }

    [Fact]
    public async Task A_due_rebuild_keeps_the_snapshot_while_nothing_is_committed_and_builds_once_something_is()
    {
        var clock = new FakeTimeProvider();
        var source = new HeldSource { Version = 1 };
        var board = new Scoreboard(source, MaxAgeMs, clock: clock);
        Assert.Equal(1, (await board.GetAsync(null))[0].highscore);

        for (var due = 1; due <= 3; due++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(MaxAgeMs));
            Assert.Equal(1, (await board.GetAsync(null))[0].highscore);
            for (var i = 0; i < 200 && board.UnchangedChecks < due; i++)
            {
                await Task.Delay(10);
            }
            Assert.Equal(due, board.UnchangedChecks);
            // Young again: it stays servable however many due times pass unchanged.
            Assert.Equal(0, board.AgeSeconds);
        }
        Assert.Equal(1, source.Builds);

        source.Version = 2;
        clock.Advance(TimeSpan.FromMilliseconds(MaxAgeMs * Scoreboard.ServedAgeFactor));
        Assert.Equal(2, (await board.GetAsync(null))[0].highscore);
        Assert.Equal(2, source.Builds);
    }

    [Fact]
    public async Task While_a_build_runs_requests_get_the_last_snapshot_until_it_is_twice_the_cache_age()
    {
        var clock = new FakeTimeProvider();
        var source = new HeldSource();
        var board = new Scoreboard(source, MaxAgeMs, clock: clock);
        var built = clock.GetUtcNow();
        Assert.Equal(1, (await board.GetAsync(null))[0].highscore);

        // Younger than the age: served as is, no build.
        clock.SetUtcNow(built.AddMilliseconds(MaxAgeMs - 1));
        Assert.Equal(1, (await board.GetAsync(null))[0].highscore);
        Assert.Equal(1, source.Builds);

        // From the age on a build starts; it is held, and every request up to just under twice
        // the age is answered at once from the old snapshot.
        source.Hold();
        foreach (var ageMs in new[] { MaxAgeMs, MaxAgeMs * 3 / 2, MaxAgeMs * Scoreboard.ServedAgeFactor - 1 })
        {
            clock.SetUtcNow(built.AddMilliseconds(ageMs));
            var request = board.GetAsync(null);
            Assert.True(request.IsCompleted, $"a request at age {ageMs} ms waited for the build");
            Assert.Equal(1, (await request)[0].highscore);
        }
        // The build runs on the thread pool: it has begun (and is held) by now or soon.
        for (var i = 0; i < 200 && Volatile.Read(ref source.Builds) < 2; i++)
        {
            await Task.Delay(10);
        }
        Assert.Equal(2, source.Builds);

        // At twice the age the old snapshot is no longer served: the request waits for the new one.
        clock.SetUtcNow(built.AddMilliseconds(MaxAgeMs * Scoreboard.ServedAgeFactor));
        var waiting = board.GetAsync(null);
        await Task.Delay(50);
        Assert.False(waiting.IsCompleted, "a snapshot twice the cache age old was served");
        source.Release();
        Assert.Equal(2, (await waiting.WaitAsync(TimeSpan.FromSeconds(10)))[0].highscore);
        Assert.Equal(2, source.Builds);
    }

    /// <summary>The caller's row carries how many times it was read as its star count; a read can be held open.</summary>
    private sealed class CountingRows : IBoardSource
    {
        public int Reads;
        public TaskCompletionSource? Gate;

        public Task<List<User>> TopAsync(int count) => Task.FromResult(new List<User>());

        public Task<RankEntry[]> RankingAsync() => Task.FromResult<RankEntry[]>([]);

        public async Task<User?> OwnRowAsync(int idUser)
        {
            var read = Interlocked.Increment(ref Reads);
            if (Gate is { } gate)
            {
                await gate.Task;
            }
            return new User { id_user = idUser, username = "Me", highscore = 5, star = read };
        }
    }

    [Fact]
    public async Task A_callers_row_is_read_once_per_age_and_again_after_their_own_write()
    {
        var clock = new FakeTimeProvider();
        var source = new CountingRows();
        var board = new Scoreboard(source, MaxAgeMs, clock: clock) { OwnRowMaxAgeMs = MaxAgeMs };
        var start = clock.GetUtcNow();
        async Task<int> StarsSeen() => (await board.GetAsync(7)).Single(r => r.id_user == 7).star;

        Assert.Equal(1, await StarsSeen());
        clock.SetUtcNow(start.AddMilliseconds(MaxAgeMs - 1));
        Assert.Equal(1, await StarsSeen());
        Assert.Equal(1, source.Reads);

        clock.SetUtcNow(start.AddMilliseconds(MaxAgeMs));
        Assert.Equal(2, await StarsSeen());

        board.ForgetOwnRow(7);
        Assert.Equal(3, await StarsSeen());
        board.ForgetOwnRows();
        Assert.Equal(4, await StarsSeen());

        // A write that finishes while a read is under way: that read is served but not kept.
        board.ForgetOwnRow(7);
        source.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var overlapping = StarsSeen();
        board.ForgetOwnRow(7);
        source.Gate.SetResult();
        source.Gate = null;
        Assert.Equal(5, await overlapping);
        Assert.Equal(6, await StarsSeen());
        Assert.Equal(6, await StarsSeen());
    }

    [Fact]
    public async Task Without_an_own_row_age_every_request_reads_the_callers_row()
    {
        var source = new CountingRows();
        var board = new Scoreboard(source, MaxAgeMs, clock: new FakeTimeProvider());
        await board.GetAsync(7);
        await board.GetAsync(7);
        Assert.Equal(2, source.Reads);
    }
}
