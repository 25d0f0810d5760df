/*
 * Exercises the ad controller against an installed ad network whose load delay is cut to half a
 * second and which can be put offline. NewWorld installs that network through the hook that runs
 * before the shared objects are built, so the controller made there works with it. The tests then
 * drive the controller directly, or through the level's own click handlers, step frames up to or
 * past the delay, and read from the network which banner or interstitial is showing. Steps matter:
 * a request is answered only after enough frames have run.
 */
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Ads;
using Lompat.Game.Menus;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Gameplay;
using Lompat.Game.Tests.Menus;

namespace Lompat.Game.Tests.Ads;

public class GoogleMobileAdsControllerTests
{
    private const float Delay = 0.5f;

    private static SoundWorld NewWorld(bool offline = false) =>
        new(beforeShared: rt => AdNetwork.Install(rt, AdSettingsFile.Settings with { LoadDelaySeconds = Delay, Offline = offline }, new HouseAds()));

    private static AdNetwork Network(SoundWorld w) => AdNetwork.Of(w.Rt)!;

    private static GoogleMobileAdsController Ads(SoundWorld w) => SharedInstance.Of<GoogleMobileAdsController>(w.Rt)!;

    /// <summary>
    /// Rounds up and adds a frame, so that stepping this many gets past the given time despite
    /// rounding. With frames of a sixtieth of a second, 0.5 s gives 30 + 1 = 31.
    /// </summary>
    private static int FramesFor(float seconds) => (int)Math.Ceiling(seconds / GameWorld.Dt) + 1;

