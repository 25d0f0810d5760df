/*
 * Tests that FaultLog limits how many lines a repeated fault prints and reports the number held
 * back once a new window opens. A fake clock sets the time between faults, and LogCapture collects
 * the printed lines.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Lompat.Service.Tests;

public sealed class FaultLogTests
{
    [Fact]
    public void A_fault_repeated_a_thousand_times_a_minute_is_printed_a_few_times_and_counted_in_the_next_line()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var logs = new LogCapture();
        var faults = new FaultLog(new LoggerFactory([logs]).CreateLogger<FaultLog>(), clock);

        // The messages differ ("boom 0", "boom 1") yet count as one kind of fault.
        for (var i = 0; i < 1000; i++)
        {
            faults.Write(new NotSupportedException("boom " + i), "api.php?p=login");
            clock.Advance(TimeSpan.FromMilliseconds(50));
        }
        // A different kind keeps its own allowance.
        faults.Write(new IOException("disk"), "api.php?p=login");

        var lines = logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // 1000 faults over 50 s: one window, so only the allowance is printed, plus the other kind.
        Assert.Equal(FaultLog.LinesPerMinute + 1, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain("more like it", l));

        // 50 s have passed, so 11 more reach 61 s and open a new window, whose first line carries
        // the count.
        clock.Advance(TimeSpan.FromSeconds(11));
        faults.Write(new NotSupportedException("again"), "api.php?p=login");
        Assert.Contains($"({1000 - FaultLog.LinesPerMinute} more like it not logged)", logs.Lines[^1].Text);
    }
}
