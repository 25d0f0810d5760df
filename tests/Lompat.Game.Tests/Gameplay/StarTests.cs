/*
 * Checks a star made from its template: how it is put together, and what being touched does to the
 * score, the sound and the star itself. Stage holds the character still at (0, 4) and Star creates
 * the star elsewhere, so contact happens when a test moves one onto the other and steps. The steps
 * after each move are needed, because contacts are found while a frame runs.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Menus;

namespace Lompat.Game.Tests.Gameplay;

public class StarTests
{
    /// <summary>"Main" with sound, no generated platforms, and the character held still in the air.</summary>
    private static SoundWorld Stage()
    {
        var w = new SoundWorld(s => GameWorld.StoreHighscore(s, 1));
        w.World.Play(x => x.Generator.numberOfPlatforms = 0);
        // Without this the character would fall, and the contact would depend on timing instead of
        // on where the test puts things.
        w.World.PlayerBody.IsKinematic = true;
        w.World.PlayerBody.Velocity = Vector2.Zero;
        w.World.Player.Transform.Position = new Vector2(0f, 4f);
        w.Steps(2);
        return w;
    }

    /// <summary>A star from its template on a stand-in platform at <paramref name="at"/>, started.</summary>
    private static ItemStar Star(SoundWorld w, Vector2 at)
    {
        // The star hangs on a holder, as it would on a platform, and takes its place from it.
        var holder = w.Rt.CreateObject("StandIn");
        holder.Transform.Position = at;
        var star = w.Rt.Instantiate(HazardTemplates.Star(), holder).GetComponent<ItemStar>()!;
        w.Steps(1);
        return star;
    }

    /// <summary>
    /// Counts plays of the star clip alone, so other sounds of the scene do not matter.
    /// </summary>
    private static int StarSounds(SoundWorld w) => w.Audio.Played.Count(v => v.Clip == w.Bank.Star);

    [Fact]
    public void The_template_keeps_behaviour_and_body_on_the_root_and_picture_and_trigger_on_a_child()
    {
        var w = Stage();
        var star = Star(w, new Vector2(0f, -3f));
        var root = star.GameObject;
        // The body on the root carries the child's trigger along, so moving the root moves picture
        // and contact area together.
        Assert.True(root.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Null(root.GetComponent<SpriteRenderer>());
        var picture = root.Find(MainSceneNames.StarSprite)!;
        Assert.NotNull(picture.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(picture.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(picture.GetComponent<Animation>());
        var burst = root.Find(MainSceneNames.ItemStarHit)!;
        Assert.False(burst.ActiveSelf);
        Assert.Equal(Tuning.StarBurstSeconds, burst.GetComponent<ParticleEffect>()!.Duration);
    }

    [Fact]
    public void A_touched_star_counts_once_plays_once_bursts_and_is_gone_after_its_burst()
    {
        var w = Stage();
        var star = Star(w, new Vector2(2f, 0f));
        var level = w.World.Level;
        Assert.Equal(0, level.Star);

        // The star is brought to the character, which stays where Stage left it.
        star.GameObject.Transform.Position = w.World.Player.Transform.Position;
        w.Steps(2);
        Assert.Equal(1, level.Star);
        Assert.Equal(1, StarSounds(w));
        Assert.Equal(1.05f, w.Sound.SoundFX2.Pitch, 3);
        // The picture goes at once, while the star object lives on so that its burst can play.
        Assert.False(star.GameObject.Find(MainSceneNames.StarSprite)!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(star.GameObject.Find(MainSceneNames.ItemStarHit)!.ActiveSelf);
        Assert.Equal("1", w.World.Text(level.scorePanel, MainSceneNames.StarTextPath));

        // Touched again (the character leaves and comes back) before it is gone: nothing more.
        w.World.Player.Transform.Position = new Vector2(0f, 8f);
        w.Steps(2);
        w.World.Player.Transform.Position = star.GameObject.Transform.Position;
        w.Steps(2);
        Assert.Equal(1, level.Star);
        Assert.Equal(1, StarSounds(w));

        // Turns the burst's seconds into frames at 60 a second. The cast drops any fraction, and
        // the 2 extra frames cover that and the removal itself.
        w.Steps((int)(Tuning.StarBurstSeconds * 60) + 2);
        Assert.True(star.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_paused_star_is_still_collected()
    {
        var w = Stage();
        var star = Star(w, new Vector2(2f, 0f));
        // Pausing stops the twinkle but leaves the trigger working, so a paused star can still be
        // taken.
        star.Pause();
        var twinkle = star.GameObject.Find(MainSceneNames.StarSprite)!.GetComponent<Animation>()!;
        Assert.False(twinkle.Enabled);

        star.GameObject.Transform.Position = w.World.Player.Transform.Position;
        w.Steps(2);
        Assert.Equal(1, w.World.Level.Star);
        Assert.Equal(1, StarSounds(w));
    }

    [Fact]
    public void A_tagged_object_that_keeps_no_score_takes_the_star_and_counts_nothing()
    {
        var w = Stage();
        var star = Star(w, new Vector2(2f, -2f));
        var other = w.Rt.CreateObject("OtherDevice");
        // Carries the player's tag, a body and a collider, but no component that keeps a score.
        other.Tag = MainSceneNames.PlayerTag;
        other.Transform.Position = new Vector2(-2f, -2f);
        other.AddComponent(new Rigidbody { IsKinematic = true });
        other.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.6f) });
        // Lets the object settle for a frame away from the star, so that the move below is a new
        // contact.
        w.Steps(1);

        other.Transform.Position = star.GameObject.Transform.Position;
        w.Steps(2);
        Assert.Equal(0, w.World.Level.Star);
        // The burst proves that the star was taken, so the 0 above does not come from a missed
        // contact.
        Assert.True(star.GameObject.Find(MainSceneNames.ItemStarHit)!.ActiveSelf);
    }
}
