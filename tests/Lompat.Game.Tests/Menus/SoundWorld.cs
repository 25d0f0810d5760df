using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Gameplay;

namespace Lompat.Game.Tests.Menus;

/// <summary>Audio output that writes down every voice: its clip, loop flag and its latest volume and pitch.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    public sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public float Volume;
        public float Pitch;
        public bool Stopped;
    }

    public Dictionary<int, Voice> Voices { get; } = new();

    public List<Voice> Played { get; } = new();

    private int next = 1;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var v = new Voice { Clip = clip, Loop = loop, Volume = volume, Pitch = pitch };
        Voices[next] = v;
        Played.Add(v);
        return next++;
    }

    public void Stop(int voice)
    {
        if (Voices.TryGetValue(voice, out var v))
        {
            v.Stopped = true;
        }
    }

    public bool IsPlaying(int voice) => Voices.TryGetValue(voice, out var v) && !v.Stopped;

    public void SetVolume(int voice, float volume) => Voices[voice].Volume = volume;

    public void SetPitch(int voice, float pitch) => Voices[voice].Pitch = pitch;

    public void Update()
    {
    }

    public IEnumerable<Voice> Sounding => Played.Where(v => !v.Stopped);
}

/// <summary>A headless game with the objects the first scene keeps (sound and ads) and recorded audio.</summary>
internal sealed class SoundWorld
{
    public SoundWorld(Action<IKeyValueStore>? settings = null, Action<GameRuntime>? beforeShared = null)
    {
        World = new GameWorld(settings);
        World.Rt.Services.Set<IAudioBackend>(Audio);
        beforeShared?.Invoke(World.Rt);
        Bank = SoundBank.Shared.GetAwaiter().GetResult(); // rendered, so the clips are set while building
        SharedObjectsBuilder.Build(World.Rt);
        World.Rt.Step(GameWorld.Dt);
    }

    public GameWorld World { get; }

    public GameRuntime Rt => World.Rt;

    public RecordingAudio Audio { get; } = new();

    public SoundBank Bank { get; }

    public UISoundController Sound => SharedInstance.Of<UISoundController>(Rt)!;

    /// <summary>Runs game code as a click or a component would: with this game current.</summary>
    public void Do(Action action)
    {
        using (Rt.MakeCurrent())
        {
            action();
        }
    }

    public void Steps(int frames) => World.Steps(frames);
}
