/*
 * Checks the sound controller's effects, music and on/off settings by what reaches a recording
 * audio output. SoundWorld builds a headless game with the shared objects, and its Do method runs
 * each controller call with that game current. The controller plays through four sources: its own,
 * two effect channels and one for music. A new sound on a channel cuts the one before it, and
 * volume or pitch stays there until something sets it again, so the tests look at the channel as
 * well as the clip.
 */
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Gameplay;

namespace Lompat.Game.Tests.Menus;

public class UISoundControllerTests
{
    private const float Odd = 0.77f; // a volume and pitch no operation sets, to see "unchanged"

    /// <summary>One effect operation: what it plays, where, how loud and how high (null: left as it was).</summary>
    public sealed record Effect(string Name, Action<UISoundController> Run, Func<UISoundController, AudioSource> Channel, Func<SoundBank, AudioClip[]> Clips, float? Volume, float? Pitch)
    {
        /// <summary>
        /// xUnit shows this text for the test case, so a failure names the operation.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Expected results, one row per operation. A null volume or pitch means the operation must
    /// leave the channel's value alone. Where several clips are listed, any one of them may play.
    /// The platform rows name only the platform's channel, although a landing also starts a jump on
    /// SoundFX2.
    /// </summary>
    private static readonly Effect[] EffectTable =
    [
        new("PlayClick", c => c.PlayClick(), c => c.OwnSource, b => [b.Click], null, null),
        new("PlayClickPlay", c => c.PlayClickPlay(), c => c.SoundFX1, b => [b.GetReady], 0.6f, 3.0f),
        new("PlayGameOver", c => c.PlayGameOver(), c => c.SoundFX2, b => [b.GameOver], 0.35f, null),
        new("PlayItemStarHit", c => c.PlayItemStarHit(), c => c.SoundFX2, b => [b.Star], 1.0f, 1.05f),
        new("PlayPlatformHit", c => c.PlayPlatformHit(), c => c.SoundFX1, b => [b.PlatformHit], 0.3f, 1.0f),
        new("PlayPlatformFragileHit", c => c.PlayPlatformFragileHit(), c => c.SoundFX1, b => [b.PlatformFragileHit], 0.1f, 1.0f),
        new("PlayPlatformJamurHit", c => c.PlayPlatformJamurHit(), c => c.SoundFX1, b => [b.PlatformJamurHit], 0.2f, 1.0f),
        new("PlayPlayerJump(false)", c => c.PlayPlayerJump(false), c => c.SoundFX2, b => b.Jumps, 0.05f, null),
        new("PlayPlayerJump(true)", c => c.PlayPlayerJump(true), c => c.SoundFX2, b => [b.JamurJump], 0.05f, null),
        new("PlayEnemyHit", c => c.PlayEnemyHit(), c => c.SoundFX1, b => b.EnemyHits, 0.7f, 2.0f),
    ];

    public static TheoryData<Effect> Effects => new(EffectTable);

