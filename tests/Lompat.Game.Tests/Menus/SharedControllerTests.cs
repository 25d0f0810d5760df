/*
 * Checks that the static accessors for the sound and ads controllers lead to the controllers of
 * the game being stepped, even with two games in one process. NewGame builds a world with both
 * controllers and a probe that records in its frames what the accessors return. The tests step the
 * games and compare those records with the controllers each game was given.
 */
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Gameplay;

namespace Lompat.Game.Tests.Menus;

public class SharedControllerTests
{
    /// <summary>Writes down, every frame, the shared controllers gameplay code would reach.</summary>
    private sealed class ControllerProbe : Component
    {
        public List<(UISoundController? Sound, GoogleMobileAdsController? Ads)> Seen { get; } = new();

        /// <summary>
        /// Read inside a frame, while the stepped game is the current one; that is how one static
        /// property can give each game its own controller.
        /// </summary>
        protected override void OnFrame() => Seen.Add((UISoundController.instance, GoogleMobileAdsController.Instance));
    }

    private sealed record Game(GameWorld World, UISoundController Sound, GoogleMobileAdsController Ads, ControllerProbe Probe);

    private static Game NewGame()
    {
        var world = new GameWorld();
        var rt = world.Rt;
        var sound = rt.CreateObject("UISoundController").AddComponent(new UISoundController());
        var ads = rt.CreateObject("GoogleMobileAdsController").AddComponent(new GoogleMobileAdsController());
        var probe = rt.CreateObject("Probe").AddComponent(new ControllerProbe());
        // Without this the probe would go when a scene is loaded, and its records would stop.
        rt.KeepAcrossLoads(probe.GameObject);
        return new Game(world, sound, ads, probe);
    }

    [Fact]
    public void Two_games_in_one_process_each_reach_their_own_controllers_through_scene_loads()
    {
        var a = NewGame();
        var b = NewGame();
        a.World.Load();
        b.World.Load();
        // The games take turns, so an accessor that remembered the last game stepped or built
        // would give a wrong controller here.
        for (var i = 0; i < 10; i++)
        {
            a.World.Rt.Step(GameWorld.Dt);
            b.World.Rt.Step(GameWorld.Dt);
        }

        foreach (var g in new[] { a, b })
        {
            Assert.Equal(MainSceneBuilder.SceneName, g.World.Rt.Scenes.ActiveSceneName);
            // The loop accounts for ten frames; the other one comes with Load.
            Assert.Equal(11, g.Probe.Seen.Count);
            Assert.All(g.Probe.Seen, seen =>
            {
                Assert.Same(g.Sound, seen.Sound);
                Assert.Same(g.Ads, seen.Ads);
            });
        }
    }

    [Fact]
    public void A_copy_met_in_a_later_scene_destroys_its_own_object()
    {
        var g = NewGame();
        var rt = g.World.Rt;
        var copy = rt.CreateObject("UISoundController").AddComponent(new UISoundController());
        rt.Step(GameWorld.Dt);

        Assert.True(copy.GameObject.IsDestroyed);
        // Both objects share this name, so the lookup also proves that the one left is the first.
        Assert.Same(g.Sound, rt.Find("UISoundController")!.GetComponent<UISoundController>());
        Assert.Same(g.Sound, g.Probe.Seen[^1].Sound);
    }
}
