using Lompat.EndToEnd.Tests.Account;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Account.Score;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>A clock the test sets; the game reads the day from it.</summary>
internal sealed class GameClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The daily climb from the menu to the service's daily board, and the scoreboard's switch.</summary>
public class DailyClimbScreenTests(RealService service) : IClassFixture<RealService>
{
    private static DateOnly UtcToday => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>A guest account stored as the login screen stores it (cheaper than a registration's password hash).</summary>
    private static User Guest(AccountGame game) => game.Guest();

    private List<User> DailyBoard(DateOnly day, AccountGame? asUser = null)
    {
        var game = asUser ?? new AccountGame(service.BasePath);
        var (reply, failure) = game.Call<WebResponse<List<User>>>((rt, ok, fail) => WebServiceFactory.GetDailyScoreboard(rt, day, ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        return reply!.data!;
    }

    [Fact]
    public void A_daily_climb_started_before_midnight_counts_for_its_day_after_it()
    {
        var s = new ScreenGame(service.BasePath);
        var name = Guest(s.Game).username;
        s.Settings.SetInt(SettingsKeys.Highscore, 1);
        var yesterday = UtcToday.AddDays(-1);
        var clock = new GameClock(new DateTimeOffset(yesterday.ToDateTime(new TimeOnly(23, 59, 50)), TimeSpan.Zero));
        s.Rt.Services.Set<TimeProvider>(clock);

        s.Open(MainMenuSceneBuilder.SceneName);
        s.Get<Button>("Canvas/" + MainMenuSceneBuilder.DailyButtonName).Click();
        s.Frames(2);

        // The start card: the day, and the ghost to race (none by default).
        var card = "Canvas/" + MainMenuSceneBuilder.DailyCardName + "/Card/";
        Assert.Equal(DailyClimb.Text(yesterday), s.Text(card + "DayText"));
        Assert.False(s.Get<Button>(card + "GhostChoices/" + MainMenuSceneBuilder.GhostButtonNames[0]).Interactable);
        s.Get<Button>(card + MainMenuSceneBuilder.DailyStartButtonName).Click();
        s.Frames(90);
        Assert.Equal(MainSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
        Assert.True(s.Obj("Canvas/GamePanel/DailyPanel").ActiveSelf);
        Assert.Equal(DailyClimb.Text(yesterday), s.Text("Canvas/GamePanel/DailyPanel/DailyText"));

        // Midnight passes during the climb.
        clock.Now = clock.Now.AddMinutes(2);
        var level = s.Rt.Find(MainSceneNames.LevelController)!.GetComponent<LevelController>()!;
        for (var i = 0; i < 37; i++)
        {
            level.AddScore();
        }

        level.AddStar();
        level.GameOver();

        // The window closes right after: no more frames, only the exit wait for the outbox's
        // results, sent one after the other, which the daily score is among.
        Assert.Equal(["set_star", "set_highscore", "set_daily"], Outbox.For(s.Rt).Entries.Select(e => e.Operation));
        Assert.True(WebClient.For(s.Rt).Outstanding >= 1, "the first result in flight");
        Assert.Equal(0, ExitWait.ForWebRequests(s.Rt));
        Assert.Empty(Outbox.For(s.Rt).Entries);

        Assert.Contains(DailyBoard(yesterday), u => u.username == name && u.highscore == 37);
        Assert.DoesNotContain(DailyBoard(UtcToday), u => u.username == name);

        // The stars and the all-time best count as for any game.
        var (board, failure) = s.Game.Call<WebResponse<List<User>>>((rt, ok, fail) => WebServiceFactory.GetScoreboard(rt, ok, fail));
        Assert.True(board is { status: true }, failure ?? board?.message);
        var me = board!.data!.Single(u => u.username == name);
        Assert.Equal((37L, 1), (me.highscore, me.star));

        // Restart stays a daily climb, of the day it now is; Play from the menu is the usual game again.
        s.Get<Button>("Canvas/GameOverPanel/Card/RestartButton").Click();
        s.Frames(2);
        Assert.Equal(UtcToday, s.Rt.Find(MainSceneNames.LevelGenerator)!.GetComponent<LevelGenerator>()!.dailyDay);
        s.Rt.Scenes.Load(MainMenuSceneBuilder.SceneName);
        s.Frames(2);
        s.Get<Button>("Canvas/" + MainMenuSceneBuilder.PlayButtonName).Click();
        s.Frames(90);
        Assert.Null(s.Rt.Find(MainSceneNames.LevelGenerator)!.GetComponent<LevelGenerator>()!.dailyDay);
        Assert.False(s.Obj("Canvas/GamePanel/DailyPanel").ActiveSelf);
    }

    [Fact]
    public void The_scoreboard_switches_between_all_time_and_todays_daily_board()
    {
        var s = new ScreenGame(service.BasePath);
        var name = Guest(s.Game).username;
        var other = new AccountGame(service.BasePath);
        var rival = Guest(other);
        var today = UtcToday;
        var (posted, why) = other.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetDaily(rt, rival.username, today, 9_000_000, "", ok, fail));
        Assert.True(posted is { status: true }, why ?? posted?.message);

        s.Open(ScoreSceneBuilder.SceneName);
        s.Settle();
        var allTime = s.Get<Button>("Canvas/Board/" + ScoreSceneBuilder.TabsName + "/" + ScoreSceneBuilder.AllTimeTabName);
        var todayTab = s.Get<Button>("Canvas/Board/" + ScoreSceneBuilder.TabsName + "/" + ScoreSceneBuilder.TodayTabName);
        Assert.False(allTime.Interactable);
        Assert.True(todayTab.Interactable);
        Assert.True(s.Obj("Canvas/MyUserHolder/MyUserItem").ActiveSelf);

        // Today: the rival leads, and the own user, who has not climbed today, has no own row.
        todayTab.Click();
        s.Settle();
        Assert.False(todayTab.Interactable);
        Assert.False(s.Obj("Canvas/MyUserHolder/MyUserItem").ActiveSelf);
        var rows = s.Obj("Canvas/Board/ListUserContent").Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal((rival.username, "9000000", "1"), (Cell(rows[0], ListUserItemController.UserTextPath), Cell(rows[0], ListUserItemController.ScoreTextPath), Cell(rows[0], ListUserItemController.NoTextPath)));

        // After a daily climb today the own row shows its place on today's board.
        var (mine, failure) = s.Game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetDaily(rt, name, today, 8_999_999, "", ok, fail));
        Assert.True(mine is { status: true }, failure ?? mine?.message);
        allTime.Click();
        s.Settle();
        todayTab.Click();
        s.Settle();
        var own = s.Obj("Canvas/MyUserHolder/MyUserItem");
        Assert.True(own.ActiveSelf);
        Assert.Equal((name, "8999999", "2"), (Cell(own, ListUserItemController.UserTextPath), Cell(own, ListUserItemController.ScoreTextPath), Cell(own, ListUserItemController.NoTextPath)));

        allTime.Click();
        s.Settle();
        Assert.Equal("0", Cell(s.Obj("Canvas/MyUserHolder/MyUserItem"), ListUserItemController.ScoreTextPath));
    }

    private static string Cell(GameObject row, string path) => ScriptRunner.TextOf(row.Find(path)!) ?? "";
}
