using System.Net;
using Lompat.Service.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using OpenTelemetry.Metrics;

namespace Lompat.Service;

/// <summary>Builds and starts the web service, from the command line or inside another program.</summary>
public static class LompatService
{
    /// <summary>
    /// Bodies above the service's own limit but below this one are read and dropped so the
    /// client sees the refusal; above it the connection is simply closed.
    /// </summary>
    public const int HardBodyLimit = 2 * 1024 * 1024;

    /// <summary>The header on every reply that names the service's version, so a game or an operator can tell which one answers.</summary>
    public const string VersionHeader = "X-Lompat-Version";

    /// <summary>
    /// Starts the service in-process on <paramref name="url"/> with SQLite at
    /// <paramref name="sqlitePath"/>. Stop it with StopAsync and DisposeAsync on the result.
    /// </summary>
    public static Task<WebApplication> StartAsync(string url, string sqlitePath, CancellationToken cancellationToken = default) =>
        StartAsync(new ServiceOptions { Urls = url, Database = $"Data Source={sqlitePath}" }, cancellationToken);

    /// <summary>Starts the service with the given settings; the schema is created if missing.</summary>
    public static Task<WebApplication> StartAsync(ServiceOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, null, cancellationToken);

    /// <summary>As above; <paramref name="configure"/> may replace services (the clock) or add log providers.</summary>
    internal static async Task<WebApplication> StartAsync(ServiceOptions options, Action<WebApplicationBuilder>? configure, CancellationToken cancellationToken = default)
    {
        var app = Build(options, [], embedded: true, configure);
        try
        {
            await app.Services.GetRequiredService<IStore>().InitializeAsync(cancellationToken);
            await app.StartAsync(cancellationToken);
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The address the service actually listens on (useful with port 0).</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        return new Uri(addresses!.Addresses.First());
    }

    /// <summary>
    /// Command-line run: settings from --Name value arguments (and --urls). A start that cannot
    /// go on ends with one line on standard error saying why, and exit code 1.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--version"))
        {
            Console.WriteLine(ProductVersion.Line);
            return 0;
        }

        if (args.Length > 0 && args[0] == "admin")
        {
            return await AdminCommands.RunAsync(args[1..]);
        }
        WebApplication? app = null;
        try
        {
            var configuration = new ConfigurationBuilder().AddEnvironmentVariables("LOMPAT_").AddCommandLine(args).Build();
            ServiceOptions options;
            try
            {
                options = configuration.Get<ServiceOptions>() ?? new ServiceOptions();
            }
            catch (InvalidOperationException e)
            {
                throw new StartupException(StartupErrors.OneLine(e.Message), e);
            }
            // The host would also take ASPNETCORE_URLS; it is checked as --urls is.
            options.Urls ??= configuration["urls"] ?? Environment.GetEnvironmentVariable("ASPNETCORE_URLS");
            if (options.Urls is not null && ListenAddresses.Problem(options.Urls) is string problem)
            {
                throw new StartupException(problem);
            }
            app = await StartupErrors.PrepareAsync(() => Build(options, args), options);
            app.Logger.LogInformation("{Version} starting", ProductVersion.Line);
            await StartupErrors.ListenAsync(app);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("Lompat.Service: " + e.Message);
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            return 1;
        }
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }

    /// <summary>Builds the application without starting it or touching the database.</summary>
    public static WebApplication Build(ServiceOptions options, string[] args, bool embedded = false) =>
        Build(options, args, embedded, null);

