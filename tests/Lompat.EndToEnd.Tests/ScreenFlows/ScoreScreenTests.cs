/*
 * Drives the scoreboard scene without a window and checks what it shows, requests, stores and
 * logs. Tests that need an exact reply use a canned service and write its JSON with Row and Board;
 * two tests use the real service of the class fixture and sign up accounts under random names, so
 * runs do not collide. A test stores the account and the service address before it opens the
 * scene, since the board is requested on opening. It then calls Settle to let replies reach their
 * handlers, and reads objects by path. Reads made straight after a click, before Settle, see the
 * waiting state.
 */
using Lompat.EndToEnd.Tests.Account;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Account.Score;
using Lompat.Game.Content;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>The scoreboard and its invitations, against the real service and canned replies.</summary>
public class ScoreScreenTests(RealService service) : IClassFixture<RealService>
{
    /// <summary>
    /// Relative to the canvas, unlike List below, so each use puts "Canvas/" in front of it.
    /// </summary>
    private const string Own = "MyUserHolder/MyUserItem";
    private const string List = "Canvas/Board/ListUserContent";

    /// <summary>
    /// With two dollar signs a doubled brace inserts a value and a single brace is plain JSON. The
    /// name goes in unescaped, so it must hold no quote or backslash.
    /// </summary>
    private static string Row(string name, long best, int place) =>
        $$"""{"username":"{{name}}","highscore":{{best}},"no_urut":{{place}}}""";

    /// <summary>
    /// Without arguments the join gives an empty string, and the reply carries "data":[], a
    /// successful answer with an empty board.
    /// </summary>
    private static string Board(params string[] rows) =>
        $$"""{"status":true,"message":"","data":[{{string.Join(",", rows)}}]}""";

    /// <summary>
    /// The account is stored before the scene opens so that the board can tell the own entry from
    /// the others. On return the reply has been handled, and the caller owns the canned service and
    /// must dispose it.
    /// </summary>
    private static async Task<(CannedService Canned, ScreenGame S)> OpenWith(string reply)
    {
        var canned = await CannedService.StartAsync(200, reply);
        var s = new ScreenGame(canned.Url);
        s.StoreUser(new User { username = "ayu" });
        s.Open(ScoreSceneBuilder.SceneName);
        s.Settle();
        return (canned, s);
    }

    /// <summary>
    /// A destroyed row can still be among the children, so it is filtered out before rows are
    /// counted.
    /// </summary>
    private static List<GameObject> Rows(ScreenGame s) => s.Obj(List).Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>
    /// The path must exist in the row; an object without text gives an empty string, so a
    /// comparison fails with readable values.
    /// </summary>
    private static string Cell(GameObject row, string path) => ScriptRunner.TextOf(row.Find(path)!) ?? "";

    private static Sprite? Badge(GameObject row) => row.Find(ListUserItemController.NoPanelPath)!.GetComponent<UIImage>()!.Sprite;

    /// <summary>
    /// The own entry leaves the list and fills the separate own row. The list then starts with budi
    /// at place 2, and badges follow the place and not the row's index: 2 gets the second badge, 3
    /// the third and 4 the plain one.
    /// </summary>
    [Fact]
    public async Task The_own_user_at_place_one_gets_the_first_badge_and_the_list_starts_at_two()
    {
        var (canned, s) = await OpenWith(Board(Row("ayu", 900, 1), Row("budi", 800, 2), Row("citra", 700, 3), Row("dewi", 600, 4)));
        await using var _ = canned;

        var own = s.Obj("Canvas/" + Own);
        Assert.True(own.ActiveSelf);
        Assert.Equal(("ayu", "900", "1"), (Cell(own, ListUserItemController.UserTextPath), Cell(own, ListUserItemController.ScoreTextPath), Cell(own, ListUserItemController.NoTextPath)));
        Assert.Same(ScreenArt.Instance.BadgeFirst, Badge(own));
        // The own row is built from the same kind of item as the others, but nobody can invite
        // themselves, so its button is hidden.
        Assert.False(own.Find("InviteButton")!.ActiveSelf);

        var rows = Rows(s);
        Assert.Equal(new[] { "budi", "citra", "dewi" }, rows.Select(r => Cell(r, ListUserItemController.UserTextPath)));
        Assert.Equal(new[] { ScreenArt.Instance.BadgeSecond, ScreenArt.Instance.BadgeThird, ScreenArt.Instance.BadgePlain }, rows.Select(Badge));
        Assert.All(rows, r => Assert.True(r.Find("InviteButton")!.ActiveSelf));
        Assert.False(s.Obj("Canvas/Board/LoadingText").ActiveSelf);
        Assert.Contains(canned.Seen, r => r.Target.EndsWith("p=get_scoreboard"));
    }

