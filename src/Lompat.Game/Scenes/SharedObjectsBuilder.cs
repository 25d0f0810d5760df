using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Content;
using Lompat.Game.Localization;
using Lompat.Game.Menus;

namespace Lompat.Game.Scenes;

/// <summary>
/// The objects kept across scene loads (sound, language, ads). Built by the first scene only;
/// each controller removes a second copy of itself, so building them twice is harmless.
/// </summary>
public static class SharedObjectsBuilder
{
    public const string SoundControllerName = "UISoundController";
    public const string AdsControllerName = "GoogleMobileAdsController";

    public static void Build(GameRuntime rt)
    {
        // The pictures the first scene does not show are painted once its first frame is out.
        rt.Dispatcher.Post(() => rt.Dispatcher.Post(GameArt.PaintTheRestInBackground));

        // The pictures the first scene does not show are painted once its first frame is out.
        rt.Dispatcher.Post(() => rt.Dispatcher.Post(GameArt.PaintTheRestInBackground));

        // Each shared controller adds its kept object here, one call per controller.
        BuildSound(rt);
        LanguageObjects.BuildManager(rt);
        BuildAds(rt);
        rt.CreateObject(Account.OutboxController.ObjectName).AddComponent(new Account.OutboxController());
    }

    /// <summary>
    /// The sound controller with its own source and its three channels. The clips are rendered off
    /// the main thread after the first frame; until then the controller is silent.
    /// </summary>
    private static void BuildSound(GameRuntime rt)
    {
        var obj = rt.CreateObject(SoundControllerName);
        obj.AddComponent(new AudioSource());
        obj.CreateChild(UISoundController.BackgroundMusicName).AddComponent(new AudioSource { Loop = true });
        obj.CreateChild(UISoundController.SoundFX1Name).AddComponent(new AudioSource());
        obj.CreateChild(UISoundController.SoundFX2Name).AddComponent(new AudioSource());
        var controller = obj.AddComponent(new UISoundController());

        if (SoundBank.Rendered is { } ready)
        {
            SetClips(controller, ready);
            return;
        }

        // The render starts two frames on, once the first frame is out, so that it never competes
        // with it for the cores; the clips are handed over between frames when they are done.
        rt.Dispatcher.Post(() => rt.Dispatcher.Post(() => SoundBank.Shared.ContinueWith(
            done => rt.Dispatcher.Post(() =>
            {
                if (!done.IsCompletedSuccessfully)
                {
                    rt.Log.Error($"sound: the clips could not be made; the game plays silently: {done.Exception?.GetBaseException()}");
                    return;
                }

                var bank = done.Result;
                rt.Log.Info($"sound: {bank.All.Count()} clips rendered in {bank.RenderTime.TotalMilliseconds:F0} ms off the main thread, in place at frame {rt.Time.FrameCount}");
                if (!controller.GameObject.IsDestroyed)
                {
                    SetClips(controller, bank);
                    controller.ClipsArrived();
                }
            }),
            TaskScheduler.Default)));
    }

    /// <summary>Which clip is which of the controller's sounds.</summary>
    internal static void SetClips(UISoundController c, SoundBank bank)
    {
        c.backgroundMusic = bank.MenuMusic;
        c.backgroundMusicMain = bank.GameMusic;
        c.menuClickSound = bank.Click;
        c.menuClickPlaySound = bank.GetReady;
        c.gameOverSound = bank.GameOver;
        c.platformHitSound = bank.PlatformHit;
        c.platformFragileHitSound = bank.PlatformFragileHit;
        c.platformJamurHitSound = bank.PlatformJamurHit;
        c.itemStarHitSound = bank.Star;
        c.playerJamurJumpSound = bank.JamurJump;
        c.playerJumpSound = bank.Jumps;
        c.enemyHitSound = bank.EnemyHits;
    }

    /// <summary>The ad controller, over the game's ad network (one the host or a test installed, else the built-in one).</summary>
    private static void BuildAds(GameRuntime rt)
    {
        AdNetwork.Install(rt, AdSettingsFile.Settings, new HouseAds());
        rt.CreateObject(AdsControllerName).AddComponent(new GoogleMobileAdsController());
    }
}
