using System.Diagnostics;
using System.Text;
using Lompat.Engine;
using Lompat.Game.Account;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using DailyRunOptions = Lompat.Service.DailyRunOptions;
using LompatService = Lompat.Service.LompatService;
using ServiceOptions = Lompat.Service.ServiceOptions;

namespace Lompat.EndToEnd.Tests.Account;

/// <summary>The real service in this process on a free loopback port, over a temporary SQLite file.</summary>
public sealed class RealService : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private WebApplication? app;

    public string BasePath { get; private set; } = "";

    public async Task InitializeAsync()
    {
        app = await LompatService.StartAsync(new ServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = $"Data Source={Path.Combine(temp.Path, "lompat.db")}",
            AuthRateLimitPerMinute = 0,
            ScoreboardCacheMilliseconds = 0,
            // These games set their scores by hand; the service's own tests replay real runs.
            DailyRuns = new DailyRunOptions { Verify = false },
        });
        BasePath = $"http://127.0.0.1:{LompatService.BoundAddress(app).Port}";
    }

    public async Task DisposeAsync()
    {
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        temp.Dispose();
    }
}

/// <summary>One request as the canned service received it.</summary>
public sealed record SeenRequest(string Method, string Target, string? ContentType, string Body, string? Authorization);

/// <summary>A loopback server that records every request and answers each with the same reply.</summary>
public sealed class CannedService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly List<SeenRequest> seen = new();

    private CannedService(WebApplication app) => this.app = app;

    public string Url { get; private set; } = "";

    public int Port { get; private set; }

    public List<SeenRequest> Seen
    {
        get
        {
            lock (seen)
            {
                return seen.ToList();
            }
        }
    }

    public static async Task<CannedService> StartAsync(int status, string body, params (string Name, string Value)[] headers)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var canned = new CannedService(app);
        app.Run(async context =>
        {
            var request = context.Request;
            var text = await new StreamReader(request.Body, Encoding.UTF8).ReadToEndAsync();
            lock (canned.seen)
            {
                canned.seen.Add(new SeenRequest(
                    request.Method,
                    context.Features.Get<IHttpRequestFeature>()!.RawTarget,
                    request.ContentType,
                    text,
                    request.Headers.Authorization.ToString() is { Length: > 0 } a ? a : null));
            }

            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            foreach (var (name, value) in headers)
            {
                context.Response.Headers[name] = value;
            }

            await context.Response.WriteAsync(body);
        });
        await app.StartAsync();
        canned.Port = new Uri(app.Urls.First()).Port;
        canned.Url = $"http://127.0.0.1:{canned.Port}";
        return canned;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A headless game runtime pointed at a service, with short ways to wait for replies.</summary>
public sealed class Game
{
    public Game(string basePath)
    {
        Log = Log.Captured();
        Rt = new GameRuntime(new MemorySettingsStore(), Log);
        Rt.Settings.SetString(WebServiceFactory.BasePathKey, basePath);

        // The game's own wait is for a player; a machine busy with other test runs can take longer
        // than that to hash a new password, and a test would then fail on its set-up.
        Rt.Services.Set(new WebClient(Rt, ReplyTimeout));
    }

    /// <summary>How long this game's requests wait for a reply.</summary>
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(60);

    public GameRuntime Rt { get; }

    public Log Log { get; }

    /// <summary>Sends one request and steps frames until one of its continuations ran.</summary>
    public (T? Reply, string? Failure) Call<T>(Action<GameRuntime, Action<T>, Action<WebFailure>> send)
        where T : class
    {
        T? reply = null;
        string? failure = null;
        send(Rt, r => reply = r, f => failure = f.ToString());
        StepUntil(() => reply != null || failure != null);
        return (reply, failure);
    }

    /// <summary>Steps frames until no request of this game waits for its continuation.</summary>
    public void StepUntilQuiet() => StepUntil(() => WebClient.For(Rt).Outstanding == 0);

    public void StepUntil(Func<bool> done, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the game waited too long for a reply");
            Rt.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Logs in as a new guest and stores it and its token as the login screen does.</summary>
    public User Guest()
    {
        var (reply, failure) = Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.LoginGuest(rt, ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        Rt.Settings.SetString(Lompat.Game.Menus.SettingsKeys.CurrentUser, WireJson.Write(reply!.data));
        AccountSession.StoreToken(Rt, reply);
        return reply.data!;
    }

    /// <summary>Registers an account and stores it and its token as the login screen does.</summary>
    public User SignUp(string username, string password = "pass-1234")
    {
        var (reply, failure) = Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Register(rt, username, password, ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        Rt.Settings.SetString(Lompat.Game.Menus.SettingsKeys.CurrentUser, WireJson.Write(reply!.data));
        AccountSession.StoreToken(Rt, reply);
        return reply.data!;
    }
}
