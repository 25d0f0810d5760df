using System.Diagnostics;
using System.Globalization;
using Lompat.Game.Runs;

namespace Lompat.Bench;

/// <summary>
/// What the service's verification of a daily run costs: a 5-minute run (18,000 frames at 60 Hz)
/// recorded by the bot is replayed headless with the game's code, set-up (building the day's
/// climb) included, warm, on one core; then on every core at once; and the recordings' size per
/// minute. Arguments: [--runs DIR] (profile run files, e.g. window recordings, to measure the size on)
/// [--seconds N] for the all-cores part.
/// </summary>
public static class ReplayBench
{
    private const int FiveMinutes = 18_000;

    public static int Run(string[] args)
    {
        string? runsDir = null;
        var seconds = 10;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs":
                    runsDir = args[i + 1];
                    break;
                case "--seconds":
                    seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
            }
        }

        var day = DateOnly.FromDateTime(DateTime.UtcNow);

        // The longest of a few bot climbs, capped at five minutes: the bot seldom falls.
        var run = Enumerable.Range(1, 4).Select(seed => RunBot.Record(day, seed, FiveMinutes)).MaxBy(r => r.Frames.Count)!;
        Console.WriteLine($"# run: {run.Frames.Count} frames, score {run.Score}, stars {run.Stars}, {run.Seconds:F1} s; load {File.ReadAllText("/proc/loadavg").Trim()}");

        // Warm up, then the best of a few on this thread: the replay is single-threaded.
        var text = RunCodec.ToText(run);
        VerifyOnce(text);
        var setupMs = double.MaxValue;
        var totalMs = double.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            var (setup, total) = VerifyOnce(text);
            setupMs = Math.Min(setupMs, setup);
            totalMs = Math.Min(totalMs, total);
        }

        var perFiveMinutes = setupMs + (totalMs - setupMs) * FiveMinutes / run.Frames.Count;

        // Every core replaying its own copy for a while.
        var cores = Environment.ProcessorCount;
        var done = 0L;
        var frames = 0L;
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        Parallel.For(0, cores, new ParallelOptions { MaxDegreeOfParallelism = cores }, _ =>
        {
            while (clock.Elapsed < until)
            {
                var outcome = RunReplay.Play(RunCodec.FromText(text, RunLimits.Default));
                Interlocked.Add(ref frames, outcome.Frames);
                Interlocked.Increment(ref done);
            }
        });
        var fiveMinuteRunsPerSecond = frames / (double)FiveMinutes / clock.Elapsed.TotalSeconds;

        var (bytesPerMinute, source) = BytesPerMinute(runsDir, run);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify_ms_per_5min_run={perFiveMinutes:F1} setup_ms={setupMs:F1} runs_per_s_all_cores={fiveMinuteRunsPerSecond:F1} bytes_per_min={bytesPerMinute:F0}"));
        Console.WriteLine($"# cores={cores} bytes measured on {source}; load {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>Decoding, building the climb and replaying every frame, as the service does: (set-up ms, total ms).</summary>
    private static (double SetupMs, double TotalMs) VerifyOnce(string text)
    {
        var t0 = Stopwatch.GetTimestamp();
        var replay = new RunReplay(RunCodec.FromText(text, RunLimits.Default));
        var setup = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        while (!replay.Done)
        {
            replay.StepFrame();
        }

        return (setup, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    private static (double BytesPerMinute, string Source) BytesPerMinute(string? runsDir, RunRecording botRun)
    {
        if (runsDir != null)
        {
            var files = Directory.GetFiles(runsDir, "*.run", SearchOption.AllDirectories);
            var bytes = 0L;
            var minutes = 0.0;
            var exact = 0;
            var keysBytes = 0L;
            var keysMinutes = 0.0;
            var tiltBytes = 0L;
            var tiltMinutes = 0.0;
            foreach (var file in files)
            {
                var packed = File.ReadAllBytes(file);
                var run = RunCodec.Decode(RunCodec.Decompress(packed, RunCodec.MaxRawBytes(RunLimits.Default)), RunLimits.Default);
                var text = RunCodec.ToText(run);
                bytes += text.Length;
                minutes += run.Seconds / 60.0;

                // As the service checks it: read from the text sent, replayed, the same end to the bit.
                var o = RunReplay.Play(RunCodec.FromText(text, RunLimits.Default));
                var same = o.GameOver && o.Score == run.Score && o.Stars == run.Stars && o.Position == run.End;
                exact += same ? 1 : 0;
                var keys = run.Frames.Count(f => f.Input != RunInput.Tilt);
                if (keys == run.Frames.Count)
                {
                    keysBytes += text.Length;
                    keysMinutes += run.Seconds / 60.0;
                }
                else
                {
                    tiltBytes += text.Length;
                    tiltMinutes += run.Seconds / 60.0;
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"# {Path.GetRelativePath(runsDir, file)}: layout {run.Format}, {run.Seconds:F1} s, {run.Frames.Count} frames ({keys} by keys), score {run.Score}, stars {run.Stars}, {text.Length} chars, replay {(same ? "exact" : $"differs: {o}")}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window_runs={files.Length} replayed_exact={exact} bytes_per_min_keys_only={keysBytes / Math.Max(keysMinutes, 1e-9):F0} bytes_per_min_with_tilt={tiltBytes / Math.Max(tiltMinutes, 1e-9):F0}"));
            return (bytes / Math.Max(minutes, 1e-9), $"{files.Length} recordings in {runsDir} (base64url characters sent)");
        }

        return (RunCodec.ToText(botRun).Length / (botRun.Seconds / 60.0), "the bot's recording (no window recordings given)");
    }
}
