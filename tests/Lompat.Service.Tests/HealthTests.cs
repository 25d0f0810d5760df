using System.Diagnostics;
using System.Net;

namespace Lompat.Service.Tests;

/// <summary>/health/ready follows the database: 503 while it does not answer, 200 again once it does.</summary>
public abstract class ReadinessSuite<TFixture>(TFixture fixture) where TFixture : ServiceFixture
{
    /// <summary>Takes the database away until the returned action brings it back.</summary>
    protected abstract Task<Func<Task>> StopDatabaseAsync();

    protected TFixture Fixture => fixture;

    private async Task<(HttpStatusCode Code, string Body)> GetAsync(string path)
    {
        using var reply = await fixture.Api.Http.GetAsync(path);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Ready_is_503_while_the_database_is_away_and_live_stays_200()
    {
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        Assert.Equal((HttpStatusCode.OK, "ready"), await GetAsync("/health/ready"));
        var restart = await StopDatabaseAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync("/health/ready")).Code);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"ready took {watch.Elapsed}");
            foreach (var live in new[] { "/health/live", "/health" })
            {
                Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(live));
            }
        }
        finally
        {
            await restart();
        }
        // A pooled connection broken by the stop may fail once; the next read gets a fresh one.
        var deadline = Stopwatch.StartNew();
        HttpStatusCode code;
        while ((code = (await GetAsync("/health/ready")).Code) != HttpStatusCode.OK && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(200);
        }
        Assert.Equal(HttpStatusCode.OK, code);
    }
}

public sealed class SqliteReadinessTests(SqliteFixture fixture) : ReadinessSuite<SqliteFixture>(fixture), IClassFixture<SqliteFixture>
{
    // Running as root, permissions would not stop a read: the file is moved away instead.
    protected override Task<Func<Task>> StopDatabaseAsync()
    {
        var away = Fixture.DatabasePath + ".away";
        File.Move(Fixture.DatabasePath, away);
        return Task.FromResult<Func<Task>>(() =>
        {
            File.Move(away, Fixture.DatabasePath);
            return Task.CompletedTask;
        });
    }
}

/// <summary>Stops the whole cluster, so it runs alone, after the suites that share it.</summary>
[CollectionDefinition(nameof(PostgresClusterStop), DisableParallelization = true)]
public sealed class PostgresClusterStop;

[Collection(nameof(PostgresClusterStop))]
public sealed class PostgresReadinessTests(PostgresFixture fixture) : ReadinessSuite<PostgresFixture>(fixture), IClassFixture<PostgresFixture>
{
    protected override async Task<Func<Task>> StopDatabaseAsync()
    {
        // LOMPAT_PG_STOP is "runuser -u postgres -- …/pg_ctl -D DIR stop -m fast" (from .ci/postgres.sh).
        var stop = Environment.GetEnvironmentVariable("LOMPAT_PG_STOP") ?? "";
        Skip.If(!stop.Contains(" stop", StringComparison.Ordinal), "LOMPAT_PG_STOP is not set: the cluster cannot be stopped and started here.");
        var words = stop.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var pgCtl = words.First(w => w.EndsWith("/pg_ctl", StringComparison.Ordinal));
        var data = words[Array.IndexOf(words, "-D") + 1];
        // The server's own command line, to start it again exactly as it ran.
        var opts = File.ReadAllText(Path.Combine(data, "postmaster.opts")).Trim();
        var options = opts[(opts.IndexOf($"\"{data}\"", StringComparison.Ordinal) + data.Length + 2)..].Trim();
        await RunAsPostgresAsync(pgCtl, "-D", data, "stop", "-m", "fast", "-w");
        return () => RunAsPostgresAsync(pgCtl, "-D", data, "-l", Path.Combine(Path.GetDirectoryName(data)!, "server.log"), "-w", "-t", "60", "-o", options, "start");
    }

    private static async Task RunAsPostgresAsync(params string[] args)
    {
        var start = new ProcessStartInfo("runuser") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-u", "postgres", "--" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"pg_ctl {string.Join(' ', args)}: {error} {await output}");
    }
}

/// <summary>Metrics switched on.</summary>
public sealed class MetricsFixture : SqliteFixture
{
    // A board that keeps its snapshot, so there is a snapshot age to report (the other fixtures build one per request).
    protected override void Configure(ServiceOptions options)
    {
        options.Metrics.Enabled = true;
        options.ScoreboardCacheMilliseconds = 60_000;
    }
}

public sealed class MetricsTests(MetricsFixture fixture) : IClassFixture<MetricsFixture>
{
    [Fact]
    public async Task Metrics_show_a_request_made_just_before()
    {
        var (user, token) = await fixture.Api.GuestAsync();
        Assert.True((await fixture.Api.PostAsync<User>("set_star", token, ("username", user.username), ("star", "5"))).Body.status);
        Assert.True((await fixture.Api.ScoreboardAsync(token)).Body.status);
        var text = await fixture.Api.Http.GetStringAsync("/metrics");
        foreach (var expected in new[]
        {
            "lompat_requests_total{",
            "operation=\"get_scoreboard\"",
            "operation=\"set_star\"",
            "lompat_request_duration_seconds_bucket{",
            "lompat_commit_batch_size",
            "lompat_snapshot_build_duration_seconds",
            "lompat_snapshot_age_seconds{",
            "http_server_request_duration_seconds",
        })
        {
            Assert.Contains(expected, text);
        }
    }
}

/// <summary>The default settings: no metrics endpoint; nosniff on every kind of reply.</summary>
public sealed class ReplyHeaderTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    [Theory]
    [InlineData("/metrics", HttpStatusCode.NotFound)]
    [InlineData("/no/such/route", HttpStatusCode.NotFound)]
    [InlineData("/health", HttpStatusCode.OK)]
    [InlineData("/health/ready", HttpStatusCode.OK)]
    [InlineData("/api.php?p=get_scoreboard", HttpStatusCode.OK)]
    [InlineData("/api.php?p=nothing", HttpStatusCode.NotFound)]
    [InlineData("/lang/Lang_ENG.xml", HttpStatusCode.OK)]
    [InlineData("/", HttpStatusCode.OK)]
    public async Task Every_reply_says_nosniff(string path, HttpStatusCode code)
    {
        using var reply = await fixture.Api.Http.GetAsync(path);
        Assert.Equal(code, reply.StatusCode);
        Assert.Equal("nosniff", Assert.Single(reply.Headers.GetValues("X-Content-Type-Options")));
    }
}
