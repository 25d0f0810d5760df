using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account.Score;

/// <summary>"Score": the own row apart, then the scoreboard's tabs over its scrolling list.</summary>
public static class ScoreSceneBuilder
{
    public const string SceneName = "Score";
    public const string AllTimeTabName = "AllTimeTab";
    public const string TodayTabName = "TodayTab";

    /// <summary>The tabs' row inside the board: the tabs' paths from the board are this, "/" and their names.</summary>
    public const string TabsName = "Tabs";

    // The own row starts under the heading; the board below it ends above the banner ad.
    private static readonly Insets ScreenPadding = new(0f, 164f, 0f, 0f);
    private const float ScreenSpacing = 29f;
    private const float OwnRowWidth = 660f;
    private const float BoardHeight = 850f;
    private const float BoardInset = 14f;
    private const float BoardTopInset = 16f;
    private static readonly Insets BoardPadding = new(BoardInset, BoardTopInset, BoardInset, BoardInset);
    private const float BoardSpacing = 22f;
    private const float TabHeight = 72f;
    private const float TabWidth = 300f;
    private const float TabSpacing = 20f;
    private const float ListHeight = BoardHeight - BoardTopInset - BoardInset - TabHeight - BoardSpacing;

    // Over the list's top, while the board is asked for or could not be had.
    private const float StatusTop = 92f;
    private const float StatusWidth = 600f;
    private const float StatusHeight = 160f;
    private const float RetryTop = 270f;
    private const float RetryWidth = 300f;

    public static void Build(GameRuntime rt)
    {
        ScreenKit.Backdrop(rt);
        var canvas = UiTheme.MakeCanvas(rt);
        var score = rt.CreateObject("ScoreController").AddComponent(new ScoreController());
        ScreenKit.Header(canvas, "scoreboard", score.OnMenuClick);

        var ui = Ui.Screen(canvas, ScreenPadding, ScreenSpacing);
        var own = ui.Box("MyUserHolder", OwnRowWidth, UserRow.Height);
        score.myUserItem = UserRow.Build(own.CreateChild("MyUserItem"), UiTheme.RowColor);
        score.myUserItem.GetComponent<UIRect>()!.Stretch();
        score.myUserItem.SetActive(false);

        var board = ui.Column("Board", b =>
        {
            // Plain, not translated: the controller writes the waiting text and the service's message into it.
            // Tall enough for the longest status text of either language, wrapped, above the Retry control.
            score.loadingText = b.Text("LoadingText", "", StatusHeight, UiTheme.FontHudSmall - 8f, width: StatusWidth).Pin(UiTheme.Anchor.Top, StatusTop);

            // The switch between the all-time board and today's daily one, over the list.
            b.Row(TabsName, tabs =>
            {
                score.allTimeTab = tabs.Button(AllTimeTabName, "all_time", score.OnAllTimeClick, UiTheme.Secondary, height: TabHeight, width: TabWidth);
                score.todayTab = tabs.Button(TodayTabName, "today", score.OnTodayClick, UiTheme.Secondary, height: TabHeight, width: TabWidth);
            }, TabSpacing);
            score.listUserContent = b.ScrollList("ListUserContent", ListHeight);
            score.retryButton = b.Button("RetryButton", "retry", score.OnRetryClick, UiTheme.Primary, width: RetryWidth).Pin(UiTheme.Anchor.Top, RetryTop);
            score.retryButton.GameObject.SetActive(false);
        }, BoardSpacing, BoardPadding, ScreenKit.BoardSize.X, BoardHeight);
        UiTheme.Fill(board, UiTheme.CardColor.WithAlpha(0.55f), UiTheme.RadiusCard);
        score.listUserItem = UserRow.Template();
    }
}
