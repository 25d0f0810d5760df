/*
 * Runs the service as a separate dotnet process to see what survives a kill and how its command
 * line answers. The kill tests start it, let 48 writers send rising values, kill the service or
 * its PostgreSQL server, then start the service again on the same database and compare each user's
 * stars with what was acknowledged. The command-line tests instead run the executable to its end
 * and check its exit code and printed lines. The proxy and sign-in limit tests host the service
 * inside the test process. Files go into a temporary folder that is deleted after each test.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Lompat.Service.Tests;

/// <summary>The service as its own process: killed mid-writes, and the command-line settings.</summary>
public sealed partial class ProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each case has its own folder and fixed
    /// file names such as kill.db cannot clash.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lompat-kill-").FullName;

    public void Dispose()
    {
        // Pooled connections of this process keep database files open, which can stop the folder
        // from being deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private static string ServiceDll()
    {
        // Next to the tests when the build copied it with its runtime config, else in the service's own output.
        var local = Path.Combine(AppContext.BaseDirectory, "Lompat.Service.dll");
        // The dll alone is not enough: dotnet reads the runtimeconfig file beside it to choose the
        // framework to run on.
        if (File.Exists(Path.ChangeExtension(local, ".runtimeconfig.json")))
        {
            return local;
        }
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a folder like bin/Debug/net10.0, so the parent's name is the build
        // configuration. It has to be read before the loop below moves dir upwards.
        var configuration = dir.Parent!.Name;
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Lompat.Service")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir!.FullName, "src", "Lompat.Service", "bin", configuration, "net10.0", "Lompat.Service.dll");
    }

    /// <summary>
    /// The service is asked for port 0, so the port it really got is known only from this log line.
    /// Group 1 is the address up to the next white space.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    /// <summary>
    /// Owns the process and its client. Dispose also works after a test has killed the process
    /// itself, since it kills only one that is still running.
    /// </summary>
    private sealed class ServiceProcess : IDisposable
    {
        public required Process Process { get; init; }
        public required ApiClient Api { get; init; }

        public void Dispose()
        {
            Api.Dispose();
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }

    /// <summary>
    /// Uses the same file on every call within a test, so a second start opens the data that the
    /// first one left behind.
    /// </summary>
    private Task<ServiceProcess> StartAsync() =>
        StartAsync("--Database", $"Data Source={Path.Combine(folder, "kill.db")}");

    /// <summary>
    /// Starts the service and returns once it has logged its address; without one in 30 seconds the
    /// wait throws a TimeoutException. The sign-in limit is set to 0 because the writers' 48 guest
    /// sign-ins all come from one address.
    /// </summary>
    private static async Task<ServiceProcess> StartAsync(params string[] database)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ServiceDll(), "--urls", "http://127.0.0.1:0", "--AuthRateLimitPerMinute", "0" }.Concat(database))
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        // Continuations run asynchronously so that the code awaiting the address does not go on
        // inside the output handler. TrySetResult lets a second matching line pass without an
        // exception.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Listening().Match(e.Data) is { Success: true } m)
            {
                address.TrySetResult(m.Groups[1].Value);
            }
        };
        // The lines are dropped, but the handler and BeginErrorReadLine keep the pipe drained. A
        // full pipe would block the service in the middle of its writes.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var url = await address.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return new ServiceProcess { Process = process, Api = new ApiClient(new Uri(url)) };
    }

    /// <summary>What each user was last acknowledged and last sent, from writers stopped by a kill.</summary>
    private sealed record Outcome((User User, string Token)[] Accounts, int[] Acknowledged, int[] Attempted);

    /// <summary>
    /// 48 users each writing rising star counts through <paramref name="service"/> until
    /// <paramref name="kill"/> has run, once writes are flowing however long a busy machine takes.
    /// </summary>
    private static async Task<Outcome> WriteUntilKilledAsync(ServiceProcess service, Func<Task> kill)
    {
        const int users = 48;
        var accounts = new (User User, string Token)[users];
        var acknowledged = new int[users];
        var attempted = new int[users];
        for (var i = 0; i < users; i++)
        {
            accounts[i] = await service.Api.GuestAsync();
        }
        using var stop = new CancellationTokenSource();
        // Each user has one writer, which waits for a reply before sending the next value. No two
        // tasks write the same array slot, and at most one value per user is in flight.
        var writers = Enumerable.Range(0, users).Select(u => Task.Run(async () =>
        {
            // Rising values: whatever survives must be the last acknowledged one or one in flight.
            for (var value = 1; value < 100_000 && !stop.IsCancellationRequested; value++)
            {
                // Recorded before sending, while acknowledged is set only after a successful
                // reply. If the kill comes after 7 was confirmed and 8 was sent, the pair is 7 and
                // 8, and either value may be stored.
                attempted[u] = value;
                try
                {
                    var reply = await service.Api.PostAsync<User>("set_star", accounts[u].Token, ("username", accounts[u].User.username), ("star", value.ToString()));
                    // A refused write leaves acknowledged as it was and the writer goes on with
                    // the next value. This matters when only the database is killed, since the
                    // service can still answer.
                    if (reply.Body.status)
                    {
                        acknowledged[u] = value;
                    }
                    else if (stop.IsCancellationRequested)
                    {
                        return;
                    }
                }
                catch (Exception) when (service.Process.HasExited || stop.IsCancellationRequested)
                {
                    // After the kill or the stop any exception is an expected end. Before that, an
                    // exception other than HttpRequestException reaches Task.WhenAll and fails the
                    // test.
                    return;
                }
                catch (HttpRequestException)
                {
                    // A connection can break before HasExited reports the death of the process, so
                    // a failed request also ends the writer quietly.
                    return;
                }
            }
        })).ToArray();

        var flowing = Stopwatch.StartNew();
        // Goes on once more than 96 writes (2 × 48) are acknowledged. It also stops after 60
        // seconds or when all writers have ended, so that a broken service cannot hang the test.
        while (acknowledged.Sum() <= 2 * users && flowing.Elapsed < TimeSpan.FromSeconds(60) && !writers.All(w => w.IsCompleted))
        {
            await Task.Delay(50);
        }
        // The kill comes before the stop signal so that it hits while writes are in flight. In the
        // other order the writers could finish first and nothing would be interrupted.
        await kill();
        stop.Cancel();
        await Task.WhenAll(writers);
        // With hardly any acknowledged writes, the lower bounds in AssertKeptAsync would be close
        // to 0 and would pass even if data were lost.
        Assert.True(acknowledged.Sum() > users, "too few writes were acknowledged before the kill to show anything");
        return new Outcome(accounts, acknowledged, attempted);
    }

    /// <summary>
    /// Both ends of the range are allowed. Stars below the acknowledged value mean a confirmed
    /// write was lost, and stars above the attempted value mean a number that was never sent.
    /// </summary>
    private static async Task AssertKeptAsync(ServiceProcess service, Outcome outcome)
    {
        for (var u = 0; u < outcome.Accounts.Length; u++)
        {
            var state = await service.Api.StateAsync(outcome.Accounts[u].User.username, outcome.Accounts[u].Token);
            Assert.InRange(state.star, outcome.Acknowledged[u], outcome.Attempted[u]);
        }
    }

    [Fact]
    public async Task Killed_in_the_middle_of_writes_the_service_loses_no_acknowledged_write()
    {
        Outcome outcome;
        // The block ends before the second start, so the first process is gone when the same
        // database file is opened again.
        using (var first = await StartAsync())
        {
            outcome = await WriteUntilKilledAsync(first, () =>
            {
                // Waiting for the exit makes HasExited true before the writers are told to stop,
                // and leaves no process holding the file.
                first.Process.Kill();
                first.Process.WaitForExit();
                return Task.CompletedTask;
            });
        }
        using var second = await StartAsync();
        await AssertKeptAsync(second, outcome);
    }

    [SkippableTheory]
    [InlineData("service")]
    [InlineData("database")]
    public async Task Group_committed_PostgreSQL_writes_survive_a_kill_9_of_the(string killed)
    {
        // Gives null when no cluster can be had, and the next line then skips the test. The await
        // using accepts null.
        await using var cluster = await DurableCluster.StartAsync();
        Skip.If(cluster is null, DurableCluster.Unavailable);
        string[] database = ["--DatabaseProvider", "postgres", "--Database", cluster.ConnectionString];

        var first = await StartAsync(database);
        Outcome outcome;
        try
        {
            // In the service case only the service's process dies. In the database case the
            // service keeps running while its server is killed and brought back, and the writers
            // carry on during that time.
            outcome = await WriteUntilKilledAsync(first, killed == "service"
                ? () =>
                {
                    first.Process.Kill();
                    first.Process.WaitForExit();
                    return Task.CompletedTask;
                }
                : cluster.CrashAndRestartAsync);
        }
        finally
        {
            // In the database case this is what ends the first service, so the check below goes
            // through a fresh process and not through anything the first held in memory. The
            // finally also covers a failed assertion.
            first.Dispose();
        }
        using var second = await StartAsync(database);
        await AssertKeptAsync(second, outcome);
    }

    /// <summary>
    /// A PostgreSQL cluster of this test's own with fsync and synchronous_commit on, from
    /// .ci/postgres.sh (needs root and the PostgreSQL server binaries), so it can be killed.
    /// </summary>
    private sealed class DurableCluster : IAsyncDisposable
    {
        public const string Unavailable = "no durable PostgreSQL cluster of the test's own: needs root and postgresql's initdb (.ci/postgres.sh)";

        /// <summary>
        /// The variables that the script printed, by name. They hold the connection string, the
        /// data folder and the shell commands that start and stop the cluster.
        /// </summary>
        private readonly Dictionary<string, string> exports;

        private DurableCluster(Dictionary<string, string> exports) => this.exports = exports;

        public string ConnectionString => exports["LOMPAT_TEST_POSTGRES"];

        /// <summary>
        /// Returns null, which the test turns into a skip, when the script, the root user or the
        /// server binaries are missing, when the script fails, or when it prints no start command.
        /// </summary>
        public static async Task<DurableCluster?> StartAsync()
        {
            var script = RepositoryFile(".ci/postgres.sh");
            if (script is null || Environment.UserName != "root" || !Directory.Exists("/usr/lib/postgresql"))
            {
                return null;
            }
            // A port below Linux's ephemeral range (32768–60999): while the killed server is down, the
            // service's reconnects to a port in that range can be given that very port as their own
            // and connect to themselves, which holds it and keeps the server from starting again.
            var (code, output) = await RunAsync("bash", [script], new() { ["LOMPAT_PG_DURABLE"] = "1", ["LOMPAT_PG_PORT"] = "26700" });
            if (code != 0)
            {
                return null;
            }
            var exports = new Dictionary<string, string>();
            foreach (System.Text.RegularExpressions.Match m in ExportLine().Matches(output))
            {
                // Only one of groups 2 and 3 takes part in a match. Testing Success rather than
                // the text keeps an empty quoted value as it is.
                exports[m.Groups[1].Value] = m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
            }
            // CrashAndRestartAsync needs this command to bring the server back, so a cluster
            // without it is of no use here.
            if (!exports.ContainsKey("LOMPAT_PG_START"))
            {
                return null;
            }
            return new DurableCluster(exports);
        }

        /// <summary>kill -9 of the server and every backend at once, as a crash would; then the server starts again and recovers.</summary>
        public async Task CrashAndRestartAsync()
        {
            // PostgreSQL writes the process id of its main process on the first line of this file.
            var pidFile = Path.Combine(exports["LOMPAT_PG_DATA"], "postmaster.pid");
            var postmaster = int.Parse(File.ReadLines(pidFile).First());
            // Numeric names under /proc are process ids; other names become -1 and are filtered
            // out. The children must be listed before the kill, because orphaned processes are
            // given another parent.
            int[] backends = [.. Directory.EnumerateDirectories("/proc")
                .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : -1)
                .Where(pid => pid > 0 && ParentOf(pid) == postmaster)];
            // One kill command takes the main process and its children together, so the server
            // gets no chance of an orderly shutdown.
            await RunAsync("kill", ["-9", postmaster.ToString(), .. backends.Select(b => b.ToString())], []);
            // The /proc entry stays until the dead process has been reaped, so its absence shows
            // that the old server is really gone.
            while (Directory.Exists($"/proc/{postmaster}"))
            {
                await Task.Delay(20);
            }
            // Its port may be held a moment longer by the connections the kill cut.
            var (code, output) = (1, "");
            // The starting code of 1 lets the loop begin. It makes up to ten attempts with a
            // second after each failure, and the last output is kept for the assertion message.
            for (var attempt = 0; attempt < 10 && code != 0; attempt++)
            {
                (code, output) = await RunAsync("bash", ["-c", exports["LOMPAT_PG_START"]], []);
                if (code != 0)
                {
                    await Task.Delay(1000);
                }
            }
            Assert.True(code == 0, "the killed cluster did not start again: " + output);
        }

        /// <summary>
        /// Reads the fourth field of the stat line. The second is the process name in brackets,
        /// which may itself hold spaces or brackets, so counting starts after the last one: "812
        /// (postgres: x y) S 640 …" leaves "S 640 …", whose second part is 640. A process that
        /// ended meanwhile gives -1, which matches no parent.
        /// </summary>
        private static int ParentOf(int pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
            }
            catch (IOException)
            {
                return -1;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Closes the idle connections this process still holds before the server is told to
            // stop.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await RunAsync("bash", ["-c", exports["LOMPAT_PG_STOP"]], []);
            var folder = Path.GetDirectoryName(exports["LOMPAT_PG_DATA"])!;
            // The deletion is recursive and its path comes from the script's output, so it happens
            // only when the folder's name has the expected prefix.
            if (Path.GetFileName(folder).StartsWith("lompat-pg.", StringComparison.Ordinal))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        /// <summary>
        /// Looks in the folder of the test binaries and then in each folder above it, and returns
        /// null if the root is reached without a find.
        /// </summary>
        private static string? RepositoryFile(string relative)
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, relative);
                if (File.Exists(path))
                {
                    return path;
                }
            }
            return null;
        }

        /// <summary>
        /// Adds the given variables to the inherited environment and returns standard output
        /// followed by standard error. Both streams are read at the same time, because a child
        /// blocked on one full pipe would never close the other.
        /// </summary>
        private static async Task<(int Code, string Output)> RunAsync(string file, string[] args, Dictionary<string, string> environment)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }
            foreach (var (key, value) in environment)
            {
                start.Environment[key] = value;
            }
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            return (process.ExitCode, output + await errors);
        }
    }

    /// <summary>
    /// Takes lines such as export LOMPAT_PG_DATA='/tmp/x', giving the name in group 1 and /tmp/x in
    /// group 2; a value in double quotes lands in group 3. Multiline makes the anchors work on each
    /// line of the output.
    /// </summary>
    [GeneratedRegex(@"^export (LOMPAT_\w+)=(?:'([^']*)'|""([^""]*)"")$", RegexOptions.Multiline)]
    private static partial Regex ExportLine();

    /// <summary>
    /// Each row is a label for failure messages, the arguments, and text that the error line must
    /// contain. The data is static and cannot know a test's folder, so {folder} is filled in by the
    /// test.
    /// </summary>
    public static TheoryData<string, string[], string> StartFailures => new()
    {
        { "postgres without a connection string", ["--DatabaseProvider", "postgres"], "needs --Database" },
        { "postgres that does not answer", ["--DatabaseProvider", "postgres", "--Database", "Host=127.0.0.1;Port=1;Username=u;Password=secret-pw;Database=d;Timeout=5"], "cannot use the PostgreSQL server at 127.0.0.1:1" },
        { "postgres with a broken connection string", ["--DatabaseProvider", "postgres", "--Database", "Hots=127.0.0.1;Password=secret-pw"], "not a valid postgres connection string" },
        { "sqlite under a plain file", ["--Database", "Data Source={folder}/plain.txt/lompat.db"], "cannot open the SQLite database" },
        { "unknown provider", ["--DatabaseProvider", "oracle"], "unknown --DatabaseProvider 'oracle'" },
        { "a number that is not one", ["--MaxBodyBytes", "lots"], "MaxBodyBytes" },
        { "a port past 65535", ["--urls", "http://127.0.0.1:99999"], "the port must be a number" },
        { "no address at all", ["--urls", "nonsense"], "not an address" },
        { "a host that is no IP address", ["--urls", "http://999.1.1.1:5403"], "the host must be an IP address" },
        { "a host name", ["--urls", "http://lompat.invalid:5403"], "the host must be an IP address" },
        { "an unclosed IPv6 address", ["--urls", "http://[::1:5403"], "no closing ]" },
        { "another scheme", ["--urls", "ftp://127.0.0.1:5403"], "scheme must be http or https" },
        { "one bad address among good ones", ["--urls", "http://127.0.0.1:0;http://127.0.0.1:70000"], "127.0.0.1:70000" },
    };

    /// <summary>
    /// The counterpart of the --urls rows in StartFailures: null means that no problem was found.
    /// The last case holds two addresses in one string, parted by a semicolon and a space.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://localhost:5080")]
    [InlineData("https://*:443")]
    [InlineData("http://+:80")]
    [InlineData("http://[::1]:0")]
    [InlineData("http://0.0.0.0:5080; http://[::]:5080")]
    public void Addresses_that_name_an_interface_pass(string urls) => Assert.Null(ListenAddresses.Problem(urls));

    /// <summary>
    /// Runs the executable until it exits and returns its code and its lines. A service that starts
    /// after all and keeps listening shows up as a TimeoutException after 60 seconds.
    /// </summary>
    private static async Task<(int Code, string[] Output, string[] Error)> RunServiceAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ServiceDll());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // The variables a CI run may set must not supply what a case leaves out.
        start.Environment.Remove("LOMPAT_Database");
        start.Environment.Remove("LOMPAT_DatabaseProvider");
        using var process = Process.Start(start)!;
        // Both reads begin before the wait, since a child that fills an unread pipe would never
        // exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // Blank lines are not counted and indentation is removed, so a stack trace line begins
        // with "at ", which the start failure test relies on.
        static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (process.ExitCode, Lines(await stdout), Lines(await stderr));
    }

    [Fact]
    public async Task Admin_commands_of_the_executable_print_one_line_log_one_line_and_exit_0_or_1()
    {
        var database = Path.Combine(folder, "admin.db");
        // Hosted in the test process, while the admin command runs as a process of its own on the
        // same file. The block ends before the later commands, which work with no service running.
        await using (var app = await LompatService.StartAsync("http://127.0.0.1:0", database))
        {
            using var api = new ApiClient(LompatService.BoundAddress(app));
            Assert.True((await api.PostAsync<User>("register", null, ("username", "Budi Santoso"), ("password", "pw12345"))).Body.status);

            // While the service runs.
            var ban = await RunServiceAsync("admin", "ban", "Budi Santoso", "--Database", $"Data Source={database}");
            Assert.Equal(0, ban.Code);
            Assert.Equal("banned \"Budi Santoso\": writes refused, left off every board", Assert.Single(ban.Output));
            Assert.Contains("admin ban", Assert.Single(ban.Error));
            await app.StopAsync();
        }

        var unknown = await RunServiceAsync("admin", "show", "Nobody", "--Database", $"Data Source={database}");
        Assert.Equal((1, 0), (unknown.Code, unknown.Output.Length));
        Assert.Contains(unknown.Error, line => line.StartsWith("Lompat.Service admin: no user is named", StringComparison.Ordinal));

        var missing = Path.Combine(folder, "typo.db");
        var typo = await RunServiceAsync("admin", "show", "Budi Santoso", "--Database", $"Data Source={missing}");
        Assert.Equal((1, 0), (typo.Code, typo.Output.Length));
        Assert.Contains("no SQLite database", Assert.Single(typo.Error, line => line.StartsWith("Lompat.Service admin:", StringComparison.Ordinal)));
        // A mistyped path must not leave a new, empty database behind.
        Assert.False(File.Exists(missing));
    }

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task A_start_that_cannot_go_on_says_why_in_one_line_and_exits_with_1(string label, string[] args, string expected)
    {
        // The row for SQLite under a plain file puts its database below this file, where no folder
        // can exist.
        File.WriteAllText(Path.Combine(folder, "plain.txt"), "not a folder");
        // The row's arguments follow the default address, so a row with its own --urls overrides
        // it.
        var (code, output, lines) = await RunServiceAsync(["--urls", "http://127.0.0.1:0", .. args.Select(a => a.Replace("{folder}", folder))]);
        Assert.True(code == 1, $"{label}: exit {code}\n{string.Join('\n', lines)}\n{string.Join('\n', output)}");
        Assert.True(lines.Length == 1, $"{label}: {lines.Length} lines:\n{string.Join('\n', lines)}");
        Assert.Contains(expected, lines[0]);
        // Some rows carry a password in the connection string, and the error line must not repeat
        // it.
        Assert.DoesNotContain("secret-pw", lines[0]);
        Assert.DoesNotContain(output, line => line.StartsWith("at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("127.0.0.1", "203.0.113.7")]
    [InlineData("", "127.0.0.1")]
    [InlineData("192.0.2.1", "127.0.0.1")]
    public async Task The_forwarded_address_is_believed_only_from_a_trusted_proxy(string proxies, string seen)
    {
        // Two of the cases give "proxy9", as both proxy addresses have nine characters. They do
        // not meet, because each case has its own outer folder.
        var folder = Path.Combine(this.folder, "proxy" + proxies.Length);
        Directory.CreateDirectory(folder);
        await using var app = await LompatService.StartAsync(new ServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = $"Data Source={Path.Combine(folder, "proxy.db")}",
            TrustedProxies = proxies,
        });
        using var api = new ApiClient(LompatService.BoundAddress(app));
        var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=login_guest") { Content = new ByteArrayContent([]) };
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", "203.0.113.7");
        var reply = await api.SendAsync<User>(request, null);
        Assert.Equal(seen, reply.Body.data!.ip_address);
        await app.StopAsync();
    }

    [Fact]
    public async Task Sign_ins_beyond_the_rate_limit_are_refused_per_address()
    {
        var folder = Path.Combine(this.folder, "limit");
        Directory.CreateDirectory(folder);
        await using var app = await LompatService.StartAsync(new ServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = $"Data Source={Path.Combine(folder, "limit.db")}",
            AuthRateLimitPerMinute = 3,
        });
        using var api = new ApiClient(LompatService.BoundAddress(app));

        // The calls are awaited one after another, so it is certain which come first. A guest
        // login, a registration and a login use up the limit of 3, and the next two are refused
        // whichever kind they are.
        var replies = new List<Reply<User>>
        {
            await api.PostAsync<User>("login_guest", null),
            await api.PostAsync<User>("register", null, ("username", "Limit Test"), ("password", "pw12345")),
            await api.PostAsync<User>("login", null, ("username", "Limit Test"), ("password", "pw12345")),
            await api.PostAsync<User>("login_guest", null),
            await api.PostAsync<User>("login", null, ("username", "Limit Test"), ("password", "pw12345")),
        };
        Assert.Equal([true, true, true, false, false], replies.Select(r => r.Body.status));
        Assert.All(replies.Skip(3), r => Assert.Equal(Lompat.Service.Api.TooManyAttempts, r.Body.message));
        // A refused sign-in must not hand out a session.
        Assert.All(replies.Skip(3), r => Assert.Null(r.Token));
        // Other operations are not limited.
        Assert.True((await api.ScoreboardAsync(replies[0].Token)).Body.status);
        await app.StopAsync();
    }
}
