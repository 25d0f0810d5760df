using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// Sound for the frames before the audio device has opened (it opens on a worker thread, beside the
/// first frame): voices started meanwhile play silently on a stand-in that keeps their time, and
/// every voice started after <see cref="Attach"/> goes to the device. The stand-in's voices are
/// numbered below zero, so both kinds can be told apart for as long as they last.
/// </summary>
public sealed class LateAudioBackend : IAudioBackend
{
    private IAudioBackend? device;

    /// <param name="silent">plays until the device is attached, and the voices it started after that</param>
    public LateAudioBackend(IAudioBackend silent) => Silent = silent;

    /// <summary>The stand-in used until the device opens (and for good when there is none).</summary>
    public IAudioBackend Silent { get; }

    /// <summary>Whether the device has been attached.</summary>
    public bool IsAttached => device != null;

    /// <summary>New voices go to <paramref name="opened"/> from now on.</summary>
    public void Attach(IAudioBackend opened) => device = opened;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (device != null)
        {
            return device.Play(clip, volume, pitch, loop);
        }

        return -Silent.Play(clip, volume, pitch, loop);
    }

    public void Stop(int voice) => On(voice, out var v).Stop(v);

    public bool IsPlaying(int voice) => voice != 0 && On(voice, out var v).IsPlaying(v);

    public void SetVolume(int voice, float volume) => On(voice, out var v).SetVolume(v, volume);

    public void SetPitch(int voice, float pitch) => On(voice, out var v).SetPitch(v, pitch);

    public void Update()
    {
        Silent.Update();
        device?.Update();
    }

    private IAudioBackend On(int voice, out int own)
    {
        own = Math.Abs(voice);
        return voice < 0 || device == null ? Silent : device;
    }
}
