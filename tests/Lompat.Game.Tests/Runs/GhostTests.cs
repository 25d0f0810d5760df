/*
 * Checks the ghost, which replays a stored run beside a live one. Each test records a climb, keeps
 * it as the day's best in a temporary folder, then records another climb that loads its ghost from
 * that folder and samples the ghost after each frame. The folder is the only link between the two
 * games and is deleted when the test ends.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Runs;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Runs;

public sealed class GhostTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lompat-runs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_ghost_follows_its_recorded_places_frame_for_frame_fades_where_it_ended_and_never_touches_the_players_world()
    {
        // The run to race: a steady 60 Hz climb that ends early, kept as the day's own best.
        var recorded = new List<Vector2>();
        var (best, _) = RecordedRuns.Record(new RunPlan(6, MaxFrames: 900), recorded);
        var keeper = new GameRuntime(new MemorySettingsStore());
        keeper.Services.Set(new RunFolder(folder));
        ProfileRuns.KeepIfBest(keeper, best);
        // Read back at once, so a run that was not stored fails here and not later as a missing
        // ghost.
        Assert.Equal(best.Frames.Count, ProfileRuns.Best(keeper, best.Day)!.Frames.Count);

        // Another climb of the day (other steering) with that ghost, twice as long.
        var ghostAt = new List<Vector2>();
        var seen = new List<float>();
        GhostRunner? runner = null;
        var plan = new RunPlan(12, MaxFrames: 1300, Ghost: GhostChoice.OwnBest, RunFolder: folder);
        var (mine, live) = RecordedRuns.Record(plan, afterFrame: (w, frame) =>
        {
            var ghost = w.Rt.Find(MainSceneNames.Ghost)!;
            runner = ghost.GetComponent<GhostRunner>()!;
            ghostAt.Add(ghost.Transform.Position);
            seen.Add(runner.Visibility);
            // Asked in every frame: without a collider or a body, the ghost has nothing to push or
            // block the player with.
            Assert.Null(ghost.GetComponentInChildren<Collider>());
            Assert.Null(ghost.GetComponent<Rigidbody>());
        });

        // Compared exactly, with no tolerance: the ghost must stand where the recording stood in
        // the same frame, and after the last recorded place it must stay there.
        Assert.Equal(recorded, ghostAt.Take(recorded.Count));
        Assert.All(ghostAt.Skip(recorded.Count), p => Assert.Equal(recorded[^1], p));
        // Count - 2 is the last but one recorded frame, so the ghost must still be fully shown
        // just before its run ends.
        Assert.Equal(GhostRunner.Alpha, seen[recorded.Count - 2]);
        Assert.Equal(0f, seen[^1]);
        // Pairs each frame after the end with the next one. Equal neighbours are allowed, since
        // the visibility stays level once it reaches zero.
        Assert.True(seen.Skip(recorded.Count).Zip(seen.Skip(recorded.Count + 1)).All(p => p.Second <= p.First), "it fades out");
        Assert.NotNull(runner);

        // The same climb without a ghost ends exactly the same, and its recording replays so.
        var (_, alone) = RecordedRuns.Record(plan with { Ghost = GhostChoice.None });
        Assert.Equal(alone, live);
        Assert.Equal(live, RecordedRuns.ReplayText(mine));
    }

    [Fact]
    public void The_g_key_hides_the_ghost_and_shows_it_again()
    {
        var (best, _) = RecordedRuns.Record(new RunPlan(6, MaxFrames: 600));
        var keeper = new GameRuntime(new MemorySettingsStore());
        keeper.Services.Set(new RunFolder(folder));
        ProfileRuns.KeepIfBest(keeper, best);
        var visible = new List<float>();
        RecordedRuns.Record(new RunPlan(12, MaxFrames: 300, Ghost: GhostChoice.OwnBest, RunFolder: folder), afterFrame: (w, frame) =>
        {
            visible.Add(w.Rt.Find(MainSceneNames.Ghost)!.GetComponent<GhostRunner>()!.Visibility);
            // The sample is taken before the key is pressed, so frame 100 still shows the ghost.
            // The presses after frames 100 and 200 leave it hidden at 150 and shown again at 250.
            if (frame is 100 or 200)
            {
                w.Rt.Input.Press(Key.G);
            }
        });

        Assert.Equal(GhostRunner.Alpha, visible[100]);
        Assert.Equal(0f, visible[150]);
        Assert.Equal(GhostRunner.Alpha, visible[250]);
    }
}
