using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;

namespace Lompat.Game.Scenes;

/// <summary>Builds the single-player scene "Main": camera, character, generator, level controller and the canvas.</summary>
public static class MainSceneBuilder
{
    public const string SceneName = "Main";

    public static void Build(GameRuntime rt)
    {
        var art = GameArt.Instance;
        rt.Physics.Gravity = Tuning.Gravity;

        var camera = BuildCamera(rt, art);
        BuildHills(rt, art);

        // The generator is built before the controller so that its first batch exists when the
        // controller halts the level at start.
        var generatorObj = rt.CreateObject("LevelGenerator");
        var generator = generatorObj.AddComponent(new LevelGenerator
        {
            platformPrefab = rt.Templates.Load(GameTemplates.PlatformPath),
        });

        var levelObj = rt.CreateObject("LevelController");
        var level = levelObj.AddComponent(new LevelController { levelGenerator = generator });
        levelObj.AddComponent(new PauseKey { level = level });

        BuildPlayer(rt, art, level);
        BuildStartFloor(rt, generatorObj);
        BuildCanvas(rt, art, level);
        _ = camera;
    }

    private static GameObject BuildCamera(GameRuntime rt, GameArt art)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = Tuning.CameraStart;
        cam.AddComponent(new Camera { OrthographicSize = Tuning.CameraOrthographicSize, BackgroundColor = Color.Hex("#7EC8F2") });
        cam.AddComponent<CameraFollow>();

