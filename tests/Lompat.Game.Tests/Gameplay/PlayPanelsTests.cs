/*
 * Runs the single-player and versus scenes through one helper, Play, so that the same assertions
 * can be made on both. Play builds the runtime for the chosen mode, finds the shared panels by
 * path and ends a game with a given score. The tests then advance with Frame and compare
 * rectangles, either in the canvas's reference units or, where several canvases and the camera
 * meet, in screen pixels. A Play must be disposed, because the versus one holds a device that has
 * to be stopped.
 */
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Gameplay.Panels;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Tests.Versus;
using Lompat.Game.Versus;

namespace Lompat.Game.Tests.Gameplay;

/// <summary>The panels single-player and versus share: the game-over card, the pause corner, and the play field beside a banner.</summary>
public class PlayPanelsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A whole game on one runtime (languages, ads, shared controllers) in "Main" or "MainMultiPlayer".</summary>
    private sealed class Play : IDisposable
    {
        /// <summary>
        /// Set in versus mode and null in single-player; Versus, EndWith and Dispose all choose
        /// their path by it.
        /// </summary>
        private readonly VersusDevice? device;

        public Play(bool versus, int best)
        {
            if (versus)
            {
                device = new VersusDevice(VersusDevice.FreePort(), joins: false);
                Rt = device.Rt;
                // The device makes its own runtime, so the best score can be stored only after it
                // is built; single-player stores it before.
                Rt.Settings.SetInt(SettingsKeys.Highscore, best);
            }
            else
            {
                var settings = new MemorySettingsStore();
                settings.SetInt(SettingsKeys.Highscore, best);
                Rt = new GameRuntime(settings, Log.Captured());
                LompatGame.Install(Rt);
                // The first scene gets a frame of its own before Main replaces it, so this runtime
                // goes through the game's own start.
                Rt.Scenes.Load(LompatGame.FirstScene);
                Rt.Step(Dt);
                Rt.Scenes.Load(MainSceneBuilder.SceneName);
            }

            // One frame builds the loaded scene and the next one starts it; the panels are not
            // ready to be used before both have run.
            Rt.Step(Dt);
            Rt.Step(Dt);
        }

        public GameRuntime Rt { get; }

        public bool Versus => device != null;

        /// <summary>
        /// The card is inactive until the game ends, so a plain Find is not enough. It is looked up
        /// again at each use, and the exclamation marks make a missing card fail the test.
        /// </summary>
        public GameOverCard Card => Rt.FindIncludingInactive(MainSceneNames.Canvas + "/" + GameOverCard.Name)!.GetComponent<GameOverCard>()!;

        public Canvas GameCanvas => Rt.Find(MainSceneNames.Canvas)!.GetComponent<Canvas>()!;

        public UIRect PauseButton => Rt.FindIncludingInactive(MainSceneNames.Canvas + "/" + MainSceneNames.GamePanel + "/" + PauseDialog.ControlName)!.GetComponent<UIRect>()!;

        public void EndWith(int score)
        {
            if (device != null)
            {
                // Versus takes the whole score in one call, while the single-player level below
                // counts one point a call and so needs the loop.
                device.Level.AddScore(score);
                device.Level.GameOver();
                return;
            }

            var level = Rt.Find(MainSceneNames.LevelController)!.GetComponent<LevelController>()!;
            level.ReadyPlay();
            for (var i = 0; i < score; i++)
            {
                level.AddScore();
            }

            // Ends the game directly, without a fall or an enemy, so the card is tested apart from
            // the way a game is lost.
            level.GameOver();
        }

        /// <summary>A frame, then the layout of what it left (the pop's scale of this frame).</summary>
        public void Frame()
        {
            Rt.Step(Dt);
            Rt.Rendering.UI.Layout.Update();
        }

        /// <summary>
        /// Single-player has no device, and disposing it does nothing.
        /// </summary>
        public void Dispose() => device?.Stop();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_modes_show_the_one_game_over_card_and_its_buttons_stay_inside_it_on_every_frame_of_the_pop(bool versus)
    {
        using var play = new Play(versus, best: 50);
        play.EndWith(7);
        var card = play.Card;
        Assert.True(card.GameObject.ActiveSelf);

        // The results are a row of the card's own stack, between the title and the buttons.
        var rows = card.card!.Children.Where(c => c.ActiveSelf && !c.GetComponent<UIRect>()!.IgnoreLayout).Select(c => c.Name);
        // Compares names in order, so a row that is missing, added or moved fails as well.
        // Inactive children and those outside the layout were filtered out above.
        Assert.Equal([GameOverCard.Title, GameOverCard.Results, GameOverCard.RestartButton, GameOverCard.MenuButton], rows);
        // Each mode has its own label inside the results row: versus writes a sentence,
        // single-player the bare number.
        Assert.Equal(versus ? "Final score: 7" : "7", play.Rt.FindIncludingInactive(card.GameObject.Path + "/" + (versus ? GameOverCard.FinalScorePath : GameOverCard.ScorePath))!.GetComponent<Label>()!.Text);

        var cardRect = card.card.GetComponent<UIRect>()!;
        // Holds the UIRect components and not their rectangles, so that the loop reads fresh
        // positions on each frame.
        var inside = new[] { GameOverCard.Results, GameOverCard.RestartButton, GameOverCard.MenuButton }
            .Select(n => card.card.Find(n)!.GetComponent<UIRect>()!).ToList();
        var shrunk = 0;
        // Half a second of frames has to cover the whole pop, since the scale is expected to be 1
        // right after the loop.
        for (var frame = 0; frame < 30; frame++)
        {
            play.Frame();
            var c = cardRect.Rect;
            // Counts the frames in which the card is visibly smaller than full size. Without this
            // count the test could pass on a card that never animated.
            shrunk += cardRect.Scale.X < 0.99f ? 1 : 0;
            foreach (var r in inside.Select(i => i.Rect))
            {
                // The 0.01 allows for float rounding, as both rectangles are scaled while the card
                // grows.
                Assert.True(r.X >= c.X - 0.01f && r.Right <= c.Right + 0.01f && r.Y >= c.Y - 0.01f && r.Bottom <= c.Bottom + 0.01f,
                    $"frame {frame}: {r} outside the card {c} at scale {cardRect.Scale.X}");
            }
        }

        // The check ran while the card was still growing, and it ended at full size.
        Assert.True(shrunk >= 3, $"only {shrunk} frames of the pop were seen");
        Assert.Equal(1f, cardRect.Scale.X, 3);
    }

    // stored best, this game's score => the best's caption, the ribbon, the best shown
    [Theory]
    [InlineData(50, 7, "Best", false, "50")]
    [InlineData(50, 50, "Best", false, "50")]
    [InlineData(5, 7, "Previous best", true, "5")]
    public void The_card_says_which_best_it_shows_when_the_game_set_a_new_one(int best, int score, string caption, bool ribbon, string shown)
    {
        using var play = new Play(versus: false, best);
        play.EndWith(score);
        var card = play.Card;
        // Equalling the best does not beat it: 50 against 50 stays "Best" with no ribbon. When 7
        // beats 5, the card shows the old 5 as "Previous best" and not the new 7.
        Assert.Equal(caption, card.GameObject.Find(GameOverCard.HighScoreLabelPath)!.GetComponent<Label>()!.Text);
        Assert.Equal(shown, card.GameObject.Find(GameOverCard.HighScorePath)!.GetComponent<Label>()!.Text);
        Assert.Equal(ribbon, card.GameObject.Find(GameOverCard.NewBestPath)!.ActiveSelf);
    }

    [Fact]
    public void Versus_keeps_the_pause_control_in_the_corner_single_player_keeps_it_in()
    {
        // Both games are alive at once, each on its own runtime, so their layouts can be compared
        // directly.
        using var single = new Play(versus: false, best: 50);
        using var versus = new Play(versus: true, best: 50);
        var here = single.PauseButton.Rect;
        Assert.Equal(here, versus.PauseButton.Rect);

        // The bottom right of the frame.
        var frame = single.GameCanvas.ReferenceRect;
        // Y grows downward in reference units, so the larger half is the bottom. The screen pixels
        // in the banner test run the other way.
        Assert.True(here.X > frame.Width / 2 && here.Y > frame.Height / 2, here.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_banner_stands_beside_the_versus_play_field_and_single_player_keeps_its_field(bool versus)
    {
        using var play = new Play(versus, best: 50);
        var ads = SharedInstance.Of<GoogleMobileAdsController>(play.Rt)!;
        var network = AdNetwork.Of(play.Rt)!;
        // Remembered before a banner appears, to tell later that the strips were dimmed and that
        // the colour came back.
        var clear = play.Rt.Rendering.MainCamera!.BackgroundColor;
        ads.RequestIklanBanner(false);
        var shown = false;
        // The banner takes some frames to load; the loop ends at the first frame that shows one,
        // or fails the test after 120.
        for (var i = 0; i < 120 && !shown; i++)
        {
            play.Frame();
            shown = network.ShownBanners.Any();
        }

        Assert.True(shown, "no banner loaded");
        // One more frame lets the play field and the canvases respond to the banner that has just
        // appeared.
        play.Frame();

        // Screen pixels from the bottom left: the banner along the bottom, the world and the game's canvas.
        var banner = network.ShownBanners.Single().Strip!.GetComponent<UIRect>()!;
        // The banner lies on a canvas of its own, so its rectangle must be converted by that
        // canvas before it can be compared with the game's.
        var bannerOnScreen = banner.GameObject.Parent!.GetComponent<Canvas>()!.ReferenceToScreen(banner.Rect);
        var screen = play.Rt.Screen;
        var cam = play.Rt.Rendering.MainCamera!;
        // The camera's viewport is given in fractions of the screen; multiplying by the screen
        // size turns it into pixels.
        var world = new RectF(cam.Viewport.X * screen.Width, cam.Viewport.Y * screen.Height, cam.Viewport.Width * screen.Width, cam.Viewport.Height * screen.Height);
        var canvas = play.GameCanvas;
        var hud = canvas.ReferenceToScreen(canvas.ReferenceRect);
        var pause = canvas.ReferenceToScreen(play.PauseButton.Rect);
        if (versus)
        {
            // With the origin at the bottom left, the banner's upper edge is Y plus height, and
            // whatever must stay clear of it has to start there or higher.
            var bannerTop = bannerOnScreen.Y + bannerOnScreen.Height;
            Assert.True(world.Y >= bannerTop - 0.01f, $"the world {world} reaches under the banner {bannerOnScreen}");
            Assert.True(hud.Y >= bannerTop - 0.01f, $"the game's canvas {hud} reaches under the banner {bannerOnScreen}");
            Assert.True(pause.Y >= bannerTop - 0.01f, $"the pause control {pause} lies under the banner {bannerOnScreen}");

            // Still 9:16, centred across, with the strips beside it dimmed.
            Assert.NotEqual(clear, cam.BackgroundColor);
            Assert.Equal(9f / 16f, world.Width / world.Height, 3);
            Assert.Equal(screen.Width / 2f, world.X + world.Width / 2f, 1);
        }
        else
        {
            // Single-player gives up no room: camera and canvas both keep the full screen while
            // the banner is shown.
            Assert.Equal(Camera.FullScreen, cam.Viewport);
            Assert.Equal(Camera.FullScreen, canvas.Viewport);
        }

        // Gone with the banner: the field takes the whole area again.
        ads.HideIklanBanner();
        // The field is measured again during a frame, so hiding the banner shows in the viewports
        // only after this step.
        play.Frame();
        Assert.Equal(Camera.FullScreen, cam.Viewport);
        Assert.Equal(Camera.FullScreen, canvas.Viewport);
        Assert.Equal(clear, cam.BackgroundColor);
    }
}
