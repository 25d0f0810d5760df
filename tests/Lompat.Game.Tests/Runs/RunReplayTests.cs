using Lompat.Game.Runs;

namespace Lompat.Game.Tests.Runs;

public class RunReplayTests
{
    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        for (var seed = 0; seed < 200; seed++)
        {
            data.Add(seed);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_recorded_daily_climb_replays_bit_exact_from_its_text(int seed)
    {
        var (run, live) = RecordedRuns.Record(new RunPlan(seed));
        Assert.Equal(live, RecordedRuns.ReplayText(run));
    }

    [Fact]
    public void Sound_and_the_shared_generators_seed_change_nothing_a_replay_reaches()
    {
        foreach (var seed in new[] { 2, 3, 5 })
        {
            var (quiet, quietLive) = RecordedRuns.Record(new RunPlan(seed, Sound: false, SharedSeed: 7));
            var (loud, loudLive) = RecordedRuns.Record(new RunPlan(seed, Sound: true, SharedSeed: 12345));
            var replayed = RecordedRuns.ReplayText(quiet);
            Assert.Equal(quietLive, replayed);
            Assert.Equal(loudLive, RecordedRuns.ReplayText(loud));

            // The recorded keys play the same climb whatever the sound and the shared generator did.
            if (new RunPlan(seed).Keys)
            {
                Assert.Equal(quietLive, loudLive);
            }
        }
    }

    [Fact]
    public void Most_climbs_end_in_a_game_over_and_the_runs_cover_every_kind_of_input_and_command()
    {
        var runs = Enumerable.Range(0, 20).Select(s => RecordedRuns.Record(new RunPlan(s))).ToList();
        Assert.True(runs.Count(r => r.Live.GameOver) >= 10, "most seeded climbs should end");
        var all = runs.SelectMany(r => r.Run.Frames).ToList();
        Assert.Contains(all, f => f.Input == RunInput.Tilt);
        Assert.Contains(all, f => f.Input == RunInput.KeysLeft);
        Assert.Contains(all, f => f.Input == RunInput.KeysRight);
        Assert.Contains(all, f => f.Input == RunInput.KeysBoth);
        var commands = runs.SelectMany(r => r.Run.Events).Select(e => e.Command).ToHashSet();
        Assert.Superset(new HashSet<RunCommand> { RunCommand.CloseTutorial, RunCommand.Pause, RunCommand.Resume }, commands);
    }

    [Fact]
    public void One_frames_changed_tilt_changes_where_the_replay_ends()
    {
        var (run, live) = RecordedRuns.Record(new RunPlan(4));
        var i = run.Frames.FindIndex(run.Frames.Count / 2, f => f.Input == RunInput.Tilt && Math.Abs(f.Tilt) > 0.1f);
        run.Frames[i] = run.Frames[i] with { Tilt = -run.Frames[i].Tilt };
        Assert.NotEqual(live, RecordedRuns.ReplayText(run));
    }

    [Fact]
    public void A_replay_passes_through_the_recorded_places_frame_for_frame()
    {
        var live = new List<System.Numerics.Vector2>();
        var (run, _) = RecordedRuns.Record(new RunPlan(9, Sound: true, SharedSeed: 99), live);
        var replay = new RunReplay(RunCodec.FromText(RunCodec.ToText(run), RunLimits.Default));
        var replayed = new List<System.Numerics.Vector2>();
        while (!replay.Done)
        {
            replay.StepFrame();
            replayed.Add(replay.Player.Transform.Position);
        }

        Assert.Equal(live, replayed);
    }
}

/// <summary>
/// Daily climbs recorded by the window host under Xvfb, twenty in each layout (ten steered by key
/// presses sent to the window, ten by the script's bot; 4 to 30 s each, real frame times): the
/// first layout's at the top of the folder (builds before the tilt grid), the second's in
/// "Format2". Each replays from the text the service receives to its recorded score, stars and end
/// place, bit for bit. A change that moves a climb's outcome without a new game version fails here.
/// </summary>
public class WindowRecordingTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Runs", "WindowRecordings");

    private static string[] Names(int format) =>
        Directory.GetFiles(format == RunRecording.FirstFormatVersion ? Folder : Path.Combine(Folder, "Format" + format), "*.txt")
            .Select(f => Path.GetRelativePath(Folder, f)).Order().ToArray();

    private static string Text(string file) => File.ReadAllText(Path.Combine(Folder, file)).Trim();

    private static RunRecording Read(string file) => RunCodec.FromText(Text(file), RunLimits.Default);

    public static TheoryData<string> Files() => new(Names(RunRecording.FirstFormatVersion).Concat(Names(RunRecording.FormatVersion)));

    [Theory]
    [MemberData(nameof(Files))]
    public void A_window_recording_replays_to_its_recorded_end(string file)
    {
        var run = Read(file);
        Assert.InRange(run.Seconds, 1.0, 30.0);
        Assert.Equal(new RunOutcome(true, run.Score, run.Stars, run.End, run.Frames.Count), RunReplay.Play(run));

        // Read and written again, a run keeps its layout to the byte: an older run sent again is the run it was.
        Assert.Equal(Text(file), RunCodec.ToText(run));
    }

    [Theory]
    [InlineData(RunRecording.FirstFormatVersion)]
    [InlineData(RunRecording.FormatVersion)]
    public void There_are_twenty_of_a_layout_and_half_of_them_were_steered_by_the_keys_alone(int format)
    {
        var runs = Names(format).Select(Read).ToList();
        Assert.Equal(20, runs.Count);
        Assert.All(runs, r => Assert.Equal(format, r.Format));
        Assert.Equal(10, runs.Count(r => r.Frames.All(f => f.Input != RunInput.Tilt)));
    }
}
