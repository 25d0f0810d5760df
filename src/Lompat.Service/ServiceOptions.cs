namespace Lompat.Service;

/// <summary>Settings of the service; each can be given on the command line as --Name value.</summary>
public sealed class ServiceOptions
{
    /// <summary>Addresses to listen on (also taken from --urls).</summary>
    public string? Urls { get; set; }

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string DatabaseProvider { get; set; } = "sqlite";

    /// <summary>The provider's connection string; SQLite defaults to lompat.db, PostgreSQL has no default.</summary>
    public string? Database { get; set; }

    /// <summary>The SQLite file used when no connection string is given.</summary>
    public const string DefaultSqliteDatabase = "Data Source=lompat.db";

    /// <summary>Guest logins, logins and registrations allowed per client address per minute; 0 turns the limit off.</summary>
    public int AuthRateLimitPerMinute { get; set; } = 30;

    /// <summary>How long a scoreboard snapshot is served before it is rebuilt; 0 rebuilds for every request.</summary>
    public int ScoreboardCacheMilliseconds { get; set; } = 1000;

    /// <summary>How long an unanswered invitation waits for the invited user's invitation back.</summary>
    public int InvitationLifetimeSeconds { get; set; } = 600;

    /// <summary>Largest request body accepted.</summary>
    public int MaxBodyBytes { get; set; } = 8 * 1024;

    /// <summary>Days a session token may go unused before it stops working; 0 keeps tokens for ever.</summary>
    public int SessionLifetimeDays { get; set; } = 90;

    /// <summary>Longest form field accepted, in characters.</summary>
    public int MaxFieldChars { get; set; } = 256;

    /// <summary>How daily runs are verified (--DailyRuns:Verify and so on).</summary>
    public DailyRunOptions DailyRuns { get; set; } = new();

    /// <summary>The most stars one game may add through "set_star"'s <c>earned</c>.</summary>
    public int MaxEarnedPerGame { get; set; } = 10_000;

    /// <summary>Days a game's id is remembered, so a result sent again within them is applied once; at least 30.</summary>
    public int AppliedGameDays { get; set; } = 35;

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed
    /// (comma-separated IPs); empty: the connection's own address is the client's.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>How the boards of days before yesterday are kept (--PastDays:Name value).</summary>
    public PastDaysOptions PastDays { get; set; } = new();

    /// <summary>The metrics endpoint (--Metrics:Enabled true).</summary>
    public MetricsOptions Metrics { get; set; } = new();
}

/// <summary>Boards of days before yesterday: built once, kept while memory allows.</summary>
public sealed class PastDaysOptions
{
    /// <summary>Memory the kept boards may take, least recently used dropped first.</summary>
    public int CacheMegabytes { get; set; } = 256;

    /// <summary>Boards not yet kept that one client address may have built per minute; 0 turns the limit off.</summary>
    public int BuildsPerMinute { get; set; } = 60;
}

/// <summary>OpenTelemetry metrics in the Prometheus text form at /metrics.</summary>
public sealed class MetricsOptions
{
    /// <summary>Off by default: the endpoint says how busy the service is, which not everyone needs to see.</summary>
    public bool Enabled { get; set; }
}
