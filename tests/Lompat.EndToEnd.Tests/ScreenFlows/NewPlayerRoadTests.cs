/*
 * Plays scripted sessions in the real desktop window against an embedded service, and checks each
 * session's exit code, output and final runtime. InitializeAsync picks a folder for the
 * screenshots and starts the service, Play runs one session on a named profile, and DisposeAsync
 * stops the service before the folder goes. Sessions share nothing in memory: what carries over
 * lies in the profile's settings file and in the service's data. Their order therefore matters, as
 * profile a continues its guest account and profile c logs in to the account that b registered.
 */
using Lompat.Desktop;
using Lompat.Desktop.Window;
using Lompat.EndToEnd.Tests.Account;
using Lompat.EndToEnd.Tests.Window;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Account;
using Lompat.Game.Content;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>
/// A new player's road through every screen, scripted, in the desktop window with the game's own
/// service started as the desktop starts it, and profiles stored in files as on a player's machine.
/// Set LOMPAT_SHOT_DIR to keep the screenshots.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class NewPlayerRoadTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the profiles, the service's data and, unless LOMPAT_SHOT_DIR names another place, the
    /// screenshots.
    /// </summary>
    private readonly TempFolder temp = new();
    /// <summary>
    /// Stays null when there is no display, as the service is then not started.
    /// </summary>
    private EmbeddedService? service;
    private string basePath = "";
    private string shots = "";

    public async Task InitializeAsync()
    {
        var keep = Environment.GetEnvironmentVariable("LOMPAT_SHOT_DIR");
        shots = string.IsNullOrEmpty(keep) ? Path.Combine(temp.Path, "shots") : keep;
        Directory.CreateDirectory(shots);
        // Without a display the test skips itself, so setup ends here with no service and an empty
        // base path.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        basePath = "http://127.0.0.1:" + RealServiceTests.UnusedPort();
        service = new EmbeddedService(basePath, Path.Combine(temp.Path, "data"), Log.Captured());
        // The port was just found unused, so this expects true: the service was started here and
        // no other one answered at that address.
        Assert.True(await service.StartUnlessAnsweredAsync());
    }

    public async Task DisposeAsync()
    {
        // The service is stopped first because its data lies inside the temporary folder.
        if (service != null)
        {
            await service.DisposeAsync();
        }

        temp.Dispose();
    }

    /// <summary>
    /// Keeps the runtime after the window has closed, so that a test can still read the settings
    /// and the objects of the last scene.
    /// </summary>
    private sealed record Run(int Exit, string Output, string Errors, GameRuntime Rt);

    /// <summary>One start of the game on a profile, as the executable runs it, until the script quits.</summary>
    private Run Play(string profile, params string[] script)
    {
        var log = Log.Captured();
        // The file depends on the profile name: playing "a" twice continues the same account,
        // while "b" and "c" begin with no account.
        var settings = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(Path.Combine(temp.Path, "data"), profile), log);
        // Written before the runtime is created, so the game talks to this test's service from its
        // first request.
        settings.SetString(WebServiceFactory.BasePathKey, basePath);
        var rt = new GameRuntime(settings, log);
        LompatGame.Install(rt);
        var output = new StringWriter();
        var errors = new StringWriter();
        // Scripts name pictures with a SHOTS/ prefix, which becomes the real folder here:
        // SHOTS/01-language.png ends up as 01-language.png inside shots.
        var lines = script.Select(l => l.Replace("SHOTS/", shots + "/", StringComparison.Ordinal)).ToList();
        var runner = new ScriptRunner(lines, 30_000, output, errors);
        LompatGame.RegisterScriptCommands(runner);
        rt.Scenes.LoadImmediately(LompatGame.FirstScene);
        new DesktopHost(rt, new DesktopHostOptions()).Run(runner, null);
        return new Run(runner.ExitCode, output.ToString(), errors.ToString(), rt);
    }

    // The end of a game: the player is steered off the platforms, the advert is closed.
    private static readonly string[] GameToItsEnd =
    [
        "wait-scene Main 300",
        "wait-fade 120",
        "wait 20",
        "tilt 0.4",
        "wait-active Canvas/GameOverPanel 3600",
        "tilt 0",
        "wait-active AdNetwork/Interstitial/CloseButton 120",
        "click AdNetwork/Interstitial/CloseButton",
        "wait 30",
    ];

    [SkippableFact]
    public void A_guest_plays_buys_and_wears_a_hat_then_a_second_profile_registers_and_a_third_logs_in_to_it()
    {
        Window.Screens.SkipWithoutDisplay();
        // Six hexadecimal digits of a new GUID give each run its own name of ten characters, such
        // as road3fa9c1.
        var name = "road" + Guid.NewGuid().ToString("N")[..6];

        // The first start has no account, so it must stop at Login. The guest button is expected
        // to be locked right after its click, before the menu appears.
        string[] first =
        [
            "wait-scene Login 300",
            "wait 10",
            "screenshot SHOTS/01-language.png",
            "wait 1",
            "click Canvas/LangChoicePanel/IndonesiaButton",
            "wait 5",
            "click Canvas/LoginChoicePanel/GuestButton",
            "expect-interactable Canvas/LoginChoicePanel/GuestButton false",
            "wait-scene MainMenu 600",
            "wait 20",
            "screenshot SHOTS/02-menu-id.png",
            "wait 1",
            "expect-text Canvas/BestPanel/HighscoreText 0",
            "quit",
        ];
        var started = Play("a", first);
        Assert.True(started.Exit == 0, started.Errors);

        // Stand-ins for the stars of earlier games, so that one game is enough for the first hat:
        // on the service as an older version of the game sends them (a total), and on the device.
        var older = new AccountGame(basePath);
        // Lending the guest's token to a second client lets it call the service as that guest
        // without another login.
        older.Rt.Settings.SetString(SettingsKeys.SessionToken, started.Rt.Settings.GetString(SettingsKeys.SessionToken));
        var starter = AccountSession.CurrentUser(started.Rt)!;
        var (earlier, why) = older.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetStar(rt, starter.username, 30, ok, fail));
        Assert.True(earlier is { status: true }, why ?? earlier?.message);

        // Two games are played in one session. The first runs on autopilot for a while to set a
        // best above 0; the second is steered off the platforms almost at once, so it must show no
        // ribbon. The hat is bought and put on between them, and the language changes near the
        // end, so the later pictures are in English.
        string[] road =
        [
            "wait-scene MainMenu 300",
            "set-int star 30",
            "click Canvas/PlayButton",
            "wait-scene Main 300",
            "wait-fade 120",
            "click Canvas/TutorPanel/Card/PlayButton",
            "wait 240",
            "autopilot on",
            "wait 600",
            "autopilot off",
            .. GameToItsEnd,
            "expect-active Canvas/GameOverPanel/Card/Container/NewBest true",
            "screenshot SHOTS/03-game-over-id.png",
            "wait 1",
            "click Canvas/GameOverPanel/Card/MenuButton",
            "wait-scene MainMenu 300",
            "click Canvas/MenuButtons/ShopButton",
            "wait-scene Shop 300",
            "wait 10",
            "print-int star",
            "click Canvas/Board/ListTopiContent/ListTopiItem(Clone)/BuyButton",
            "wait 120",
            "expect-int topi_unlock 1",
            "print-int star",
            "click Canvas/Board/ListTopiContent/ListTopiItem(Clone)/EquipButton",
            "wait 120",
            "expect-int topi_current 1",
            "screenshot SHOTS/04-shop-id.png",
            "wait 1",
            "key Escape",
            "wait-scene MainMenu 300",
            "click Canvas/PlayButton",
            "wait-scene Main 300",
            "wait-fade 120",
            "wait 30",
            // Worn hat: one more life from the start. Then straight off the side, below the first game's best.
            "print-state",
            "screenshot SHOTS/05-game-in-hat-id.png",
            "wait 1",
            .. GameToItsEnd,
            "expect-active Canvas/GameOverPanel/Card/Container/NewBest false",
            "click Canvas/GameOverPanel/Card/MenuButton",
            "wait-scene MainMenu 300",
            "click Canvas/MenuButtons/ScoreButton",
            "wait-scene Score 300",
            "wait-active Canvas/MyUserHolder/MyUserItem 300",
            "screenshot SHOTS/06-score-id.png",
            "wait 1",
            "key Escape",
            "wait-scene MainMenu 300",
            "click Canvas/MenuButtons/SettingButton",
            "wait-scene Setting 300",
            "click Canvas/SettingPanel/Languages/English/EnglishButton",
            "wait 5",
            "expect-string lang English",
            "screenshot SHOTS/07-settings-en.png",
            "wait 1",
            "key Escape",
            "wait-scene MainMenu 300",
            "wait 10",
            "screenshot SHOTS/08-menu-en.png",
            "wait 1",
            "quit",
        ];
        var a = Play("a", road);
        Assert.True(a.Exit == 0, a.Errors);
        // Printed at the start of the second game, when the hat is worn, and so proof of the extra
        // life.
        Assert.Contains("health=2", a.Output);
        // With Multiline the caret matches at each line start, so only lines that begin with star=
        // count. The script prints that key twice, before and after buying the hat.
        var stars = System.Text.RegularExpressions.Regex.Matches(a.Output, @"^star=(\d+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(2, stars.Count);
        // The device was set to 30 before the game, and playing can only add to that.
        Assert.True(stars[0] >= 30, a.Output);
        // Buying must take exactly the hat's price once: a first reading of 34 has to be followed
        // by 34 minus HatTable.Price(1).
        Assert.Equal(stars[0] - HatTable.Price(1), stars[1]);
        // The session ended on the menu, so its mascot can still be found in the last scene,
        // wearing the hat just bought.
        Assert.Same(GameArt.Instance.HatNormal(1), a.Rt.Find("Mascot/Topi")!.GetComponent<SpriteRenderer>()!.Sprite);
        var guest = AccountSession.CurrentUser(a.Rt)!;
        var best = a.Rt.Settings.GetInt(SettingsKeys.Highscore);
        // A best of 0 would let the comparisons below pass without showing that any score was kept
        // or sent.
        Assert.True(best > 0);

        // The service holds what the device shows: the best, the stars left and the hat worn.
        var board = new AccountGame(basePath);
        board.Rt.Settings.SetString(SettingsKeys.SessionToken, a.Rt.Settings.GetString(SettingsKeys.SessionToken));
        var (list, failure) = board.Call<WebResponse<List<User>>>((rt, ok, fail) => WebServiceFactory.GetScoreboard(rt, ok, fail));
        Assert.True(list is { status: true }, failure);
        // Requires exactly one row for the guest, so a missing or doubled entry fails before its
        // values are compared.
        var own = Assert.Single(list!.data!, u => u.username == guest.username);
        Assert.Equal((long)best, own.highscore);
        Assert.Equal((a.Rt.Settings.GetInt(SettingsKeys.Star), 1, 1), (own.star, own.topi_unlock, own.topi_current));

        // A restart on the same profile has to reach the menu within three frames, without the
        // login screen, and show the best read back from the file.
        var again = Play("a", "wait 3", "expect-scene MainMenu", "expect-text Canvas/BestPanel/HighscoreText " + best, "screenshot SHOTS/09-second-start-en.png", "wait 1", "quit");
        Assert.True(again.Exit == 0, again.Errors);

        // A fresh profile has to choose a language and pass the login screen. It registers the
        // account that the next session needs.
        var registered = Play("b",
            "wait-scene Login 300",
            "click Canvas/LangChoicePanel/EnglishButton",
            "wait 5",
            "click Canvas/LoginChoicePanel/LoginButton",
            "wait 5",
            $"type Canvas/LoginPanel/InUsername {name}",
            "type Canvas/LoginPanel/InPassword secret pass",
            "click Canvas/LoginPanel/RegisterButton",
            "wait-scene MainMenu 600",
            "quit");
        Assert.True(registered.Exit == 0, registered.Errors);

        // The wrong password comes first: after 90 frames the screen must still be Login with its
        // button unlocked. Only the password is then typed again, so the name has to have stayed
        // in the form.
        var loggedIn = Play("c",
            "wait-scene Login 300",
            "click Canvas/LangChoicePanel/IndonesiaButton",
            "wait 5",
            "click Canvas/LoginChoicePanel/LoginButton",
            "wait 5",
            $"type Canvas/LoginPanel/InUsername {name}",
            "type Canvas/LoginPanel/InPassword not it",
            "key Enter",
            "wait 90",
            "expect-scene Login",
            "expect-interactable Canvas/LoginPanel/LoginButton true",
            "screenshot SHOTS/10-wrong-password-id.png",
            "wait 1",
            "type Canvas/LoginPanel/InPassword secret pass",
            "key Enter",
            "wait-scene MainMenu 600",
            "quit");
        Assert.True(loggedIn.Exit == 0, loggedIn.Errors);
        Assert.Equal(name, AccountSession.CurrentUser(loggedIn.Rt)!.username);
        // Registering and logging in later give the same account two different session tokens.
        Assert.NotEqual(registered.Rt.Settings.GetString(SettingsKeys.SessionToken), loggedIn.Rt.Settings.GetString(SettingsKeys.SessionToken));

        // Every screenshot holds a picture of its own.
        var pictures = Directory.GetFiles(shots, "*.png").Select(File.ReadAllBytes).Select(Convert.ToBase64String).ToList();
        // The scripts take ten pictures, 01 to 10. Each PNG in the folder is counted, so a folder
        // chosen through LOMPAT_SHOT_DIR must hold no others.
        Assert.Equal(10, pictures.Count);
        // The bytes were turned into Base64 strings because Distinct compares arrays by reference,
        // and would then find even identical pictures different.
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
    }
}
