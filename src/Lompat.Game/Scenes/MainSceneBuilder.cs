using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;

namespace Lompat.Game.Scenes;

/// <summary>Builds the single-player scene "Main": camera, character, generator, level controller and the canvas.</summary>
public static class MainSceneBuilder
{
    public const string SceneName = "Main";

    /// <summary>The camera object and its firefly child, which the level controller looks up by path.</summary>
    public const string CameraName = "Main Camera";

    public const string FireFliesName = "FireFlies";

    public static void Build(GameRuntime rt)
    {
        var art = GameArt.Instance;
        rt.Physics.Gravity = Tuning.Gravity;

        BuildCamera(rt, art);
        BuildHills(rt, art);

        // The generator is built before the controller so that its first batch exists when the
        // controller halts the level at start.
        var platform = rt.Templates.Load(GameTemplates.PlatformPath);
        var generatorObj = rt.CreateObject("LevelGenerator");
        var generator = generatorObj.AddComponent(new LevelGenerator
        {
            platformPrefab = platform,
        });

        var levelObj = rt.CreateObject(CameraFollow.LevelControllerName);
        var level = levelObj.AddComponent(new LevelController { levelGenerator = generator });
        levelObj.AddComponent(new PauseKey { level = level });

        BuildPlayer(rt, art, level);
        BuildStartFloor(rt, generatorObj, platform);
        BuildCanvas(rt, art, level);
    }

