using Lompat.Service.Storage;

namespace Lompat.Service;

/// <summary>
/// Once a day (and at start) deletes members' sessions unused past their lifetime; they are
/// refused already, this keeps the table from growing. Guests' sessions are never deleted:
/// a guest has no password to sign in again with.
/// </summary>
public sealed class SessionSweeper(IStore store, ServiceOptions options, TimeProvider clock, ILogger<SessionSweeper> log) : BackgroundService
{
    /// <summary>Time between sweeps.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.SessionLifetimeDays <= 0)
        {
            return;
        }
        using var timer = new PeriodicTimer(Interval, clock);
        do
        {
            await SweepAsync();
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Deletes the expired sessions now; how many went (0 when the database failed, which is logged).</summary>
    public async Task<int> SweepAsync()
    {
        var cutoff = clock.GetUtcNow().ToUnixTimeMilliseconds() - options.SessionLifetimeDays * 86_400_000L;
        try
        {
            var deleted = await store.DeleteExpiredSessionsAsync(cutoff);
            if (deleted > 0)
            {
                log.LogInformation("deleted {Count} expired sessions", deleted);
            }
            return deleted;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            log.LogWarning("could not delete expired sessions: {Reason}", StartupErrors.OneLine(e.Message));
            return 0;
        }
    }
}