    /// <summary>
    /// Without this, an operation that leaves a value alone could not be told from one that sets it
    /// to the value it already had.
    /// </summary>
    private static void SetOdd(UISoundController c)
    {
        foreach (var ch in new[] { c.OwnSource, c.SoundFX1, c.SoundFX2, c.BackgroundMusic })
        {
            ch.Volume = Odd;
            ch.Pitch = Odd;
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_plays_its_clip_on_its_channel_at_its_volume_and_pitch(Effect e)
    {
        var w = new SoundWorld();
        var c = w.Sound;
        SetOdd(c);
        w.Do(() => e.Run(c));

        var channel = e.Channel(c);
        Assert.True(channel.IsPlaying);
        Assert.Contains(channel.Clip!, e.Clips(w.Bank));
        // A null column falls back to Odd: PlayGameOver must end at volume 0.35 with the pitch
        // still at 0.77.
        Assert.Equal(e.Volume ?? Odd, channel.Volume, 3);
        Assert.Equal(e.Pitch ?? Odd, channel.Pitch, 3);

        // What reached the output is that clip at those values, and nothing else sounds but a landing's jump.
        var voice = w.Audio.Voices.Values.Last(v => v.Clip == channel.Clip);
        Assert.False(voice.Stopped);
        Assert.Equal(channel.Volume, voice.Volume, 3);
        Assert.Equal(channel.Pitch, voice.Pitch, 3);
        Assert.False(c.BackgroundMusic.IsPlaying);
        var others = new[] { c.OwnSource, c.SoundFX1, c.SoundFX2 }.Where(s => s != channel && s.IsPlaying).ToList();
        // The prefix matches the three landings, which also start a jump on SoundFX2;
        // PlayPlayerJump does not match it.
        if (e.Name.StartsWith("PlayPlatform", StringComparison.Ordinal))
        {
            Assert.Equal([c.SoundFX2], others);
        }
        else
        {
            Assert.Empty(others);
        }
    }

    [Fact]
    public void A_landing_sounds_platform_and_jump_together_and_a_second_landing_cuts_and_restarts_both()
    {
        var w = new SoundWorld();
        var c = w.Sound;
        w.Do(c.PlayPlatformJamurHit);
        var first = w.Audio.Sounding.ToList();
        // Listed in the order played: platform first, then jump. This landing brings the JamurJump
        // clip, while the ordinary one below picks from the Jumps set.
        Assert.Equal([w.Bank.PlatformJamurHit, w.Bank.JamurJump], first.Select(v => v.Clip));
        Assert.Equal(0.05f, c.SoundFX2.Volume, 3);

        w.Steps(2);
        w.Do(c.PlayPlatformHit);
        // Each landing uses the same two channels, so the second one stops both voices of the
        // first.
        Assert.All(first, v => Assert.True(v.Stopped));
        var second = w.Audio.Sounding.ToList();
        Assert.Equal(2, second.Count);
        Assert.Same(w.Bank.PlatformHit, second[0].Clip);
        Assert.Contains(second[1].Clip, w.Bank.Jumps);
    }

    [Fact]
    public void Ordinary_jumps_and_enemy_hits_pick_every_clip_of_their_set()
    {
        var w = new SoundWorld();
        var c = w.Sound;
        var jumps = new HashSet<AudioClip>();
        var hits = new HashSet<AudioClip>();
        // Sixty rounds give each clip ample chance to be picked; a much larger set would need more
        // rounds.
        for (var i = 0; i < 60; i++)
        {
            w.Do(() => c.PlayPlayerJump(false));
            // Read straight after the call, because the next jump replaces the clip on this
            // channel.
            jumps.Add(c.SoundFX2.Clip!);
            w.Do(c.PlayEnemyHit);
            hits.Add(c.SoundFX1.Clip!);
        }

        Assert.Equal(w.Bank.Jumps.ToHashSet(), jumps);
        Assert.Equal(w.Bank.EnemyHits.ToHashSet(), hits);
    }

    [Fact]
    public void With_sound_off_no_effect_plays_but_the_music_still_follows_its_switch()
    {
        var w = new SoundWorld(s => s.SetInt(SettingsKeys.SettingSound, 0));
        var c = w.Sound;
        foreach (var e in EffectTable)
        {
            w.Do(() => e.Run(c));
        }

        // Played keeps voices that have stopped as well, so an empty list means that no effect
        // started at all, not even a landing's jump.
        Assert.Empty(w.Audio.Played);
        w.Do(c.PlayBackgroundMenu);
        Assert.Same(w.Bank.MenuMusic, Assert.Single(w.Audio.Sounding).Clip);

        // Play(clip) is the one effect that ignores the switch.
        w.Do(() => c.Play(w.Bank.Star));
        Assert.True(c.OwnSource.IsPlaying);
    }

    [Fact]
    public void With_music_off_neither_music_starts_and_switching_it_on_starts_the_menu_music_at_once()
    {
        var w = new SoundWorld(s => s.SetInt(SettingsKeys.SettingMusic, 0));
        var c = w.Sound;
        w.Do(c.PlayBackgroundMenu);
        w.Do(c.PlayBackgroundMain);
        Assert.Empty(w.Audio.Played);

        // Written straight to the settings without telling the controller, so the next call must
        // read the switch itself. It also shows that the refused calls above did not mark the menu
        // music as playing, or this request would be ignored.
        w.World.Settings.SetInt(SettingsKeys.SettingMusic, 1);
        w.Do(c.PlayBackgroundMenu);
        var music = Assert.Single(w.Audio.Sounding);
        Assert.Same(w.Bank.MenuMusic, music.Clip);
        Assert.True(music.Loop);
        Assert.Equal(0.1f, music.Volume, 3);
    }

    [Fact]
    public void The_menu_music_is_not_restarted_when_asked_again_and_each_flag_guards_only_its_own_music()
    {
        var w = new SoundWorld();
        var c = w.Sound;
        w.Do(c.PlayBackgroundMenu);
        // Played lists voices ever started, so a restart would show up as a second entry even if
        // the first had been cut.
        var menu = Assert.Single(w.Audio.Played);
        w.Steps(30);
        w.Do(c.PlayBackgroundMenu); // the main menu reached again from a sub-screen
        Assert.Single(w.Audio.Played);
        Assert.False(menu.Stopped);

        // Clears the menu's flag as well as stopping the music, which is what lets the later
        // request for the menu music through.
        w.Do(c.StopBackgroundMenu);
        w.Do(c.PlayBackgroundMain);
        var game = w.Audio.Sounding.Single();
        Assert.Same(w.Bank.GameMusic, game.Clip);
        Assert.Equal(0.08f, game.Volume, 3);

        // The menu's flag was cleared, so asking for it replaces the game music on the shared channel.
        w.Do(c.PlayBackgroundMenu);
        Assert.True(game.Stopped);
        // Leaves neither music marked as playing: the game music, replaced above without a stop of
        // its own, can start again below.
        w.Do(c.StopBackgroundMenuMain);
        Assert.Empty(w.Audio.Sounding);
        w.Do(c.PlayBackgroundMain);
        Assert.Same(w.Bank.GameMusic, w.Audio.Sounding.Single().Clip);
    }

    [Fact]
    public void After_a_star_the_second_channel_keeps_its_higher_pitch_while_the_first_is_set_each_time()
    {
        var w = new SoundWorld();
        var c = w.Sound;
        // Sets SoundFX2 to pitch 1.05. The jump and the game over sound set only the volume there,
        // so both play at 1.05. On SoundFX1 the enemy hit sets 2.0 and the platform hit puts it
        // back to 1.0.
        w.Do(c.PlayItemStarHit);
        w.Do(() => c.PlayPlayerJump(false));
        Assert.Equal(1.05f, c.SoundFX2.Pitch, 3);
        w.Do(c.PlayGameOver);
        // The recorder never removes a voice, so the last one is the newest.
        Assert.Equal(1.05f, w.Audio.Voices.Values.Last().Pitch, 3);

        w.Do(c.PlayEnemyHit);
        Assert.Equal(2.0f, c.SoundFX1.Pitch, 3);
        w.Do(c.PlayPlatformHit);
        Assert.Equal(1.0f, c.SoundFX1.Pitch, 3);
        Assert.Equal(1.05f, c.SoundFX2.Pitch, 3);
    }

    [Fact]
    public void A_second_set_of_shared_objects_removes_itself_and_the_first_keeps_playing()
    {
        var w = new SoundWorld();
        var first = w.Sound;
        w.Do(first.PlayBackgroundMenu);
        var music = Assert.Single(w.Audio.Played);

        SharedObjectsBuilder.Build(w.Rt); // as a first scene built again would
        // Gives the second set frames in which to find the first and destroy its own objects.
        w.Steps(2);

        Assert.Same(first, w.Sound);
        Assert.False(music.Stopped);
        Assert.Single(w.Rt.AllObjects(), o => o.Name == SharedObjectsBuilder.SoundControllerName && !o.IsDestroyed);
        // The first controller still has its menu flag set, so this starts no second voice.
        w.Do(first.PlayBackgroundMenu);
        Assert.Single(w.Audio.Played);
    }

    [Fact]
    public void The_game_scene_starts_its_music_and_restart_stops_it_before_the_new_game_starts_it_again()
    {
        var w = new SoundWorld();
        w.World.Start();
        var game = w.Audio.Sounding.Single();
        Assert.Same(w.Bank.GameMusic, game.Clip);

        w.Do(w.World.Level.OnRestartClick);
        Assert.True(game.Stopped);
        w.Steps(3);
        // Picked by the loop flag, so a one-shot effect sounding by now does not disturb the
        // check. The recorder gives each start a new voice, which is how the next line tells a
        // restart from music that was never stopped.
        Assert.Same(w.Bank.GameMusic, w.Audio.Sounding.Single(v => v.Loop).Clip);
        Assert.NotSame(game, w.Audio.Sounding.Single(v => v.Loop));
    }

    [Fact]
    public void FadeOut_lowers_the_volume_over_the_time_given_then_stops_the_source_and_puts_its_volume_back()
    {
        var w = new SoundWorld();
        var c = w.Sound;
        w.Do(c.PlayBackgroundMenu);
        var channel = c.BackgroundMusic;
        // The fade advances only as frames run, so it is handed to a component, which carries it
        // on while the loop below steps the game.
        c.StartSequence(UISoundController.FadeOut(channel, 0.5f));

        var volumes = new List<float>();
        // The bound of 60 frames, twice the expected length, ends the loop if the fade never stops
        // the source.
        for (var i = 0; i < 60 && channel.IsPlaying; i++)
        {
            volumes.Add(channel.Volume);
            w.Steps(1);
        }

        Assert.False(channel.IsPlaying);
        // Back at the menu music's 0.1, so the fade does not leave the channel silent for whatever
        // plays next.
        Assert.Equal(0.1f, channel.Volume, 3);
        // 0.5 s at 60 frames a second is 30 frames; the range leaves room for rounding and for the
        // frames at either end.
        Assert.InRange(volumes.Count, 29, 32); // half a second at 60 frames a second
        Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second < p.First), "the volume falls every frame");
    }

