using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus.MainMenu;

/// <summary>"MainMenu": the best score, the mascot in the worn hat, play, and the ways to the other screens.</summary>
public static class MainMenuSceneBuilder
{
    public const string SceneName = "MainMenu";

    public const string PlayButtonName = "PlayButton";
    public const string DailyButtonName = "DailyButton";

    private const float MascotScale = 1.8f;
    private static readonly Vector2 MascotAt = new(0f, 0.9f);

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        var menu = rt.CreateObject("MainMenuController").AddComponent(new MainMenuController());
        var top = UiTheme.Anchor.Top;
        UiTheme.MakeLabel(canvas, "Title", "Lompat", new Vector2(0f, 150f), new Vector2(660f, 180f), UiTheme.FontTitle, UiTheme.TextLight, anchor: top);

        var best = UiTheme.MakePanel(canvas, "BestPanel", new Vector2(0f, 290f), new Vector2(420f, 96f), UiTheme.HudColor, 48f, anchor: top).GameObject;
        UiTheme.MakeImage(best, "Trophy", art.Icon(IconKind.Trophy), new Vector2(52f, 0f), new Vector2(56f, 56f), UiTheme.Gold, UiTheme.Anchor.Left);
        ScreenKit.Label(best, "BestLabel", "best", new Vector2(165f, 0f), new Vector2(150f, 80f), UiTheme.FontBody, align: TextAlign.Left, anchor: UiTheme.Anchor.Left);
        var score = UiTheme.MakeLabel(best, "HighscoreText", "0", new Vector2(-115f, 0f), new Vector2(160f, 80f), UiTheme.FontHud, UiTheme.Coral, TextAlign.Right, new Vector2(1f, 0.5f));
        menu.HighscoreText = score.GameObject;
        menu.waitingText = Line(canvas, "WaitingLine", 373f, 58f, 24f);
        menu.noticeText = Line(canvas, "NoticeLine", 445f, 76f, 22f);

        menu.Mascot = BuildMascot(rt, art);
        menu.clickParticle = BuildClickParticle(rt, art);

        var play = ScreenKit.Button(canvas, PlayButtonName, "play", () => { }, new Vector2(0f, 800f), new Vector2(440f, 140f), UiTheme.Primary, art.Icon(IconKind.Play), top);
        play.RemoveAllListeners();
        play.AddListener(() => menu.OnPlayClick(play.GameObject));
        var pulse = new AnimationClip("Pulse", 1.2f, loop: true)
            .Scale("", (0f, Vector2.One), (0.6f, new Vector2(1.06f, 1.06f)), (1.2f, Vector2.One));
        play.GameObject.AddComponent(new Animation()).AddClip(pulse);
        KeyShortcut.On(canvas, play.Click, Key.Enter, Key.KeypadEnter, Key.Space);

        var daily = ScreenKit.Button(canvas, DailyButtonName, "daily", () => { }, new Vector2(0f, 675f), new Vector2(300f, 84f), UiTheme.Secondary, art.Icon(IconKind.Star), top);
        daily.RemoveAllListeners();
        daily.AddListener(() => menu.OnDailyClick(daily.GameObject));

