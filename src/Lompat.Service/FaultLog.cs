using System.Collections.Concurrent;

namespace Lompat.Service;

/// <summary>
/// Error lines for faults a request caused, at most <see cref="LinesPerMinute"/> of one kind a
/// minute: the rest are counted and the count goes out with the next line of that kind, so a
/// flood of bad requests cannot fill the disk with log.
/// </summary>
public sealed class FaultLog(ILogger<FaultLog> log, TimeProvider clock)
{
    public const int LinesPerMinute = 3;

    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private sealed class Kind
    {
        public DateTimeOffset WindowStart;
        public int Printed;
        public long Suppressed;
    }

    private readonly ConcurrentDictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    /// <summary>Logs the fault unless this kind was logged often enough this minute.</summary>
    public void Write(Exception fault, string where)
    {
        // The kind is where it happened and what was thrown; the message may carry request data.
        var key = where + " " + fault.GetType().FullName;
        // Without a cap on kinds, varied request paths could grow this map without end.
        if (kinds.Count > 1000 && !kinds.ContainsKey(key))
        {
            key = "other " + fault.GetType().FullName;
        }
        var kind = kinds.GetOrAdd(key, _ => new Kind());
        long suppressed;
        lock (kind)
        {
            var now = clock.GetUtcNow();
            if (now - kind.WindowStart >= Window)
            {
                kind.WindowStart = now;
                kind.Printed = 0;
            }
            if (kind.Printed >= LinesPerMinute)
            {
                kind.Suppressed++;
                return;
            }
            kind.Printed++;
            suppressed = kind.Suppressed;
            kind.Suppressed = 0;
        }
        if (suppressed > 0)
        {
            log.LogError(fault, "{Where} failed ({Suppressed} more like it not logged)", where, suppressed);
        }
        else
        {
            log.LogError(fault, "{Where} failed", where);
        }
    }
}
