using System.Runtime.InteropServices;
using Lompat.Engine;
using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>
/// Sound output through Raylib. Each effect becomes one Sound (converted to the device's format
/// once, as Raylib loads it); every play takes an alias of it from a pool so the same effect can
/// overlap itself. Looping voices (the music) are streams decoding the clip's WAV bytes, which stay
/// pinned while any stream reads them: those bytes are at the device's own rate, converted once
/// when the clip is first played, so nothing is resampled while it plays. Without an audio device
/// every call is a no-op and <see cref="Play"/> returns 0.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>More simultaneous copies of one clip than this are dropped; nobody hears the difference.</summary>
    public const int MaxVoicesPerClip = 16;

    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private readonly Log log;
    private int nextVoice = 1;
    private bool disposed;

    public RaylibAudioBackend(Log log)
    {
        this.log = log;
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready)
        {
            DeviceSampleRate = ProbeDeviceRate();
            log.Info($"audio: device plays at {DeviceSampleRate} Hz");
        }
    }

    /// <summary>Whether an audio device was open when this backend was made.</summary>
    public bool Ready { get; }

    /// <summary>Frames a second the device plays (0 without one); the music's streams are made at this rate.</summary>
    public int DeviceSampleRate { get; }

    /// <summary>Voices currently tracked (playing or not yet reaped).</summary>
    public int VoiceCount => voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Ready || disposed || clip.Samples.Length == 0)
        {
            return 0;
        }

        var data = DataFor(clip, loop);
        if (data == null || data.Active >= MaxVoicesPerClip)
        {
            return 0;
        }

        var voice = new Voice { Clip = data, IsMusic = loop };
        if (loop)
        {
            fixed (byte* type = ".wav\0"u8)
            {
                voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data.Pin.AddrOfPinnedObject(), data.StreamWav!.Length);
            }

            if (voice.Music.FrameCount == 0)
            {
                log.Error($"audio: could not open a stream for {clip.Name}");
                return 0;
            }

            voice.Music.Looping = true;
            Raylib.SetMusicVolume(voice.Music, Math.Clamp(volume, 0f, 1f));
            Raylib.SetMusicPitch(voice.Music, ClampPitch(pitch));
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            voice.Alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : Raylib.LoadSoundAlias(data.Sound);
            Raylib.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
            Raylib.SetSoundPitch(voice.Alias, ClampPitch(pitch));
            Raylib.PlaySound(voice.Alias);
        }

        data.Active++;
        var id = nextVoice++;
        voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Release(v);
        }
    }

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Alias));

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, Math.Clamp(volume, 0f, 1f));
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.IsMusic)
        {
            Raylib.SetMusicPitch(v.Music, ClampPitch(pitch));
        }
        else
        {
            Raylib.SetSoundPitch(v.Alias, ClampPitch(pitch));
        }
    }

    /// <summary>Refills music streams and returns finished effects' aliases to their pool.</summary>
    public void Update()
    {
        if (voices.Count == 0)
        {
            return;
        }

        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!Raylib.IsSoundPlaying(v.Alias))
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            Stop(id);
        }
    }

    /// <summary>Frees every sound; call before the audio device closes.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var v in voices.Values)
        {
            Release(v);
        }

        voices.Clear();
        foreach (var d in clips.Values)
        {
            while (d.FreeAliases.Count > 0)
            {
                Raylib.UnloadSoundAlias(d.FreeAliases.Pop());
            }

            if (d.HasSound)
            {
                Raylib.UnloadSound(d.Sound);
            }

            if (d.StreamWav != null)
            {
                d.Pin.Free();
            }
        }

        clips.Clear();
    }

    private static void Release(Voice v)
    {
        v.Clip.Active--;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            v.Clip.FreeAliases.Push(v.Alias);
        }
    }

    // A clip's Sound is made when it is first played as an effect, its stream's WAV when first
    // looped; the music is only ever looped, so it has no Sound copy (at the device's format,
    // stereo 32-bit, that copy was four times the WAV's size).
    private ClipData? DataFor(AudioClip clip, bool loop)
    {
        if (!clips.TryGetValue(clip, out var d))
        {
            d = new ClipData();
            clips[clip] = d;
        }

        if (loop && d.StreamWav == null)
        {
            d.StreamWav = WavFile.Encode(clip, DeviceSampleRate);
            d.Pin = GCHandle.Alloc(d.StreamWav, GCHandleType.Pinned);
        }

        if (!loop && !d.HasSound)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
            if (wave.SampleCount == 0)
            {
                log.Error($"audio: could not decode {clip.Name}");
                Raylib.UnloadWave(wave);
                return null;
            }

            d.Sound = Raylib.LoadSoundFromWave(wave);
            d.HasSound = true;
            Raylib.UnloadWave(wave);
        }

        return d;
    }

    /// <summary>
    /// Raylib does not tell the device's rate, but converts every sound it loads to it: one second
    /// of silence comes back as one second of the device's frames.
    /// </summary>
    private static int ProbeDeviceRate()
    {
        const int probeRate = 48000;
        var wave = new Wave { SampleCount = probeRate, SampleRate = probeRate, SampleSize = 16, Channels = 1, Data = Raylib.MemAlloc(probeRate * 2) };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var frames = (int)sound.FrameCount;
        Raylib.UnloadSound(sound);
        return frames > 0 ? (int)Math.Round(frames / 10.0) * 10 : probeRate;
    }

    private static float ClampPitch(float pitch) => Math.Clamp(pitch, 0.05f, 8f);

    private sealed class ClipData
    {
        public byte[]? StreamWav;
        public GCHandle Pin;
        public Sound Sound;
        public bool HasSound;
        public readonly Stack<Sound> FreeAliases = new();
        public int Active;
    }

    private sealed class Voice
    {
        public required ClipData Clip;
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
    }
}