        var row = UiTheme.MakeRect(canvas, "MenuButtons", new Vector2(0f, -300f), new Vector2(640f, 170f), UiTheme.Anchor.Bottom);
        MenuButton(row, "ScoreButton", "scoreboard", IconKind.Trophy, UiTheme.Secondary, 0, menu.OnScoreClick);
        MenuButton(row, "ShopButton", "shop", IconKind.Shop, new ButtonColors(Pal.Gold, Pal.GoldDark, Pal.Ink), 1, menu.OnShopClick);
        MenuButton(row, "SettingButton", "settings", IconKind.Settings, new ButtonColors(Pal.Purple, Color.Hex("#5F3FA3"), Pal.Cream), 2, menu.OnSettingClick);
        MenuButton(row, "AboutButton", "about", IconKind.Info, UiTheme.Back, 3, menu.OnInfoClick);
        menu.dailyCard = BuildDailyCard(canvas, art, menu);
    }

    public const string DailyCardName = "DailyCard";
    public const string DailyStartButtonName = "StartButton";

    /// <summary>The names of the ghost buttons, by choice.</summary>
    public static readonly string[] GhostButtonNames = ["GhostNone", "GhostOwn", "GhostLeader"];

    /// <summary>The daily start card: the day, the ghost to race (none, the own best, the leader), start and back.</summary>
    private static GameObject BuildDailyCard(GameObject canvas, GameArt art, MainMenuController menu)
    {
        var overlay = UiTheme.MakeDeferredListDialog(canvas, DailyCardName, new Vector2(640f, 720f), new Insets(40f, 40f, 40f, 40f), 22f, (_, card) =>
        {
            UiTheme.MakeLabel(card, "Title", "daily_card_title", Vector2.Zero, new Vector2(560f, 95f), UiTheme.FontHeading).Translated();
            menu.dailyDayText = UiTheme.MakeLabel(card, "DayText", "", Vector2.Zero, new Vector2(560f, 55f), UiTheme.FontBody, UiTheme.Coral);
            UiTheme.MakeLabel(card, "GhostLabel", "ghost_choose", Vector2.Zero, new Vector2(560f, 60f)).Translated();
            var choices = UiTheme.MakeRect(card, "GhostChoices", Vector2.Zero, new Vector2(560f, 90f));
            choices.AddComponent(new HorizontalStack { Spacing = 12f });
            string[] keys = ["ghost_none", "ghost_own", "ghost_leader"];
            for (var i = 0; i < keys.Length; i++)
            {
                var choice = (Runs.GhostChoice)i;
                menu.ghostButtons[i] = UiTheme.MakeButton(choices, GhostButtonNames[i], keys[i], () => menu.OnGhostPick(choice), Vector2.Zero, new Vector2(178f, 90f), UiTheme.Secondary).Translated();
            }

            var button = new Vector2(380f, UiTheme.ButtonHeight);
            UiTheme.MakeButton(card, DailyStartButtonName, "start_climb", menu.OnDailyStartClick, Vector2.Zero, button, UiTheme.Primary, art.Icon(IconKind.Play)).Translated();
            UiTheme.MakeButton(card, "BackButton", "back", menu.OnDailyCardClose, Vector2.Zero, button, UiTheme.Back).Translated();
        });
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// A status line on a pill of its own between the best score and the mascot's head; the
    /// controller writes it and shows the pill. The notice's pill holds three lines.
    /// </summary>
    private static Label Line(GameObject canvas, string name, float y, float height, float font)
    {
        var pill = UiTheme.MakePanel(canvas, name, new Vector2(0f, y), new Vector2(620f, height), UiTheme.HudColor, 26f, UiTheme.Outline - 2, UiTheme.Anchor.Top).GameObject;
        var label = ScreenKit.Status(pill, "Text", Vector2.Zero, new Vector2(596f, height - 4f), font);
        pill.SetActive(false);
        return label;
    }

    /// <summary>The mascot bobs on the spot in the world, over the sky; its child "Topi" wears the hat picture.</summary>
    private static GameObject BuildMascot(GameRuntime rt, GameArt art)
    {
        var mascot = rt.CreateObject("Mascot");
        mascot.Transform.Position = MascotAt;
        mascot.Transform.LocalScale = new Vector2(MascotScale, MascotScale);
        mascot.AddComponent(new SpriteRenderer { Sprite = art.PlayerNormal, SortingOrder = 10 });

        // No picture until a worn hat gives one.
        var hat = mascot.CreateChild(MainMenuController.MascotHatPath, GameArt.HatAnchor);
        hat.AddComponent(new SpriteRenderer { SortingOrder = 11 });
        var up = MascotAt + new Vector2(0f, 0.3f);
        var s = MascotScale;
        var bob = new AnimationClip("Bob", 1.4f, loop: true)
            .Position("", (0f, MascotAt), (0.7f, up), (1.4f, MascotAt))
            .Scale("", (0f, new Vector2(s * 1.05f, s * 0.95f)), (0.3f, new Vector2(s, s)), (0.7f, new Vector2(s * 0.97f, s * 1.03f)), (1.1f, new Vector2(s, s)), (1.4f, new Vector2(s * 1.05f, s * 0.95f)));
        mascot.AddComponent(new Animation()).AddClip(bob);
        return mascot;
    }

    private static GameObject BuildClickParticle(GameRuntime rt, GameArt art)
    {
        var obj = rt.CreateObject("ClickParticle");
        obj.Transform.Position = new Vector2(0f, -2.4f);
        obj.AddComponent(new ParticleEffect
        {
            Sprite = art.Spark,
            SortingOrder = 50,
            Loop = false,
            Duration = 0.2f,
            Rate = 0f,
            BurstCount = 24,
            LifetimeMin = 0.4f,
            LifetimeMax = 0.9f,
            SpeedMin = 1.5f,
            SpeedMax = 4f,
            StartSize = 0.35f,
            EndSize = 0.05f,
            StartColor = Pal.GoldLight,
            EndColor = Pal.Gold.WithAlpha(0f),
            PlayOnStart = false,
        });
        obj.SetActive(false);
        return obj;
    }

    private static void MenuButton(GameObject row, string name, string key, IconKind icon, ButtonColors colors, int index, Action onClick)
    {
        var x = 80f + index * 160f;
        UiTheme.MakeIconButton(row, name, icon, onClick, new Vector2(x, 50f), 110f, colors, UiTheme.Anchor.TopLeft);

        // A cream tag under each button, so its name reads over the sky and the hills alike.
        // Narrower than the 160 px step, so neighbouring tags stand apart.
        var tag = UiTheme.MakePanel(row, name + "Tag", new Vector2(x, 138f), new Vector2(144f, 44f), UiTheme.HudColor, 22f, UiTheme.Outline - 1, UiTheme.Anchor.TopLeft).GameObject;
        ScreenKit.Label(tag, name + "Label", key, Vector2.Zero, new Vector2(138f, 40f), 24f, UiTheme.TextDark);
    }
}
