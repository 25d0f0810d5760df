using System.Diagnostics;

namespace Lompat.Engine;

/// <summary>
/// Gives web requests still under way a bounded time to finish when a game ends, so a result sent
/// just before quitting (the uploads at game over) reaches the service. Their continuations run
/// here, on the calling (main) thread.
/// </summary>
public static class ExitWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    /// <summary>Waits at most <paramref name="limit"/> (default 3 s); returns the requests still pending then.</summary>
    public static int ForWebRequests(GameRuntime runtime, TimeSpan? limit = null)
    {
        if (runtime.Services.Get<WebClient>() is not { } client || client.Outstanding == 0)
        {
            return 0;
        }

        var max = limit ?? Limit;
        var waiting = client.Outstanding;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            runtime.Dispatcher.RunPending();
            if (client.Outstanding == 0 || clock.Elapsed >= max)
            {
                break;
            }

            Thread.Sleep(5);
        }

        var pending = client.Outstanding;
        runtime.Log.Info($"exit: waited {clock.Elapsed.TotalSeconds:0.00} s for {waiting} web request(s); {pending} still pending");
        return pending;
    }
}