    /// <summary>
    /// One entry with the own name moves to the own row, and a second one stays behind as a list
    /// row. Without the own name the board counts as not loaded: budi alone gives no row, the
    /// status text stays up and the log names the missing own user.
    /// </summary>
    [Theory]
    [InlineData("one entry, the own user", true, 0)]
    [InlineData("two entries with the own name", true, 1)]
    [InlineData("no own name", false, 0)]
    [InlineData("empty list", false, 0)]
    public async Task The_own_row_and_the_list_by_what_the_service_lists(string listed, bool ownShown, int listRows)
    {
        var reply = listed switch
        {
            "one entry, the own user" => Board(Row("ayu", 10, 7)),
            "two entries with the own name" => Board(Row("ayu", 10, 7), Row("ayu", 5, 8)),
            "no own name" => Board(Row("budi", 10, 1)),
            _ => Board(),
        };
        var (canned, s) = await OpenWith(reply);
        await using var _ = canned;

        Assert.Equal(ownShown, s.Obj("Canvas/" + Own).ActiveSelf);
        var rows = Rows(s);
        Assert.Equal(listRows, rows.Count);
        // The one row that occurs here is the second "ayu" entry. It carries the own name, so it
        // offers no invitation although it stands in the list.
        Assert.All(rows, r => Assert.False(r.Find("InviteButton")!.ActiveSelf));
        Assert.Equal(!ownShown, s.Obj("Canvas/Board/LoadingText").ActiveSelf);
        if (!ownShown)
        {
            Assert.Contains(s.Game.Log.Lines, l => l.Contains("own user"));
        }
    }

    /// <summary>
    /// The service answers here, but with status false and null data. Its message must take the
    /// place of the status text, with neither the own row nor a list row built from the null.
    /// </summary>
    [Fact]
    public async Task A_refused_scoreboard_shows_the_service_s_message()
    {
        var (canned, s) = await OpenWith("""{"status":false,"message":"closed for repairs","data":null}""");
        await using var _ = canned;

        Assert.Equal("closed for repairs", s.Text("Canvas/Board/LoadingText"));
        Assert.True(s.Obj("Canvas/Board/LoadingText").ActiveSelf);
        Assert.False(s.Obj("Canvas/" + Own).ActiveSelf);
        Assert.Empty(Rows(s));

        // A table loaded while the message shows (as at a start in the same frame) leaves it alone.
        SharedInstance.Of<LanguageManager>(s.Rt)!.OpenLocalXML(LanguageManager.English);
        // Gives the freshly loaded language table a few frames to reach the texts on screen, which
        // is when a translated text could overwrite the message.
        s.Frames(3);
        Assert.Equal("closed for repairs", s.Text("Canvas/Board/LoadingText"));
    }

    /// <summary>
    /// The account is made while the service is reachable; afterwards the stored address is pointed
    /// at a port where nothing listens. The scene therefore opens with a valid user and a request
    /// that fails in transport, a different path from a refusal.
    /// </summary>
    [Fact]
    public void A_failed_scoreboard_request_shows_the_error_and_Retry_loads_the_board_once_the_service_answers()
    {
        var s = new ScreenGame(service.BasePath);
        var me = s.Game.SignUp("retry" + Guid.NewGuid().ToString("N")[..8]);
        s.Settings.SetString(WebServiceFactory.BasePathKey, "http://127.0.0.1:" + RealServiceTests.UnusedPort());
        s.Open(ScoreSceneBuilder.SceneName);
        s.Settle();

        // A missing translation would make the next comparison hold between two empty strings, so
        // the key is checked first.
        Assert.NotEqual("", s.Tr("error"));
        Assert.Equal(s.Tr("error"), s.Text("Canvas/Board/LoadingText"));
        Assert.Equal(Lompat.Game.Content.UiTheme.ErrorText, s.Get<Label>("Canvas/Board/LoadingText").Color);
        Assert.True(s.Obj("Canvas/Board/RetryButton").ActiveSelf);
        Assert.False(s.Obj("Canvas/" + Own).ActiveSelf);
        Assert.Empty(Rows(s));
        Assert.Contains(s.Game.Log.Lines, l => l.Contains("get_scoreboard"));

        // The service is back: Retry shows the rows and the own row, and hides itself.
        s.Settings.SetString(WebServiceFactory.BasePathKey, service.BasePath);
        // The address was put back just before, and the click sends a new request to it. The
        // loading text is checked before Settle because the reply replaces it.
        s.Get<Button>("Canvas/Board/RetryButton").Click();
        Assert.Equal(s.Tr("loading"), s.Text("Canvas/Board/LoadingText"));
        s.Settle();
        Assert.False(s.Obj("Canvas/Board/RetryButton").ActiveSelf);
        Assert.False(s.Obj("Canvas/Board/LoadingText").ActiveSelf);
        Assert.True(s.Obj("Canvas/" + Own).ActiveSelf);
        Assert.Equal(me.username, s.Text("Canvas/" + Own + "/" + ListUserItemController.UserTextPath));
    }

