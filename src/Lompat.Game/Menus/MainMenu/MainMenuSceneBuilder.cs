using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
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
    private static readonly Vector2 MascotBob = new(0f, 0.3f);
    private static readonly Vector2 ClickParticleAt = new(0f, -2.4f);

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var art = GameArt.Instance;
        var canvas = UiTheme.MakeCanvas(rt);
        var menu = rt.CreateObject("MainMenuController").AddComponent(new MainMenuController());
        menu.Mascot = BuildMascot(rt, art);
        menu.clickParticle = BuildClickParticle(rt, art);

        var ui = Ui.Screen(canvas, new Insets(0f, 60f, 0f, 0f), 0f);
        ui.Text("Title", "Lompat", 180f, UiTheme.FontTitle, UiTheme.TextLight, width: 660f);
        var best = ui.Row("BestPanel", row =>
        {
            row.Icon("Trophy", art.Icon(IconKind.Trophy), 56f, 56f, UiTheme.Gold);
            row.Label("BestLabel", "best", 80f, align: TextAlign.Left, width: 150f);
            menu.HighscoreText = row.Text("HighscoreText", "0", 80f, UiTheme.FontHud, UiTheme.Coral, TextAlign.Right, 160f).Pin(UiTheme.Anchor.Right, 35f).GameObject;
        }, spacing: 10f, padding: new Insets(24f, 0f, 0f, 0f), width: 420f, height: 96f);
        best.After(2f);
        UiTheme.Fill(best, UiTheme.HudColor, 48f, UiTheme.Outline);

        // Room for both status lines between the best score and the mascot's head; the notice's pill holds three lines.
        ui.Column("StatusLines", lines =>
        {
            menu.waitingText = Line(lines, "WaitingLine", 58f, 24f);
            menu.noticeText = Line(lines, "NoticeLine", 76f, 22f);
        }, spacing: 5f, height: 139f).After(6f);

        // The mascot stands in the world behind the gap above the daily button.
        Button daily = null!;
        daily = ui.Button(DailyButtonName, "daily", () => menu.OnDailyClick(daily.GameObject), UiTheme.Secondary, art.Icon(IconKind.Star), 84f, 300f).After(150f);
        Button play = null!;
        play = ui.Button(PlayButtonName, "play", () => menu.OnPlayClick(play.GameObject), UiTheme.Primary, art.Icon(IconKind.Play), 140f, 440f).After(13f);
        var pulse = new AnimationClip("Pulse", 1.2f, loop: true)
            .Scale("", (0f, Vector2.One), (0.6f, Vector2.One * 1.06f), (1.2f, Vector2.One));
        play.GameObject.AddComponent(new Animation()).AddClip(pulse);
        KeyShortcut.On(canvas, play.Click, Key.Enter, Key.KeypadEnter, Key.Space);

        // The four ways to the other screens, and under them a cream tag with each one's name, so the names read
        // over the sky and the hills alike; the tags are narrower than the buttons' step, so neighbours stand apart.
        ui.Row("MenuButtons", row =>
        {
            foreach (var (name, _, icon, colors, onClick) in MenuButtons(menu))
            {
                row.IconButton(name, icon, onClick, colors, MenuButtonSize);
            }
        }, spacing: MenuButtonStep - MenuButtonSize).After(20f);
        ui.Row("MenuButtonTags", row =>
        {
            foreach (var (name, key, _, _, _) in MenuButtons(menu))
            {
                var tag = row.Column(name + "Tag", t => t.Label(name + "Label", key, 40f, 24f, width: 138f), width: MenuTagWidth, height: 44f, main: StackAlign.Center);
                UiTheme.Fill(tag, UiTheme.HudColor, 22f, UiTheme.Outline - 1);
            }
        }, spacing: MenuButtonStep - MenuTagWidth).After(11f);
        menu.dailyCard = BuildDailyCard(ui, art, menu);
    }

    private const float MenuButtonSize = 110f;
    private const float MenuButtonStep = 160f;
    private const float MenuTagWidth = 144f;

    private static (string Name, string Key, IconKind Icon, ButtonColors Colors, Action OnClick)[] MenuButtons(MainMenuController menu) =>
    [
        ("ScoreButton", "scoreboard", IconKind.Trophy, UiTheme.Secondary, menu.OnScoreClick),
        ("ShopButton", "shop", IconKind.Shop, new ButtonColors(Pal.Gold, Pal.GoldDark, Pal.Ink), menu.OnShopClick),
        ("SettingButton", "settings", IconKind.Settings, new ButtonColors(Pal.Purple, Color.Hex("#5F3FA3"), Pal.Cream), menu.OnSettingClick),
        ("AboutButton", "about", IconKind.Info, UiTheme.Back, menu.OnInfoClick),
    ];

    public const string DailyCardName = "DailyCard";
    public const string DailyStartButtonName = "StartButton";

    /// <summary>The names of the ghost buttons, by choice.</summary>
    public static readonly string[] GhostButtonNames = ["GhostNone", "GhostOwn", "GhostLeader"];

    /// <summary>The daily start card: the day, the ghost to race (none, the own best, the leader), start and back.</summary>
    private static GameObject BuildDailyCard(Ui ui, GameArt art, MainMenuController menu)
    {
        var overlay = ui.DeferredDialog(DailyCardName, 640f, Insets.All(40f), 22f, card =>
        {
            card.Label("Title", "daily_card_title", 95f, UiTheme.FontHeading);
            menu.dailyDayText = card.Text("DayText", "", 55f, color: UiTheme.Coral);
            card.Label("GhostLabel", "ghost_choose", 60f);
            card.Row("GhostChoices", choices =>
            {
                string[] keys = ["ghost_none", "ghost_own", "ghost_leader"];
                for (var i = 0; i < keys.Length; i++)
                {
                    var choice = (Runs.GhostChoice)i;
                    menu.ghostButtons[i] = choices.Button(GhostButtonNames[i], keys[i], () => menu.OnGhostPick(choice), UiTheme.Secondary, height: 90f, width: 178f);
                }
            }, spacing: 12f, width: 560f, height: 90f);
            card.Button(DailyStartButtonName, "start_climb", menu.OnDailyStartClick, UiTheme.Primary, art.Icon(IconKind.Play), width: DailyCardButtonWidth);
            card.Button("BackButton", "back", menu.OnDailyCardClose, UiTheme.Back, width: DailyCardButtonWidth);
        }, height: 720f);
        overlay.SetActive(false);
        return overlay;
    }

    private const float DailyCardButtonWidth = 380f;

    /// <summary>
    /// A status line on a pill of its own; the controller writes it and shows the pill. The pill stands in a
    /// slot that keeps its room while it is hidden, so each line has its place whichever of them shows.
    /// </summary>
    private static Label Line(Ui lines, string name, float height, float font)
    {
        Label label = null!;
        var slot = new Ui(lines.Box(name + "Slot", 620f, height));
        var pill = slot.Column(name, p => label = p.Text("Text", "", height - 4f, font, width: 596f), width: 620f, height: height, main: StackAlign.Center);
        UiTheme.Fill(pill, UiTheme.HudColor, 26f, UiTheme.Outline - 2);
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
        var up = MascotAt + MascotBob;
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
        obj.Transform.Position = ClickParticleAt;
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
}
