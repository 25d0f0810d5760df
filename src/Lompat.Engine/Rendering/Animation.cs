using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// A named timeline of keyframe tracks (position, scale, tint, sprite) on the animated object or on a
/// descendant by relative path ("" for the object itself), and events that run an action at a time.
/// Position and scale go to the object's <see cref="UIRect"/> when it has one, else to its transform; on a UI
/// object position keys are offsets from where its layout places it, so a clip plays around the element's own
/// place (anchored or stacked) instead of repeating that place in every key.
/// </summary>
public sealed class AnimationClip
{
    private readonly float length;

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name;
        this.length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Whether playing it starts over at the end (copied into <see cref="Animation.Loop"/> on play).</summary>
    public bool Loop { get; set; }

    internal List<AnimationTrack> Tracks { get; } = new();

    internal List<(float Time, Action Action)> Events { get; } = new();

    /// <summary>
    /// A clip with this one's name, length, loop flag and tracks (shared: tracks are only read) and
    /// none of its events; each copy of a template adds the events that call into that copy.
    /// </summary>
    public AnimationClip WithOwnEvents()
    {
        var copy = new AnimationClip(Name, length, Loop);
        copy.Tracks.AddRange(Tracks);
        return copy;
    }

    /// <summary>Seconds from start to end: the given length, or the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length > 0)
            {
                return length;
            }

            var end = 0f;
            foreach (var t in Tracks)
            {
                end = MathF.Max(end, t.EndTime);
            }

            foreach (var e in Events)
            {
                end = MathF.Max(end, e.Time);
            }

            return end;
        }
    }

    /// <summary>Local position keys, interpolated linearly; for UI objects, offsets in reference pixels from the laid-out place.</summary>
    public AnimationClip Position(string path, params (float Time, Vector2 Value)[] keys)
    {
        Tracks.Add(new VectorTrack(path, keys, isScale: false));
        return this;
    }

    /// <summary>Local scale keys, interpolated linearly.</summary>
    public AnimationClip Scale(string path, params (float Time, Vector2 Value)[] keys)
    {
        Tracks.Add(new VectorTrack(path, keys, isScale: true));
        return this;
    }

    /// <summary>Colour keys for the target's sprite renderer, world text or UI graphic, interpolated linearly.</summary>
    public AnimationClip Tint(string path, params (float Time, Color Value)[] keys)
    {
        Tracks.Add(new ColorTrack(path, keys));
        return this;
    }

    /// <summary>Sprite keys for the target's sprite renderer, UI image or panel; each holds until the next key.</summary>
    public AnimationClip Sprites(string path, params (float Time, Sprite? Value)[] keys)
    {
        Tracks.Add(new SpriteTrack(path, keys));
        return this;
    }

    /// <summary>Runs an action when playback reaches a time (an event at the end runs when the clip ends).</summary>
    public AnimationClip Event(float time, Action action)
    {
        var i = Events.Count;
        while (i > 0 && Events[i - 1].Time > time)
        {
            i--;
        }

        Events.Insert(i, (time, action));
        return this;
    }
}

internal abstract class AnimationTrack
{
    protected AnimationTrack(string path) => Path = path;

    public string Path { get; }

    public abstract float EndTime { get; }

    public abstract void Apply(GameObject target, float time);

    /// <summary>The key pair around a time and the fraction between them.</summary>
    protected static int Locate(float[] times, float t, out float frac)
    {
        frac = 0f;
        if (times.Length == 0 || t <= times[0])
        {
            return 0;
        }

        for (var i = 0; i < times.Length - 1; i++)
        {
            if (t < times[i + 1])
            {
                var span = times[i + 1] - times[i];
                frac = span <= 0 ? 1f : (t - times[i]) / span;
                return i;
            }
        }

        frac = 0f;
        return times.Length - 1;
    }
}

/// <summary>Keys sorted by time (a stable sort, so equal times keep their given order); a track without keys does nothing.</summary>
internal abstract class KeyTrack<T> : AnimationTrack
{
    protected readonly float[] times;
    protected readonly T[] values;