        var sky = cam.CreateChild("Sky");
        var back = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(0), SortingOrder = -100 });
        var front = sky.AddComponent(new SpriteRenderer { Sprite = art.Sky(1), SortingOrder = -99 });
        front.Enabled = false;
        sky.AddComponent(new SkyBackdrop { skyOf = art.Sky, bandCount = GameArt.SkyBandCount, back = back, front = front });

        var fireflies = cam.CreateChild("FireFlies");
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
        return cam;
    }

    private static void BuildHills(GameRuntime rt, GameArt art)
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

    private static void BuildStartFloor(GameRuntime rt, GameObject generatorObj)
    {
        var template = rt.Templates.Load(GameTemplates.PlatformPath);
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
        var canvas = SceneUi.Canvas(rt);
        level.scorePanel = BuildGamePanel(canvas, art, level);
        level.starGainText = BuildFloatingText(canvas, "StarGainText", "+1", art.Icon(IconKind.Star), SceneUi.Gold, new Vector2(-200f, 190f));
        level.healthLoseText = BuildFloatingText(canvas, "HealthLoseText", "-1", art.Icon(IconKind.Heart), SceneUi.Pink, new Vector2(200f, 190f));
        level.pausePanel = BuildPausePanel(canvas, art, level);
        level.tutorPanel = BuildTutorPanel(canvas, art, level);
        level.getReadyPanel = BuildGetReadyPanel(canvas);
        level.gameOverPanel = BuildGameOverPanel(canvas, art, level);
    }

    private static GameObject BuildGamePanel(GameObject canvas, GameArt art, LevelController level)
    {
        var panel = SceneUi.Full(canvas, "GamePanel");
        var top = new Vector2(0.5f, 0f);

        var score = SceneUi.Rect(panel, "ScorePanel", top, new Vector2(0f, 78f), new Vector2(220f, 96f));
        SceneUi.Fill(score, SceneUi.Cream.WithAlpha(0.92f), 48f, 5f);
        SceneUi.Text(score, "ScoreText", "0", 58f, SceneUi.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 90f));

        var stars = SceneUi.Rect(panel, "StarPanel", new Vector2(0f, 0f), new Vector2(120f, 78f), new Vector2(180f, 80f));
        SceneUi.Fill(stars, SceneUi.Cream.WithAlpha(0.92f), 40f, 5f);
        SceneUi.Image(stars, "Icon", art.Icon(IconKind.Star), SceneUi.Gold, new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(54f, 54f));
        SceneUi.Text(stars, "StarText", "0", 44f, SceneUi.Ink, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(110f, 70f));

        var health = SceneUi.Rect(panel, "HealthPanel", new Vector2(1f, 0f), new Vector2(-120f, 78f), new Vector2(180f, 80f));
        SceneUi.Fill(health, SceneUi.Cream.WithAlpha(0.92f), 40f, 5f);
        SceneUi.Image(health, "Icon", art.Icon(IconKind.Heart), SceneUi.Pink, new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(54f, 54f));
        SceneUi.Text(health, "HealthText", "1", 44f, SceneUi.Ink, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(110f, 70f));
        var shake = new AnimationClip("Shake", Tuning.HealthShakeSeconds)
            .Position("", (0f, new Vector2(-120f, 78f)), (0.05f, new Vector2(-134f, 78f)), (0.15f, new Vector2(-106f, 78f)),
                (0.25f, new Vector2(-130f, 78f)), (0.33f, new Vector2(-114f, 78f)), (Tuning.HealthShakeSeconds, new Vector2(-120f, 78f)))
            .Tint("", (0f, Color.White), (0.1f, Color.Hex("#FF9AAA")), (Tuning.HealthShakeSeconds, Color.White));
        var shakeAnimation = health.AddComponent(new Animation { PlayOnActivate = false });
        shakeAnimation.AddClip(shake);

        SceneUi.Button(panel, "PauseButton", "", SceneUi.Blue, new Vector2(1f, 1f), new Vector2(-78f, -78f), new Vector2(100f, 100f),
            level.OnPauseClick, art.Icon(IconKind.Pause));
        return panel;
    }

    private static GameObject BuildFloatingText(GameObject canvas, string name, string text, Sprite icon, Color color, Vector2 at)
    {
        var obj = SceneUi.Rect(canvas, name, new Vector2(0.5f, 0f), at, new Vector2(200f, 80f));
        SceneUi.Image(obj, "Icon", icon, color, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(60f, 60f));
        SceneUi.Text(obj, "Text", text, 56f, color, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(130f, 80f));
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
        var (overlay, card) = SceneUi.Dialog(canvas, "PausePanel", "Card", new Vector2(520f, 520f));
        SceneUi.Text(card, "Title", "Paused", 76f, SceneUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(460f, 100f));
        SceneUi.Button(card, "ResumeButton", "Resume", SceneUi.Green, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(380f, 100f),
            level.OnResumeClick, art.Icon(IconKind.Play));
        SceneUi.Button(card, "MenuButton", "Menu", SceneUi.Coral, new Vector2(0.5f, 0f), new Vector2(0f, 390f), new Vector2(380f, 100f),
            level.OnMenuClick, art.Icon(IconKind.Home));
        overlay.SetActive(false);
        return overlay;
    }

    private static GameObject BuildTutorPanel(GameObject canvas, GameArt art, LevelController level)
    {
        var (overlay, card) = SceneUi.Dialog(canvas, "TutorPanel", "Card", new Vector2(620f, 790f));
        SceneUi.Text(card, "Title", "How to play", 64f, SceneUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(540f, 90f));
        SceneUi.Image(card, "Player", art.PlayerJumping, Color.White, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(150f, 150f));
        SceneUi.Text(card, "Steer", "Steer with the arrow keys or A / D.", 34f, SceneUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(520f, 90f));
        SceneUi.Text(card, "Bounce", "Land on platforms to bounce higher.", 34f, SceneUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 455f), new Vector2(520f, 90f));
        SceneUi.Text(card, "Collect", "Grab stars, dodge the critters and don't fall!", 34f, SceneUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 540f), new Vector2(520f, 90f));
        SceneUi.Button(card, "PlayButton", "Let's go", SceneUi.Green, new Vector2(0.5f, 0f), new Vector2(0f, 670f), new Vector2(380f, 104f),
            level.GetReady, art.Icon(IconKind.Play));
        overlay.SetActive(false);
        return overlay;
    }

    private static GameObject BuildGetReadyPanel(GameObject canvas)
    {
        var panel = SceneUi.Full(canvas, "GetReadyPanel");
        var ready = SceneUi.Text(panel, "ReadyText", "Get ready!", 64f, SceneUi.Cream, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), new Vector2(600f, 100f));
        _ = ready;
        var count = SceneUi.Text(panel, "CountText", "3", 200f, SceneUi.Gold, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 260f));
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
        var (overlay, card) = SceneUi.Dialog(canvas, "GameOverPanel", "Card", new Vector2(600f, 720f));
        var ads = overlay.AddComponent<GameOverController>();
        SceneUi.Text(card, "Title", "Game over", 72f, SceneUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(540f, 100f));

        // The two result texts live under the panel's own child "Container", where the level
        // controller writes them; it is laid over the card.
        var container = SceneUi.Rect(overlay, "Container", new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(520f, 220f));
        SceneUi.Fill(container, Color.Hex("#FFE9C4"), 36f);
        SceneUi.Text(container, "ScoreLabel", "Score", 34f, SceneUi.Ink, new Vector2(0.25f, 0f), new Vector2(0f, 50f), new Vector2(240f, 50f));
        SceneUi.Text(container, "ScoreText", "0", 72f, SceneUi.Coral, new Vector2(0.25f, 0f), new Vector2(0f, 135f), new Vector2(240f, 100f));
        SceneUi.Image(container, "Trophy", art.Icon(IconKind.Trophy), SceneUi.Gold, new Vector2(0.75f, 0f), new Vector2(-70f, 50f), new Vector2(44f, 44f));
        SceneUi.Text(container, "HighScoreLabel", "Best", 34f, SceneUi.Ink, new Vector2(0.75f, 0f), new Vector2(10f, 50f), new Vector2(140f, 50f));
        SceneUi.Text(container, "HighScoreText", "0", 72f, SceneUi.Blue, new Vector2(0.75f, 0f), new Vector2(0f, 135f), new Vector2(240f, 100f));

        SceneUi.Button(card, "RestartButton", "Play again", SceneUi.Green, new Vector2(0.5f, 0f), new Vector2(0f, 500f), new Vector2(420f, 100f),
            level.OnRestartClick, art.Icon(IconKind.Restart));
        SceneUi.Button(card, "MenuButton", "Menu", SceneUi.Coral, new Vector2(0.5f, 0f), new Vector2(0f, 630f), new Vector2(420f, 100f),
            level.OnMenuClick, art.Icon(IconKind.Home));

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