    /// <summary>
    /// The real service holds accounts of other tests too, so exact places cannot be known. The
    /// test checks relations instead: the own name is missing from the list, and places and scores
    /// agree with each other.
    /// </summary>
    [Fact]
    public void The_real_scoreboard_lists_the_own_row_at_its_true_place_and_offers_the_others_an_invitation()
    {
        var top = ScreenGame.Name("top");
        // A second account, made through a game of its own, makes sure that the board has somebody
        // besides the own user; otherwise the list could be empty.
        new AccountGame(service.BasePath).SignUp(top);
        var s = new ScreenGame(service.BasePath);
        var me = ScreenGame.Name("me");
        s.Game.SignUp(me);
        // Sets the score on the service itself, so the 3 shown later must have come back through
        // the scoreboard reply.
        s.Game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetHighscore(rt, me, 3, ok, fail));

        s.Open(ScoreSceneBuilder.SceneName);
        s.Settle();

        var own = s.Obj("Canvas/" + Own);
        Assert.True(own.ActiveSelf);
        Assert.Equal(me, Cell(own, ListUserItemController.UserTextPath));
        Assert.Equal("3", Cell(own, ListUserItemController.ScoreTextPath));
        var place = int.Parse(Cell(own, ListUserItemController.NoTextPath));
        var rows = Rows(s);
        Assert.NotEmpty(rows);
        Assert.DoesNotContain(rows, r => Cell(r, ListUserItemController.UserTextPath) == me);
        Assert.All(rows, r => Assert.True(r.Find("InviteButton")!.ActiveSelf));

