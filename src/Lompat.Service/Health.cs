using Lompat.Service.Storage;

namespace Lompat.Service;

/// <summary>
/// /health/live says the process answers; /health/ready that the database answered within a
/// second (503 otherwise), for a load balancer to send requests only where they can be served.
/// /health stays as live for older checks.
/// </summary>
public static class Health
{
    /// <summary>How long the database may take to answer the readiness read.</summary>
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Maps /health, /health/live and /health/ready.</summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Text("ok"));
        app.MapGet("/health/live", () => Results.Text("ok"));
        app.MapGet("/health/ready", async (IStore store, HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            return await DatabaseAnswersAsync(store)
                ? Results.Text("ready")
                : Results.Text("not ready: the database did not answer within a second", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }

    private static async Task<bool> DatabaseAnswersAsync(IStore store)
    {
        using var timeout = new CancellationTokenSource(ReadyTimeout);
        try
        {
            // WaitAsync as well: a driver stuck in a connect may not look at the token.
            await store.PingAsync(timeout.Token).WaitAsync(ReadyTimeout);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}
