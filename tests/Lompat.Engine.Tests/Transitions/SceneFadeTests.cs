/*
 * Checks SceneFade, which covers the screen with a colour, changes the scene while the cover is
 * full, then clears it. Runtime registers three scenes and loads A. Each test starts a fade, steps
 * frames at a fixed rate, and reads the active scene, the alpha and whether the fade is still
 * running.
 */
using Lompat.Engine;
using Lompat.Engine.Transitions;

namespace Lompat.Engine.Tests.Transitions;

public class SceneFadeTests
{
    private const float Dt = 1f / 60f;

    private static GameRuntime Runtime()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        rt.Scenes.Register("A", r => r.CreateObject("InA"));
        rt.Scenes.Register("B", r => r.CreateObject("InB"));
        rt.Scenes.Register("C", r => r.CreateObject("InC"));
        rt.Scenes.LoadImmediately("A");
        return rt;
    }

    private static void Step(GameRuntime rt, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            rt.Step(Dt);
        }
    }

    /// <summary>
    /// Once a fade is over there may be no SceneFade among the services, which reads as alpha 0.
    /// </summary>
    private static float Alpha(GameRuntime rt) => rt.Services.Get<SceneFade>()?.Alpha ?? 0f;

    [Fact]
    public void The_scene_changes_only_under_full_cover_and_the_colour_then_clears_away()
    {
        var rt = Runtime();
        Assert.True(SceneFade.Start(rt, "B", Color.White, speed: 2f));

        // Half a second at speed 2: a quarter second out, then the load, then a quarter second back.
        var seen = new List<(string Scene, float Alpha)>();
        // 40 frames are about 0.67 seconds, enough for the half-second fade and some frames after
        // its end.
        for (var i = 0; i < 40; i++)
        {
            rt.Step(Dt);
            seen.Add((rt.Scenes.ActiveSceneName, Alpha(rt)));
        }

        var firstB = seen.FindIndex(f => f.Scene == "B");
        // A quarter second is 15 frames at this rate; the range allows two either way. It also
        // catches the -1 FindIndex gives if B never loads.
        Assert.InRange(firstB, 13, 17);
        Assert.Equal(1f, seen[firstB].Alpha);
        var rising = seen.Take(firstB + 1).Select(f => f.Alpha).ToList();
        var falling = seen.Skip(firstB).Select(f => f.Alpha).ToList();
        // A list equal to its sorted copy never steps backwards. The frame of the load belongs to
        // both halves, as the peak.
        Assert.Equal(rising.Order(), rising);
        Assert.Equal(falling.OrderDescending(), falling);
        Assert.All(seen.Take(firstB), f => Assert.Equal("A", f.Scene));
        Assert.False(SceneFade.IsRunning(rt));
        Assert.NotNull(rt.Find("InB"));
        Assert.Null(rt.Find(SceneFade.ObjectName));
    }

    [Fact]
    public void Asks_while_a_fade_runs_are_ignored_and_a_new_one_starts_after_it()
    {
        var rt = Runtime();
        Assert.True(SceneFade.Start(rt, "B", Color.Black));
        Step(rt, 5);

        // The refused request isn't queued either: after 120 more frames the scene is still B.
        Assert.False(SceneFade.Start(rt, "C", Color.White));
        Step(rt, 120);

        Assert.Equal("B", rt.Scenes.ActiveSceneName);
        Assert.False(SceneFade.IsRunning(rt));
        Assert.True(SceneFade.Start(rt, "C", Color.White, 4f));
        Step(rt, 60);
        Assert.Equal("C", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_scene_that_cannot_load_leaves_no_cover_behind()
    {
        var rt = Runtime();
        // "Nowhere" is not registered, so the load fails halfway through the fade. The cover must
        // still be taken away, or the player would be left behind it.
        SceneFade.Start(rt, "Nowhere", Color.White, 4f);
        Step(rt, 60);

        Assert.Equal("A", rt.Scenes.ActiveSceneName);
        Assert.False(SceneFade.IsRunning(rt));
        Assert.Null(rt.Find(SceneFade.ObjectName));
    }
}
