/*
 * Plays the "Main" scene in two ways. Whole climbs go through RunScript, which feeds script lines
 * to a runner and steps the world until the script is done; their random generator is seeded
 * before the scene loads, so that the run can be repeated. The other tests empty the column of
 * platforms and place a single enemy, platform or dust puff by hand, so that nothing else
 * interferes with what they measure. They then step a known number of frames and check health,
 * sounds, positions and whether objects have been destroyed.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Menus;

namespace Lompat.Game.Tests.Gameplay;

/// <summary>Whole climbs of "Main" with the platform's real enemies and stars, steered by the autopilot from a script.</summary>
public class ClimbTests
{
    /// <summary>Writes down every enemy kind the column holds, frame by frame.</summary>
    private sealed class KindProbe : Component
    {
        /// <summary>
        /// A set, because the same enemy is seen again on many frames and only its kind matters.
        /// </summary>
        public HashSet<string> Kinds { get; } = new();

        protected override void OnFrame()
        {
            // Looked up afresh on each frame, since the probe outlives scene loads and there may
            // be no generator at the time.
            var generator = Runtime.FindComponent<LevelGenerator>();
            if (generator == null)
            {
                return;
            }

            // Enemies hang under platforms, and platforms under the generator, so two levels of
            // children are walked. Inactive enemies are passed over, as the climb has not met
            // them.
            foreach (var platform in generator.GameObject.Children)
            {
                foreach (var child in platform.Children)
                {
                    if (child.ActiveInHierarchy && child.GetComponent<Enemy>() is { } e)
                    {
                        Kinds.Add(e.GetType().Name);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Stands in for the game's main loop: the runner acts before each step and decides after it
    /// whether to go on. The limit of 60 * 300 = 18000 frames, five minutes at 60 a second, is
    /// there to end a script whose wait never comes true.
    /// </summary>
    private static (string Output, string Errors, int Exit) RunScript(GameWorld w, params string[] lines)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var runner = new ScriptRunner(lines, frameLimit: 60 * 300, output, errors) { QuitWhenFinished = true };
        GameplayScriptCommands.Register(runner);
        do
        {
            runner.BeforeFrame(w.Rt);
            w.Rt.Step(GameWorld.Dt);
        }
        while (runner.AfterFrame(w.Rt));

        return (output.ToString(), errors.ToString(), runner.ExitCode);
    }

    /// <summary>
    /// Takes the first "key=digits" in the printed state. If the key is missing the group is empty
    /// and int.Parse throws, so the test fails instead of reading a zero.
    /// </summary>
    private static int Read(string state, string key) => int.Parse(Regex.Match(state, key + @"=(\d+)").Groups[1].Value);

    [Fact]
    public void A_seeded_steered_climb_of_5000_frames_meets_every_enemy_kind_and_collects_stars()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Rt.Random.Seed(7);
        var probe = w.Rt.CreateObject("Probe").AddComponent<KindProbe>();
        // The probe is made before the scene is loaded and would otherwise go with the old scene.
        w.Rt.KeepAcrossLoads(probe.GameObject);
        w.Rt.Scenes.Load(MainSceneNames.Scene);

        var (output, errors, exit) = RunScript(w, "autopilot on", "wait 5000", "print-state");
        Assert.Equal(0, exit);
        Assert.Equal("", errors);
        Assert.True(Read(output, "star") > 0, output);
        // Sorted because a set has no order of its own. Comparing the full list also fails on a
        // kind that is not expected here.
        Assert.Equal(["EnemyKumbang", "EnemyLaba", "EnemyLebah", "EnemySiput"], probe.Kinds.Order());
    }

    [Fact]
    public void Steering_into_enemies_ends_in_a_death_by_enemy_the_game_over_panel_and_a_working_restart()
    {
        var w = new SoundWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Rt.Random.Seed(3);
        w.Rt.Scenes.Load(MainSceneNames.Scene);

        var (output, errors, exit) = RunScript(w.World,
            "autopilot enemy",
            $"wait-active {MainSceneNames.Canvas}/{Lompat.Game.Gameplay.Panels.GameOverCard.Name} 6000",
            "print-state");
        Assert.Equal("", errors);
        Assert.Equal(0, exit);
        Assert.Equal(0, Read(output, "health")); // taken by the enemy, not by a fall
        Assert.Contains(w.Audio.Played, v => w.Bank.EnemyHits.Contains(v.Clip));
        // The music must have been started and then stopped, not merely be absent.
        Assert.Contains(w.Audio.Played, v => v.Clip == w.Bank.GameMusic && v.Stopped);

        w.Do(w.World.Level.OnRestartClick);
        w.Steps(2);
        Assert.False(w.World.Level.IsGameOver);
        // The enemy had taken health to 0, so 1 shows that the restart gave a fresh game.
        Assert.Equal(1, w.World.Level.Health);
    }

    /// <summary>
    /// With hat 0 the one health lost ends the game; with hat 4 the player survives the same hit,
    /// and the test goes on to follow the enemy's end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_hat_takes_an_enemy_hit_for_one_health_and_the_enemy_goes_after_its_burst(int hat)
    {
        var w = new SoundWorld(s =>
        {
            GameWorld.StoreHighscore(s, 1);
            s.SetInt(SettingsKeys.TopiCurrent, hat);
        });
        w.World.Play(x => x.Generator.numberOfPlatforms = 0);
        var level = w.World.Level;
        var start = level.Health;
        var holder = w.Rt.CreateObject("StandIn");
        // The enemy first lives two frames three units above the player, so that contact begins
        // only when it is moved onto him.
        holder.Transform.Position = w.World.Player.Transform.Position + new Vector2(0f, 3f);
        var enemy = w.Rt.Instantiate(HazardTemplates.Kumbang(), holder);
        w.Steps(2);
        enemy.Transform.Position = w.World.Player.Transform.Position;
        w.Steps(2);

        Assert.Equal(start - 1, level.Health);
        if (hat == 0)
        {
            Assert.True(w.World.Player.gameOver);
            // The hit sound is picked from a set, so the test accepts any member; Single throws if
            // the clip playing is not one of them.
            Assert.Same(w.Sound.SoundFX1.Clip, w.Sound.enemyHitSound.Single(c => c == w.Sound.SoundFX1.Clip));
            Assert.False(w.Sound.BackgroundMusic.IsPlaying);
            return;
        }

        Assert.False(w.World.Player.gameOver);
        Assert.Same(w.Bank.PlatformFragileHit, w.Sound.SoundFX1.Clip);
        Assert.Same(w.Bank.JamurJump, w.Sound.SoundFX2.Clip);
        // The enemy is not removed at once: its picture goes off and its burst goes on, and the
        // object has to last until the burst's time is over.
        Assert.False(enemy.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(enemy.Find(MainSceneNames.EnemyHit)!.ActiveSelf);
        w.Steps((int)(Tuning.EnemyHitSeconds * 60) + 2);
        Assert.True(enemy.IsDestroyed);
    }

    /// <summary>
    /// Only a platform that is both still and solid lets its star float; either moving or being
    /// fragile is enough to make it ride along.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(1.2f, false, false)]
    [InlineData(0f, true, false)]
    public void A_star_on_a_still_platform_floats_across_the_band_and_one_on_a_moving_or_fragile_platform_rides_along(float moveSpeed, bool fragile, bool floats)
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play(x => x.Generator.numberOfPlatforms = 0);
        var obj = w.Rt.Instantiate(w.Rt.Templates.Load(GameTemplates.PlatformPath)!, null, new Vector2(2.5f, 4f));
        var platform = obj.GetComponent<Platform>()!;
        // These fields are set before the first step because the star is created from them during
        // it.
        platform.isItem = true;
        platform.moveSpeed = moveSpeed;
        platform.isFragile = fragile;
        w.Steps(1);

        var star = obj.Children.Single(c => c.GetComponent<ItemStar>() != null);
        Assert.Equal(floats, star.GetComponent<Item>()!.isRandomPosition);
        var offset = star.Transform.Position - obj.Transform.Position;
        Assert.Equal(HazardTemplates.StarPlacement.Y, offset.Y, 3);
        if (floats)
        {
            Assert.InRange(star.Transform.Position.X, -Tuning.LevelHalfWidth, Tuning.LevelHalfWidth);
            // The star's place is drawn at random, so it would match the fixed placement only by
            // chance.
            Assert.NotEqual(HazardTemplates.StarPlacement.X, offset.X, 3);
            return;
        }

        Assert.Equal(HazardTemplates.StarPlacement.X, offset.X, 3);
        var platformBefore = obj.Transform.Position;
        w.Steps(30);
        // Must hold both ways: the platform at speed 1.2 has moved after 30 frames, and the
        // fragile one at speed 0 has not.
        Assert.Equal(moveSpeed != 0f, obj.Transform.Position != platformBefore);
        // The offset is unchanged, so the star has travelled exactly as far as its platform.
        Assert.Equal(HazardTemplates.StarPlacement.X, (star.Transform.Position - obj.Transform.Position).X, 3);
    }

    [Fact]
    public void A_dust_puff_goes_once_played_out_and_stays_while_the_game_is_paused()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play(x => x.Generator.numberOfPlatforms = 0);
        var template = w.Rt.Templates.Load(GameTemplates.DustPath)!;

        // The character held up out of the way, so that the only live puff is the test's own.
        w.PlayerBody.IsKinematic = true;
        w.PlayerBody.Velocity = Vector2.Zero;
        w.Player.Transform.Position = new Vector2(0f, 6f);
        // Waits for puffs left from the start of play to vanish before the test makes its own.
        Assert.True(w.StepUntil(() => w.Rt.Find(MainSceneNames.Dust) == null, 120));

        var free = w.Rt.Instantiate(template, null, new Vector2(0f, 3f));
        Assert.True(w.StepUntil(() => free.IsDestroyed, (int)(Tuning.DustSeconds * 60) + 10));

        var held = w.Rt.Instantiate(template, null, new Vector2(0f, 3f));
        w.Steps(3);
        w.Level.OnPauseClick();
        // At 60 frames a second this is three seconds of pause, in which the puff must not age.
        w.Steps(180);
        Assert.False(held.IsDestroyed);
        Assert.True(held.GetComponent<ParticleEffect>()!.IsAlive);

        w.Level.OnResumeClick();
        // Only the rest of its time is left after the pause, so the limit for a whole puff is
        // enough.
        Assert.True(w.StepUntil(() => held.IsDestroyed, (int)(Tuning.DustSeconds * 60) + 10));
    }
}
