/*
 * Looks an operator's verb up in a table and runs it against the service's store. RunAsync splits
 * the command line into words and settings, checks the verb and its word count, builds the
 * options, then opens and initializes the store before the verb's delegate runs. The delegate
 * returns the sentence that is both logged and printed, while a listed exception becomes a
 * one-line error and exit code 1. Names, paths and other words pass through Quoted before they
 * appear in a result or in the logged action.
 */
using System.Data.Common;
using System.Globalization;
using System.Net.Sockets;
using Lompat.Service.Storage;
using Microsoft.Data.Sqlite;

namespace Lompat.Service;

/// <summary>
/// The operator's commands, run as `Lompat.Service admin VERB ARGS --Database …` on the
/// database the service uses, also while it runs. Each prints one line on standard output (or
/// one on standard error when it fails), logs one line, and exits 0 or 1.
/// </summary>
public static class AdminCommands
{
    /// <summary>What a command line that names no known verb gets told.</summary>
    public const string Usage =
        "usage: admin rename USER NEW | clear-scores USER | ban USER | unban USER | show USER | delete USER | backup FILE, with the service's --DatabaseProvider and --Database";

    /// <summary>
    /// Arguments counts the words after the verb. RunAsync compares it before calling Run, so a
    /// delegate may index its array up to that count without checking; raise the number when a
    /// delegate reads another word.
    /// </summary>
    private sealed record Verb(int Arguments, Func<IStore, string[], Task<string>> Run);

    private static readonly Dictionary<string, Verb> Verbs = new(StringComparer.Ordinal)
    {
        ["rename"] = new(2, async (store, a) =>
        {
            var user = await store.RenameAsync(a[0], a[1]);
            // The new name is printed from the user the store returned, not from the word typed.
            return $"renamed {Quoted(a[0])} to {Quoted(user.username)}";
        }),
        ["clear-scores"] = new(1, async (store, a) =>
        {
            await store.ClearScoresAsync(a[0]);
            return $"cleared the best and the daily bests of {Quoted(a[0])}; stars and hats kept";
        }),
        ["ban"] = new(1, async (store, a) =>
        {
            await store.SetBannedAsync(a[0], true);
            return $"banned {Quoted(a[0])}: writes refused, left off every board";
        }),
        ["unban"] = new(1, async (store, a) =>
        {
            await store.SetBannedAsync(a[0], false);
            return $"unbanned {Quoted(a[0])}";
        }),
        ["show"] = new(1, async (store, a) => Describe(await store.AccountAsync(a[0]))),
        ["delete"] = new(1, async (store, a) =>
        {
            await store.DeleteAccountAsync(a[0]);
            return $"deleted {Quoted(a[0])} with its scores, sessions and invitations";
        }),
        ["backup"] = new(1, async (store, a) =>
        {
            await store.BackupAsync(a[0]);
            // The size is read only after the backup has completed. A relative path is resolved
            // against this process's current directory, and the full path is printed to show where
            // the file went.
            return $"backed up to {Quoted(Path.GetFullPath(a[0]))} ({new FileInfo(a[0]).Length} bytes)";
        }),
    };

    /// <summary>Runs one command; <paramref name="args"/> are what follows "admin".</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var (words, settings) = Split(args);
        // The threshold sends log lines of every level to standard error, so standard output
        // carries the result line alone. Disposing the factory on return writes out lines still
        // queued.
        using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true)
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace));
        var log = logs.CreateLogger("Lompat.Service.Admin");
        // The verb itself is one of the words, hence the + 1: "rename A B" is three words for two
        // arguments. A mismatch ends here, before any setting is read or store opened.
        if (words.Count == 0 || !Verbs.TryGetValue(words[0], out var verb) || words.Count != verb.Arguments + 1)
        {
            await error.WriteLineAsync("Lompat.Service admin: " + Usage);
            return 1;
        }
        string[] arguments = [.. words.Skip(1)];
        var action = words[0] + " " + string.Join(' ', arguments.Select(Quoted));
        try
        {
            // The later source wins, so a --Name setting overrides its LOMPAT_ environment
            // variable. Get gives null when nothing is configured, and the defaults then apply.
            var options = new ConfigurationBuilder().AddEnvironmentVariables("LOMPAT_").AddCommandLine(settings).Build()
                .Get<ServiceOptions>() ?? new ServiceOptions();
            // Must come before the store is created and initialized, or the file it looks for
            // could already have been made.
            RefuseMissingSqliteFile(options);
            await using var store = LompatService.CreateStore(options, TimeProvider.System);
            await store.InitializeAsync(CancellationToken.None);
            var done = await verb.Run(store, arguments);
            log.LogInformation("admin {Action}: {Done}", action, done);
            await output.WriteLineAsync(done);
            return 0;
        }
        catch (Exception e) when (e is RefusedException or StartupException or DbException or SocketException or TimeoutException
                                      or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // Only the exception types in the filter are reported this way; others leave RunAsync
            // unhandled, so a new verb should fail with one of these.
            var why = StartupErrors.OneLine(e.Message);
            log.LogWarning("admin {Action} failed: {Why}", action, why);
            await error.WriteLineAsync("Lompat.Service admin: " + why);
            return 1;
        }
    }

    /// <summary>Words of the command, and the --Name value settings wherever they stand.</summary>
    private static (List<string> Words, string[] Settings) Split(string[] args)
    {
        var words = new List<string>();
        var settings = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                settings.Add(args[i]);
                // "--Database=x" holds its own value, while "--Database x" takes the next argument
                // too. So "ban --Database x Ann" leaves the words "ban" and "Ann", but a valueless
                // switch would swallow the word after it.
                if (!args[i].Contains('=') && i + 1 < args.Length)
                {
                    settings.Add(args[++i]);
                }
            }
            else
            {
                words.Add(args[i]);
            }
        }
        return (words, [.. settings]);
    }

    // A mistyped path must not become a new empty database that the command then reports on.
    private static void RefuseMissingSqliteFile(ServiceOptions options)
    {
        if (!options.DatabaseProvider.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        // The setting is read as a connection string and only its data source is checked; without
        // a setting, the service's default is used.
        var path = new SqliteConnectionStringBuilder(options.Database ?? ServiceOptions.DefaultSqliteDatabase).DataSource;
        if (!File.Exists(path))
        {
            throw new StartupException($"no SQLite database at \"{StartupErrors.Printable(Path.GetFullPath(path))}\" (give the service's --Database).");
        }
    }

    private static string Describe(AccountRecord account)
    {
        var u = account.User;
        // The invariant culture keeps the numbers the same whatever the machine's locale.
        return string.Create(CultureInfo.InvariantCulture,
            $"id={u.id_user} name={Quoted(u.username)} status={u.status} banned={(account.Banned ? "yes" : "no")} highscore={u.highscore} " +
            $"star={u.star} topi_unlock={u.topi_unlock} topi_current={u.topi_current} daily_scores={account.DailyScores} sessions={account.Sessions} " +
            $"created={Time(account.CreatedMs)} last_write={Time(account.WrittenMs)} ip={Quoted(u.ip_address)}");
    }

    /// <summary>
    /// Zero or less means no time was recorded; 1000 gives 1970-01-01T00:00:01Z. The value has a
    /// zero offset, so the literal Z is true.
    /// </summary>
    private static string Time(long ms) => ms <= 0 ? "never" : DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    private static string Quoted(string text) => "\"" + StartupErrors.Printable(text) + "\"";
}