        // Its place agrees with the others: better scores above it, worse below, none sharing it.
        foreach (var r in rows)
        {
            var (p, best) = (int.Parse(Cell(r, ListUserItemController.NoTextPath)), long.Parse(Cell(r, ListUserItemController.ScoreTextPath)));
            Assert.NotEqual(place, p);
            // Equal scores are accepted on both sides, since ties still get different places. With
            // the own row at place 5 and score 3, a row at 4 with 3 passes, while a row at 6 with
            // 4 fails.
            Assert.True(p < place ? best >= 3 : best <= 3, $"{Cell(r, ListUserItemController.UserTextPath)} at {p} with {best}, own row at {place} with 3");
        }
    }

    /// <summary>
    /// A match id of 0 means that no partner is kept, and 41 stands for a real match. Both replies
    /// are accepted and both lead to the versus scene; they differ in whether the partner setting
    /// is removed or replaced by budi.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(41, true)]
    public async Task An_accepted_invitation_keeps_or_removes_the_versus_partner_and_opens_the_versus_scene(int idMatch, bool partnerStored)
    {
        await using var canned = await CannedService.StartAsync(200,
            """{"status":true,"message":"","data":{"id_match":""" + idMatch + ""","friend_user":{"username":"budi","ip_address":"127.0.0.1"},"match_secret":"s3cr3t-of-the-match","host_port":7790}}""");
        var s = new ScreenGame(canned.Url);
        s.StoreUser(new User { username = "ayu" });
        // An older partner is stored first, so that id 0 has something to remove and id 41
        // something to overwrite.
        s.Settings.SetString(SettingsKeys.CurrentVersus, """{"username":"old"}""");
        s.Settings.SetString(SettingsKeys.SessionToken, "tok-1");

        // The versus scene it opens hosts or joins on a port of this test's own, not the shared default.
        var port = LoopbackPorts.Udp();
        s.Settings.SetInt(VersusSettings.PortKey, port);
        s.Open(ScoreSceneBuilder.SceneName);
        // The canned reply describes an invitation and not a board, so a row is created by hand
        // from the controller's own template. Its user is set before the next frame, so that the
        // row's script finds it when it first runs.
        var row = s.Rt.Instantiate(s.Get<ScoreController>("ScoreController").listUserItem, s.Obj(List));
        row.GetComponent<ListUserItemController>()!.user = new User { username = "budi", no_urut = 2 };
        s.Frames(1);

        row.Find("InviteButton")!.GetComponent<Button>()!.Click();
        s.Settle();

        // The scoreboard request reaches the same canned service, so the invitation is picked by
        // its target. Single also fails if the click sent it twice.
        var invite = Assert.Single(canned.Seen, r => r.Target.EndsWith("p=invite_match"));
        // The port set above travels in the body, so the invited player learns where the match is
        // hosted.
        Assert.Equal("username=ayu&username2=budi&port=" + port, invite.Body);
        Assert.Equal("Bearer tok-1", invite.Authorization);
        Assert.Equal(partnerStored, s.Settings.HasKey(SettingsKeys.CurrentVersus));
        if (partnerStored)
        {
            Assert.Equal("budi", WireJson.Read<User>(s.Settings.GetString(SettingsKeys.CurrentVersus))!.username);
        }

        // The line keeps the reply's form; the secret is in no log line and in no stored setting.
        Assert.Contains(s.Game.Log.Lines, l => l.Contains("inviteMatch ") && l.Contains("\"match_secret\":\"\"") && l.Contains("\"host_port\":7790"));
        Assert.DoesNotContain(s.Game.Log.Lines, l => l.Contains("s3cr3t-of-the-match"));
        // The cast gives access to the list of keys, so every stored value is searched and not
        // just the settings this test knows about.
        var stored = (MemorySettingsStore)s.Settings;
        Assert.DoesNotContain(stored.Keys, k => stored.GetString(k).Contains("s3cr3t-of-the-match"));
        Assert.Equal(VersusSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A refusal leaves the stored partner alone, unlike an accepted reply with match id 0, which
    /// removes it. The handler is called directly here, without going through the button.
    /// </summary>
    [Fact]
    public async Task A_refused_invitation_is_logged_and_the_screen_stays()
    {
        await using var canned = await CannedService.StartAsync(200, """{"status":false,"message":"budi is busy","data":null}""");
        var s = new ScreenGame(canned.Url);
        s.StoreUser(new User { username = "ayu" });
        s.Settings.SetString(SettingsKeys.CurrentVersus, """{"username":"old"}""");
        s.Open(ScoreSceneBuilder.SceneName);
        var row = s.Rt.Instantiate(s.Get<ScoreController>("ScoreController").listUserItem, s.Obj(List));
        row.GetComponent<ListUserItemController>()!.user = new User { username = "budi" };
        s.Frames(1);

        row.GetComponent<ListUserItemController>()!.OnInviteClick();
        s.Settle();

        Assert.Contains(s.Game.Log.Lines, l => l.Contains("budi is busy"));
        Assert.True(s.Settings.HasKey(SettingsKeys.CurrentVersus));
        Assert.Equal(ScoreSceneBuilder.SceneName, s.Rt.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The canned service gives the same reply to the first board and to the one requested by the
    /// Today tab. With ayu as the lone entry the own row shows and the list stays empty, so an
    /// empty list by itself must not bring up the no-climbs text.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_daily_no_climbs_line_shows_only_on_an_empty_board_never_beside_the_own_row(bool played)
    {
        var (canned, s) = await OpenWith(played ? Board(Row("ayu", 5, 1)) : Board());
        await using var _ = canned;
        s.Get<Button>("Canvas/Board/" + ScoreSceneBuilder.TabsName + "/" + ScoreSceneBuilder.TodayTabName).Click();
        s.Settle();

        Assert.Equal(played, s.Obj("Canvas/" + Own).ActiveSelf);
        Assert.Equal(!played, s.Obj("Canvas/Board/LoadingText").ActiveSelf);
        if (!played)
        {
            Assert.Equal(s.Tr("no_daily_yet"), s.Text("Canvas/Board/LoadingText"));
        }

        Assert.Empty(Rows(s));
    }
}
