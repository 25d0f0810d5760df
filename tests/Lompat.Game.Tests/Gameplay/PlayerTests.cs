/*
 * Plays the real scene to check what happens to the character: enemy contacts, falling out of the
 * view, leaving at a side, tilt and the dust of a throw. Most tests remove the generated
 * platforms, which leaves the start floor as the one thing to land on. Where the order of events
 * matters, a RecordingListener takes the level's place as the character's listener and keeps the
 * notices in a list. It has to be set after Play, when the level and the character exist.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;

namespace Lompat.Game.Tests.Gameplay;

public class PlayerTests
{
    [Fact]
    public void A_hat_of_health_2_reads_3_2_1_0_over_three_enemy_contacts_and_the_third_is_fatal()
    {
        // Hat 4 absorbs two contacts (see the hat table).
        var w = new GameWorld(s =>
        {
            GameWorld.StoreHighscore(s, 1);
            s.SetInt(SettingsKeys.TopiCurrent, 4);
        });
        w.Play(x => x.Generator.numberOfPlatforms = 0);
        var level = w.Level;
        var recorder = new RecordingListener(level);
        // Wraps the level instead of replacing it: the level must still receive the notices, as
        // its IsGameOver is checked at the end.
        w.Player.playerListener = recorder;
        // Two contacts the hat absorbs plus the fatal one make 3.
        Assert.Equal(3, level.Health);
        Assert.Equal("3", w.Text(level.scorePanel, "HealthPanel/HealthText"));

        var readings = new List<string>();
        var enemies = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            // A new enemy for each contact, placed right on the character; one that has hit is
            // hidden and shows its EnemyHit child instead.
            var enemy = w.Enemy(w.Player.Transform.Position);
            enemies.Add(enemy);
            w.Steps(3);
            readings.Add(w.Text(level.scorePanel, "HealthPanel/HealthText"));
            if (i < 2)
            {
                Assert.False(w.Player.gameOver);
                Assert.False(enemy.GetComponent<SpriteRenderer>()!.Enabled);
                Assert.True(enemy.Find("EnemyHit")!.ActiveSelf);
            }
        }

        Assert.Equal(new[] { "2", "1", "0" }, readings);
        Assert.Null(w.Player.WornTopi);
        Assert.True(w.Player.gameOver);
        // With every collider off no platform can catch the character, so the fall ends below the
        // view.
        Assert.All(w.Player.GameObject.GetComponents<BoxCollider>(), c => Assert.False(c.Enabled));
        Assert.Equal(new[] { "dead" }, recorder.Notices);
        Assert.True(level.healthLoseText!.ActiveSelf);

        // The killed character falls out of the view and only then reports game over.
        Assert.True(w.StepUntil(() => recorder.Notices.Count == 2, 600));
        Assert.Equal(new[] { "dead", "gameover" }, recorder.Notices);
        Assert.True(level.IsGameOver);
    }

    [Fact]
    public void A_plain_fall_below_the_view_sends_only_game_over()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play(x => x.Generator.numberOfPlatforms = 0);
        var recorder = new RecordingListener(w.Level);
        w.Player.playerListener = recorder;
        w.Player.Transform.Position = new Vector2(2.6f, 1.39f); // beside the start floor

        Assert.True(w.StepUntil(() => recorder.Notices.Count > 0, 600));
        // Half a second more, so that a late "dead" or a second "gameover" would show up in the
        // list.
        w.Steps(30);
        Assert.Equal(new[] { "gameover" }, recorder.Notices);
        Assert.True(w.Player.gameOver);
        Assert.True(w.Level.gameOverPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(4.3f, 0f)]
    [InlineData(-4.3f, 1f)]
    public void Leaving_through_a_side_comes_back_at_the_other_side_at_the_same_height(float x, float edge)
    {
        // In get-ready the body is frozen, so nothing but the wrap moves it.
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        // Start without Play leaves the game in get-ready.
        w.Start();
        w.Steps(2);
        w.Player.Transform.Position = new Vector2(x, 3.25f);
        w.Steps(1);

        // In viewport terms 0 is the left edge and 1 the right: leaving at 4.3 on the right comes
        // back at the left edge, and -4.3 at the right.
        var expectedX = w.Camera.ViewportToWorld(new Vector2(edge, 0f)).X;
        Assert.Equal(new Vector2(expectedX, 3.25f), w.Player.Transform.Position);
        Assert.False(w.Player.gameOver);
    }

    /// <summary>
    /// The speed is tilt × 15 × sensitivity: 0.5 × 15 × 2 = 15 and -0.4 × 15 × 1 = -6. A zero in
    /// either one stops the sideways movement.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 15f)]
    [InlineData(0f, 2f, 0f)]
    [InlineData(-0.4f, 1f, -6f)]
    [InlineData(0.5f, 0f, 0f)]
    public void Tilt_and_the_stored_sensitivity_set_the_sideways_speed(float tilt, float sens, float vx)
    {
        var w = new GameWorld(s =>
        {
            GameWorld.StoreHighscore(s, 1);
            s.SetFloat(SettingsKeys.Sens, sens);
        });
        w.Play(x => x.Generator.numberOfPlatforms = 0);
        w.Rt.Input.AccelerationX = tilt;
        w.Steps(3);
        Assert.Equal(vx, w.PlayerBody.Velocity.X, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throw_leaves_one_dust_puff_and_a_jamur_throw_a_trail_while_it_stays_fast(bool jamur)
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play(x =>
        {
            x.Generator.numberOfPlatforms = 0;
            x.Floor.isJamur = jamur;
        });
        Assert.True(w.StepUntil(() => w.PlayerBody.Velocity.Y > 0f, 120));

        // A set counts a puff once however many frames it is seen in, and keeps it after it has
        // left the scene.
        var puffs = new HashSet<GameObject>();
        var whileFast = -1;
        while (w.PlayerBody.Velocity.Y > 0f)
        {
            foreach (var o in w.Rt.AllObjects())
            {
                if (o.Name == "DustSprite(Clone)")
                {
                    puffs.Add(o);
                }
            }

            // Taken once, at the first frame below 10 and after that frame's puffs were added; -1
            // means that this has not happened yet.
            if (whileFast < 0 && w.PlayerBody.Velocity.Y < 10f)
            {
                whileFast = puffs.Count;
            }

            w.Steps(1);
        }

        if (jamur)
        {
            // After the first 0.1 s every frame allows one more puff until the speed drops below 10.
            Assert.True(puffs.Count > 10, $"{puffs.Count} puffs");
            // Equal counts show that no puff was added on the slower rest of the climb.
            Assert.Equal(whileFast, puffs.Count);
        }
        else
        {
            Assert.Single(puffs);
        }
    }
}
