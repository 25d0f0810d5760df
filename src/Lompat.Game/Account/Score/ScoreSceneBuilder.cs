using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Content;
using Lompat.Game.Menus;

namespace Lompat.Game.Scenes;

/// <summary>"Score": the own row apart, then the scoreboard in a scrolling list.</summary>
public static class ScoreSceneBuilder
{
    public const string SceneName = "Score";
    public const string AllTimeTabName = "AllTimeTab";
    public const string TodayTabName = "TodayTab";
    private const float TabRoom = 96f;

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var canvas = UiTheme.MakeCanvas(rt);
        var score = rt.CreateObject("ScoreController").AddComponent(new ScoreController());
        ScreenKit.Header(canvas, "scoreboard", score.OnMenuClick);

        var own = UiTheme.MakeRect(canvas, "MyUserHolder", new Vector2(0f, 220f), new Vector2(660f, ScreenTemplates.UserRowHeight), UiTheme.Anchor.Top);
        score.myUserItem = ScreenTemplates.BuildUserRow(rt, own, "MyUserItem", UiTheme.RowColor);
        score.myUserItem.GetComponent<UIRect>()!.Stretch();
        score.myUserItem.SetActive(false);

        var board = UiTheme.MakePanel(canvas, "Board", new Vector2(0f, ScreenKit.BoardY + 10f), ScreenKit.BoardSize - new Vector2(0f, 20f), UiTheme.CardColor.WithAlpha(0.55f), UiTheme.RadiusCard, 0f).GameObject;
        // Plain, not translated: the controller writes the waiting text and the service's message into it.
        // Tall enough for the longest status text of either language, wrapped, above the Retry control.
        score.loadingText = ScreenKit.Status(board, "LoadingText", new Vector2(0f, 124f), new Vector2(600f, 160f), UiTheme.FontHudSmall - 8f, anchor: UiTheme.Anchor.Top);
        score.listUserContent = ScrollList(board, "ListUserContent");

        // The switch between the all-time board and today's daily one, over the list's top.
        var listRect = score.listUserContent.GetComponent<UIRect>()!;
        listRect.Position += new Vector2(0f, TabRoom / 2f);
        listRect.Size -= new Vector2(0f, TabRoom);
        score.loadingText.GameObject.GetComponent<UIRect>()!.Position += new Vector2(0f, TabRoom / 2f);
        score.allTimeTab = ScreenKit.Button(board, AllTimeTabName, "all_time", score.OnAllTimeClick, new Vector2(-160f, 52f), new Vector2(300f, 72f), UiTheme.Secondary, anchor: UiTheme.Anchor.Top);
        score.todayTab = ScreenKit.Button(board, TodayTabName, "today", score.OnTodayClick, new Vector2(160f, 52f), new Vector2(300f, 72f), UiTheme.Secondary, anchor: UiTheme.Anchor.Top);
        score.retryButton = ScreenKit.Button(board, "RetryButton", "retry", score.OnRetryClick, new Vector2(0f, 320f), new Vector2(300f, UiTheme.ButtonHeight), UiTheme.Primary, anchor: UiTheme.Anchor.Top);
        score.retryButton.GameObject.SetActive(false);
        score.listUserItem = rt.Templates.Load(ScreenTemplates.ListUserItemPath);
    }

    /// <summary>A scrolling column of rows inside a card; the arrow keys scroll it too.</summary>
    internal static GameObject ScrollList(GameObject parent, string name)
    {
        var list = UiTheme.MakeRect(parent, name, Vector2.Zero, Vector2.Zero);
        list.GetComponent<UIRect>()!.Stretch(14f);
        var scroll = list.AddComponent(new ScrollView { WheelStep = 80f });
        // Rows end before the scrollbar, so nothing of theirs lies under it.
        list.AddComponent(new VerticalStack { Spacing = 4f, CrossAlign = StackAlign.Stretch, Padding = new Insets(0f, 0f, scroll.ScrollbarWidth + 6f, 0f) });
        KeyShortcut.On(list, () => scroll.ScrollOffset -= scroll.WheelStep, Key.Up);
        KeyShortcut.On(list, () => scroll.ScrollOffset += scroll.WheelStep, Key.Down);
        return list;
    }
}
