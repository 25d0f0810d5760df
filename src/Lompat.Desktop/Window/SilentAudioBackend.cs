using System.Diagnostics;
using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>
/// Sound output for a machine without a sound device: nothing is heard, but voices report playing
/// for as long as their clip would last, so game code that waits for a sound behaves the same.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double EndsAt, bool Loop)> voices = new();
    private readonly Func<double> now;
    private readonly List<int> scratch = new();
    private int nextVoice = 1;

    public SilentAudioBackend()
        : this(() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency)
    {
    }

    /// <summary>With a clock in seconds (tests).</summary>
    public SilentAudioBackend(Func<double> clock) => now = clock;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = nextVoice++;
        voices[id] = (now() + clip.Length / Math.Max(pitch, 0.01f), loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || now() < v.EndsAt);

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Update()
    {
        var t = now();
        scratch.Clear();
        foreach (var (id, v) in voices)
        {
            if (!v.Loop && t >= v.EndsAt)
            {
                scratch.Add(id);
            }
        }

        foreach (var id in scratch)
        {
            voices.Remove(id);
        }
    }
}