    protected KeyTrack(string path, (float Time, T Value)[] keys)
        : base(path)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => k.Time).ToArray();
        values = sorted.Select(k => k.Value).ToArray();
    }

    public sealed override float EndTime => times.Length == 0 ? 0 : times[^1];

    public sealed override void Apply(GameObject target, float time)
    {
        if (times.Length > 0)
        {
            ApplyKeys(target, time);
        }
    }

    /// <summary>Poses the target at a time; only called when there is at least one key.</summary>
    protected abstract void ApplyKeys(GameObject target, float time);
}

internal sealed class VectorTrack : KeyTrack<Vector2>
{
    private readonly bool isScale;

    public VectorTrack(string path, (float Time, Vector2 Value)[] keys, bool isScale)
        : base(path, keys) => this.isScale = isScale;

    protected override void ApplyKeys(GameObject target, float time)
    {
        var i = Locate(times, time, out var f);
        var v = i + 1 < values.Length ? Vector2.Lerp(values[i], values[i + 1], f) : values[i];
        var ui = target.GetComponent<UIRect>();
        if (isScale)
        {
            if (ui != null)
            {
                ui.Scale = v;
            }
            else
            {
                target.Transform.LocalScale = v;
            }
        }
        else if (ui != null)
        {
            ui.Offset = v;
        }
        else
        {
            target.Transform.LocalPosition = v;
        }
    }
}

internal sealed class ColorTrack : KeyTrack<Color>
{
    public ColorTrack(string path, (float Time, Color Value)[] keys)
        : base(path, keys)
    {
    }

    protected override void ApplyKeys(GameObject target, float time)
    {
        var i = Locate(times, time, out var f);
        var c = i + 1 < values.Length ? Color.Lerp(values[i], values[i + 1], f) : values[i];
        var comps = target.Components;
        for (var k = 0; k < comps.Count; k++)
        {
            switch (comps[k])
            {
                case SpriteRenderer sr:
                    sr.Color = c;
                    return;
                case WorldText wt:
                    wt.Color = c;
                    return;
                case UIGraphic g:
                    g.Color = c;
                    return;
            }
        }
    }
}

internal sealed class SpriteTrack : KeyTrack<Sprite?>
{
    public SpriteTrack(string path, (float Time, Sprite? Value)[] keys)
        : base(path, keys)
    {
    }

