using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Menus;

namespace Lompat.Game.Tests.Gameplay;

/// <summary>A clock that says what the test tells it.</summary>
internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

public class DailyClimbTests
{
    private static readonly DateOnly Day = new(2026, 12, 23);

    [Fact]
    public void A_days_seed_is_the_documented_hash_of_its_date_and_differs_from_day_to_day()
    {
        Assert.Equal(1193553915, DailyClimb.SeedOf(Day));
        Assert.Equal(1277442010, DailyClimb.SeedOf(Day.AddDays(1)));
        Assert.Equal(DailyClimb.SeedOf(new DateOnly(2026, 12, 23)), DailyClimb.SeedOf(Day));
        var year = Enumerable.Range(0, 366).Select(i => DailyClimb.SeedOf(Day.AddDays(i))).ToList();
        Assert.Equal(year.Count, year.Distinct().Count());
        Assert.All(year, seed => Assert.True(seed >= 0));
    }

    /// <summary>
    /// The first three batches of a game of "Main" with the sound controller present, steered by the
    /// bot with <paramref name="gain"/>, sound on or off; the next batches are made by hand in
    /// between, after a while of play, so the character's height does not decide when they come.
    /// </summary>
    /// <summary>What shapes one platform of the column: place, kind, and its enemy and star with their places.</summary>
    private sealed record Row(string Name, System.Numerics.Vector2 At, float MoveSpeed, bool Item, bool Fragile, bool Jamur, bool Enemy, string Pieces);

    private static List<Row> FirstThreeBatches(bool daily, float gain, bool sound, int framesBetween)
    {
        var sw = new SoundWorld(
            s =>
            {
                GameWorld.StoreHighscore(s, 1);
                s.SetInt(SettingsKeys.SettingSound, sound ? 1 : 0);
            },
            rt => rt.Services.Set<TimeProvider>(new SetClock(new DateTimeOffset(2026, 12, 23, 15, 0, 0, TimeSpan.Zero))));
        var w = sw.World;
        DailyClimb.Choose(w.Rt, daily);
        w.Rt.Random.Seed(7);
        Autopilot.Enable(w.Rt).gain = gain;
        w.Play(x => x.Generator.generateThreshold = int.MinValue);
        Assert.Equal(daily ? Day : null, w.Generator.dailyDay);

        var rows = new List<Row>();
        var seen = new HashSet<string>();
        void Record()
        {
            foreach (var o in w.Generator.Platforms.Where(o => seen.Add(o.Name)))
            {
                var p = o.GetComponent<Platform>()!;
                var pieces = o.Children.Where(c => c.GetComponent<Enemy>() != null || c.GetComponent<Item>() != null)
                    .Select(c => (c.Name, c.Transform.Position.X)).ToList();
                rows.Add(new Row(o.Name, o.Transform.Position, p.moveSpeed, p.isItem, p.isFragile, p.isJamur, p.isEnemy, string.Join(";", pieces)));
            }
        }

        Record();
        for (var batch = 1; batch < 3; batch++)
        {
            w.Steps(framesBetween);
            w.Generator.GenerateLevel();
            Record();
        }

        Assert.Equal(3 * Tuning.PlatformsPerBatch, rows.Count);
        return rows;
    }

    [Fact]
    public void Two_daily_games_of_one_day_build_the_same_column_whatever_the_steering_and_the_sound()
    {
        var quietLeft = FirstThreeBatches(daily: true, gain: 0.3f, sound: false, framesBetween: 90);
        var loudRight = FirstThreeBatches(daily: true, gain: 1.5f, sound: true, framesBetween: 150);
        Assert.Equal(quietLeft, loudRight);

        // Those batches hold every kind that the draws decide: moving, star, fragile, jamur, enemy,
        // and the enemies and stars themselves with their places.
        Assert.Contains(quietLeft, r => r.MoveSpeed > 0);
        Assert.Contains(quietLeft, r => r.Item);
        Assert.Contains(quietLeft, r => r.Fragile);
        Assert.Contains(quietLeft, r => r.Jamur);
        Assert.Contains(quietLeft, r => r.Enemy);
        Assert.Contains(quietLeft, r => r.Pieces.Contains("Enemy"));
        Assert.Contains(quietLeft, r => r.Pieces.Contains("Star"));
    }

    [Fact]
    public void The_usual_game_draws_from_the_shared_generator_so_the_sound_moves_its_column()
    {
        // The control for the test above: with one shared generator the jump sounds' draws shift the column.
        var quiet = FirstThreeBatches(daily: false, gain: 0.5f, sound: false, framesBetween: 150);
        var loud = FirstThreeBatches(daily: false, gain: 0.5f, sound: true, framesBetween: 150);
        Assert.Equal(quiet.Take(Tuning.PlatformsPerBatch), loud.Take(Tuning.PlatformsPerBatch));
        Assert.NotEqual(quiet, loud);
    }

    [Fact]
    public void The_day_is_fixed_when_the_game_is_built_and_the_hud_shows_it_only_in_a_daily_climb()
    {
        var clock = new SetClock(new DateTimeOffset(2026, 12, 23, 23, 59, 58, TimeSpan.Zero));
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 1));
        w.Rt.Services.Set<TimeProvider>(clock);
        DailyClimb.Choose(w.Rt, true);
        w.Play();
        clock.Now = clock.Now.AddMinutes(5);
        w.Steps(3);
        Assert.Equal(Day, w.Generator.dailyDay);
        var panel = w.Rt.FindIncludingInactive("Canvas/GamePanel/DailyPanel")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("2026-12-23", w.Text(panel, MainSceneNames.DailyText));

        // Back to the usual game: no day, no day on the HUD.
        DailyClimb.Choose(w.Rt, false);
        w.Rt.Scenes.Load(MainSceneBuilder.SceneName);
        w.Steps(3);
        Assert.Null(w.Generator.dailyDay);
        Assert.False(w.Rt.FindIncludingInactive("Canvas/GamePanel/DailyPanel")!.ActiveInHierarchy);
    }
}
