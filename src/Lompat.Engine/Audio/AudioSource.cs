namespace Lompat.Engine;

/// <summary>
/// Plays clips through the runtime's <see cref="IAudioBackend"/> (a <see cref="NullAudioBackend"/> when the
/// host set none). Its voices stop when its object is deactivated or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<int> oneShots = new();
    private IAudioBackend? backend;
    private int voice;
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; applies at once to the clip playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != 0)
            {
                Backend.SetVolume(voice, volume);
            }
        }
    }

    /// <summary>Playback rate (1 = as recorded); applies at once to the clip playing.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value <= 0f ? 0.01f : value;
            if (voice != 0)
            {
                Backend.SetPitch(voice, pitch);
            }
        }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the clip started by <see cref="Play"/> is still sounding (one-shots not included).</summary>
    public bool IsPlaying => voice != 0 && Backend.IsPlaying(voice);

    private IAudioBackend Backend => backend ??= ResolveBackend(Runtime);

    /// <summary>The runtime's audio backend; installs a silent one that keeps time when the host gave none.</summary>
    public static IAudioBackend ResolveBackend(GameRuntime runtime)
    {
        var b = runtime.Services.Get<IAudioBackend>();
        if (b == null)
        {
            b = new NullAudioBackend(() => runtime.Time.SinceStart);
            runtime.Services.Set<IAudioBackend>(b);
        }

        return b;
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what this source was playing.</summary>
    public void Play()
    {
        StopMain();
        if (Clip != null)
        {
            voice = Backend.Play(Clip, volume, pitch, Loop);
        }
    }

    /// <summary>Stops the clip started by <see cref="Play"/>.</summary>
    public void Stop() => StopMain();

    /// <summary>Plays a clip once over whatever is playing, at a share of this source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            return;
        }

        oneShots.RemoveAll(v => !Backend.IsPlaying(v));
        var v = Backend.Play(clip, Math.Clamp(volume * volumeScale, 0f, 1f), pitch, false);
        if (v != 0)
        {
            oneShots.Add(v);
        }
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDeactivated() => StopAll();

    protected internal override void OnDestroyed() => StopAll();

    private void StopMain()
    {
        if (voice != 0)
        {
            Backend.Stop(voice);
            voice = 0;
        }
    }

    private void StopAll()
    {
        StopMain();
        foreach (var v in oneShots)
        {
            Backend.Stop(v);
        }

        oneShots.Clear();
    }
}

/// <summary>Silent audio that keeps time: a voice plays for its clip's length over its pitch; looping voices play until stopped.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Func<double> clock;
    private readonly Dictionary<int, (double End, bool Loop, AudioClip Clip)> voices = new();
    private int next = 1;

    public NullAudioBackend(Func<double> clock) => this.clock = clock;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = next++;
        voices[id] = (clock() + clip.Length / Math.Max(pitch, 0.01f), loop, clip);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.Loop || clock() < v.End);

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Update()
    {
    }
}