    protected override void ApplyKeys(GameObject target, float time)
    {
        // Steps, not blends: the key at or before the time holds.
        var i = Locate(times, time, out _);
        var s = values[i];
        var comps = target.Components;
        for (var k = 0; k < comps.Count; k++)
        {
            switch (comps[k])
            {
                case SpriteRenderer sr:
                    sr.Sprite = s;
                    return;
                case UIImage img:
                    img.Sprite = s;
                    return;
                case Panel p:
                    p.Sprite = s;
                    return;
            }
        }
    }
}

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object during the frame phase, advancing by frame time
/// times <see cref="Speed"/> and running the events crossed. A disabled animation does not advance; when
/// its object is deactivated the clip stops, and <see cref="PlayOnActivate"/> starts the default clip again
/// when the object is shown. Disabling and enabling the component alone resumes where it was.
/// </summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new();
    private GameObject?[] targets = Array.Empty<GameObject?>();
    private int playVersion;
    private bool retryTargets;
    private string? defaultClip;

    /// <summary>Playback rate; 1 is the authored speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Starts the default clip whenever the component becomes active and nothing is playing.</summary>
    public bool PlayOnActivate { get; set; } = true;

    /// <summary>The clip played by <see cref="Play()"/> and on activation; the first one added unless set.</summary>
    public string? DefaultClip
    {
        get => defaultClip;
        set => defaultClip = value;
    }

    public IReadOnlyDictionary<string, AnimationClip> Clips => clips;

    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Whether the current clip starts over at its end; set from the clip by <see cref="Play(string)"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? Finished;

    public Animation AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        defaultClip ??= clip.Name;
        return this;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        if (defaultClip != null)
        {
            Play(defaultClip);
        }
    }

    /// <summary>Plays a clip from its start; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Runtime.Log.Error($"Animation on {GameObject.Path}: no clip named '{name}'");
            return;
        }

        playVersion++;
        CurrentClip = clip;
        Loop = clip.Loop;
        Time = 0f;
        IsPlaying = true;
        ResolveTargets(clip);
        Apply(0f);
    }

    /// <summary>Stops playback, leaving the pose where it is.</summary>
    public void Stop()
    {
        playVersion++;
        IsPlaying = false;
    }

    /// <summary>Poses the objects as the current clip stands at a time, without running events.</summary>
    public void Sample(float time)
    {
        if (CurrentClip != null)
        {
            Apply(time);
        }
    }

    internal override void Reissuing()
    {
        playVersion++;
        CurrentClip = null;
        Time = 0f;
        IsPlaying = false;
    }

    protected internal override void OnActivated()
    {
        if (PlayOnActivate && !IsPlaying && defaultClip != null)
        {
            Play(defaultClip);
        }
    }

    protected internal override void OnDeactivated()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            IsPlaying = false;
        }
    }

    protected internal override void OnFrame()
    {
        if (IsPlaying)
        {
            Advance(Runtime.Time.DeltaTime * Speed);
        }
    }

    /// <summary>Moves playback forward by seconds of clip time, posing and running the events crossed.</summary>
    public void Advance(float seconds)
    {
        var clip = CurrentClip;
        if (!IsPlaying || clip == null || seconds <= 0f)
        {
            return;
        }

        if (retryTargets)
        {
            // Children added after Play (outside a build batch) are found on the first advance.
            ResolveTargets(clip);
            retryTargets = false;
        }

        var len = clip.Length;
        var t0 = Time;
        var t1 = t0 + seconds;
        var version = playVersion;
        if (!Loop || len <= 0f)
        {
            var ended = t1 >= len;
            Time = ended ? len : t1;
            Apply(Time);
            if (!FireEvents(clip, t0, Time, ended, version) || !ended)
            {
                return;
            }

            IsPlaying = false;
            Finished?.Invoke(clip.Name);
            return;
        }

        // Looping: pose at the final time first, then run the events of each lap crossed.
        var laps = (int)MathF.Floor(t1 / len);
        Time = t1 - laps * len;
        Apply(Time);
        for (var lap = 0; lap < laps && lap < 100; lap++)
        {
            if (!FireEvents(clip, t0, len, true, version))
            {
                return;
            }

            t0 = 0f;
        }

        FireEvents(clip, t0, Time, false, version);
    }

    // Runs events with t0 <= time < t1 (or <= t1 at the end); false once an event restarted or stopped playback.
    private bool FireEvents(AnimationClip clip, float t0, float t1, bool inclusiveEnd, int version)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var (time, action) = events[i];
            if (time < t0 || time > t1 || (time == t1 && !inclusiveEnd))
            {
                continue;
            }

            try
            {
                action();
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"Animation event at {time}s of '{clip.Name}' on {GameObject.Path} failed: {e}");
            }

            if (version != playVersion || GameObject.IsDestroyed)
            {
                return false;
            }
        }

        return true;
    }

    private void ResolveTargets(AnimationClip clip)
    {
        if (targets.Length != clip.Tracks.Count)
        {
            targets = new GameObject?[clip.Tracks.Count];
        }

        retryTargets = false;

        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var path = clip.Tracks[i].Path;
            targets[i] = string.IsNullOrEmpty(path) ? GameObject : GameObject.Find(path);
            retryTargets |= targets[i] == null;
        }
    }

    private void Apply(float time)
    {
        var clip = CurrentClip!;
        for (var i = 0; i < clip.Tracks.Count && i < targets.Length; i++)
        {
            var target = targets[i];
            if (target != null && !target.IsDestroyed)
            {
                clip.Tracks[i].Apply(target, time);
            }
        }
    }
}
