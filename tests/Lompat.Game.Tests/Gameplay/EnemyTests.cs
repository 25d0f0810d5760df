/*
 * Runs the enemy templates in a headless "Main" scene, stepped a sixtieth of a second at a time,
 * and checks their motion, facing, pausing and visibility against the limits in Tuning. A Stage
 * loads the scene without generated platforms, and the enemy under test becomes a child of its
 * platform, so local positions are offsets from that platform. Tests then alternate steps with
 * reads of position, speed and sprite flips. An enemy needs one step after it is instantiated
 * before its speed can be read.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Gameplay;

public class EnemyTests
{
    /// <summary>"Main" with no generated platforms, the character kept far below, and a stand-in platform at <paramref name="at"/>.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// A stored best of 1 makes the game open with the countdown instead of the tutorial. The
        /// screen size is set before Play, so the scene is built and started with the view width
        /// the test asked for.
        /// </summary>
        public Stage(Vector2 at, int screenWidth = 450)
        {
            World = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
            World.Rt.Screen.Width = screenWidth;
            World.Rt.Screen.Height = 800;
            // The callback runs after the scene is built but before the step that runs the starts.
            // The generator makes its first batch in its start, so setting 0 any later would leave
            // 20 platforms in the scene.
            World.Play(x => x.Generator.numberOfPlatforms = 0);
            // Play has released the vertical freeze on the body, so without this the character
            // would fall. Parked at y -100 it also leaves the camera alone, which follows the
            // character upwards only.
            World.PlayerBody.IsKinematic = true;
            World.Player.Transform.Position = new Vector2(0f, -100f);
            Platform = World.Rt.CreateObject("StandIn");
            Platform.Transform.Position = at;
        }

        public GameWorld World { get; }

        public GameObject Platform { get; }

        public T Spawn<T>(Template template) where T : Enemy
        {
            var obj = World.Rt.Instantiate(template, Platform);
            World.Steps(1); // its start
            return obj.GetComponent<T>()!;
        }

        public void Steps(int n) => World.Steps(n);
    }

    public static TheoryData<string> Kinds => new() { "kumbang", "laba", "lebah", "siput" };

    /// <summary>
    /// The last arm catches every other string, so a new entry in Kinds without an arm here would
    /// silently be tested as a siput.
    /// </summary>
    private static Template TemplateOf(string kind) => kind switch
    {
        "kumbang" => HazardTemplates.Kumbang(),
        "laba" => HazardTemplates.Laba(),
        "lebah" => HazardTemplates.Lebah(),
        _ => HazardTemplates.Siput(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_carries_what_the_player_and_its_platform_rely_on(string kind)
    {
        // The hit effect has to exist but be inactive on a new enemy, and its duration has to
        // match the tuning value.
        var stage = new Stage(new Vector2(0f, 2f));
        var obj = stage.World.Rt.Instantiate(TemplateOf(kind), stage.Platform);
        Assert.Equal(MainSceneNames.EnemyTag, obj.Tag);
        Assert.NotNull(obj.GetComponent<Enemy>());
        Assert.NotNull(obj.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(obj.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(obj.GetComponent<Animation>());
        var hit = obj.Find(MainSceneNames.EnemyHit)!;
        Assert.False(hit.ActiveSelf);
        Assert.Equal(Tuning.EnemyHitSeconds, hit.GetComponent<ParticleEffect>()!.Duration);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-2.6f)]
    public void A_beetle_outside_the_band_turns_every_frame_and_stays_in_place(float x)
    {
        // Both x values lie beyond the turning bound. One frame's move is too short to get back
        // inside, so the next frame turns the beetle again and it jitters around its start.
        var stage = new Stage(new Vector2(x, 2f));
        var beetle = stage.Spawn<EnemyKumbang>(HazardTemplates.Kumbang());
        var start = beetle.Transform.Position.X;
        var xs = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            stage.Steps(1);
            xs.Add(beetle.Transform.Position.X);
        }

        Assert.All(xs, v => Assert.InRange(v, start - 0.02f, start + 0.02f));
        // Pairs each position with the next one, 29 pairs from 30 samples. Standing still would
        // pass the range check above but fails here.
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.First != p.Second), "it steps back and forth every frame");
    }

    [Fact]
    public void A_beetle_exactly_on_the_bound_keeps_its_direction()
    {
        // The bound itself still counts as inside, and the turn is decided from the position
        // before the move. The first step therefore carries the beetle past the bound at unchanged
        // speed, and the second sees it outside and reverses it.
        var stage = new Stage(new Vector2(0f, 2f));
        var beetle = stage.Spawn<EnemyKumbang>(HazardTemplates.Kumbang());
        beetle.Transform.Position = new Vector2(Tuning.KumbangTurnX, beetle.Transform.Position.Y);
        var speed = beetle.MoveSpeed;
        stage.Steps(1);
        Assert.Equal(speed, beetle.MoveSpeed);
        Assert.True(beetle.Transform.Position.X > Tuning.KumbangTurnX);
        stage.Steps(1);
        Assert.Equal(-speed, beetle.MoveSpeed);
    }

    [Fact]
    public void A_beetle_inside_the_band_walks_right_first_then_turns_past_each_bound_facing_its_way()
    {
        var stage = new Stage(new Vector2(0.5f, 2f));
        var beetle = stage.Spawn<EnemyKumbang>(HazardTemplates.Kumbang());
        Assert.InRange(beetle.MoveSpeed, Tuning.KumbangSpeedMin, Tuning.KumbangSpeedMax);
        var sr = beetle.GetComponent<SpriteRenderer>()!;
        var turns = new List<(float X, bool FacingLeft)>();
        var last = Math.Sign(beetle.MoveSpeed);
        // Stops at the second turn, or after 2400 frames (40 seconds), so a beetle that never
        // turns fails the count below instead of hanging the test.
        for (var i = 0; i < 60 * 40 && turns.Count < 2; i++)
        {
            var x = beetle.Transform.Position.X; // the turn looks at where it stood before the move
            stage.Steps(1);
            if (Math.Sign(beetle.MoveSpeed) != last)
            {
                last = Math.Sign(beetle.MoveSpeed);
                turns.Add((x, sr.FlipX));
            }
        }

        Assert.Equal(2, turns.Count);
        // FlipX set means facing left: the turn past the right bound must set it, and the one past
        // the left bound must clear it.
        Assert.True(turns[0].X > Tuning.KumbangTurnX && turns[0].FacingLeft);
        Assert.True(turns[1].X < -Tuning.KumbangTurnX && !turns[1].FacingLeft);
    }

    [Fact]
    public void A_bee_starts_up_and_right_and_stays_in_its_box_around_the_platform()
    {
        var stage = new Stage(new Vector2(1.5f, 3f));
        var bee = stage.Spawn<EnemyLebah>(HazardTemplates.Lebah());
        Assert.True(bee.MoveSpeed.X > 0f && bee.MoveSpeed.Y > 0f);
        // Starting from the opposite extremes lets the first sample replace both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 60 * 60; i++)
        {
            stage.Steps(1);
            min = Vector2.Min(min, bee.Transform.LocalPosition);
            max = Vector2.Max(max, bee.Transform.LocalPosition);
        }

        // One frame's move past each bound at most, and both bounds reached within a minute.
        const float step = 0.8f / 60f + 1e-4f;
        // Each range checks two things: the bee got as far as the bound, and it overshot by no
        // more than one frame, about 0.0134 units (0.8 / 60 plus a small rounding allowance).
        Assert.InRange(min.X, -Tuning.LebahHalfWidth - step, -Tuning.LebahHalfWidth);
        Assert.InRange(max.X, Tuning.LebahHalfWidth, Tuning.LebahHalfWidth + step);
        Assert.InRange(min.Y, Tuning.LebahBottom - step, Tuning.LebahBottom);
        Assert.InRange(max.Y, Tuning.LebahTop, Tuning.LebahTop + step);
    }

    [Theory]
    [InlineData(450)]
    [InlineData(720)]
    public void A_snail_clings_just_inside_the_edge_of_the_view_however_wide_and_faces_its_way(int width)
    {
        var stage = new Stage(new Vector2(0f, 4f), width);
        var edge = stage.World.Camera.ViewMax.X;
        var seen = new HashSet<(bool Right, bool FacingDown)>();
        // The test doesn't choose the edge a snail takes, so twelve are spawned to let both edges
        // come up, each watched for 600 frames.
        for (var n = 0; n < 12; n++)
        {
            var snail = stage.Spawn<EnemySiput>(HazardTemplates.Siput());
            var sr = snail.GetComponent<SpriteRenderer>()!;
            for (var i = 0; i < 60 * 10; i++)
            {
                var x = snail.Transform.Position.X;
                // The two edges mirror each other around x 0, so the left position is the right
                // one negated. The edge comes from the camera, which is why the check holds for
                // both screen widths.
                Assert.Equal(snail.IsRight ? edge - Tuning.SiputEdgeInset : Tuning.SiputEdgeInset - edge, x, 3);
                Assert.InRange(snail.Transform.LocalPosition.Y, -Tuning.SiputReach - 0.011f, Tuning.SiputReach + 0.011f);
                Assert.Equal(!snail.IsRight, sr.FlipX);
                seen.Add((snail.IsRight, sr.FlipY));
                stage.Steps(1);
            }

            // A negative vertical speed means heading down, and the picture has to be flipped to
            // match.
            Assert.Equal(snail.MoveSpeedY < 0f, sr.FlipY);
        }

        // Both edges met, and the picture heads down as well as up on the way.
        Assert.Contains(seen, s => s.Right);
        Assert.Contains(seen, s => !s.Right);
        Assert.Contains(seen, s => s.FacingDown);
        Assert.Contains(seen, s => !s.FacingDown);
    }

    /// <summary>
    /// The comparison is strict: 0.5 itself gives the left edge, 0.5001 the right.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.5001f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_snail_takes_the_right_edge_only_for_a_value_above_one_half(float value, bool right) =>
        Assert.Equal(right, EnemySiput.ClingsRight(value));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pausing_stops_motion_and_animation_and_resuming_goes_on_at_the_same_speed(string kind)
    {
        var stage = new Stage(new Vector2(0.3f, 3f));
        var obj = stage.World.Rt.Instantiate(TemplateOf(kind), stage.Platform);
        var enemy = obj.GetComponent<Enemy>()!;
        var animation = obj.GetComponent<Animation>()!;
        // Twenty steps get the enemy past its start, and the next one is measured as the
        // displacement to expect after resuming.
        stage.Steps(20);
        var before = obj.Transform.LocalPosition;
        stage.Steps(1);
        var perFrame = obj.Transform.LocalPosition - before;

        enemy.Pause();
        var held = obj.Transform.LocalPosition;
        var sprite = obj.GetComponent<SpriteRenderer>()!.Sprite;
        var time = animation.Time;
        stage.Steps(40);
        Assert.Equal(held, obj.Transform.LocalPosition);
        Assert.False(animation.Enabled);
        Assert.Equal(time, animation.Time);
        Assert.Same(sprite, obj.GetComponent<SpriteRenderer>()!.Sprite);

        enemy.Resume();
        Assert.True(animation.Enabled);
        stage.Steps(1);
        // Measured from the held position, so an enemy that caught up on the 40 paused frames in
        // one jump would fail.
        var moved = obj.Transform.LocalPosition - held;
        Assert.Equal(perFrame.X, moved.X, 4);
        Assert.Equal(perFrame.Y, moved.Y, 4);
        // The laba is exempt because its displacement in this frame may be zero. The others must
        // really move, or two zero displacements would pass as equal.
        if (kind != "laba")
        {
            Assert.NotEqual(Vector2.Zero, moved);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_enemy_that_leaves_the_view_while_paused_is_no_longer_visible(string kind)
    {
        var stage = new Stage(new Vector2(0f, 3f));
        var obj = stage.World.Rt.Instantiate(TemplateOf(kind), stage.Platform);
        var enemy = obj.GetComponent<Enemy>()!;
        // Visibility is checked as true first, so the false at the end is a change made while
        // paused and not a value that was never set.
        stage.Steps(2);
        Assert.True(enemy.isVisible);
        enemy.Pause();
        stage.Platform.Transform.Position = new Vector2(0f, -40f);
        if (kind == "siput")
        {
            // Sets the snail's own height too, so it ends at y -40 whether or not it followed the
            // platform.
            obj.Transform.Position = new Vector2(obj.Transform.Position.X, -40f);
        }

        stage.Steps(2);
        Assert.False(enemy.isVisible);
    }
}