    internal static void BuildCamera(GameRuntime rt, GameArt art)
    {
        var cam = rt.CreateObject(CameraName);
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = Tuning.CameraStart;
        cam.AddComponent(new Camera { OrthographicSize = Tuning.CameraOrthographicSize, BackgroundColor = Color.Hex("#7EC8F2") });
        cam.AddComponent<CameraFollow>();

        var sky = cam.CreateChild("Sky");
        var back = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(0), SortingOrder = -100 });
        var front = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(1), SortingOrder = -99 });
        front.Enabled = false;
        sky.AddComponent(new SkyBackdrop { skyOf = art.Sky, bandCount = GameArt.SkyBandCount, back = back, front = front });

        var fireflies = cam.CreateChild(FireFliesName);
        fireflies.AddComponent(new ParticleEffect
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
    }

    internal static void BuildHills(GameRuntime rt, GameArt art)
    {
        // Scenery at the foot of the climb, far hill behind the near one, their bottoms on the
        // view's starting bottom edge; they scroll away with the first bounces.
        var bottom = Tuning.CameraStart.Y - Tuning.CameraOrthographicSize - 0.05f;
        for (var i = 0; i < art.Hills.Count; i++)
        {
            var hill = rt.CreateObject("Hill" + i);
            hill.Transform.Position = new Vector2(0f, bottom);
            hill.AddComponent(new SpriteRenderer { Sprite = art.Hills[i], SortingOrder = -90 + i });
        }
    }

    private static void BuildPlayer(GameRuntime rt, GameArt art, LevelController level)
    {
        var obj = rt.CreateObject(LevelGenerator.PlayerName);
        obj.Tag = Player.PlayerTag;
        obj.Transform.Position = Tuning.PlayerStart;
        obj.AddComponent(new Rigidbody { GravityScale = 1f, FreezeRotation = true });
        obj.AddComponent(new BoxCollider { Size = Tuning.PlayerBoxSize, Offset = Tuning.PlayerBoxOffset });
        obj.AddComponent(new SpriteRenderer { Sprite = art.PlayerNormal, SortingOrder = 10 });
        var spawn = obj.CreateChild("DustSpawnPoint", Tuning.DustSpawnOffset);
        obj.AddComponent(new Player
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
        if (template == null)
        {
            return;
        }

        var floor = rt.Instantiate(template, generatorObj, Tuning.StartFloorPosition);
        floor.Name = "StartFloor";
        floor.GetComponent<Platform>()!.autoDestruct = false;
    }

    private static void BuildCanvas(GameRuntime rt, GameArt art, LevelController level)
    {
        var canvas = UiTheme.MakeCanvas(rt);
        level.scorePanel = BuildGamePanel(canvas, art, level);
        level.starGainText = BuildFloatingText(canvas, "StarGainText", "+1", art.Icon(IconKind.Star), UiTheme.Gold, new Vector2(-200f, 190f));
        level.healthLoseText = BuildFloatingText(canvas, "HealthLoseText", "-1", art.Icon(IconKind.Heart), UiTheme.Heart, new Vector2(200f, 190f));
        level.pausePanel = BuildPausePanel(canvas, art, level);
        level.tutorPanel = BuildTutorPanel(canvas, art, level);
        level.getReadyPanel = BuildGetReadyPanel(canvas);
        level.gameOverPanel = BuildGameOverPanel(canvas, art, level);
    }

    private static GameObject BuildGamePanel(GameObject canvas, GameArt art, LevelController level)
    {
        var panel = UiTheme.MakeFullRect(canvas, "GamePanel");

        // The play-time pills are fully rounded: their radius is half their height.
        var score = UiTheme.MakePanel(panel, "ScorePanel", new Vector2(0f, 78f), new Vector2(220f, 96f), UiTheme.HudColor, 96f / 2, anchor: UiTheme.Anchor.Top).GameObject;
        UiTheme.MakeLabel(score, "ScoreText", "0", Vector2.Zero, new Vector2(200f, 90f), UiTheme.FontHud);

        BuildCounter(panel, "StarPanel", "StarText", "0", art.Icon(IconKind.Star), UiTheme.Gold, UiTheme.Anchor.TopLeft, new Vector2(120f, 78f));
        var health = BuildCounter(panel, "HealthPanel", "HealthText", "1", art.Icon(IconKind.Heart), UiTheme.Heart, UiTheme.Anchor.TopRight, new Vector2(-120f, 78f));
        var shake = new AnimationClip("Shake", Tuning.HealthShakeSeconds)
            .Position("", (0f, new Vector2(-120f, 78f)), (0.05f, new Vector2(-134f, 78f)), (0.15f, new Vector2(-106f, 78f)),
                (0.25f, new Vector2(-130f, 78f)), (0.33f, new Vector2(-114f, 78f)), (Tuning.HealthShakeSeconds, new Vector2(-120f, 78f)))
            .Tint("", (0f, Color.White), (0.1f, Color.Hex("#FF9AAA")), (Tuning.HealthShakeSeconds, Color.White));
        var shakeAnimation = health.AddComponent(new Animation { PlayOnActivate = false });
        shakeAnimation.AddClip(shake);

        UiTheme.MakeIconButton(panel, "PauseButton", IconKind.Pause, level.OnPauseClick, new Vector2(-78f, -78f), anchor: UiTheme.Anchor.BottomRight);
        return panel;
    }

    /// <summary>A pill with an icon on its left and a number beside it.</summary>
    private static GameObject BuildCounter(GameObject parent, string name, string textName, string text, Sprite icon, Color tint, Vector2 anchor, Vector2 pos)
    {
        var pill = UiTheme.MakePanel(parent, name, pos, new Vector2(180f, 80f), UiTheme.HudColor, 80f / 2, anchor: anchor).GameObject;
        UiTheme.MakeImage(pill, "Icon", icon, new Vector2(42f, 0f), new Vector2(54f, 54f), tint, UiTheme.Anchor.Left);
        UiTheme.MakeLabel(pill, textName, text, new Vector2(24f, 0f), new Vector2(110f, 70f), UiTheme.FontHudSmall);
        return pill;
    }

    private static GameObject BuildFloatingText(GameObject canvas, string name, string text, Sprite icon, Color color, Vector2 at)
    {
        var obj = UiTheme.MakeRect(canvas, name, at, new Vector2(200f, 80f), UiTheme.Anchor.Top);
        UiTheme.MakeImage(obj, "Icon", icon, new Vector2(40f, 0f), new Vector2(60f, 60f), color, UiTheme.Anchor.Left);
        UiTheme.MakeLabel(obj, "Text", text, new Vector2(30f, 0f), new Vector2(130f, 80f), UiTheme.FontHud, color);
        var hide = obj.AddComponent<TextAnimController>();
        var end = Tuning.FloatingTextSeconds;
        var clip = new AnimationClip("Float", end)
            .Position("", (0f, at), (end, at + new Vector2(0f, -110f)))
            .Scale("", (0f, new Vector2(0.6f, 0.6f)), (0.15f, new Vector2(1.15f, 1.15f)), (0.3f, Vector2.One))
            .Tint("Text", (0f, color), (end * 0.6f, color), (end, color.WithAlpha(0f)))
            .Tint("Icon", (0f, color), (end * 0.6f, color), (end, color.WithAlpha(0f)))
            .Event(end, hide.Hide);
        obj.AddComponent(new Animation()).AddClip(clip);
        obj.SetActive(false);
        return obj;
    }

    private static GameObject BuildPausePanel(GameObject canvas, GameArt art, LevelController level)
    {
        var (overlay, card) = UiTheme.MakeDialog(canvas, "PausePanel", new Vector2(520f, 520f));
        var top = UiTheme.Anchor.Top;
        var button = new Vector2(380f, UiTheme.ButtonHeight);
        UiTheme.MakeLabel(card, "Title", "Paused", new Vector2(0f, 100f), new Vector2(460f, 100f), UiTheme.FontHeading, anchor: top);
        UiTheme.MakeButton(card, "ResumeButton", "Resume", level.OnResumeClick, new Vector2(0f, 250f), button, UiTheme.Primary, art.Icon(IconKind.Play), top);
        UiTheme.MakeButton(card, "MenuButton", "Menu", level.OnMenuClick, new Vector2(0f, 390f), button, UiTheme.Back, art.Icon(IconKind.Home), top);
        overlay.SetActive(false);
        return overlay;
    }

    private static GameObject BuildTutorPanel(GameObject canvas, GameArt art, LevelController level)
    {
        var (overlay, card) = UiTheme.MakeDialog(canvas, "TutorPanel", new Vector2(620f, 790f));
        var top = UiTheme.Anchor.Top;
        var line = new Vector2(520f, 90f);
        UiTheme.MakeLabel(card, "Title", "How to play", new Vector2(0f, 90f), new Vector2(540f, 90f), UiTheme.FontHeading, anchor: top);
        UiTheme.MakeImage(card, "Player", art.PlayerJumping, new Vector2(0f, 230f), new Vector2(150f, 150f), anchor: top);
        UiTheme.MakeLabel(card, "Steer", "Steer with the arrow keys or A / D.", new Vector2(0f, 370f), line, anchor: top);
        UiTheme.MakeLabel(card, "Bounce", "Land on platforms to bounce higher.", new Vector2(0f, 455f), line, anchor: top);
        UiTheme.MakeLabel(card, "Collect", "Grab stars, dodge the critters and don't fall!", new Vector2(0f, 540f), line, anchor: top);
        UiTheme.MakeButton(card, "PlayButton", "Let's go", level.GetReady, new Vector2(0f, 670f), new Vector2(380f, UiTheme.ButtonHeight),
            UiTheme.Primary, art.Icon(IconKind.Play), top);
        overlay.SetActive(false);
        return overlay;
    }

    private static GameObject BuildGetReadyPanel(GameObject canvas)
    {
        var panel = UiTheme.MakeFullRect(canvas, "GetReadyPanel");
        UiTheme.MakeLabel(panel, "ReadyText", "Get ready!", new Vector2(0f, -200f), new Vector2(600f, 100f), UiTheme.FontHeading, UiTheme.TextLight);
        var count = UiTheme.MakeLabel(panel, "CountText", "3", Vector2.Zero, new Vector2(400f, 260f), UiTheme.FontCountdown, UiTheme.Gold);
        var controller = panel.AddComponent<GetReadyController>();
        var step = Tuning.CountdownStep;
        var clip = new AnimationClip("Countdown", step * 4f);
        string[] words = ["3", "2", "1", "Go!"];
        for (var i = 0; i < words.Length; i++)
        {
            var word = words[i];
            var t = i * step;
            clip.Event(t, () => count.Text = word);
            clip.Event(t, controller.PlaySound);
        }

        var scaleKeys = new List<(float, Vector2)>();
        for (var i = 0; i < words.Length; i++)
        {
            var t = i * step;
            scaleKeys.Add((t, new Vector2(1.6f, 1.6f)));
            scaleKeys.Add((t + step * 0.35f, Vector2.One));
            scaleKeys.Add((t + step * 0.99f, new Vector2(0.9f, 0.9f)));
        }

        clip.Scale("CountText", scaleKeys.ToArray());
        clip.Event(step * 4f, controller.Play);
        panel.AddComponent(new Animation()).AddClip(clip);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildGameOverPanel(GameObject canvas, GameArt art, LevelController level)
    {
        var (overlay, card) = UiTheme.MakeDialog(canvas, "GameOverPanel", new Vector2(600f, 720f));
        var ads = overlay.AddComponent<GameOverController>();
        var top = UiTheme.Anchor.Top;
        UiTheme.MakeLabel(card, "Title", "Game over", new Vector2(0f, 90f), new Vector2(540f, 100f), UiTheme.FontHeading, anchor: top);

        // The two result texts live under the panel's own child "Container", where the level
        // controller writes them; it is laid over the card.
        var container = UiTheme.MakePanel(overlay, "Container", new Vector2(0f, -50f), new Vector2(520f, 220f), UiTheme.RowColor, UiTheme.RadiusRow, 0f).GameObject;
        var left = new Vector2(0.25f, 0f);
        var right = new Vector2(0.75f, 0f);
        UiTheme.MakeLabel(container, "ScoreLabel", "Score", new Vector2(0f, 50f), new Vector2(240f, 50f), anchor: left);
        UiTheme.MakeLabel(container, "ScoreText", "0", new Vector2(0f, 135f), new Vector2(240f, 100f), UiTheme.FontScore, UiTheme.Coral, anchor: left);
        UiTheme.MakeImage(container, "Trophy", art.Icon(IconKind.Trophy), new Vector2(-70f, 50f), new Vector2(44f, 44f), UiTheme.Gold, right);
        UiTheme.MakeLabel(container, "HighScoreLabel", "Best", new Vector2(10f, 50f), new Vector2(140f, 50f), anchor: right);
        UiTheme.MakeLabel(container, "HighScoreText", "0", new Vector2(0f, 135f), new Vector2(240f, 100f), UiTheme.FontScore, UiTheme.Blue, anchor: right);

        var button = new Vector2(420f, UiTheme.ButtonHeight);
        UiTheme.MakeButton(card, "RestartButton", "Play again", level.OnRestartClick, new Vector2(0f, 500f), button, UiTheme.Primary, art.Icon(IconKind.Restart), top);
        UiTheme.MakeButton(card, "MenuButton", "Menu", level.OnMenuClick, new Vector2(0f, 630f), button, UiTheme.Back, art.Icon(IconKind.Home), top);

        // The card pops in; the interstitial, if one has loaded, is offered once it stands.
        var pop = new AnimationClip("Appear", 0.35f)
            .Scale("Card", (0f, new Vector2(0.5f, 0.5f)), (0.2f, new Vector2(1.06f, 1.06f)), (0.35f, Vector2.One))
            .Scale("Container", (0f, new Vector2(0.5f, 0.5f)), (0.2f, new Vector2(1.06f, 1.06f)), (0.35f, Vector2.One))
            .Event(0.35f, ads.OnShowIklan);
        overlay.AddComponent(new Animation()).AddClip(pop);
        overlay.SetActive(false);
        return overlay;
    }
}
