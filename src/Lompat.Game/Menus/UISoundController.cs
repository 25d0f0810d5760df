using Lompat.Engine;

namespace Lompat.Game.Menus;

/// <summary>
/// Plays every music and effect of the game on four channels: its own source (clicks), and the
/// children "BackgroundMusic", "SoundFX1" and "SoundFX2". One per game, kept across loads; gameplay
/// reaches it through <see cref="instance"/>, the one of the game running on this thread. Each
/// operation sets a fixed clip, volume and pitch on a fixed channel and obeys the stored music and
/// sound switches; an effect started on a channel cuts what that channel was playing.
/// </summary>
public class UISoundController : Component
{
    public const string BackgroundMusicName = "BackgroundMusic";
    public const string SoundFX1Name = "SoundFX1";
    public const string SoundFX2Name = "SoundFX2";

    public AudioClip? backgroundMusic;
    public AudioClip? backgroundMusicMain;
    public AudioClip? menuClickSound;
    public AudioClip? menuClickPlaySound;
    public AudioClip? gameOverSound;
    public AudioClip? platformHitSound;
    public AudioClip? platformFragileHitSound;
    public AudioClip? platformJamurHitSound;
    public AudioClip? itemStarHitSound;
    public AudioClip? playerJamurJumpSound;
    public AudioClip[] playerJumpSound = [];
    public AudioClip[] enemyHitSound = [];

    private bool bgMusicPlaying;
    private bool bgMusicMainPlaying;
    private AudioSource? own;
    private AudioSource? music;
    private AudioSource? fx1;
    private AudioSource? fx2;

    public static UISoundController? instance => SharedInstance.Current<UISoundController>();

    public static UISoundController? Instance => instance;

    /// <summary>The channels, for tests and tools.</summary>
    public AudioSource OwnSource => own ??= GetComponent<AudioSource>()!;

    public AudioSource BackgroundMusic => music ??= Channel(BackgroundMusicName);

    public AudioSource SoundFX1 => fx1 ??= Channel(SoundFX1Name);

    public AudioSource SoundFX2 => fx2 ??= Channel(SoundFX2Name);

    protected override void OnCreated() => SharedInstance.Claim(this);

    protected override void OnDestroyed() => SharedInstance.Release(this);

    public void PlayBackgroundMenu()
    {
        if (Runtime.Settings.GetInt(SettingsKeys.SettingMusic, SettingsKeys.SettingMusicDefault) != 1 || bgMusicPlaying)
        {
            return;
        }

        bgMusicPlaying = true;
        Start(BackgroundMusic, backgroundMusic, 0.1f, null);
    }

    public void PlayBackgroundMain()
    {
        if (Runtime.Settings.GetInt(SettingsKeys.SettingMusic, SettingsKeys.SettingMusicDefault) != 1 || bgMusicMainPlaying)
        {
            return;
        }

        bgMusicMainPlaying = true;
        Start(BackgroundMusic, backgroundMusicMain, 0.08f, null);
    }

    public void StopBackgroundMenu()
    {
        BackgroundMusic.Stop();
        bgMusicPlaying = false;
    }

    public void StopBackgroundMenuMain()
    {
        BackgroundMusic.Stop();
        bgMusicMainPlaying = false;
    }

    public void PlayClick()
    {
        if (SoundOn())
        {
            Start(OwnSource, menuClickSound, null, null);
        }
    }

    public void PlayClickPlay()
    {
        if (SoundOn())
        {
            Start(SoundFX1, menuClickPlaySound, 0.6f, 3.0f);
        }
    }

    public void PlayGameOver()
    {
        if (SoundOn())
        {
            Start(SoundFX2, gameOverSound, 0.35f, null);
        }
    }

    public void PlayItemStarHit()
    {
        if (SoundOn())
        {
            Start(SoundFX2, itemStarHitSound, 1.0f, 1.05f);
        }
    }

    public void PlayPlatformHit()
    {
        if (SoundOn())
        {
            Start(SoundFX1, platformHitSound, 0.3f, 1.0f);
            PlayPlayerJump(false);
        }
    }

    public void PlayPlatformFragileHit()
    {
        if (SoundOn())
        {
            Start(SoundFX1, platformFragileHitSound, 0.1f, 1.0f);
            PlayPlayerJump(false);
        }
    }

    public void PlayPlatformJamurHit()
    {
        if (SoundOn())
        {
            Start(SoundFX1, platformJamurHitSound, 0.2f, 1.0f);
            PlayPlayerJump(true);
        }
    }

    public void PlayPlayerJump(bool isJamur)
    {
        if (SoundOn())
        {
            Start(SoundFX2, isJamur ? playerJamurJumpSound : Pick(playerJumpSound), 0.05f, null);
        }
    }

    public void PlayEnemyHit()
    {
        if (SoundOn())
        {
            Start(SoundFX1, Pick(enemyHitSound), 0.7f, 2.0f);
        }
    }

    /// <summary>Plays any clip on the controller's own source, whatever the sound switch says.</summary>
    public void Play(AudioClip clip)
    {
        OwnSource.Clip = clip;
        OwnSource.Play();
    }

    /// <summary>Fades a source to silence over <paramref name="FadeTime"/> seconds, stops it and puts its volume back.</summary>
    public static IEnumerator<Wait?> FadeOut(AudioSource audioSource, float FadeTime)
    {
        var startVolume = audioSource.Volume;
        while (audioSource.Volume > 0f)
        {
            audioSource.Volume -= startVolume * audioSource.Runtime.Time.DeltaTime / FadeTime;
            yield return Wait.NextFrame;
        }

        audioSource.Stop();
        audioSource.Volume = startVolume;
    }

    /// <summary>
    /// Called when the clips arrive after the controller was built (they are rendered off the main
    /// thread): a music asked for before then starts now, as it would have.
    /// </summary>
    public void ClipsArrived()
    {
        if (BackgroundMusic.Clip != null || BackgroundMusic.IsPlaying)
        {
            return;
        }

        if (bgMusicMainPlaying)
        {
            Start(BackgroundMusic, backgroundMusicMain, 0.08f, null);
        }
        else if (bgMusicPlaying)
        {
            Start(BackgroundMusic, backgroundMusic, 0.1f, null);
        }
    }

    private bool SoundOn() => Runtime.Settings.GetInt(SettingsKeys.SettingSound, SettingsKeys.SettingSoundDefault) == 1;

    // Clip, start, volume and pitch in one step, as every operation does; null leaves a value as the channel had it.
    private static void Start(AudioSource channel, AudioClip? clip, float? volume, float? pitch)
    {
        channel.Clip = clip;
        channel.Play();
        if (volume.HasValue)
        {
            channel.Volume = volume.Value;
        }

        if (pitch.HasValue)
        {
            channel.Pitch = pitch.Value;
        }
    }

    private AudioClip? Pick(AudioClip[] clips) => clips.Length == 0 ? null : clips[Runtime.Random.Range(0, clips.Length)];

    private AudioSource Channel(string name) => GameObject.Find(name)!.GetComponent<AudioSource>()!;
}