    /// <summary>
    /// Matches only the fixed start of the line, so a failure is counted whatever message follows
    /// it.
    /// </summary>
    private static List<string> FailedLines(SoundWorld w) =>
        w.Rt.Log.Lines.Where(l => l.StartsWith(GoogleMobileAdsController.FailedToLoadLog, StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_request_is_built_once_at_start_from_the_settings_file()
    {
        var w = NewWorld();
        var settings = AdSettingsFile.Settings;
        Assert.Equal(settings.AppId, Network(w).AppId);
        Assert.Matches("^pub-[0-9]+~[0-9]+$", settings.AppId);
        Assert.All(settings.TestDeviceIds, id => Assert.Matches("^[0-9A-F]{32}$", id));
        Assert.Equal(2, settings.TestDeviceIds.Count);

        var ads = Ads(w);
        w.Do(() => ads.RequestIklanBanner(false));
        w.Do(ads.RequestIklan);
        var request = ads.Banner!.Request!;
        // Both ads must carry the very same request object, so the checks on its tag and devices
        // below hold for the banner and the interstitial alike.
        Assert.Same(request, ads.Interstitial!.Request);
        Assert.True(request.TagForChildDirectedTreatment);
        Assert.Equal(settings.TestDeviceIds, request.TestDevices);
        Assert.Equal(settings.BannerUnitId, ads.Banner.UnitId);
        Assert.Equal(settings.InterstitialUnitId, ads.Interstitial.UnitId);
    }

    [Fact]
    public void A_banner_shows_only_once_its_load_delay_has_passed_and_at_the_bottom()
    {
        var w = NewWorld();
        var ads = Ads(w);
        w.Do(() => ads.RequestIklanBanner(true));
        // At 60 frames a second this is 31 - 3 = 28 frames, just short of the delay; the four
        // stepped further down make 32 and carry it past.
        w.Steps(FramesFor(Delay) - 3);
        Assert.Empty(Network(w).ShownBanners);
        Assert.False(ads.Banner!.IsLoaded());

        w.Steps(4);
        var banner = Assert.Single(Network(w).ShownBanners);
        Assert.Same(ads.Banner, banner);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Equal(AdSize.Banner, banner.Size);
        Assert.NotNull(banner.Strip!.Find("Words/Title"));
    }

    [Fact]
    public void Offline_loads_fail_with_the_network_message_and_one_log_line_per_interstitial()
    {
        var w = NewWorld(offline: true);
        var ads = Ads(w);
        w.Do(() => ads.RequestIklanBanner(false));
        w.Do(ads.RequestIklan);
        var failures = new List<string>();
        // Subscribed before the delay is stepped through, so the failure cannot be raised unheard.
        ads.Interstitial!.FailedToLoad += (_, e) => failures.Add(e.Message);
        w.Steps(FramesFor(Delay) + 10);

        Assert.Equal([AdNetwork.OfflineMessage], failures);
        // Two ads failed here, yet the whole list must be this one line.
        Assert.Equal([GoogleMobileAdsController.FailedToLoadLog + AdNetwork.OfflineMessage], FailedLines(w));
        Assert.Empty(Network(w).ShownBanners); // a banner's failure is silent
        // Showing an ad that failed to load must leave the screen empty rather than throw.
        w.Do(ads.ShowIklan);
        Assert.Null(Network(w).ShownInterstitial);
    }

    [Fact]
    public void An_interstitial_shown_once_loaded_closes_by_its_button_and_raises_closed()
    {
        var w = NewWorld();
        var ads = Ads(w);
        w.Do(ads.RequestIklan);
        w.Do(ads.ShowIklan); // not loaded yet: nothing
        Assert.Null(Network(w).ShownInterstitial);

        w.Steps(FramesFor(Delay));
        var ad = ads.Interstitial!;
        var closed = 0;
        // Counts instead of setting a flag, so that a second raise of the event would be noticed,
        // both here and after the later attempt to show the same ad.
        ad.Closed += (_, _) => closed++;
        w.Do(ads.ShowIklan);
        Assert.Same(ad, Network(w).ShownInterstitial);
        Assert.True(ad.IsShowing);

        ad.CloseButton!.Click();
        w.Steps(1);
        Assert.Equal(1, closed);
        Assert.Null(Network(w).ShownInterstitial);
        // Objects already destroyed are passed over, since the listing may still hold them; what
        // must not remain is a live one.
        Assert.DoesNotContain(w.Rt.AllObjects(), o => o.Name == "Interstitial" && !o.IsDestroyed);

        // A shown ad is used up: showing again does nothing until a new one is asked for.
        w.Do(ads.ShowIklan);
        Assert.Null(Network(w).ShownInterstitial);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Pausing_a_game_shows_the_banner_only_while_paused()
    {
        var w = NewWorld();
        w.World.Play();
        var level = w.World.Level;
        w.Do(level.OnPauseClick);
        // These frames run while the game is paused, so the banner's delay has to count down
        // regardless of the pause.
        w.Steps(FramesFor(Delay));
        Assert.Single(Network(w).ShownBanners);

        w.Do(level.OnResumeClick);
        w.Steps(1);
        Assert.Empty(Network(w).ShownBanners);
        Assert.DoesNotContain(w.Rt.AllObjects(), o => o.Name == "Banner" && !o.IsDestroyed);

        // Paused and resumed before the banner arrived: it never shows.
        w.Do(level.OnPauseClick);
        // Two frames are far fewer than the delay needs, so the load is still pending when the
        // game resumes. Stepping the full delay afterwards proves that the late load does not
        // bring the banner up.
        w.Steps(2);
        w.Do(level.OnResumeClick);
        w.Steps(FramesFor(Delay) + 5);
        Assert.Empty(Network(w).ShownBanners);
    }

    [Fact]
    public void Game_over_offline_shows_no_interstitial_writes_one_failure_line_and_the_panel_works()
    {
        var w = NewWorld(offline: true);
        w.World.Play();
        // Goes past the load delay first, so that a request made as the game starts has been
        // answered before the game ends.
        w.Steps(FramesFor(Delay) + 5);
        w.Do(w.World.Level.GameOver);
        w.Steps(120); // past the panel's ad moment

        Assert.Null(Network(w).ShownInterstitial);
        // Exactly one line for the whole game: trying to show the missing ad at game over must not
        // log a second failure.
        Assert.Single(FailedLines(w));
        Assert.True(w.World.Level.IsGameOver);
        Assert.NotNull(w.Rt.Find("Canvas/GameOverPanel"));
    }

    [Fact]
    public void Game_over_online_shows_the_interstitial_once_the_card_has_stood_a_second_and_escape_closes_it()
    {
        var w = NewWorld();
        w.World.Play();
        w.Steps(FramesFor(Delay) + 5);
        w.Do(w.World.Level.GameOver);

        // The card is read first: nothing covers it for its first second.
        w.Steps(FramesFor(1f) - 2);
        Assert.Null(Network(w).ShownInterstitial);
        w.Steps(FramesFor(Tuning.InterstitialAfterCardSeconds - 1f) + 5);
        // Kept in a local because the network's property goes back to null once the ad closes,
        // while the event is still to be observed on the ad itself.
        var shown = Network(w).ShownInterstitial;
        Assert.NotNull(shown);
        Assert.Empty(FailedLines(w));

        // Escape closes it, as its close button does.
        var closed = 0;
        shown.Closed += (_, _) => closed++;
        w.Rt.Input.Press(Key.Escape);
        w.Steps(1);
        Assert.Null(Network(w).ShownInterstitial);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Menu_after_an_earlier_paused_and_resumed_game_destroys_that_banner_again_harmlessly()
    {
        var w = NewWorld();
        w.World.Play();
        w.Do(w.World.Level.OnPauseClick);
        w.Steps(FramesFor(Delay));
        w.Do(w.World.Level.OnResumeClick);
        // Starts another game while the controller still refers to the banner destroyed on
        // resuming.
        w.Do(w.World.Level.OnRestartClick);
        w.Steps(5);

        var banner = Ads(w).Banner!;
        Assert.True(banner.IsDestroyed);
        w.Do(w.World.Level.OnMenuClick); // never paused this game
        w.Do(Ads(w).HideIklanBanner);
        w.Steps(3);
        // The controller keeps its reference to the destroyed banner, and neither leaving for the
        // menu nor hiding again may replace it with a new one.
        Assert.Same(banner, Ads(w).Banner);
        Assert.Empty(Network(w).ShownBanners);
    }

    [Fact]
    public void Opening_and_leaving_the_settings_screen_five_times_shows_one_banner_each_time_and_leaves_none()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        LompatGame.Install(rt);
        // Installed ahead of the shared objects, the same order that NewWorld keeps through its
        // hook.
        AdNetwork.Install(rt, AdSettingsFile.Settings with { LoadDelaySeconds = Delay }, new HouseAds());
        using (rt.MakeCurrent())
        {
            SharedObjectsBuilder.Build(rt);
        }

        var network = AdNetwork.Of(rt)!;
        for (var round = 0; round < 5; round++)
        {
            rt.Scenes.Load(SettingSceneBuilder.SceneName);
            rt.Steps(FramesFor(Delay) + 2);
            Assert.Single(network.ShownBanners);

            using (rt.MakeCurrent())
            {
                rt.FindComponent<SettingController>()!.OnMenuClick();
            }

            // Gives the change of scene a few frames to go through before the banner is looked
            // for.
            rt.Steps(3);
            Assert.Empty(network.ShownBanners);
        }

        // An empty list of shown banners would also fit banners that were merely hidden; this
        // makes sure that five rounds leave no live object behind.
        Assert.DoesNotContain(rt.AllObjects(), o => o.Name == "Banner" && !o.IsDestroyed);
    }

    [Fact]
    public void Hiding_before_any_banner_was_asked_for_does_nothing()
    {
        var w = NewWorld();
        w.Do(Ads(w).HideIklanBanner);
        w.Steps(1);
        // Hiding must not create a banner as a side effect either.
        Assert.Null(Ads(w).Banner);
    }
}
