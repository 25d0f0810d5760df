/*
 * Assembles the objects, components and cross-references of the single-player scene in code. Build
 * makes the world first: camera, hills, generator, level controller, player and start floor, with
 * a ghost in some daily climbs. The canvas comes last, because its buttons call into the level
 * controller and its panels and labels are stored in that controller's fields. Generator,
 * controller, player and camera refer to one another, so several references are set only once both
 * ends exist. The floating texts, the tutorial and the get-ready panel start inactive, and
 * LevelController shows them when the game calls for them.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay.Panels;
using Lompat.Game.Kit;
using Lompat.Game.Localization;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay.Level;

/// <summary>Builds the single-player scene "Main": camera, character, generator, level controller and the canvas.</summary>
public static class MainSceneBuilder
{
    public const string SceneName = MainSceneNames.Scene;

    private const string SkyName = "Sky";
    private const string GhostCaption = "GhostName";
    private const string IconName = "Icon";
    private const string TextName = "Text";
    private const string StarGainTextName = "StarGainText";
    private const string HealthLoseTextName = "HealthLoseText";
    private const string HillPrefix = "Hill";

    public static void Build(GameRuntime rt)
    {
        var art = GameArt.Instance;
        rt.Physics.Gravity = Tuning.Gravity;

        var follow = BuildCamera(rt, art, out var fireFlies);
        BuildHills(rt, art);

        // The generator is built before the controller so that its first batch exists when the
        // controller halts the level at start.
        var platform = rt.Templates.Load(GameTemplates.PlatformPath);
        var generatorObj = rt.CreateObject(MainSceneNames.LevelGenerator);
        // A dailyDay of null means an ordinary game. The recorder, the ghost and the HUD's day row
        // all depend on this one value, so it has to be settled before any of them is built.
        var generator = generatorObj.AddComponent(new LevelGenerator
        {
            platformPrefab = platform,
            dailyDay = DailyClimb.DayOfNewGame(rt),
        });

        var levelObj = rt.CreateObject(MainSceneNames.LevelController);
        var level = levelObj.AddComponent(new LevelController { levelGenerator = generator, fireFlies = fireFlies });
        levelObj.AddComponent(new PauseKey { level = level });
        // Only a daily climb gets a recorder. In an ordinary game level.track stays null, and the
        // controller's click handlers then act at once instead of passing commands through it.
        if (generator.dailyDay is { } day)
        {
            level.track = levelObj.AddComponent(new Runs.RunTrack { day = day });
        }

        // The player takes the level in its initializer, so the level must exist already; the
        // level, the generator and the camera then receive the player in return. The track is
        // copied after it was set above, so player and level share one recorder, or both have
        // none.
        var player = BuildPlayer(rt, art, level);
        player.track = level.track;
        level.player = player;
        generator.player = player.GameObject;
        follow.target = player;
        follow.levelController = level;
        BuildStartFloor(rt, generatorObj, platform);
        // Three things must hold for a ghost: the game is a daily climb, a ghost other than None
        // is chosen, and no RunReplaySource is registered. With a replay source present the scene
        // therefore has no second character beside the replayed one.
        if (generator.dailyDay is { } ghostDay && DailyClimb.GhostOf(rt) is var ghost and not Runs.GhostChoice.None && rt.Services.Get<Runs.RunReplaySource>() == null)
        {
            BuildGhost(rt, art, ghost, ghostDay);
        }

        // The controller's panel fields are filled in here. Its SetActive helper passes over a
        // null panel silently, so a panel left unassigned would raise no error; it would simply
        // not appear.
        BuildCanvas(rt, art, level);
    }

    /// <summary>The raced run's character: drawn behind the player, see-through, its name and score above both; no body, no collider.</summary>
    private static void BuildGhost(GameRuntime rt, GameArt art, Runs.GhostChoice choice, DateOnly day)
    {
        var obj = rt.CreateObject(MainSceneNames.Ghost);
        obj.Transform.Position = Tuning.PlayerStart;
        // Sorting order 9 puts the ghost just under the player's 10, and the label's 12 lifts the
        // caption above both. Both characters begin at Tuning.PlayerStart, so at first they
        // overlap and only this order separates them.
        var body = obj.AddComponent(new SpriteRenderer { Sprite = art.PlayerNormal, SortingOrder = 9 });
        var name = obj.CreateChild(GhostCaption, Tuning.GhostNameOffset);
        var label = name.AddComponent(new WorldText { Size = Tuning.GhostNameSize, SortingOrder = 12 });
        obj.AddComponent(new Runs.GhostRunner { choice = choice, day = day, body = body, label = label });
    }

    /// <summary>
    /// Returns the follow component without a target or level, since neither exists yet; the caller
    /// has to set both, as Build does. The fireflies go out separately because the level controller
    /// pauses and plays them.
    /// </summary>
    internal static CameraFollow BuildCamera(GameRuntime rt, GameArt art, out ParticleEffect fireFlies)
    {
        var cam = rt.CreateObject(MainSceneNames.Camera);
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = Tuning.CameraStart;
        cam.AddComponent(new Camera { OrthographicSize = Tuning.CameraOrthographicSize, BackgroundColor = Color.Hex("#7EC8F2") });
        var follow = cam.AddComponent<CameraFollow>();

        // The sky and the fireflies are children of the camera, so they move with the view, while
        // the hills are objects of their own and stay behind in the world.
        var sky = cam.CreateChild(SkyName);
        var back = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(0), SortingOrder = -100 });
        // Two renderers let SkyBackdrop have two bands on screen at once. Band 0 starts at the
        // back; band 1 waits one order in front of it, disabled, so that it doesn't cover band 0
        // from the start.
        var front = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(1), SortingOrder = -99 });
        front.Enabled = false;
        sky.AddComponent(new SkyBackdrop { skyOf = art.Sky, bandCount = GameArt.SkyBandCount, back = back, front = front });

        var fireflies = cam.CreateChild(MainSceneNames.FireFlies);
        // A rate of 2.5 with lifetimes of 3 to 5 keeps about 7.5 to 12.5 fireflies alive, well
        // under the cap of 24. Raising the rate or the lifetime much further would let the cap
        // decide instead. The end colour has zero alpha, so each one fades out rather than
        // vanishing.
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
            EmissionBox = Tuning.ViewSize,
            StartColor = Color.Hex("#FFF3A0"),
            EndColor = Color.Hex("#FFE066").WithAlpha(0f),
            Seed = 7,
        });
        return follow;
    }

    internal static void BuildHills(GameRuntime rt, GameArt art)
    {
        // Scenery at the foot of the climb, far hill behind the near one, their bottoms on the
        // view's starting bottom edge; they scroll away with the first bounces.
        var bottom = Tuning.CameraStart.Y - Tuning.CameraOrthographicSize - 0.05f;
        for (var i = 0; i < art.Hills.Count; i++)
        {
            var hill = rt.CreateObject(HillPrefix + i);
            hill.Transform.Position = new Vector2(0f, bottom);
            // Later hills in the list are drawn in front: the first gets -90, the second -89. That
            // stays above the sky's -100 and -99 and, for a short list, below the fireflies' -50.
            hill.AddComponent(new SpriteRenderer { Sprite = art.Hills[i], SortingOrder = -90 + i });
        }
    }

    private static Player BuildPlayer(GameRuntime rt, GameArt art, LevelController level)
    {
        var obj = rt.CreateObject(MainSceneNames.Player);
        obj.Tag = MainSceneNames.PlayerTag;
        obj.Transform.Position = Tuning.PlayerStart;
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

    internal static void BuildStartFloor(GameRuntime rt, GameObject generatorObj, Template? template)
    {
        // Without a platform template there is nothing to copy, so the scene is built without a
        // floor and no error is raised.
        if (template == null)
        {
            return;
        }

        var floor = rt.Instantiate(template, generatorObj, Tuning.StartFloorPosition);
        floor.Name = MainSceneNames.StartFloor;
        // The flag is set on this copy alone, so platforms made later from the same template keep
        // their own setting. The template must carry a Platform, or this line throws.
        floor.GetComponent<Platform>()!.autoDestruct = false;
    }

    private static void BuildCanvas(GameRuntime rt, GameArt art, LevelController level)
    {
        var canvas = new Ui(UiTheme.MakeCanvas(rt));
        level.scorePanel = BuildGamePanel(canvas, art, level);
        level.starGainText = BuildFloatingText(canvas, StarGainTextName, "+1", art.Icon(IconKind.Star), UiTheme.Gold, UiTheme.Anchor.TopLeft);
        level.healthLoseText = BuildFloatingText(canvas, HealthLoseTextName, "-1", art.Icon(IconKind.Heart), UiTheme.Heart, UiTheme.Anchor.TopRight);
        level.pausePanel = PauseDialog.Build(canvas, level.OnResumeClick, level.OnMenuClick);
        level.tutorPanel = BuildTutorPanel(canvas, art, level);
        level.getReadyPanel = BuildGetReadyPanel(canvas, level);
        // The interstitial, if one has loaded, is offered once the card has stood a while.
        GameOverController ads = null!;
        var over = GameOverCard.Build(canvas, GameOverResults.ScoreAndBest, level.OnRestartClick, level.OnMenuClick, () => ads.OnShowIklan());
        // The card needs a callback before this component can exist, because the component is
        // added to the card's own object. The lambda reads the variable when it is called, not
        // when it is created, so it finds the component as long as the card doesn't call back
        // during Build.
        ads = over.GameObject.AddComponent<GameOverController>();
        level.gameOverCard = over;
        level.gameOverPanel = over.GameObject;
    }

    private static GameObject BuildGamePanel(Ui canvas, GameArt art, LevelController level)
    {
        var panel = canvas.Layer(MainSceneNames.GamePanel);
        var hud = new Ui(panel);
        level.scoreText = ScorePill.Build(hud);

        var (_, starText) = BuildCounter(hud, MainSceneNames.StarPanel, MainSceneNames.StarText, art.Icon(IconKind.Star), UiTheme.Gold, UiTheme.Anchor.TopLeft);
        // The starting texts "0" and "1" repeat the controller's initial star and health counts.
        // The controller rewrites a text only when its count changes, so a new starting count
        // there needs a new text here.
        starText.Text = "0";
        level.starText = starText;
        var (health, healthText) = BuildCounter(hud, MainSceneNames.HealthPanel, MainSceneNames.HealthText, art.Icon(IconKind.Heart), UiTheme.Heart, UiTheme.Anchor.TopRight);
        healthText.Text = "1";
        level.healthText = healthText;
        // Sideways around where the pill stands.
        var shake = UiTheme.ShakeClip(ShakeClip, Tuning.HealthShakeSeconds, HealthShakeAmplitude);
        // The shake must not play on activation: the HUD is hidden and shown again around every
        // pause, and the pill would shake each time. RemoveHealth plays it explicitly.
        var shakeAnimation = health.AddComponent(new Animation { PlayOnActivate = false });
        shakeAnimation.AddClip(shake);
        level.healthShake = shakeAnimation;

        PauseDialog.Control(hud, level.OnPauseClick);

        // The day of a daily climb, under the score; the controller shows it in one.
        Label dailyText = null!;
        var daily = hud.Row(MainSceneNames.DailyPanel, row =>
        {
            row.Label(DailyLabel, "daily", DailyTextHeight, DailyFont, align: TextAlign.Left, width: DailyLabelWidth);
            dailyText = row.Text(MainSceneNames.DailyText, "", DailyTextHeight, DailyFont, UiTheme.Coral, TextAlign.Right, DailyDayWidth);
        }, padding: DailyPadding, width: DailyWidth, height: DailyHeight, main: StackAlign.Start);
        UiTheme.Fill(daily, UiTheme.HudColor, DailyHeight / 2f, UiTheme.Outline);
        daily.Pin(UiTheme.Anchor.Top, DailyTop);
        level.dailyText = dailyText;
        level.dailyPanel = daily;
        daily.SetActive(false);
        return panel;
    }

    /// <summary>A pill with an icon on its left and a number beside it, in a top corner.</summary>
    private static (GameObject Pill, Label Text) BuildCounter(Ui hud, string name, string textName, Sprite icon, Color tint, Vector2 corner)
    {
        // Filled in by the row's callback and returned below, so this relies on Row running the
        // callback before it returns. The daily row hands out its label in the same way.
        Label text = null!;
        var pill = hud.Row(name, row =>
        {
            row.Icon(IconName, icon, CounterIcon, CounterIcon, tint);
            text = row.Text(textName, "", CounterTextHeight, UiTheme.FontHudSmall, width: CounterTextWidth);
        }, padding: CounterPadding, width: CounterWidth, height: CounterHeight, main: StackAlign.Start);
        ScorePill.Fill(pill);

        // In from the side, level with the score pill's middle.
        pill.Pin(corner, CounterInset).GetComponent<UIRect>()!.Position += Vector2.UnitY * ((ScorePill.Height - CounterHeight) / 2f);
        return (pill, text);
    }

    private static GameObject BuildFloatingText(Ui canvas, string name, string text, Sprite icon, Color color, Vector2 corner)
    {
        var obj = canvas.Row(name, row =>
        {
            row.Icon(IconName, icon, FloatIcon, FloatIcon, color);
            row.Text(TextName, text, FloatHeight, UiTheme.FontHud, color, width: FloatTextWidth).Outlined();
        }, padding: FloatPadding, width: FloatWidth, height: FloatHeight, main: StackAlign.Start).Pin(corner, FloatInset);
        var rect = obj.GetComponent<UIRect>()!;
        rect.Position += Vector2.UnitY * FloatDrop;
        // Runs after the drop has been added and before the clip is attached, so the scale keys
        // already work around the middle. For a 200 by 80 rect with its pivot at (0, 0), the
        // position shifts by (100, 40) to make up for the new pivot.
        PivotAtMiddle(rect);
        var hide = obj.AddComponent<TextAnimController>();
        var end = Tuning.FloatingTextSeconds;
        // The rise and the fade stretch with the clip's length, but the pop has fixed keys: 0.6 of
        // full size at 0, 1.15 at 0.15 and 1 at 0.3. A length under 0.3 would end before the pop
        // does. The colour holds for the first 60 percent and then fades to clear. The last event
        // must hide the object, because LevelController.Show ignores a text that is still active.
        var clip = new AnimationClip(FloatClip, end)
            .Position("", (0f, Vector2.Zero), (end, Vector2.UnitY * -FloatRise))
            .Scale("", (0f, Vector2.One * FloatPopFrom), (0.15f, Vector2.One * FloatPopPeak), (0.3f, Vector2.One))
            .Tint(TextName, (0f, color), (end * 0.6f, color), (end, color.WithAlpha(0f)))
            .Tint(IconName, (0f, color), (end * 0.6f, color), (end, color.WithAlpha(0f)))
            .Event(end, hide.Hide);
        obj.AddComponent(new Animation()).AddClip(clip);
        obj.SetActive(false);
        return obj;
    }

    // The pop grows from the middle: the pivot moves there and the text stays where the pin put it.
    private static void PivotAtMiddle(UIRect rect)
    {
        var middle = Vector2.One * 0.5f;
        rect.Position += (middle - rect.Pivot) * rect.Size;
        rect.Pivot = middle;
    }

    private static GameObject BuildTutorPanel(Ui canvas, GameArt art, LevelController level)
    {
        var overlay = canvas.DeferredDialog(MainSceneNames.TutorPanel, TutorWidth, TutorPadding, TutorSpacing, card =>
        {
            card.Label(GameOverCard.Title, "how_to_play", TutorTitleHeight, UiTheme.FontHeading, width: TutorTitleWidth);
            card.Icon(TutorPlayer, art.PlayerJumping, TutorPlayerSize, TutorPlayerSize);
            card.Label(TutorSteer, "tutor_steer", TutorLineHeight, width: TutorLineWidth);
            card.Label(TutorBounce, "tutor_bounce", TutorLineHeight, width: TutorLineWidth);
            card.Label(TutorCollect, "tutor_collect", TutorLineHeight, width: TutorLineWidth);
            card.Button(MainSceneNames.PlayButton, "lets_go", level.OnTutorCloseClick, UiTheme.Primary, art.Icon(IconKind.Play), width: TutorButtonWidth);
        }, TutorHeight);
        // Starts hidden; the controller shows it at the start of a game only when no best score is
        // stored.
        overlay.SetActive(false);
        return overlay;
    }

    private static GameObject BuildGetReadyPanel(Ui canvas, LevelController level)
    {
        var panel = canvas.Layer(MainSceneNames.GetReadyPanel);
        var ui = new Ui(panel);
        ui.Label(ReadyText, "get_ready", ReadyHeight, UiTheme.FontHeading, UiTheme.TextLight, width: ReadyWidth).Outlined().GameObject.GetComponent<UIRect>()!.Position = Vector2.UnitY * -ReadyAbove;
        var count = ui.Text(MainSceneNames.CountText, "3", CountHeight, UiTheme.FontCountdown, UiTheme.Gold, width: CountWidth).Outlined(6f);
        var controller = panel.AddComponent(new GetReadyController { level = level });
        var step = Tuning.CountdownStep;
        var clip = new AnimationClip(CountdownClip, step * 4f);
        // The last word is the language's "go", looked up when it shows.
        string?[] words = ["3", "2", "1", null];
        for (var i = 0; i < words.Length; i++)
        {
            // Copied into locals inside the loop so that each event keeps its own word. With a
            // step s, "3" shows at 0, "2" at s, "1" at 2s and the language's word at 3s. A missing
            // language manager or reader gives an empty text rather than an exception.
            var word = words[i];
            var t = i * step;
            clip.Event(t, () => count.Text = word ?? SharedInstance.Of<LanguageManager>(count.Runtime)?.langReader?.getString("go") ?? "");
            clip.Event(t, controller.PlaySound);
        }

        var scaleKeys = new List<(float, Vector2)>();
        for (var i = 0; i < words.Length; i++)
        {
            var t = i * step;
            scaleKeys.Add((t, Vector2.One * CountPopFrom));
            scaleKeys.Add((t + step * 0.35f, Vector2.One));
            // Each word shrinks from 1.6 to 1 over the first 35 percent of its step, then slowly
            // to 0.9. The last key sits at 0.99 of the step, not at its end, because the next
            // word's 1.6 key falls there; the jump between words takes the remaining hundredth.
            scaleKeys.Add((t + step * 0.99f, Vector2.One * CountShrinkTo));
        }

        clip.Scale(MainSceneNames.CountText, scaleKeys.ToArray());
        // Fires one full step after the last word appears, at the clip's very end, so that word
        // stays up as long as the numbers did.
        clip.Event(step * 4f, controller.Play);
        panel.AddComponent(new Animation()).AddClip(clip);
        panel.SetActive(false);
        return panel;
    }

    private const string ShakeClip = "Shake";
    private const string FloatClip = "Float";
    private const string CountdownClip = "Countdown";
    private const string DailyLabel = "DailyLabel";
    private const string ReadyText = "ReadyText";
    private const string TutorPlayer = "Player";
    private const string TutorSteer = "Steer";
    private const string TutorBounce = "Bounce";
    private const string TutorCollect = "Collect";

    private const float HealthShakeAmplitude = 14f;

    // The star and health pills in the top corners, level with the score.
    private const float CounterWidth = 180f;
    private const float CounterHeight = 80f;
    private const float CounterInset = 30f;
    private const float CounterIcon = 54f;
    /// <summary>
    /// Padding 15, icon 54 and text 90 take 159 of the pill's 180, which bounds how far the
    /// number's width can grow.
    /// </summary>
    private const float CounterTextWidth = 90f;
    private const float CounterTextHeight = 70f;
    private static readonly Insets CounterPadding = new(15f, 0f, 0f, 0f);

    private const float DailyWidth = 300f;
    private const float DailyHeight = 52f;
    private const float DailyTop = 130f;
    private const float DailyFont = 26f;
    private const float DailyTextHeight = 46f;
    /// <summary>
    /// Padding 20, this label's 116 and the day's 149 add up to 285 of the row's 300, so widening
    /// one means narrowing the other.
    /// </summary>
    private const float DailyLabelWidth = 116f;
    private const float DailyDayWidth = 149f;
    private static readonly Insets DailyPadding = new(20f, 0f, 0f, 0f);

    // The floating +1 and -1, under the corner pills, rising as they fade.
    private const float FloatWidth = 200f;
    private const float FloatHeight = 80f;
    private const float FloatIcon = 60f;
    /// <summary>
    /// Padding 10, icon 60 and this 120 make 190 of the 200 available.
    /// </summary>
    private const float FloatTextWidth = 120f;
    private static readonly Insets FloatPadding = new(10f, 0f, 0f, 0f);
    private const float FloatInset = 60f;
    private const float FloatDrop = 90f;
    /// <summary>
    /// Exceeds the drop by 20, so a text ends its rise slightly above the spot where the pin alone
    /// would have put it.
    /// </summary>
    private const float FloatRise = 110f;
    private const float FloatPopFrom = 0.6f;
    private const float FloatPopPeak = 1.15f;

    private const float TutorWidth = 620f;
    private const float TutorHeight = 790f;
    private static readonly Insets TutorPadding = new(40f, 45f, 40f, 45f);
    private const float TutorSpacing = 15f;
    /// <summary>
    /// The card's full inner width: 620 less 40 of padding on either side.
    /// </summary>
    private const float TutorTitleWidth = 540f;
    private const float TutorTitleHeight = 95f;
    private const float TutorPlayerSize = 150f;
    private const float TutorLineWidth = 520f;
    private const float TutorLineHeight = 85f;
    private const float TutorButtonWidth = 380f;

    private const float ReadyWidth = 600f;
    private const float ReadyHeight = 100f;
    private const float ReadyAbove = 200f;
    private const float CountWidth = 640f;
    private const float CountHeight = 260f;
    private const float CountPopFrom = 1.6f;
    private const float CountShrinkTo = 0.9f;
}
