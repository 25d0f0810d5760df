using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Lompat.Service.Tests;

/// <summary>A running service on loopback with a fresh database, one per test class.</summary>
public abstract class ServiceFixture : IAsyncLifetime
{
    private WebApplication? app;

    public ApiClient Api { get; private set; } = null!;

    public WebApplication App => app!;

    /// <summary>The service's clock; it starts at the real time and moves only when a test moves it.</summary>
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>Every line the service logged at warning level or above.</summary>
    public LogCapture Logs { get; } = new();

    /// <summary>The settings the service was started with.</summary>
    public ServiceOptions Options { get; private set; } = null!;

    public string? SkipReason { get; protected set; }

    /// <summary>Settings tests change; the rate limit is off so tests can sign in freely.</summary>
    protected virtual void Configure(ServiceOptions options)
    {
    }

    protected abstract Task<(string Provider, string Database)?> CreateDatabaseAsync();

    protected virtual Task DropDatabaseAsync() => Task.CompletedTask;

    public async Task InitializeAsync()
    {
        var database = await CreateDatabaseAsync();
        if (database is null)
        {
            return;
        }
        var options = new ServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabaseProvider = database.Value.Provider,
            Database = database.Value.Database,
            AuthRateLimitPerMinute = 0,
            ScoreboardCacheMilliseconds = 0,
            // The boards' tests post scores by hand; the verification of runs has its own fixtures.
            DailyRuns = new DailyRunOptions { Verify = false },
        };
        Configure(options);
        Options = options;
        app = await StartInstanceAsync();
        Api = new ApiClient(LompatService.BoundAddress(app));
    }

    /// <summary>One more service on the same database, clock and log (stop and dispose it yourself).</summary>
    public Task<WebApplication> StartInstanceAsync() => LompatService.StartAsync(Options, builder =>
    {
        builder.Services.AddSingleton<TimeProvider>(Clock);
        builder.Logging.AddProvider(Logs);
    });

    public async Task DisposeAsync()
    {
        Api?.Dispose();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        await DropDatabaseAsync();
    }
}

public class SqliteFixture : ServiceFixture
{
    private readonly string folder = Directory.CreateTempSubdirectory("lompat-service-").FullName;

    public string DatabasePath => Path.Combine(folder, "lompat.db");

    protected override Task<(string, string)?> CreateDatabaseAsync() =>
        Task.FromResult<(string, string)?>(("sqlite", $"Data Source={DatabasePath}"));

    protected override Task DropDatabaseAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }
}

/// <summary>PostgreSQL from LOMPAT_TEST_POSTGRES; each fixture works in a schema of its own.</summary>
public class PostgresFixture : ServiceFixture
{
    public const string Variable = "LOMPAT_TEST_POSTGRES";
    private readonly string schema = "lompat_test_" + Guid.NewGuid().ToString("N")[..12];
    private string? admin;

    protected override async Task<(string, string)?> CreateDatabaseAsync()
    {
        admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            SkipReason = $"{Variable} is not set: no PostgreSQL to test against (bash .ci/postgres.sh starts one).";
            return null;
        }
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return ("postgres", new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString);
    }

    protected override async Task DropDatabaseAsync()
    {
        if (SkipReason is not null || admin is null)
        {
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A reply as the game would read it, with the transport details tests look at.</summary>
public sealed record Reply<T>(HttpStatusCode Code, WebResponse<T> Body, string? Token, string Raw);

/// <summary>The protocol seen from a client: forms in, envelopes out.</summary>
public sealed class ApiClient(Uri baseAddress) : IDisposable
{
    private readonly HttpClient http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };

    public HttpClient Http => http;

    public Task<Reply<T>> PostAsync<T>(string operation, string? token, params (string Key, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=" + operation)
        {
            Content = fields.Length == 0 ? new ByteArrayContent([]) : new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))),
        };
        return SendAsync<T>(request, token);
    }

    public Task<Reply<List<User>>> ScoreboardAsync(string? token) =>
        SendAsync<List<User>>(new HttpRequestMessage(HttpMethod.Get, "/api.php?p=get_scoreboard"), token);

    public async Task<Reply<T>> SendAsync<T>(HttpRequestMessage request, string? token)
    {
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        var raw = await response.Content.ReadAsStringAsync();
        var body = JsonSerializer.Deserialize<WebResponse<T>>(raw, WireJson.Options)
            ?? throw new InvalidDataException("empty reply: " + raw);
        var issued = response.Headers.TryGetValues(Lompat.Service.Api.TokenHeader, out var values) ? values.Single() : null;
        return new Reply<T>(response.StatusCode, body, issued, raw);
    }

    /// <summary>A new guest account and its token.</summary>
    public async Task<(User User, string Token)> GuestAsync()
    {
        var reply = await PostAsync<User>("login_guest", null);
        Assert.True(reply.Body.status, reply.Raw);
        return (reply.Body.data!, reply.Token!);
    }

    /// <summary>The account as stored now, read from its own scoreboard row.</summary>
    public async Task<User> StateAsync(string username, string token)
    {
        var reply = await ScoreboardAsync(token);
        Assert.True(reply.Body.status, reply.Raw);
        return reply.Body.data!.Single(u => u.username == username);
    }

    public void Dispose() => http.Dispose();
}

/// <summary>Keeps the log lines a service writes, for tests that count them.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Text)> Lines => [.. lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((logLevel, category, formatter(state, exception)));
    }
}
