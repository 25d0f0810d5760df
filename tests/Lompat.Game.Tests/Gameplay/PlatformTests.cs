/*
 * Checks how a platform throws the character, turns at its bounds, pauses, and reports that it has
 * left the view. The landing tests play the real scene through FloorOnly; the others step one
 * platform in a small runtime from Bare and read the list that its listener fills. The view tests
 * move objects by hand, step the frames they need and then read the result. In the star tests 40
 * frames run first, so that the platform is past its first half second before it leaves.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;

namespace Lompat.Game.Tests.Gameplay;

public class PlatformTests
{
    // "Main" with an empty column: the only platform is the start floor under the character.
    private static GameWorld FloorOnly(Action<Platform> kind, float tilt = 0f)
    {
        // With a highscore stored, the game goes straight to the countdown.
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Play(x =>
        {
            x.Generator.numberOfPlatforms = 0;
            kind(x.Floor);
        });
        w.Rt.Input.AccelerationX = tilt;
        return w;
    }

    [Theory]
    [InlineData("plain", 10f)]
    [InlineData("fragile", 10f)]
    [InlineData("jamur", 22.5f)]
    public void A_landing_replaces_the_vertical_speed_with_the_jump_force_and_keeps_the_horizontal_one(string kind, float vy)
    {
        var w = FloorOnly(p =>
        {
            p.isFragile = kind == "fragile";
            p.isJamur = kind == "jamur";
        }, tilt: 0.02f);

        // Gravity pulls the character down, so an upward speed here means a throw. StepUntil gives
        // false if 120 frames pass without one.
        Assert.True(w.StepUntil(() => w.PlayerBody.Velocity.Y > 0f, 120), "never landed");
        Assert.Equal(vy, w.PlayerBody.Velocity.Y);
        // Tilt × 15 × 2 gives 0.6, and the throw must leave that as it was. So small a drift also
        // keeps the character over the floor until it lands.
        Assert.Equal(0.02f * 15f * 2f, w.PlayerBody.Velocity.X, 4);
        Assert.Equal(kind == "jamur", w.Player.isInvisible);
    }

    [Fact]
    public void A_fragile_platform_throws_once_then_ignores_landings_until_resumed()
    {
        var w = FloorOnly(p => p.isFragile = true);
        var floor = w.Floor;
        Assert.True(w.StepUntil(() => w.PlayerBody.Velocity.Y > 0f, 120));
        Assert.True(floor.isPaused);
        Assert.True(floor.GetComponent<Animation>()!.Enabled);

        // Back down onto the broken platform: no second throw, the character comes to rest on it.
        Assert.True(w.StepUntil(() => w.PlayerBody.Velocity.Y < 0f, 120));
        // False here means that all 240 frames ran without an upward speed, since StepUntil stops
        // early once its condition holds.
        Assert.False(w.StepUntil(() => w.PlayerBody.Velocity.Y > 0f, 240), "thrown again");
        // Resting near the floor's height rules out a fall through the platform, which would also
        // give no second throw.
        Assert.InRange(w.Player.Transform.Position.Y, -0.2f, 1f);

        floor.Resume();
        // Lifted clear of the floor and stopped, so that the next contact is a new landing and not
        // the rest it was already in.
        w.Player.Transform.Position = new Vector2(0f, 1.5f);
        w.PlayerBody.Velocity = Vector2.Zero;
        Assert.True(w.StepUntil(() => w.PlayerBody.Velocity.Y > 0f, 120), "not thrown after resume");
        Assert.Equal(10f, w.PlayerBody.Velocity.Y);
    }

    // A bare platform in a world with a camera at the origin (view ±3.6 × ±6.4).
    private static (GameRuntime Rt, Platform P, List<GameObject> Reports) Bare(Vector2 at)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // Half the view's height; in a 9:16 frame half the width is 6.4 × 9 / 16 = 3.6.
        cam.AddComponent(new Camera { OrthographicSize = 6.4f });
        var obj = rt.CreateObject("Platform");
        obj.Transform.Position = at;
        obj.AddComponent(new SpriteRenderer { Sprite = GameArt.Instance.PlatformNormal });
        var reports = new List<GameObject>();
        var p = obj.AddComponent(new Platform { listener = new Reports(reports) });
        return (rt, p, reports);
    }

    private sealed class Reports(List<GameObject> into) : Platform.PlatformDestroyedListener
    {
        /// <summary>
        /// Repeats are kept, so the list's count shows how often the platform was reported.
        /// </summary>
        public void OnPlatformDestroyed(GameObject platform) => into.Add(platform);
    }

    /// <summary>
    /// The bounds are ±3 and reaching one exactly is enough: 3 and 3.1 turn 1.2 into -1.2, while
    /// 2.99 keeps its speed for this frame even though the move may carry it past 3.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.2f, -1.2f)]
    [InlineData(-3f, -1.2f, 1.2f)]
    [InlineData(3.1f, 1.2f, -1.2f)]
    [InlineData(2.99f, 1.2f, 1.2f)]
    [InlineData(-2.99f, -1.2f, -1.2f)]
    public void A_moving_platform_reverses_at_or_beyond_the_bounds(float x, float speed, float after)
    {
        var (rt, p, _) = Bare(new Vector2(x, 0f));
        p.moveSpeed = speed;
        rt.Step(GameWorld.Dt);

        Assert.Equal(after, p.moveSpeed);
        // The move already uses the new speed, so the turn comes before the move within one frame:
        // from 3 the platform goes to 3 - 1.2 × Dt.
        Assert.Equal(x + after * GameWorld.Dt, p.Transform.Position.X, 5);
    }

    [Fact]
    public void Out_of_view_early_is_reported_only_after_half_a_second_of_unpaused_life()
    {
        var (rt, p, reports) = Bare(Vector2.Zero);
        rt.Step(GameWorld.Dt);
        p.Transform.Position = new Vector2(0f, -20f);
        rt.Step(GameWorld.Dt);
        Assert.False(p.isVisible);

        // Paused frames do not count toward the half second.
        p.Pause();
        // A report during these frames would leave the loop below at zero frames and fail the
        // range check at the end.
        for (var i = 0; i < 60; i++)
        {
            rt.Step(GameWorld.Dt);
        }

        p.Resume();
        var frames = 0;
        while (reports.Count == 0 && frames < 120)
        {
            rt.Step(GameWorld.Dt);
            frames++;
        }

        Assert.Single(reports);
        // The 2 stands for the frames stepped before the pause. At 1/60 s a frame, half a second
        // is 30 frames, so the report has to come 28 to 30 frames after the resume.
        Assert.InRange((frames + 2) * GameWorld.Dt, 0.5f, 0.5f + 2.5f * GameWorld.Dt);
    }

    [Fact]
    public void A_platform_leaving_the_view_while_paused_stays_visible_and_is_never_reported()
    {
        var (rt, p, reports) = Bare(Vector2.Zero);
        rt.Step(GameWorld.Dt);
        p.Pause();
        p.Transform.Position = new Vector2(0f, -20f);
        rt.Step(GameWorld.Dt);
        // Resuming does not catch up on the missed exit: the platform is far below the view, yet a
        // further second of frames leaves isVisible true.
        p.Resume();
        for (var i = 0; i < 60; i++)
        {
            rt.Step(GameWorld.Dt);
        }

        Assert.True(p.isVisible);
        Assert.Empty(reports);
    }

    [Fact]
    public void The_star_decides_when_the_platform_carries_an_enemy_and_a_star()
    {
        var (rt, p, reports) = Bare(Vector2.Zero);
        var enemy = Child(p, "Enemy", e => e.AddComponent<StillEnemy>());
        var star = Child(p, "Star", s => s.AddComponent<Item>());
        rt.Steps(40);

        // The platform leaves the view; its enemy and star stay in it: kept.
        p.Transform.Position = new Vector2(0f, -20f);
        // Children move along with their platform, so both are put back into the view after it has
        // gone.
        enemy.Transform.Position = Vector2.Zero;
        star.Transform.Position = new Vector2(1f, 0f);
        rt.Steps(10);
        Assert.False(p.isVisible);
        Assert.Empty(reports);

        // The star leaves too: reported although the enemy is still in view.
        star.Transform.Position = new Vector2(0f, -30f);
        rt.Steps(2);
        // Checks that a report came, not how many, as two frames have run since the star left.
        Assert.NotEmpty(reports);
    }

    [Fact]
    public void A_platform_out_of_view_waits_for_its_star_and_is_reported_once_the_star_is_gone()
    {
        var (rt, p, reports) = Bare(Vector2.Zero);
        var star = Child(p, "Star", s => s.AddComponent<Item>());
        rt.Steps(40);
        p.Transform.Position = new Vector2(0f, -20f);
        star.Transform.Position = Vector2.Zero;
        rt.Steps(10);
        Assert.Empty(reports);

        // With the star gone nothing holds the platform back, and its own absence from the view is
        // enough.
        rt.Destroy(star);
        rt.Steps(2);
        Assert.NotEmpty(reports);
    }

    private static GameObject Child(Platform p, string name, Action<GameObject> kind)
    {
        var obj = p.GameObject.CreateChild(name);
        // Enemy and star share one picture; the component added by kind is what tells them apart
        // for the platform.
        obj.AddComponent(new SpriteRenderer { Sprite = GameArt.Instance.Star });
        kind(obj);
        return obj;
    }
}

internal static class RuntimeSteps
{
    public static void Steps(this GameRuntime rt, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            rt.Step(GameWorld.Dt);
        }
    }
}