    private static WebApplication Build(ServiceOptions options, string[] args, bool embedded, Action<WebApplicationBuilder>? configure)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (options.Urls is not null)
        {
            builder.WebHost.UseUrls(options.Urls);
        }
        // The slim builder leaves https out; players on other machines reach the service only over it.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel's own cap stays above the service's limit so an oversized body can be
            // drained and refused with a reply; the service counts the bytes itself.
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes + Math.Max(0, options.DailyRuns.MaxBytes), HardBodyLimit);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        // Per-request framework logs would cost more than the requests themselves.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start is told in one line by RunAsync; request faults go through FaultLog.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.None);
        if (embedded)
        {
            // Inside another program the host must not take over Ctrl+C, and only problems reach its console.
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddMetrics();
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddSingleton<IStore>(sp => CreateStore(options, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ServiceMetrics>()));
        builder.Services.AddSingleton(sp =>
        {
            var metrics = sp.GetRequiredService<ServiceMetrics>();
            var store = sp.GetRequiredService<IStore>();
            var board = new Scoreboard(new AllTimeSource(store), options.ScoreboardCacheMilliseconds,
                sp.GetRequiredService<ILogger<Scoreboard>>()) { Metrics = metrics, OwnRowMaxAgeMs = Scoreboard.OwnRowAgeFor(store, options) };
            metrics.WatchSnapshot(board.Board, () => board.AgeSeconds);
            return board;
        });
        builder.Services.AddSingleton<DailyBoards>();
        builder.Services.AddSingleton<WebPage>();
        builder.Services.AddSingleton<Sessions>();
        builder.Services.AddSingleton<FaultLog>();
        builder.Services.AddSingleton(sp =>
        {
            var verifier = new DailyRunVerifier(options);
            sp.GetRequiredService<ServiceMetrics>().WatchQueue("replay", () => verifier.Admitted);
            return verifier;
        });
        builder.Services.AddSingleton(sp => (IDailyRunStore)sp.GetRequiredService<IStore>());
        builder.Services.AddSingleton<Api>();
        builder.Services.AddHostedService<SessionSweeper>();
        if (options.Metrics.Enabled)
        {
            // ASP.NET Core measures its requests itself on these meters (the instrumentation
            // package only adds traces on this runtime).
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
                .AddMeter(ServiceMetrics.MeterName)
                .AddPrometheusExporter());
        }
        configure?.Invoke(builder);

        var app = builder.Build();
        // Set as the reply starts, so replies cleared on the way (faults, refusals) carry it too.
        app.Use((context, next) =>
        {
            context.Response.OnStarting(static state =>
            {
                ((HttpResponse)state).Headers[VersionHeader] = ProductVersion.Number;
                return Task.CompletedTask;
            }, context.Response);
            return next(context);
        });

        UseTrustedProxies(app, options);
        var faults = app.Services.GetRequiredService<FaultLog>();
        app.Use(async (context, next) =>
        {
            // No reply of ours is ever to be read as another type than it says.
            context.Response.Headers.XContentTypeOptions = "nosniff";
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
            {
                // Whatever a request makes fail is counted, not printed each time.
                faults.Write(e, context.Request.Path.StartsWithSegments("/lang") ? "/lang" : "request");
                if (!context.Response.HasStarted)
                {
                    context.Response.Clear();
                    context.Response.StatusCode = 500;
                }
            }
        });
        var api = app.Services.GetRequiredService<Api>();
        app.Map("/api.php", (Func<HttpContext, Task<IResult>>)api.HandleAsync).DisableAntiforgery();
        Health.Map(app);
        if (options.Metrics.Enabled)
        {
            app.MapPrometheusScrapingEndpoint("/metrics");
        }
        app.Services.GetRequiredService<WebPage>().Map(app);
        app.MapGet("/lang/{file}", ServeLanguageFile);
        return app;
    }

    /// <summary>
    /// Behind a reverse proxy every connection comes from the proxy: the client's address (for
    /// the rate limits and the versus address) is then taken from X-Forwarded-For, but only on
    /// connections from the proxies named, so no client can make up an address of its own.
    /// </summary>
    private static void UseTrustedProxies(WebApplication app, ServiceOptions options)
    {
        var proxies = options.TrustedProxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (proxies.Length == 0)
        {
            return;
        }
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            forwarded.KnownProxies.Add(IPAddress.TryParse(proxy, out var address)
                ? address
                : throw new StartupException($"--TrustedProxies \"{StartupErrors.Printable(proxy)}\" is not an IP address."));
        }
        app.UseForwardedHeaders(forwarded);
    }

    internal static IStore CreateStore(ServiceOptions options, TimeProvider clock, ServiceMetrics? metrics = null) => options.DatabaseProvider.ToLowerInvariant() switch
    {
        "sqlite" => new SqliteStore(options.Database ?? ServiceOptions.DefaultSqliteDatabase) { Clock = clock, Metrics = metrics },
        "postgres" or "postgresql" or "npgsql" => new PostgresStore(options.Database ?? throw new StartupException(StartupErrors.PostgresNeedsDatabase)) { Clock = clock, Metrics = metrics },
        _ => throw new StartupException($"unknown --DatabaseProvider '{StartupErrors.Printable(options.DatabaseProvider)}' (use sqlite or postgres)."),
    };

    private static IResult ServeLanguageFile(string file)
    {
        // LanguageFiles takes plain names only, so no path can escape the embedded set.
        var stream = LanguageFiles.Open(file);
        return stream is null ? Results.NotFound() : Results.Stream(stream, "application/xml; charset=utf-8");
    }

    internal static string ClientAddress(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "";
        }
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}

/// <summary>A host lifetime that leaves signals and the console to the program that embeds the service.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
