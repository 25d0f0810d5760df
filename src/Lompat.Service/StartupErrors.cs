using System.Net.Sockets;
using Lompat.Service.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lompat.Service;

/// <summary>A start that cannot go on; the message is the one line the operator sees.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Turns what goes wrong while starting into one line saying what is missing or unreachable.</summary>
internal static class StartupErrors
{
    public const string PostgresNeedsDatabase =
        "--DatabaseProvider postgres needs --Database with a connection string, for example \"Host=127.0.0.1;Port=5432;Username=lompat;Password=...;Database=lompat\".";

    /// <summary>
    /// Builds the service and creates its store and schema, naming the database (never its
    /// password) on failure.
    /// </summary>
    public static async Task<WebApplication> PrepareAsync(Func<WebApplication> build, ServiceOptions options)
    {
        var provider = options.DatabaseProvider.ToLowerInvariant();
        try
        {
            var app = build();
            await app.Services.GetRequiredService<IStore>().InitializeAsync(CancellationToken.None);
            return app;
        }
        catch (StartupException)
        {
            throw;
        }
        catch (ArgumentException e)
        {
            // The connection string parsers say which keyword is wrong, not the values.
            throw new StartupException($"--Database is not a valid {provider} connection string: {OneLine(e.Message)}", e);
        }
        catch (SqliteException e)
        {
            var path = new SqliteConnectionStringBuilder(options.Database ?? ServiceOptions.DefaultSqliteDatabase).DataSource;
            throw new StartupException($"cannot open the SQLite database \"{Printable(Path.GetFullPath(path))}\": {OneLine(e.Message)}", e);
        }
        catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException)
        {
            var builder = new NpgsqlConnectionStringBuilder(options.Database);
            var detail = e.InnerException is { } inner ? $"{OneLine(e.Message)} ({OneLine(inner.Message)})" : OneLine(e.Message);
            throw new StartupException($"cannot use the PostgreSQL server at {Printable(builder.Host ?? "?")}:{builder.Port}: {detail}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new StartupException($"cannot prepare the {provider} database: {OneLine(e.Message)}", e);
        }
    }

    /// <summary>Starts listening; a taken or forbidden address is one line too.</summary>
    public static async Task ListenAsync(WebApplication app)
    {
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot listen: {OneLine(e.Message)}", e);
        }
    }

    internal static string OneLine(string text) => Printable(text.Split('\n')[0].Trim());

    internal static string Printable(string text) =>
        new(text.Take(300).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
