namespace Lompat.Service;

/// <summary>Settings of the daily runs' verification (the "DailyRuns" section: --DailyRuns:Verify false, …).</summary>
public sealed class DailyRunOptions
{
    /// <summary>Replays every daily run before its score is posted; off: "set_daily" takes the score as sent.</summary>
    public bool Verify { get; set; } = true;

    /// <summary>Most frames a run may hold: 15 minutes at 240 frames a second.</summary>
    public int MaxFrames { get; set; } = 216_000;

    /// <summary>Longest "run" field accepted, in characters of base64url.</summary>
    public int MaxBytes { get; set; } = 256 * 1024;

    /// <summary>Runs replayed at once; 0: one per processor.</summary>
    public int Workers { get; set; }

    /// <summary>"set_daily" requests admitted at once (replaying or waiting); the next gets 503 with Retry-After.</summary>
    public int QueueLength { get; set; } = 200;

    /// <summary>Days a player's best run of a day is kept; each day's top 10 are kept for good.</summary>
    public int KeepDays { get; set; } = 30;

    /// <summary>The bytes the admitted bodies may hold together, whatever the other settings say.</summary>
    public const long MaxQueuedBytes = 64L * 1024 * 1024;

    /// <summary>How many of each day's best runs are kept for good.</summary>
    public const int KeptTopRuns = 10;
}
