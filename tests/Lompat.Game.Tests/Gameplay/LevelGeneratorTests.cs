/*
 * Checks the platform column that the generator builds from the runtime's seeded random numbers:
 * ids, heights, spacing of special platforms, enemy tiers, clearing and reuse. Some tests load the
 * whole scene and seed it between Load and the step that runs the starts, because the first batch
 * is drawn there. The others use a bare generator and call GenerateLevel themselves, 20 platforms
 * at a time unless the count is changed. Results depend on the number and order of draws, so an
 * added or moved draw changes the column for a given seed.
 */
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Gameplay;

public class LevelGeneratorTests
{
    // A generator on its own, not started, so the test decides the seed and when batches are made.
    private static (GameRuntime Rt, LevelGenerator Gen) Standalone(int seed)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        GameTemplates.Register(rt);
        var gen = rt.CreateObject("LevelGenerator").AddComponent(new LevelGenerator
        {
            platformPrefab = rt.Templates.Load(GameTemplates.PlatformPath),
        });
        // Seeding comes last, so the generator's first draw is draw 0 of the seed. The exact
        // one-half test counts on that.
        rt.Random.Seed(seed);
        return (rt, gen);
    }

    /// <summary>
    /// Returns all platforms the generator currently lists, not just those from the new batches.
    /// The id is read from the name, so "Platform20" gives 20.
    /// </summary>
    private static List<(int Id, Platform P, float Y)> Column(LevelGenerator gen, int batches)
    {
        for (var i = 0; i < batches; i++)
        {
            gen.GenerateLevel();
        }

        return gen.Platforms.Select(o => (int.Parse(o.Name["Platform".Length..]), o.GetComponent<Platform>()!, o.Transform.Position.Y)).ToList();
    }

    private static bool IsPlain(Platform p) => p.moveSpeed == 0f && !p.isItem && !p.isFragile && !p.isJamur && !p.isEnemy;

    [Fact]
    public void First_batch_of_the_scene_is_ids_0_to_19_all_plain_and_the_next_starts_plain_at_20()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Load();
        // The seed must be set here: the scene is built but the first batch is not yet drawn, and
        // the next step draws it.
        w.Rt.Random.Seed(7);
        w.Rt.Step(GameWorld.Dt);

        var first = w.Generator.Platforms.ToList();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "Platform" + i), first.Select(o => o.Name));
        Assert.All(first, o => Assert.True(IsPlain(o.GetComponent<Platform>()!)));
        // The first gap is measured up from y 0, so the first platform's height is the gap itself.
        Assert.InRange(first[0].Transform.Position.Y, 0.2f, 1.5f);

        w.Generator.GenerateLevel();
        // Id 20 opens the second batch and is still plain. Special kinds can appear from id 21 on.
        var twenty = w.Generator.Platforms[20];
        Assert.Equal("Platform20", twenty.Name);
        Assert.True(IsPlain(twenty.GetComponent<Platform>()!));
    }

    [Fact]
    public void Same_seed_before_start_gives_the_same_first_batch()
    {
        // Builds a new world on each call, so the two results share nothing but the seed.
        List<(string, System.Numerics.Vector2, bool)> FirstBatch(int seed)
        {
            var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
            w.Load();
            w.Rt.Random.Seed(seed);
            w.Rt.Step(GameWorld.Dt);
            return w.Generator.Platforms.Select(o => (o.Name, o.Transform.Position, IsPlain(o.GetComponent<Platform>()!))).ToList();
        }

        Assert.Equal(FirstBatch(42), FirstBatch(42));
        // Compares positions alone, since names and plainness are the same in a first batch
        // whatever the seed.
        Assert.NotEqual(FirstBatch(42).Select(p => p.Item2), FirstBatch(43).Select(p => p.Item2));
    }

    [Fact]
    public void Over_a_long_column_kinds_keep_their_distances_fragile_excludes_jamur_and_enemy_and_y_rises()
    {
        var (_, gen) = Standalone(3);
        // 60 batches of 20 give ids 0 to 1199, and nothing is destroyed, so the list index equals
        // the id.
        var column = Column(gen, 60);

        Assert.Equal(Enumerable.Range(0, 1200), column.Select(c => c.Id));
        for (var i = 1; i < column.Count; i++)
        {
            Assert.True(column[i].Y > column[i - 1].Y, $"y of {column[i].Id} does not rise");
        }

        // Checks that a kind starts no earlier than firstId and that neighbours are at least
        // distance apart. The distance itself is allowed: after a moving platform at 21, the next
        // may be at 26. At least five are required, so that a nearly empty column can't pass.
        void Spacing(string kind, Func<Platform, bool> has, int distance, int firstId)
        {
            var ids = column.Where(c => has(c.P)).Select(c => c.Id).ToList();
            Assert.True(ids.Count >= 5, $"too few {kind} platforms to judge: {ids.Count}");
            Assert.True(ids[0] >= firstId, $"{kind} at id {ids[0]}");
            for (var i = 1; i < ids.Count; i++)
            {
                Assert.True(ids[i] - ids[i - 1] >= distance, $"{kind} at {ids[i - 1]} and {ids[i]}");
            }
        }

        Spacing("moving", p => p.moveSpeed != 0f, 5, 21);
        Spacing("star", p => p.isItem, 15, 21);
        Spacing("fragile", p => p.isFragile, 8, 21);
        Spacing("enemy", p => p.isEnemy, 8, 26);
        Spacing("jamur", p => p.isJamur, 50, 26);

        Assert.All(column.Where(c => c.P.moveSpeed != 0f), c => Assert.InRange(c.P.moveSpeed, 1f, 1.5f));
        Assert.All(column.Where(c => c.P.isFragile), c => Assert.False(c.P.isJamur || c.P.isEnemy));
        // Being fragile rules out jamur and enemy but not moving or a star, and the column must
        // contain such a mix.
        Assert.Contains(column, c => c.P.isFragile && (c.P.moveSpeed != 0f || c.P.isItem));
    }

    /// <summary>
    /// The rows sit on both sides of each switch: 0 up to id 25, 1 from 26, 2 from 40, 3 from 80
    /// and 4 from 150 on.
    /// </summary>
    [Theory]
    [InlineData(25, 0)]
    [InlineData(26, 1)]
    [InlineData(39, 1)]
    [InlineData(40, 2)]
    [InlineData(79, 2)]
    [InlineData(80, 3)]
    [InlineData(149, 3)]
    [InlineData(150, 4)]
    [InlineData(400, 4)]
    public void Enemy_tier_switches_at_40_80_and_150(int id, int tier)
    {
        var (_, gen) = Standalone(5);
        // 21 batches make 420 platforms, enough to index the highest tested id, 400.
        var column = Column(gen, 21);
        Assert.Equal(tier, column[id].P.maxEnemyId);
    }

    // Seed 0's draw number 11,716,458 (counted from 0) is exactly 0.5. The first 21 platforms draw
    // gap and x each (42 draws); platform 21 then draws gap, x, moving, star, fragile in that order.
    private const int HalfDrawIndex = 11_716_458;

    [Theory]
    [InlineData(0, "moving")]
    [InlineData(1, "star")]
    [InlineData(2, "fragile")]
    public void A_draw_of_exactly_one_half_makes_no_kind(int kindDraw, string kind)
    {
        // Confirms the constant before relying on it: after draws 0 to HalfDrawIndex - 1, the next
        // must be exactly 0.5. A change to the random source fails here and not in the check on
        // the platform.
        var probe = new SeededRandom(0);
        for (var i = 0; i < HalfDrawIndex; i++)
        {
            _ = probe.Value;
        }

        Assert.Equal(0.5f, probe.Value);

        var (rt, gen) = Standalone(0);
        // 44 is the 42 draws of the first 21 platforms plus gap and x of platform 21. For
        // "moving", 11,716,414 draws are skipped, so its draw is number 11,716,458. "star" comes
        // one draw later, so one fewer is skipped.
        var skip = HalfDrawIndex - 44 - kindDraw;
        for (var i = 0; i < skip; i++)
        {
            _ = rt.Random.Value;
        }

        // With 22 platforms, id 21 falls into this single batch as its last one.
        gen.numberOfPlatforms = 22;
        gen.GenerateLevel();
        var p = gen.Platforms[21].GetComponent<Platform>()!;
        var made = kind switch
        {
            "moving" => p.moveSpeed != 0f,
            "star" => p.isItem,
            _ => p.isFragile,
        };
        Assert.False(made);
    }

    [Fact]
    public void Clear_restarts_ids_and_height_but_keeps_the_fragile_star_and_jamur_counters()
    {
        var (rt, gen) = Standalone(11);
        var floor = rt.Instantiate(rt.Templates.Load(GameTemplates.PlatformPath)!, gen.GameObject);
        // This child of the generator stands for a platform that Clear must spare. It never enters
        // the Platforms list, yet it has to be the only child left afterwards.
        floor.GetComponent<Platform>()!.autoDestruct = false;
        Column(gen, 16);
        var kept = gen.LastIds;
        // 16 batches reach id 319. The last ids must be high enough for the kept counters to hold
        // those kinds back visibly in the new column.
        Assert.True(kept.Item > 250 && kept.Fragile > 250 && kept.Jamur > 100, $"column too plain: {kept}");

        gen.Clear();

        Assert.Equal(0, gen.PlatformId);
        Assert.Equal((0, kept.Fragile, kept.Item, 0, kept.Jamur), gen.LastIds);
        Assert.Equal(System.Numerics.Vector3.Zero, gen.LastPlatformPos);
        Assert.Empty(gen.Platforms);
        Assert.Equal(new[] { floor }, gen.GameObject.Children.Where(c => !c.IsDestroyed));

        var column = Column(gen, 17);
        Assert.InRange(column[0].Y, 0.2f, 1.5f);
        // The new column counts from 0 again, but the kept counters still apply: with a last star
        // at 300, none may appear before id 315.
        Assert.All(column.Where(c => c.P.isItem), c => Assert.True(c.Id >= kept.Item + 15, $"star at {c.Id}"));
        Assert.All(column.Where(c => c.P.isFragile), c => Assert.True(c.Id >= kept.Fragile + 8, $"fragile at {c.Id}"));
        Assert.All(column.Where(c => c.P.isJamur), c => Assert.True(c.Id >= kept.Jamur + 50, $"jamur at {c.Id}"));
        // The counter for moving platforms does restart, so one must turn up before id 40.
        Assert.Contains(column, c => c.P.moveSpeed != 0f && c.Id < 40);
    }

    [Fact]
    public void A_destroyed_platform_leaves_the_list_and_is_no_longer_paused()
    {
        var (_, gen) = Standalone(1);
        gen.GenerateLevel();
        var gone = gen.Platforms[3];
        gen.OnPlatformDestroyed(gone);
        // Pause reaches the platforms in the list, so one removed beforehand keeps its unpaused
        // state.
        gen.Pause();

        Assert.DoesNotContain(gone, gen.Platforms);
        Assert.False(gone.GetComponent<Platform>()!.isPaused);
        Assert.All(gen.Platforms, o => Assert.True(o.GetComponent<Platform>()!.isPaused));
        Assert.False(gone.ActiveInHierarchy);
    }

    [Fact]
    public void Platforms_taken_again_after_their_batch_finished_build_the_column_fresh_copies_build()
    {
        // One generator finishes every platform before the next batch, so from the second batch on
        // all of them are reused (some broken, paused or thrown jamur before); the other keeps them all.
        object Row(GameObject o)
        {
            // The tuple compares by value, so a leftover in any of these fields on a reused
            // platform shows up as a difference from the fresh copy.
            var p = o.GetComponent<Platform>()!;
            var r = o.GetComponent<SpriteRenderer>()!;
            return (o.Name, o.Transform.Position, p.moveSpeed, p.isItem, p.isFragile, p.isJamur, p.isEnemy, p.jumpForce,
                p.isPaused, r.Sprite, r.Color, o.GetComponent<Animation>()?.Enabled, o.ActiveInHierarchy);
        }

        var (reuseRt, reuse) = Standalone(5);
        var (freshRt, fresh) = Standalone(5);

        // The start makes the first batch.
        reuseRt.Step(GameWorld.Dt);
        freshRt.Step(GameWorld.Dt);
        for (var batch = 0; batch < 12; batch++)
        {
            var mine = reuse.Platforms.Select(Row).ToList();
            // The other generator keeps every platform, so earlier batches are skipped: for batch
            // 2 the first 40. The reusing one lists just its current 20.
            var theirs = fresh.Platforms.Skip(batch * 20).Select(Row).ToList();
            Assert.Equal(theirs, mine);

            // Leave marks a fresh copy never has, then finish the whole batch.
            foreach (var o in reuse.Platforms.ToList())
            {
                // The loop walks a copy of the list, because OnPlatformDestroyed removes entries
                // from the original.
                o.GetComponent<Platform>()!.Pause();
                o.GetComponent<SpriteRenderer>()!.Color = Color.White.WithAlpha(0.2f);
                o.GetComponent<Animation>()!.Enabled = true;
                reuse.OnPlatformDestroyed(o);
            }

            // Gives the reusing runtime a frame between finishing a batch and making the next. The
            // fresh one gets no such step, and the columns must still match.
            reuseRt.Step(GameWorld.Dt);
            reuse.GenerateLevel();
            fresh.GenerateLevel();
            reuseRt.Step(GameWorld.Dt);
            freshRt.Step(GameWorld.Dt);
        }

        // Both kinds must occur among the 260 platforms, or the comparison would never have
        // covered reusing them.
        Assert.True(fresh.Platforms.Any(o => o.GetComponent<Platform>()!.isJamur), "no jamur in the column");
        Assert.True(fresh.Platforms.Any(o => o.GetComponent<Platform>()!.isFragile), "no fragile platform in the column");
        // The loop finished 12 batches, 240 platforms, so the active children left are the 20 of
        // the last batch.
        Assert.Equal(20, reuse.GameObject.Children.Count(c => !c.IsDestroyed && c.ActiveSelf));
    }
}
