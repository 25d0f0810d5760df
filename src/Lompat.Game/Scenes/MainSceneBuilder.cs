/*
 * Assembles the world and the canvas of one climb and wires their components together. Build is
 * the entry point: it makes the camera, hills, generator, level controller and player in an order
 * set by which needs which, then the start floor, an optional ghost and the canvas.
 * LevelController is the hub: most buttons call its handlers, and the panel builders store the
 * texts, panels and animations they make in its fields. Whatever is to appear later is built
 * switched off. The game-over result fields are set when that dialog first fills its card, not
 * during Build.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;
using Lompat.Game.Localization;

namespace Lompat.Game.Scenes;

/// <summary>Builds the single-player scene "Main": camera, character, generator, level controller and the canvas.</summary>
public static class MainSceneBuilder
{
    /// <summary>
    /// The menu's play button passes this to Scenes.Load; it is tied to the constant in
    /// MainSceneNames so that the two cannot drift apart.
    /// </summary>
    public const string SceneName = MainSceneNames.Scene;

    /// <summary>
    /// The objects refer to each other in a circle, so not every reference can be given at
    /// creation: the player takes the level when it is made, while the level, generator and camera
    /// get the player afterwards. Keep the generator ahead of the level, and the level ahead of the
    /// player and the canvas.
    /// </summary>
    public static void Build(GameRuntime rt)
    {
        var art = GameArt.Instance;
        rt.Physics.Gravity = Tuning.Gravity;

        // The follow component comes back without a target; it gets the player and the level
        // further down, once they exist.
        var follow = BuildCamera(rt, art, out var fireFlies);
        BuildHills(rt, art);

        // The generator is built before the controller so that its first batch exists when the
        // controller halts the level at start.
        var platform = rt.Templates.Load(GameTemplates.PlatformPath);
        var generatorObj = rt.CreateObject(MainSceneNames.LevelGenerator);
        // The day is asked for once, here. The track and the ghost read it back from the
        // generator, so all three agree on it. Null means a climb without a day.
        var generator = generatorObj.AddComponent(new LevelGenerator
        {
            platformPrefab = platform,
            dailyDay = DailyClimb.DayOfNewGame(rt),
        });

        var levelObj = rt.CreateObject(MainSceneNames.LevelController);
        var level = levelObj.AddComponent(new LevelController { levelGenerator = generator, fireFlies = fireFlies });
        levelObj.AddComponent(new PauseKey { level = level });
        if (generator.dailyDay is { } day)
        {
            level.track = levelObj.AddComponent(new Runs.RunTrack { day = day });
        }

        var player = BuildPlayer(rt, art, level);
        // Copies the reference as it stands now, so a track given to the level after this line
        // would not reach the player.
        player.track = level.track;
        level.player = player;
        generator.player = player.GameObject;
        follow.target = player;
        follow.levelController = level;
        BuildStartFloor(rt, generatorObj, platform);
        // The ghost needs three things, checked left to right: a day, a choice other than None,
        // and no RunReplaySource registered as a service. The "is var" part matches whatever comes
        // back and just names it; the test proper is the one against None.
        if (generator.dailyDay is { } ghostDay && DailyClimb.GhostOf(rt) is var ghost and not Runs.GhostChoice.None && rt.Services.Get<Runs.RunReplaySource>() == null)
        {
            BuildGhost(rt, art, ghost, ghostDay);
        }

        BuildCanvas(rt, art, level);
    }

    /// <summary>The raced run's character: drawn behind the player, see-through, its name and score above both; no body, no collider.</summary>
    private static void BuildGhost(GameRuntime rt, GameArt art, Runs.GhostChoice choice, DateOnly day)
    {
        // Sorting order 9 is one below the player's 10, and the label's 12 is above both.
        // Transparency and the label's text are not set here; GhostRunner is added last because it
        // is handed the renderer and the label.
        var obj = rt.CreateObject(MainSceneNames.Ghost);
        obj.Transform.Position = Tuning.PlayerStart;
        var body = obj.AddComponent(new SpriteRenderer { Sprite = art.PlayerNormal, SortingOrder = 9 });
        var name = obj.CreateChild(MainSceneNames.GhostName, Tuning.GhostNameOffset);
        var label = name.AddComponent(new WorldText { Size = Tuning.GhostNameSize, SortingOrder = 12 });
        obj.AddComponent(new Runs.GhostRunner { choice = choice, day = day, body = body, label = label });
    }

    /// <summary>
    /// Hands back both the follow component and the fire flies because the caller must connect them
    /// to objects that do not exist yet. Sky and fire flies are children of the camera, so they
    /// move with it, unlike the hills.
    /// </summary>
    internal static CameraFollow BuildCamera(GameRuntime rt, GameArt art, out ParticleEffect fireFlies)
    {
        var cam = rt.CreateObject(MainSceneNames.Camera);
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = Tuning.CameraStart;
        cam.AddComponent(new Camera { OrthographicSize = Tuning.CameraOrthographicSize, BackgroundColor = Color.Hex("#7EC8F2") });
        var follow = cam.AddComponent<CameraFollow>();

        var sky = cam.CreateChild(MainSceneNames.Sky);
        // Two sky layers one sorting step apart. The front one starts disabled, so band 0 is what
        // shows at first. SkyBackdrop receives both layers and the Sky method itself, with which
        // it can fetch a sprite by band number.
        var back = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(0), SortingOrder = -100 });
        var front = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(1), SortingOrder = -99 });
        front.Enabled = false;
        sky.AddComponent(new SkyBackdrop { skyOf = art.Sky, bandCount = GameArt.SkyBandCount, back = back, front = front });

        var fireflies = cam.CreateChild(MainSceneNames.FireFlies);
        // Read as particles per second, a rate of 2.5 with a life of at most 5 seconds keeps about
        // 12 alive, well under the cap of 24; raise rate or life far enough and the cap starts to
        // hold particles back. The end colour has zero alpha, so each one fades as it shrinks
        // instead of popping out of sight.
        fireFlies = fireflies.AddComponent(new ParticleEffect
        {
            Sprite = art.Firefly,
            SortingOrder = -50,
            Loop = true,
            Duration = 4f,
            Rate = 2.5f,
            MaxParticles = 24,
            LifetimeMin = 3f,
            LifetimeMax = 5f,
            SpeedMin = 0.1f,
            SpeedMax = 0.35f,
            StartSize = 0.14f,
            EndSize = 0.04f,
            EmissionBox = new Vector2(7.2f, 12.8f),
            StartColor = Color.Hex("#FFF3A0"),
            EndColor = Color.Hex("#FFE066").WithAlpha(0f),
            Seed = 7,
        });
        return follow;
    }

    /// <summary>
    /// Half the view's height is the orthographic size, so centre minus size is the bottom edge.
    /// With a centre of 0 and a size of 6.4, say, the hills go to -6.45: the extra 0.05 sinks them
    /// just under the edge so that no gap shows. World y runs up, the reverse of the canvas.
    /// </summary>
    internal static void BuildHills(GameRuntime rt, GameArt art)
    {
        // Scenery at the foot of the climb, far hill behind the near one, their bottoms on the
        // view's starting bottom edge; they scroll away with the first bounces.
        var bottom = Tuning.CameraStart.Y - Tuning.CameraOrthographicSize - 0.05f;
        // Later entries are drawn over earlier ones, so art.Hills must run from far to near.
        // Starting at -90 keeps them above the sky (-100 and -99) and, for up to 40 entries, below
        // the fire flies at -50.
        for (var i = 0; i < art.Hills.Count; i++)
        {
            var hill = rt.CreateObject(MainSceneNames.HillPrefix + i);
            hill.Transform.Position = new Vector2(0f, bottom);
            hill.AddComponent(new SpriteRenderer { Sprite = art.Hills[i], SortingOrder = -90 + i });
        }
    }

    private static Player BuildPlayer(GameRuntime rt, GameArt art, LevelController level)
    {
        var obj = rt.CreateObject(MainSceneNames.Player);
        obj.Tag = MainSceneNames.PlayerTag;
        obj.Transform.Position = Tuning.PlayerStart;
        // Rotation is frozen so that collisions cannot tip the character over.
        obj.AddComponent(new Rigidbody { GravityScale = 1f, FreezeRotation = true });
        obj.AddComponent(new BoxCollider { Size = Tuning.PlayerBoxSize, Offset = Tuning.PlayerBoxOffset });
        obj.AddComponent(new SpriteRenderer { Sprite = art.PlayerNormal, SortingOrder = 10 });
        var spawn = obj.CreateChild(MainSceneNames.DustSpawnPoint, Tuning.DustSpawnOffset);
        return obj.AddComponent(new Player
        {
            levelController = level,
            dust = rt.Templates.Load(GameTemplates.DustPath),
            dustSpawnPoint = spawn,
            normalSprite = art.PlayerNormal,
            jumpingSprite = art.PlayerJumping,
            hitSprite = art.PlayerHit,
        });
    }

    /// <summary>
    /// The floor is a copy of the template the generator also uses, hung under the generator's
    /// object, with autoDestruct switched off on this copy alone. Without a template the scene
    /// simply goes on without a floor.
    /// </summary>
    internal static void BuildStartFloor(GameRuntime rt, GameObject generatorObj, Template? template)
    {
        if (template == null)
        {
            return;
        }

        var floor = rt.Instantiate(template, generatorObj, Tuning.StartFloorPosition);
        floor.Name = MainSceneNames.StartFloor;
        // The platform template must carry a Platform component, or this line throws.
        floor.GetComponent<Platform>()!.autoDestruct = false;
    }

    /// <summary>
    /// Stores each finished panel in the level's field for it. The two floating texts sit 200 to
    /// either side of the middle, on the same sides as the star and health counters they belong to.
    /// </summary>
    private static void BuildCanvas(GameRuntime rt, GameArt art, LevelController level)
    {
        var canvas = UiTheme.MakeCanvas(rt);
        level.scorePanel = BuildGamePanel(canvas, art, level);
        level.starGainText = BuildFloatingText(canvas, MainSceneNames.StarGainText, "+1", art.Icon(IconKind.Star), UiTheme.Gold, new Vector2(-200f, 190f));
        level.healthLoseText = BuildFloatingText(canvas, MainSceneNames.HealthLoseText, "-1", art.Icon(IconKind.Heart), UiTheme.Heart, new Vector2(200f, 190f));
        level.pausePanel = BuildPausePanel(canvas, art, level);
        level.tutorPanel = BuildTutorPanel(canvas, art, level);
        level.getReadyPanel = BuildGetReadyPanel(canvas, level);
        level.gameOverPanel = BuildGameOverPanel(canvas, art, level);
    }

    /// <summary>
    /// Fills the level's score, star, health and day fields on the way and returns the root.
    /// Measured from the top, the score pill spans 30 to 126 (centre 78, height 96) and the day
    /// pill 130 to 182 (centre 156, height 52), so a taller score pill would run into the day.
    /// </summary>
    private static GameObject BuildGamePanel(GameObject canvas, GameArt art, LevelController level)
    {
        var panel = UiTheme.MakeFullRect(canvas, MainSceneNames.GamePanel);

        // The play-time pills are fully rounded: their radius is half their height.
        var score = UiTheme.MakePanel(panel, MainSceneNames.ScorePanel, new Vector2(0f, 78f), new Vector2(220f, 96f), UiTheme.HudColor, 96f / 2, anchor: UiTheme.Anchor.Top).GameObject;
        level.scoreText = UiTheme.MakeLabel(score, MainSceneNames.ScoreText, "0", Vector2.Zero, new Vector2(200f, 90f), UiTheme.FontHud);

        // The star pill itself is dropped because just its text is needed later; the health pill
        // is kept because it also carries the shake.
        var (_, starText) = BuildCounter(panel, MainSceneNames.StarPanel, MainSceneNames.StarText, "0", art.Icon(IconKind.Star), UiTheme.Gold, UiTheme.Anchor.TopLeft, new Vector2(120f, 78f));
        level.starText = starText;
        var (health, healthText) = BuildCounter(panel, MainSceneNames.HealthPanel, MainSceneNames.HealthText, "1", art.Icon(IconKind.Heart), UiTheme.Heart, UiTheme.Anchor.TopRight, new Vector2(-120f, 78f));
        level.healthText = healthText;
        // Sideways around where the pill stands.
        var shake = UiTheme.ShakeClip(MainSceneNames.ShakeClip, Tuning.HealthShakeSeconds, 14f);
        // PlayOnActivate is off so that the pill does not shake merely because the display
        // appears; the shake is there to be played through level.healthShake.
        var shakeAnimation = health.AddComponent(new Animation { PlayOnActivate = false });
        shakeAnimation.AddClip(shake);
        level.healthShake = shakeAnimation;

        UiTheme.MakeIconButton(panel, MainSceneNames.PauseButton, IconKind.Pause, level.OnPauseClick, new Vector2(-78f, -78f), anchor: UiTheme.Anchor.BottomRight);

        // The day of a daily climb, under the score; the controller shows it in one.
        var daily = UiTheme.MakePanel(panel, MainSceneNames.DailyPanel, new Vector2(0f, 156f), new Vector2(300f, 52f), UiTheme.HudColor, 26f, anchor: UiTheme.Anchor.Top).GameObject;
        UiTheme.MakeLabel(daily, MainSceneNames.DailyLabel, "daily", new Vector2(78f, 0f), new Vector2(116f, 46f), 26f, align: TextAlign.Left, anchor: UiTheme.Anchor.Left).Translated();
        level.dailyText = UiTheme.MakeLabel(daily, MainSceneNames.DailyText, "", new Vector2(-100f, 0f), new Vector2(170f, 46f), 26f, UiTheme.Coral, TextAlign.Right, new Vector2(1f, 0.5f));
        level.dailyPanel = daily;
        daily.SetActive(false);
        return panel;
    }

    /// <summary>A pill with an icon on its left and a number beside it.</summary>
    private static (GameObject Pill, Label Text) BuildCounter(GameObject parent, string name, string textName, string text, Sprite icon, Color tint, Vector2 anchor, Vector2 pos)
    {
        // The icon's centre is 42 from the left edge, and the label is shifted 24 right of the
        // middle to make up for the room the icon takes.
        var pill = UiTheme.MakePanel(parent, name, pos, new Vector2(180f, 80f), UiTheme.HudColor, 80f / 2, anchor: anchor).GameObject;
        UiTheme.MakeImage(pill, MainSceneNames.Icon, icon, new Vector2(42f, 0f), new Vector2(54f, 54f), tint, UiTheme.Anchor.Left);
        var label = UiTheme.MakeLabel(pill, textName, text, new Vector2(24f, 0f), new Vector2(110f, 70f), UiTheme.FontHudSmall);
        return (pill, label);
    }

    private static GameObject BuildFloatingText(GameObject canvas, string name, string text, Sprite icon, Color color, Vector2 at)
    {
        var obj = UiTheme.MakeRect(canvas, name, at, new Vector2(200f, 80f), UiTheme.Anchor.Top);
        UiTheme.MakeImage(obj, MainSceneNames.Icon, icon, new Vector2(40f, 0f), new Vector2(60f, 60f), color, UiTheme.Anchor.Left);
        UiTheme.MakeLabel(obj, MainSceneNames.Text, text, new Vector2(30f, 0f), new Vector2(130f, 80f), UiTheme.FontHud, color).Outlined();
        var hide = obj.AddComponent<TextAnimController>();
        var end = Tuning.FloatingTextSeconds;
        // An empty path animates the object itself and a name its child, so the Tint paths must
        // match the names given to the image and label above. Canvas y runs down, so -110 is a
        // rise. With a length of 1 second, the text swells from 0.6 through 1.15 and settles at
        // full size by 0.3, keeps its colour until 0.6, then fades out by 1, when Hide is called.
        var clip = new AnimationClip(MainSceneNames.FloatClip, end)
            .Position("", (0f, Vector2.Zero), (end, new Vector2(0f, -110f)))
            .Scale("", (0f, new Vector2(0.6f, 0.6f)), (0.15f, new Vector2(1.15f, 1.15f)), (0.3f, Vector2.One))
            .Tint(MainSceneNames.Text, (0f, color), (end * 0.6f, color), (end, color.WithAlpha(0f)))
            .Tint(MainSceneNames.Icon, (0f, color), (end * 0.6f, color), (end, color.WithAlpha(0f)))
            .Event(end, hide.Hide);
        obj.AddComponent(new Animation()).AddClip(clip);
        obj.SetActive(false);
        return obj;
    }

    // The three dialogs build their cards the first time they show: most games never pause, end or
    // open the tutorial, and their rows would otherwise live hidden through the whole climb.
    private static GameObject BuildPausePanel(GameObject canvas, GameArt art, LevelController level)
    {
        // The rows pass a zero position because the list dialog stacks them itself, 45 apart. The
        // delegate runs on first show, so until then a search for the buttons finds nothing, and
        // an error inside it surfaces at the first pause rather than at scene load.
        var overlay = UiTheme.MakeDeferredListDialog(canvas, MainSceneNames.PausePanel, new Vector2(520f, 520f), new Insets(40f, 50f, 40f, 50f), 45f, (_, card) =>
        {
            var button = new Vector2(380f, UiTheme.ButtonHeight);
            UiTheme.MakeLabel(card, MainSceneNames.Title, "paused", Vector2.Zero, new Vector2(460f, 100f), UiTheme.FontHeading).Translated();
            UiTheme.MakeButton(card, MainSceneNames.ResumeButton, "resume", level.OnResumeClick, Vector2.Zero, button, UiTheme.Primary, art.Icon(IconKind.Play)).Translated();
            UiTheme.MakeButton(card, MainSceneNames.MenuButton, "menu", level.OnMenuClick, Vector2.Zero, button, UiTheme.Back, art.Icon(IconKind.Home)).Translated();
        });
        overlay.SetActive(false);
        return overlay;
    }

    private static GameObject BuildTutorPanel(GameObject canvas, GameArt art, LevelController level)
    {
        var overlay = UiTheme.MakeDeferredListDialog(canvas, MainSceneNames.TutorPanel, new Vector2(620f, 790f), new Insets(40f, 45f, 40f, 45f), 15f, (_, card) =>
        {
            // The fixed rows take 95 + 150 + 3 * 85 = 500 and the five gaps of 15 another 75,
            // before the button. A further row or a taller line therefore needs a taller card.
            var line = new Vector2(520f, 85f);
            UiTheme.MakeLabel(card, MainSceneNames.Title, "how_to_play", Vector2.Zero, new Vector2(540f, 95f), UiTheme.FontHeading).Translated();
            UiTheme.MakeImage(card, MainSceneNames.TutorPlayer, art.PlayerJumping, Vector2.Zero, new Vector2(150f, 150f));
            UiTheme.MakeLabel(card, MainSceneNames.TutorSteer, "tutor_steer", Vector2.Zero, line).Translated();
            UiTheme.MakeLabel(card, MainSceneNames.TutorBounce, "tutor_bounce", Vector2.Zero, line).Translated();
            UiTheme.MakeLabel(card, MainSceneNames.TutorCollect, "tutor_collect", Vector2.Zero, line).Translated();
            UiTheme.MakeButton(card, MainSceneNames.PlayButton, "lets_go", level.OnTutorCloseClick, Vector2.Zero, new Vector2(380f, UiTheme.ButtonHeight), UiTheme.Primary, art.Icon(IconKind.Play)).Translated();
        });
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// One clip runs the whole countdown: four steps, each starting with a new word and a sound,
    /// then a final event that calls the controller's Play.
    /// </summary>
    private static GameObject BuildGetReadyPanel(GameObject canvas, LevelController level)
    {
        var panel = UiTheme.MakeFullRect(canvas, MainSceneNames.GetReadyPanel);
        UiTheme.MakeLabel(panel, MainSceneNames.ReadyText, "get_ready", new Vector2(0f, -200f), new Vector2(600f, 100f), UiTheme.FontHeading, UiTheme.TextLight).Outlined().Translated();
        var count = UiTheme.MakeLabel(panel, MainSceneNames.CountText, "3", Vector2.Zero, new Vector2(640f, 260f), UiTheme.FontCountdown, UiTheme.Gold).Outlined(6f);
        var controller = panel.AddComponent(new GetReadyController { level = level });
        var step = Tuning.CountdownStep;
        var clip = new AnimationClip(MainSceneNames.CountdownClip, step * 4f);
        // The last word is the language's "go", looked up when it shows.
        string?[] words = ["3", "2", "1", null];
        for (var i = 0; i < words.Length; i++)
        {
            // Declared inside the loop so that each event's delegate keeps its own word; capturing
            // i instead would leave them all with its final value of 4. If the language manager,
            // reader or string is missing, the last word falls back to empty text.
            var word = words[i];
            var t = i * step;
            clip.Event(t, () => count.Text = word ?? SharedInstance.Of<LanguageManager>(count.Runtime)?.langReader?.getString("go") ?? "");
            clip.Event(t, controller.PlaySound);
        }

        // Each word starts at 1.6, shrinks to full size and drifts to 0.9. The third key stops at
        // 0.99 of a step so that it does not share a time with the next word's first key: with a
        // step of 1 second, "2" has keys at 1, 1.35 and 1.99, and "1" jumps back to 1.6 at 2.
        var scaleKeys = new List<(float, Vector2)>();
        for (var i = 0; i < words.Length; i++)
        {
            var t = i * step;
            scaleKeys.Add((t, new Vector2(1.6f, 1.6f)));
            scaleKeys.Add((t + step * 0.35f, Vector2.One));
            scaleKeys.Add((t + step * 0.99f, new Vector2(0.9f, 0.9f)));
        }

        clip.Scale(MainSceneNames.CountText, scaleKeys.ToArray());
        // Fires one step after the last word appears, so that word stays up for a full step before
        // Play is called.
        clip.Event(step * 4f, controller.Play);
        panel.AddComponent(new Animation()).AddClip(clip);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildGameOverPanel(GameObject canvas, GameArt art, LevelController level)
    {
        // Size, padding and spacing are named because they are used twice: by the dialog to stack
        // its rows and by FillGameOverPanel to work out where the results fit between them.
        // Different values would put the results over a row.
        var cardSize = new Vector2(600f, 720f);
        var padding = Insets.All(40f);
        const float spacing = 30f;
        var overlay = UiTheme.MakeDeferredListDialog(canvas, MainSceneNames.GameOverPanel, cardSize, padding, spacing, (panel, card) =>
            FillGameOverPanel(panel, card, art, level, cardSize, padding, spacing));

        // The controller and the pop stay on the overlay from the start; the pop finds the card and the
        // results, built just before it is activated.
        var ads = overlay.AddComponent<GameOverController>();

        // The card pops in; the interstitial, if one has loaded, is offered once the card has been
        // seen for a second, so the result is read before anything covers it.
        var pop = new AnimationClip(MainSceneNames.AppearClip, Tuning.InterstitialAfterCardSeconds)
            .Scale(UiTheme.CardName, (0f, new Vector2(0.5f, 0.5f)), (0.2f, new Vector2(1.06f, 1.06f)), (0.35f, Vector2.One))
            .Scale(MainSceneNames.Container, (0f, new Vector2(0.5f, 0.5f)), (0.2f, new Vector2(1.06f, 1.06f)), (0.35f, Vector2.One))
            .Event(Tuning.InterstitialAfterCardSeconds, ads.OnShowIklan);
        // Card and Container are siblings under the overlay, so they carry identical scale keys to
        // pop as one. The clip must last longer than the final key at 0.35 seconds for the pop to
        // finish.
        overlay.AddComponent(new Animation()).AddClip(pop);
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Runs on the dialog's first show, and sets gameOverScoreText, gameOverHighScoreText and
    /// gameOverNewBest on the level. Code that writes results through them has to run after this.
    /// </summary>
    private static void FillGameOverPanel(GameObject overlay, GameObject card, GameArt art, LevelController level, Vector2 cardSize, Insets padding, float spacing)
    {
        var titleSize = new Vector2(540f, 100f);
        var resultsSize = new Vector2(520f, 220f);
        UiTheme.MakeLabel(card, MainSceneNames.Title, "game_over", Vector2.Zero, titleSize, UiTheme.FontHeading).Translated();

        // The two result texts live under the panel's own child "Container", where the level controller
        // writes them; it is laid over the card, in the room the card's rows leave for it below the title
        // (with a double gap above it, so the results stand apart from the heading).
        var resultsTop = padding.Top + titleSize.Y + 2 * spacing;
        // Turns a distance from the card's top into an offset from its centre. The title ends at
        // 40 + 100 = 140, the double gap of 60 makes resultsTop 200, and 200 + 110 - 360 gives
        // -50: the results' middle lies 50 above the card's, and they reach from 200 to 420.
        var resultsAt = new Vector2(0f, resultsTop + resultsSize.Y / 2 - cardSize.Y / 2);
        var container = UiTheme.MakePanel(overlay, MainSceneNames.Container, resultsAt, resultsSize, UiTheme.RowColor, UiTheme.RadiusRow, 0f).GameObject;
        // The middle of each half of the top edge. In a container 520 wide these fall at 130 and
        // 390, so the two columns of 240 run from 10 to 250 and from 270 to 510.
        var left = new Vector2(0.25f, 0f);
        var right = new Vector2(0.75f, 0f);
        UiTheme.MakeLabel(container, MainSceneNames.ScoreLabel, "score", new Vector2(0f, 50f), new Vector2(240f, 50f), anchor: left).Translated();
        level.gameOverScoreText = UiTheme.MakeLabel(container, MainSceneNames.ScoreText, "0", new Vector2(0f, 135f), new Vector2(240f, 100f), UiTheme.FontScore, UiTheme.Coral, anchor: left);
        UiTheme.MakeImage(container, MainSceneNames.Trophy, art.Icon(IconKind.Trophy), new Vector2(-70f, 50f), new Vector2(44f, 44f), UiTheme.Gold, right);
        UiTheme.MakeLabel(container, MainSceneNames.HighScoreLabel, "best", new Vector2(10f, 50f), new Vector2(140f, 50f), anchor: right).Translated();
        level.gameOverHighScoreText = UiTheme.MakeLabel(container, MainSceneNames.HighScoreText, "0", new Vector2(0f, 135f), new Vector2(240f, 100f), UiTheme.FontScore, UiTheme.Blue, anchor: right);

        // Shown by the level only when this game beat the best, which the card still shows as it was.
        var ribbon = UiTheme.MakePanel(container, MainSceneNames.NewBest, new Vector2(0f, -10f), new Vector2(270f, 58f), UiTheme.Gold, 29f, anchor: UiTheme.Anchor.Top).GameObject;
        ScreenKit.Label(ribbon, MainSceneNames.Text, "new_best", Vector2.Zero, new Vector2(260f, 54f), 30f, UiTheme.Ink);
        // The pulse ends at the scale it began with, so the loop has no visible jump.
        ribbon.AddComponent(new Animation()).AddClip(new AnimationClip("Pulse", 0.8f, loop: true)
            .Scale("", (0f, Vector2.One), (0.4f, new Vector2(1.08f, 1.08f)), (0.8f, Vector2.One)));
        ribbon.SetActive(false);
        level.gameOverNewBest = ribbon;

        var button = new Vector2(420f, UiTheme.ButtonHeight);
        var restart = UiTheme.MakeButton(card, MainSceneNames.RestartButton, "play_again", level.OnRestartClick, Vector2.Zero, button, UiTheme.Primary, art.Icon(IconKind.Restart)).Translated();
        // The results belong to the overlay, so the list leaves no room for them; the button
        // reserves it with 30 + 220 + 30 = 280. Added to the list's own gap of 30, that starts the
        // button at 140 + 30 + 280 = 450, which is 30 below the results.
        restart.GetComponent<UIRect>()!.SpaceBefore = spacing + resultsSize.Y + spacing;
        UiTheme.MakeButton(card, MainSceneNames.MenuButton, "menu", level.OnMenuClick, Vector2.Zero, button, UiTheme.Back, art.Icon(IconKind.Home)).Translated();
    }
}
