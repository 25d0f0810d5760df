/*
 * Checks how animation clips play on game objects inside a headless runtime. The tests build a
 * clip with tracks and timed events, attach it through an Animation component, step the runtime by
 * hand and then compare positions, event counts or frame numbers. No test calls Play from outside,
 * so they also rely on a clip starting once its component is added. Expected values follow from
 * the step length times the number of steps.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Rendering;

public class AnimationTests
{
    /// <summary>
    /// Seconds per step. Expected frames and positions are worked out from it, so changing it
    /// breaks assertions such as the event at 0.35 s landing in frame 4.
    /// </summary>
    private const float Dt = 0.1f;

    private static GameRuntime NewRuntime() => new(new MemorySettingsStore(), Log.Captured());

    [Fact]
    public void Events_fire_once_in_the_frame_that_reaches_their_time()
    {
        var rt = NewRuntime();
        var fired = new List<(string Name, long Frame)>();
        var clip = new AnimationClip("count", 1f)
            .Event(0f, () => fired.Add(("start", rt.Time.FrameCount)))
            .Event(0.35f, () => fired.Add(("sound", rt.Time.FrameCount)))
            .Event(1f, () => fired.Add(("end", rt.Time.FrameCount)));
        var anim = rt.CreateObject("Panel").AddComponent(new Animation().AddClip(clip));

        // Fifteen steps run half a second past the clip's end, so an event that fired twice would
        // add an entry to the list.
        for (var i = 0; i < 15; i++)
        {
            rt.Step(Dt);
        }

        // Frame n advances the clip to 0.1 * n: 0.35 is crossed in frame 4, the end reached in frame 10.
        Assert.Equal(new[] { ("start", 1L), ("sound", 4L), ("end", 10L) }, fired);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_disabled_animation_does_not_advance_and_resumes_where_it_was()
    {
        var rt = NewRuntime();
        var obj = rt.CreateObject("Enemy");
        var fired = 0;
        // The empty path makes the track move the animation's own object, at 10 units a second.
        // The event sits at 0.5 s, beyond the 0.2 s played before the pause.
        var clip = new AnimationClip("walk", 1f).Position("", (0f, Vector2.Zero), (1f, new Vector2(10, 0))).Event(0.5f, () => fired++);
        var anim = obj.AddComponent(new Animation().AddClip(clip));
        rt.Step(Dt);
        rt.Step(Dt);
        var before = obj.Transform.LocalPosition.X;

        anim.Enabled = false;
        // Ten steps last as long as the whole clip. If time ran on while disabled, the event would
        // fire and the object would reach x = 10.
        for (var i = 0; i < 10; i++)
        {
            rt.Step(Dt);
        }

        Assert.Equal(before, obj.Transform.LocalPosition.X);
        Assert.Equal(0, fired);

        anim.Enabled = true;
        rt.Step(Dt);
        // Two steps before the pause and one after make 0.3 s of clip time, so x = 3.
        Assert.Equal(3f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Speed_stretches_the_clip()
    {
        var rt = NewRuntime();
        double? endedAt = null;
        var clip = new AnimationClip("countdown", 2f).Event(2f, () => endedAt = rt.Time.SinceStart);
        var anim = rt.CreateObject("GetReady").AddComponent(new Animation().AddClip(clip));
        anim.Speed = 0.7f;
        // The cap of 400 steps, or 4 s, ends the loop even if the event never fires, and the null
        // check then reports it.
        for (var i = 0; i < 400 && endedAt == null; i++)
        {
            rt.Step(0.01f);
        }

        Assert.NotNull(endedAt);
        // 2 s of clip at speed 0.7 take 2 / 0.7 = 2.857 s. The event fires in the first 0.01 s
        // step at or past that, hence the narrow range.
        Assert.InRange(endedAt!.Value, 2.85, 2.87);
    }

    [Fact]
    public void Tracks_interpolate_position_scale_and_tint_and_step_sprites_on_a_child()
    {
        var rt = NewRuntime();
        var root = rt.CreateObject("Root");
        var child = root.CreateChild("Body");
        var sr = child.AddComponent(new SpriteRenderer());
        var a = RecordingBackend.NamedSprite("a");
        var b = RecordingBackend.NamedSprite("b");
        var clip = new AnimationClip("break", 1f)
            .Position("Body", (0f, Vector2.Zero), (1f, new Vector2(0, -4)))
            .Scale("Body", (0f, Vector2.One), (1f, new Vector2(3, 3)))
            .Tint("Body", (0f, Color.White), (1f, new Color(255, 255, 255, 0)))
            .Sprites("Body", (0f, a), (0.5f, b));
        root.AddComponent(new Animation().AddClip(clip));

        for (var i = 0; i < 4; i++)
        {
            rt.Step(Dt);
        }

        // Four steps reach 0.4 s: y = -4 * 0.4 = -1.6, scale = 1 + 2 * 0.4 = 1.8, alpha = 255 *
        // 0.6 = 153. The sprite track does not blend, so it holds the first picture until its next
        // key.
        Assert.Equal(-1.6f, child.Transform.LocalPosition.Y, 3);
        Assert.Equal(1.8f, child.Transform.LocalScale.X, 3);
        Assert.Equal(153, sr.Color.A);
        Assert.Same(a, sr.Sprite);

        // The fifth step reaches 0.5 s, the time of the second sprite key.
        rt.Step(Dt);
        Assert.Same(b, sr.Sprite);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_lap()
    {
        var rt = NewRuntime();
        var fired = 0;
        // A lap is not a whole number of steps, so events fall between frames: they are due at
        // 0.1, 0.35, 0.6 and 0.85 s.
        var clip = new AnimationClip("flap", 0.25f, loop: true).Event(0.1f, () => fired++);
        var anim = rt.CreateObject("Bee").AddComponent(new Animation().AddClip(clip));
        for (var i = 0; i < 10; i++)
        {
            rt.Step(Dt);
        }

        Assert.Equal(4, fired); // laps start at 0, 0.25, 0.5, 0.75; the event at +0.1 of each lies within the first second
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void Showing_the_object_again_replays_from_the_start()
    {
        var rt = NewRuntime();
        var text = rt.CreateObject("StarGainText");
        var hides = 0;
        // The event deactivates the object that is playing the clip, so the animation has to cope
        // with being switched off from inside its own callback.
        var clip = new AnimationClip("rise", 0.3f).Event(0.3f, () =>
        {
            hides++;
            text.SetActive(false);
        });
        text.AddComponent(new Animation().AddClip(clip));
        for (var i = 0; i < 5; i++)
        {
            rt.Step(Dt);
        }

        Assert.False(text.ActiveSelf);
        // The clip has already ended by now. Activating the object must rewind it, or the event at
        // 0.3 s could not fire a second time.
        text.SetActive(true);
        for (var i = 0; i < 5; i++)
        {
            rt.Step(Dt);
        }

        Assert.Equal(2, hides);
    }

    [Fact]
    public void An_event_that_plays_another_clip_takes_over()
    {
        var rt = NewRuntime();
        var obj = rt.CreateObject("Thing");
        // Created before its clips because the first clip's event captures it to call Play.
        var anim = new Animation();
        var second = 0;
        anim.AddClip(new AnimationClip("first", 0.2f).Event(0.2f, () => anim.Play("second")));
        anim.AddClip(new AnimationClip("second", 1f).Event(0.05f, () => second++));
        obj.AddComponent(anim);
        // The first clip ends in step 2 and its event switches clips. Steps 3 and 4 carry the
        // second one past its event at 0.05 s but not to its end at 1 s, so it is still playing.
        for (var i = 0; i < 4; i++)
        {
            rt.Step(Dt);
        }

        Assert.Equal("second", anim.CurrentClip!.Name);
        Assert.True(anim.IsPlaying);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_child_created_after_the_clip_started_is_still_animated()
    {
        var rt = NewRuntime();
        var root = rt.CreateObject("Root");
        // No child named Late exists yet, so the track can only find its target if the path is
        // looked up after this call.
        root.AddComponent(new Animation().AddClip(new AnimationClip("move", 1f).Position("Late", (0f, Vector2.Zero), (1f, new Vector2(10, 0)))));
        var late = root.CreateChild("Late");
        rt.Step(Dt);
        Assert.Equal(1f, late.Transform.LocalPosition.X, 3);
    }
}
