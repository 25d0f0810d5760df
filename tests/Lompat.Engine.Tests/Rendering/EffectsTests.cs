/*
 * Checks particle effects and silent audio over time in a headless runtime. Each test sets an
 * effect or source up with fixed numbers, steps the runtime and reads its state between steps. For
 * particles, two states matter: IsPlaying tells whether the effect is running, while IsAlive stays
 * true as long as emitted particles remain. Lifetimes are mostly pinned by equal minimum and
 * maximum, so counts can be foretold in spite of random emission.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Rendering;

public class EffectsTests
{
    private static GameRuntime NewRuntime() => new(new MemorySettingsStore(), Log.Captured());

    [Fact]
    public void Stop_ends_emission_while_live_particles_finish()
    {
        var rt = NewRuntime();
        var fx = rt.CreateObject("Dust").AddComponent(new ParticleEffect { Loop = true, Rate = 50, BurstCount = 5, LifetimeMin = 0.5f, LifetimeMax = 0.5f });
        rt.Step(0.1f);
        Assert.True(fx.IsPlaying);
        Assert.True(fx.ParticleCount >= 5);

        fx.Stop();
        // The count at the stop is the ceiling for later frames: particles may still die, but none
        // may be added.
        var left = fx.ParticleCount;
        rt.Step(0.1f);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        Assert.InRange(fx.ParticleCount, 1, left);

        // Another 0.6 s outlasts the fixed 0.5 s lifetime, so even the youngest particle is gone.
        for (var i = 0; i < 6; i++)
        {
            rt.Step(0.1f);
        }

        Assert.False(fx.IsAlive);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void A_single_cycle_plays_out_after_its_duration()
    {
        var rt = NewRuntime();
        var fx = rt.CreateObject("Dust").AddComponent(new ParticleEffect { Duration = 0.3f, Rate = 0, BurstCount = 8, LifetimeMin = 0.2f, LifetimeMax = 0.4f });
        var aliveFrames = 0;
        for (var i = 0; i < 20; i++)
        {
            rt.Step(0.05f);
            aliveFrames += fx.IsAlive ? 1 : 0;
        }

        // Emission stops at 0.3 s; the last particles die by 0.3 + 0.4 s at the latest.
        Assert.InRange(aliveFrames, 6, 14);
        Assert.False(fx.IsAlive);
    }

    [Theory]
    [InlineData(3, 200, 3)]
    [InlineData(150, 200, 150)] // past the first buffer
    [InlineData(150, 100, 100)]
    [InlineData(5, 2, 2)]
    public void A_burst_is_held_up_to_the_particle_limit(int burst, int max, int expected)
    {
        var rt = NewRuntime();
        var fx = rt.CreateObject("Fx").AddComponent(new ParticleEffect { Rate = 0, BurstCount = burst, MaxParticles = max, LifetimeMin = 5, LifetimeMax = 5 });
        // Adding the component emits nothing; the burst comes with the first step.
        Assert.Equal(0, fx.ParticleCount);
        rt.Step(0.05f);
        Assert.Equal(expected, fx.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_and_clear_empties()
    {
        var rt = NewRuntime();
        var fx = rt.CreateObject("Fx").AddComponent(new ParticleEffect { Loop = true, Rate = 100, LifetimeMin = 5, LifetimeMax = 5 });
        rt.Step(0.1f);
        fx.Pause();
        var n = fx.ParticleCount;
        rt.Step(0.1f);
        Assert.Equal(n, fx.ParticleCount);
        Assert.False(fx.IsPlaying);

        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        // Play must start emission again after both Pause and Clear, otherwise the count would
        // stay at zero.
        fx.Play();
        rt.Step(0.1f);
        Assert.True(fx.ParticleCount > 0);
    }

    [Fact]
    public void Play_after_pause_resumes_a_puff_whose_emission_already_ended()
    {
        var rt = NewRuntime();
        // A 2 s lifetime far outlasts the 0.1 s of emission, so the pause falls when the puff has
        // stopped emitting but is still visible.
        var fx = rt.CreateObject("Dust").AddComponent(new ParticleEffect { Duration = 0.1f, Rate = 0, BurstCount = 6, LifetimeMin = 2, LifetimeMax = 2 });
        for (var i = 0; i < 4; i++)
        {
            rt.Step(0.05f); // past the 0.1 s emission; the six particles live on
        }

        fx.Pause();
        rt.Step(0.05f);
        // Play has to resume here and not restart: a fresh start would bring a second burst and up
        // to twelve particles.
        fx.Play();
        Assert.Equal(6, fx.ParticleCount); // no second burst
        Assert.True(fx.IsAlive);
    }

    [Fact]
    public void Particles_leave_the_games_seeded_sequence_alone()
    {
        // Runs the same seeded game with or without an effect and returns its random draws. If
        // particles drew from the game's generator, the two lists would drift apart from the first
        // step on.
        static List<int> Draws(bool withEffect)
        {
            var rt = NewRuntime();
            rt.Random.Seed(42);
            if (withEffect)
            {
                rt.CreateObject("Fx").AddComponent(new ParticleEffect { Loop = true, Rate = 100, BurstCount = 10 });
            }

            var list = new List<int>();
            for (var i = 0; i < 5; i++)
            {
                rt.Step(0.05f);
                list.Add(rt.Random.Range(0, 1000));
            }

            return list;
        }

        Assert.Equal(Draws(false), Draws(true));
    }

    [Fact]
    public void Silent_audio_keeps_time_by_length_and_pitch_and_stops_on_destroy()
    {
        var rt = NewRuntime();
        var clip = new AudioClip("jump", new float[44100], 44100); // 1 s
        var obj = rt.CreateObject("Sound");
        var once = obj.AddComponent(new AudioSource { Clip = clip, Pitch = 2f });
        var loop = obj.AddComponent(new AudioSource { Clip = clip, Loop = true });
        once.Play();
        loop.Play();

        rt.Step(0.25f);
        Assert.True(once.IsPlaying);
        rt.Step(0.25f);
        rt.Step(0.1f);
        Assert.False(once.IsPlaying); // 1 s at double speed is over after 0.5 s
        for (var i = 0; i < 10; i++)
        {
            // Ten more steps bring the looping source to 3.1 s, well past its 1 s clip.
            rt.Step(0.25f);
        }

        Assert.True(loop.IsPlaying);
        rt.Destroy(obj);
        rt.Step(0.1f);
        Assert.False(loop.IsPlaying);
        // No test registers an audio backend, so the runtime supplies this silent one, and the
        // timing above has to work without a sound device.
        Assert.IsType<NullAudioBackend>(rt.Services.Get<IAudioBackend>());
    }
}
