using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Lompat.Service;

/// <summary>
/// The service's own instruments, on the meter <see cref="MeterName"/>. They cost next to
/// nothing while nobody listens, so they are always recorded; /metrics exports them only when
/// Metrics:Enabled is set.
/// </summary>
public sealed class ServiceMetrics
{
    /// <summary>The meter's name, as the exporter subscribes to it.</summary>
    public const string MeterName = "Lompat.Service";

    private readonly Meter meter;
    private readonly Counter<long> requests;
    private readonly Histogram<double> requestDuration;
    private readonly Histogram<long> batchSize;
    private readonly Histogram<double> snapshotBuild;
    private readonly Counter<long> rateLimited;
    private readonly ConcurrentDictionary<string, Func<double?>> snapshotAges = new(StringComparer.Ordinal);

    /// <summary>The instruments, on a meter of <paramref name="meters"/> (one per service provider).</summary>
    public ServiceMetrics(IMeterFactory meters)
    {
        meter = meters.Create(MeterName);
        requests = meter.CreateCounter<long>("lompat.requests", "{request}", "Operations answered, by operation and outcome.");
        requestDuration = meter.CreateHistogram<double>("lompat.request.duration", "s", "Time to answer an operation, by operation.");
        batchSize = meter.CreateHistogram<long>("lompat.commit.batch_size", "{write}", "Writes carried by one group commit.");
        snapshotBuild = meter.CreateHistogram<double>("lompat.snapshot.build_duration", "s", "Time to build a scoreboard snapshot, by board.");
        rateLimited = meter.CreateCounter<long>("lompat.rate_limited", "{request}", "Requests refused by a rate limit, by limit.");
        meter.CreateObservableGauge("lompat.snapshot.age", ObserveSnapshotAges, "s", "Age of the scoreboard snapshot being served, by board.");
    }

    /// <summary>One operation answered.</summary>
    public void Request(string operation, bool ok, TimeSpan duration)
    {
        var tag = KeyValuePair.Create<string, object?>("operation", operation);
        requests.Add(1, tag, KeyValuePair.Create<string, object?>("outcome", ok ? "ok" : "refused"));
        requestDuration.Record(duration.TotalSeconds, tag);
    }

    /// <summary>One commit of <paramref name="writes"/> writes (the SQLite writer; a grouping PostgreSQL writer records here too).</summary>
    public void Batch(int writes) => batchSize.Record(writes);

    /// <summary>A snapshot of <paramref name="board"/> ("all_time", "daily", "past_day") was built.</summary>
    public void SnapshotBuilt(string board, TimeSpan duration) =>
        snapshotBuild.Record(duration.TotalSeconds, KeyValuePair.Create<string, object?>("board", board));

    /// <summary>Reports the age of a board's current snapshot (seconds, null before the first).</summary>
    public void WatchSnapshot(string board, Func<double?> ageSeconds) => snapshotAges[board] = ageSeconds;

    /// <summary>A request refused by the limit named <paramref name="limit"/> ("sign_in", "past_day_builds").</summary>
    public void RateLimited(string limit) => rateLimited.Add(1, KeyValuePair.Create<string, object?>("limit", limit));

    /// <summary>
    /// The hook for a queue of work waiting in the service (the replay of recorded runs): its
    /// length is reported as lompat.queue.length with the queue's name.
    /// </summary>
    public void WatchQueue(string queue, Func<long> length) =>
        meter.CreateObservableGauge("lompat.queue.length", () => new Measurement<long>(length(), KeyValuePair.Create<string, object?>("queue", queue)),
            "{item}", "Items waiting in a queue of the service, by queue.");

    private IEnumerable<Measurement<double>> ObserveSnapshotAges()
    {
        foreach (var (board, age) in snapshotAges)
        {
            if (age() is double seconds)
            {
                yield return new Measurement<double>(seconds, KeyValuePair.Create<string, object?>("board", board));
            }
        }
    }
}