    [Fact]
    public void Music_asked_for_before_the_clips_arrive_starts_when_they_do()
    {
        // Uses a plain GameWorld, because SoundWorld waits for the sound bank and would have the
        // clips set from the start.
        var w = new GameWorld();
        var audio = new RecordingAudio();
        w.Rt.Services.Set<IAudioBackend>(audio);
        var obj = w.Rt.CreateObject("Sound");
        obj.AddComponent(new AudioSource());
        foreach (var name in new[] { UISoundController.BackgroundMusicName, UISoundController.SoundFX1Name, UISoundController.SoundFX2Name })
        {
            // The channels are children with fixed names and are in place before the controller is
            // added; only the music channel loops.
            obj.CreateChild(name).AddComponent(new AudioSource { Loop = name == UISoundController.BackgroundMusicName });
        }

        var c = obj.AddComponent(new UISoundController());
        using (w.Rt.MakeCurrent())
        {
            c.PlayBackgroundMenu();
            c.PlayClick(); // no clip yet: silent, no fault
        }

        Assert.Empty(audio.Played);
        SharedObjectsBuilder.SetClips(c, SoundBank.Shared.GetAwaiter().GetResult());
        // Must follow SetClips, because it starts the waiting music from the clips just set. The
        // earlier click is not made up for, so the music is the only voice.
        c.ClipsArrived();
        Assert.Same(c.backgroundMusic, Assert.Single(audio.Sounding).Clip);
        Assert.Equal(0.1f, audio.Sounding.Single().Volume, 3);
    }
}
