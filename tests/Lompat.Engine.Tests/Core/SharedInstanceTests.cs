/*
 * Tests SharedInstance, which keeps one component of a type for each game rather than for the
 * whole process. Jukebox claims the place when it is created and gives it up when destroyed.
 * Current looks in the game that is running on the calling thread, inside Step or under
 * MakeCurrent, while Of is told the game outright. JukeboxProbe records what Current gives on each
 * frame, and the tests read that record afterwards.
 */
using Lompat.Engine;

namespace Lompat.Engine.Tests.Core;

/// <summary>A controller of the kind a game keeps once for its whole run.</summary>
internal sealed class Jukebox : Component
{
    /// <summary>
    /// Claiming does more than register: if the game already has a Jukebox, the new copy's object
    /// goes away, and the one that holds the place is kept across scene loads.
    /// </summary>
    protected internal override void OnCreated() => SharedInstance.Claim(this);

    protected internal override void OnDestroyed() => SharedInstance.Release(this);
}

/// <summary>Writes down, every frame, which shared controller gameplay code would reach.</summary>
internal sealed class JukeboxProbe : Component
{
    public List<Jukebox?> Seen { get; } = new();

    protected internal override void OnFrame() => Seen.Add(SharedInstance.Current<Jukebox>());
}

public class SharedInstanceTests
{
    private static (GameRuntime Rt, Jukebox Box, JukeboxProbe Probe) NewGame()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var box = rt.CreateObject("Jukebox").AddComponent(new Jukebox());
        var probe = rt.CreateObject("Probe").AddComponent(new JukeboxProbe());
        return (rt, box, probe);
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_each_reach_their_own()
    {
        var a = NewGame();
        var b = NewGame();
        for (var i = 0; i < 5; i++)
        {
            a.Rt.Step(1 / 60f);
            b.Rt.Step(1 / 60f);
        }

        Assert.All(a.Probe.Seen, seen => Assert.Same(a.Box, seen));
        Assert.All(b.Probe.Seen, seen => Assert.Same(b.Box, seen));
        Assert.Equal(5, a.Probe.Seen.Count);
        Assert.Null(SharedInstance.Current<Jukebox>()); // between frames no game is running here
    }

    [Fact]
    public void Two_games_stepped_at_once_on_two_threads_each_reach_their_own()
    {
        var games = new[] { NewGame(), NewGame() };
        // Releases both threads together so that their steps overlap. Without it one thread could
        // be done before the other starts, and nothing would run at once.
        using var go = new Barrier(games.Length);
        var threads = games.Select(g => new Thread(() =>
        {
            go.SignalAndWait();
            for (var i = 0; i < 2000; i++)
            {
                g.Rt.Step(1 / 60f);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Checked only after both joins: the lists are no longer being written then, and an
        // assertion that throws on a bare thread would bring down the test process instead of
        // failing the test.
        foreach (var g in games)
        {
            Assert.Equal(2000, g.Probe.Seen.Count);
            Assert.All(g.Probe.Seen, seen => Assert.Same(g.Box, seen));
        }
    }

    [Fact]
    public void A_second_copy_removes_itself_and_the_first_is_kept_across_loads()
    {
        var (rt, first, probe) = NewGame();
        rt.Scenes.Register("Next", r => r.CreateObject("Jukebox").AddComponent(new Jukebox()));
        // The probe has to be kept by hand, or the load would remove it; the first jukebox is kept
        // through its claim.
        rt.KeepAcrossLoads(probe.GameObject);
        rt.Scenes.LoadImmediately("Next");
        rt.Step(1 / 60f);

        Assert.Same(first, rt.Find("Jukebox")!.GetComponent<Jukebox>());
        // Find gives back one match only and would not reveal a second copy, so the roots are
        // counted as well.
        Assert.Single(rt.Roots, o => o.Name == "Jukebox");
        Assert.Same(first, SharedInstance.Of<Jukebox>(rt));
        Assert.Same(first, probe.Seen[^1]);
    }

    [Fact]
    public void A_destroyed_instance_is_forgotten_and_a_later_copy_takes_its_place()
    {
        var (rt, first, probe) = NewGame();
        rt.Destroy(first.GameObject);
        rt.Step(1 / 60f);
        Assert.Null(SharedInstance.Of<Jukebox>(rt));
        Assert.Null(probe.Seen[^1]); // asked for destruction this frame: no longer reachable

        var second = rt.CreateObject("Jukebox").AddComponent(new Jukebox());
        rt.Step(1 / 60f);
        Assert.Same(second, probe.Seen[^1]);
        Assert.True(second.GameObject.KeepAcrossLoads);
    }

    [Fact]
    public void Calls_between_frames_reach_the_game_made_current()
    {
        var a = NewGame();
        var b = NewGame();
        using (a.Rt.MakeCurrent())
        {
            Assert.Same(a.Box, SharedInstance.Current<Jukebox>());
            // The scopes nest: disposing the inner one makes game a current again, and only the
            // end of the outer one leaves no game current.
            using (b.Rt.MakeCurrent())
            {
                Assert.Same(b.Box, SharedInstance.Current<Jukebox>());
            }

            Assert.Same(a.Box, SharedInstance.Current<Jukebox>());
        }

        Assert.Null(SharedInstance.Current<Jukebox>());
    }
}
