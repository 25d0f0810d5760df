/*
 * Exercises the wav encoding and the audio backend against the real native library. Two tests
 * encode a clip, load it back through raylib and compare samples, which needs no audio device.
 * Another drives the backend with no device open, and the last opens one and follows voices from
 * start to reaping. The device is shared by the whole process, so the collection keeps these tests
 * from overlapping, and the last one closes the device again.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Lompat.Desktop.Window;
using Lompat.Engine;
using Raylib_cs;

namespace Lompat.EndToEnd.Tests.Window;

[Collection(RaylibCollection.Name)]
public sealed partial class RaylibAudioTests
{
    private static AudioClip Tone(string name, float seconds)
    {
        // The cast drops any fraction of a sample: 0.5 s gives 22050 samples and 0.1 s gives 4410.
        var samples = new float[(int)(44100 * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / 44100f);
        }

        return new AudioClip(name, samples);
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(22050)]
    public unsafe void A_loop_made_at_the_device_s_rate_keeps_its_length_and_its_tone(int rate)
    {
        var clip = Tone("loop", 0.5f);
        var wav = WavFile.Encode(clip, rate);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.Equal((uint)rate, wave.SampleRate);
            // The 22050 source samples become 24000 at 48000 Hz and 11025 at 22050 Hz, half a
            // second in both cases.
            Assert.Equal((uint)Math.Round(clip.Samples.Length * (double)rate / 44100), wave.SampleCount);
            var samples = Raylib.LoadWaveSamples(wave);
            // A tone period is about 109 samples at 48000 Hz and 50 at 22050 Hz, so steps of 97
            // land on different phases of the wave.
            for (var i = 0; i < wave.SampleCount - 1; i += 97)
            {
                // Linear reading between samples of a 440 Hz tone stays within a few hundredths of it.
                Assert.Equal(0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / rate), samples[i], 0.03f);
            }

            Raylib.UnloadWaveSamples(samples);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public unsafe void Clip_round_trips_through_the_wav_raylib_loads()
    {
        var clip = new AudioClip("ramp", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN }, 22050);
        var wav = WavFile.Encode(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.Equal((uint)7, wave.SampleCount); // frames, for mono the samples
            Assert.Equal((uint)22050, wave.SampleRate);
            Assert.Equal((uint)1, wave.Channels);
            var samples = Raylib.LoadWaveSamples(wave);
            var expected = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1f, 0f }; // out of range clamped, NaN silenced
            for (var i = 0; i < expected.Length; i++)
            {
                Assert.Equal(expected[i], samples[i], 2);
            }

            Raylib.UnloadWaveSamples(samples);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void Without_a_device_every_call_is_a_no_op()
    {
        // Holds only while no other test has the device open, since raylib keeps that state per
        // process.
        Assert.False(Raylib.IsAudioDeviceReady());
        using var audio = new RaylibAudioBackend(Log.Captured());
        var clip = Tone("beep", 0.1f);
        var voice = audio.Play(clip, 1f, 1f, loop: false);
        Assert.Equal(0, voice);
        Assert.Equal(0, audio.Play(clip, 1f, 1f, loop: true));
        // The voice is 0 here, the number Play returns when nothing was started, so these calls
        // must accept it without throwing.
        audio.SetVolume(voice, 0.5f);
        audio.SetPitch(voice, 2f);
        audio.Update();
        audio.Stop(voice);
        Assert.False(audio.IsPlaying(voice));
    }

    [SkippableFact]
    public void Voices_overlap_end_on_their_own_and_loops_keep_going()
    {
        // An ALSA null device gives a working output on machines without a sound card. It is not
        // paced in real time (a 3 s clip ends within milliseconds), so nothing here depends on timing.
        var conf = Path.Combine(Path.GetTempPath(), "lompat-null-asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\n");
        // Must come before InitAudioDevice, because ALSA reads its configuration when the device
        // is opened; the 1 replaces a value that is already set.
        SetEnv("ALSA_CONFIG_PATH", conf, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        try
        {
            // Skipping throws, so the finally block also runs when no device was opened, which is
            // why it asks for readiness before closing.
            Skip.IfNot(Raylib.IsAudioDeviceReady(), "no audio device, not even ALSA's null device");
            // Disposed at the end of the try block, so the backend is gone before the finally
            // block closes the device under it.
            using var audio = new RaylibAudioBackend(Log.Captured());
            Assert.True(audio.Ready);
            var clip = Tone("blip", 0.15f);

            var loop = audio.Play(clip, 1f, 1f, loop: true);
            var effects = Enumerable.Range(0, 5).Select(i => audio.Play(clip, 0.5f, 1f + i * 0.1f, loop: false)).ToArray();
            Assert.DoesNotContain(0, effects);
            Assert.NotEqual(0, loop);
            Assert.Equal(6, effects.Append(loop).Distinct().Count());

            var clock = Stopwatch.StartNew();
            // The five seconds only bound the wait if a voice never ends; normally the loop leaves
            // as soon as no effect is playing.
            while (effects.Any(audio.IsPlaying) && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                audio.Update();
                Thread.Sleep(5);
            }

            Assert.False(effects.Any(audio.IsPlaying), "effects were still playing after 5 s");
            // The last effect may end after the loop's final Update, so one more is needed before
            // counting voices.
            audio.Update();
            Assert.Equal(1, audio.VoiceCount); // finished effects were reaped
            Assert.True(audio.IsPlaying(loop), "a looping voice stopped at the end of its clip");

            // Past the per-clip cap plays are dropped rather than piling up.
            var burst = Enumerable.Range(0, RaylibAudioBackend.MaxVoicesPerClip + 4).Select(_ => audio.Play(clip, 1f, 1f, loop: false)).ToArray();
            // With a cap of N, the N + 4 plays give N - 1 voices and five zeros.
            Assert.Equal(RaylibAudioBackend.MaxVoicesPerClip - 1, burst.Count(v => v != 0)); // the loop holds one slot
            // The burst includes the zeros of dropped plays, so this also checks that they are
            // accepted while a device is open.
            foreach (var v in burst)
            {
                audio.SetVolume(v, 0.2f);
                audio.SetPitch(v, 0.5f);
                audio.Stop(v);
            }

            audio.Stop(loop);
            Assert.False(audio.IsPlaying(loop));
            // No Update runs after the stops, so Stop itself has to release the voice.
            Assert.Equal(0, audio.VoiceCount);
            Assert.NotEqual(0, audio.Play(clip, 1f, 1f, loop: false)); // pooled aliases are usable again
        }
        finally
        {
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }
        }
    }

    // .NET keeps its own copy of the environment; native code reads the C library's.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
