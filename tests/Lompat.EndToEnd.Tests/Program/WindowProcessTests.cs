/*
 * Runs the game executable as a real window process and judges it by its exit code, error stream,
 * stored settings and service. Tests write a profile and often a script into the temp folder,
 * start the process on them, and read the same files back after it ends. The longest test uses
 * marker files to order two windows: the first owns the service and closes, and the second must
 * then bring the service up itself before its results can be delivered.
 */
using Lompat.Desktop;
using Lompat.EndToEnd.Tests.Account;
using Lompat.EndToEnd.Tests.Window;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Menus;
using TestGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.Program;

/// <summary>
/// The executable as window games, each with the embedded service at a free loopback port instead
/// of the default one, so runs on one machine do not meet. With the other window tests, never side
/// by side: software drawing takes every core, and these wait on other processes' clocks.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowProcessTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so a port and a data folder are not carried over
    /// from one test to the next.
    /// </summary>
    private readonly string serviceAt = "http://127.0.0.1:" + RealServiceTests.UnusedPort();

    public void Dispose() => temp.Dispose();

    private string DataDir => temp.Path;

    /// <summary>Points a profile at the test's service address, as a player's stored base_path would.</summary>
    private JsonFileSettingsStore Profile(string name)
    {
        var store = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(DataDir, name), Log.Captured());
        store.SetString(WebServiceFactory.BasePathKey, serviceAt);
        // Handed back so that a test can add further settings before it starts the window.
        return store;
    }

    private string Script(string name, params string[] lines)
    {
        var path = Path.Combine(DataDir, name + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private GameProcess Window(string profile, params string[] more) =>
        GameProcess.Start(new[] { "--data-dir", DataDir, "--profile", profile, "--embedded-service", serviceAt }.Concat(more));

    [Fact]
    public async Task Without_a_display_the_window_game_says_so_in_one_line_stops_its_service_and_exits_1()
    {
        Profile("alice");

        // The display variables are named here so that the process runs without them, even when
        // the tests themselves have a display.
        using var run = GameProcess.Start(
            ["--data-dir", DataDir, "--profile", "alice", "--embedded-service", serviceAt, "--frames", "10"],
            "DISPLAY", "WAYLAND_DISPLAY");

        Assert.Equal(Lompat.Desktop.Program.NoWindowExitCode, run.WaitForExit());
        // Exactly one line may report the failure, and the checks below require it to name both
        // ways out: --headless and xvfb-run.
        var line = Assert.Single(run.Err.Split('\n'), l => l.Contains("cannot open a window"));
        Assert.Contains("ERROR", line);
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
        Assert.Contains($"web service at {serviceAt} stopped", run.Err);
        Assert.DoesNotContain("GLFW", run.Err);
        Assert.DoesNotContain("Unhandled exception", run.Err);
        // Asks the address itself, since the log line alone would not prove that the service has
        // gone.
        Assert.False(await Answers());
    }

    [SkippableFact]
    public void On_a_small_screen_a_remembered_tall_window_opens_shrunk_to_9_16_and_wholly_on_it()
    {
        // Its own virtual display of a small laptop's size; the one the tests run under may be any size.
        var xvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Skip.If(xvfbRun == null, "no xvfb-run to make a 1024x600 display");
        var settings = Profile("alice");
        // 900x1600 is already 9:16 but far taller than the 600 pixels of the display, so the
        // window has to shrink without changing shape.
        settings.SetInt(SettingsKeys.WindowWidth, 900);
        settings.SetInt(SettingsKeys.WindowHeight, 1600);

        // With -a, xvfb-run picks a free display number, so it does not collide with the display
        // the tests may be running under.
        using var run = GameProcess.StartWith(xvfbRun!,
            ["-a", "-s", "-screen 0 1024x600x24", "dotnet", typeof(Lompat.Desktop.Program).Assembly.Location,
             "--data-dir", DataDir, "--profile", "alice", "--embedded-service", serviceAt, "--frames", "5"]);

        Assert.True(run.WaitForExit() == 0, run.Err);
        var line = Assert.Single(run.Err.Split('\n'), l => l.Contains("window: "));
        // The numbers fit a height of 90% of the screen: 600 * 0.9 = 540, and 540 * 9 / 16 =
        // 303.75, rounded to 304. Centred, that leaves (1024 - 304) / 2 = 360 on the left and (600
        // - 540) / 2 = 30 above.
        Assert.Contains("window: 304x540 at 360,30 on a 1024x600 display at 0,0", line);
        var stored = new JsonFileSettingsStore(JsonFileSettingsStore.PathFor(DataDir, "alice"), Log.Captured());
        // The settings are read afresh from disk: the shrunk size replaces the remembered
        // 900x1600.
        Assert.Equal((304, 540), (stored.GetInt(SettingsKeys.WindowWidth), stored.GetInt(SettingsKeys.WindowHeight)));
    }

    [SkippableFact]
    public void A_window_without_a_sound_device_prints_only_the_game_s_own_notice()
    {
        Screens.SkipWithoutDisplay();
        Profile("alice");

        using var run = Window("alice", "--frames", "5");

        Assert.True(run.WaitForExit() == 0, run.Err);
        Assert.DoesNotContain("ALSA lib", run.Err);
        // A machine with sound prints no notice, so the check inside applies only where the device
        // is missing.
        if (run.Err.Contains("no sound device"))
        {
            Assert.DoesNotContain("AUDIO: Failed", run.Err);
        }
    }

    [SkippableFact]
    public async Task The_second_window_keeps_its_service_after_the_first_window_closes()
    {
        Screens.SkipWithoutDisplay();
        Profile("alice");
        var budiSettings = Profile("budi");
        // Each window's script waits for its own marker file, which lets the test decide when the
        // first closes and when the second begins to play.
        var aliceQuits = Path.Combine(DataDir, "alice-quits");
        var budiPlays = Path.Combine(DataDir, "budi-plays");

        using var alice = Window("alice", "--script", Script("alice", $"wait-file {aliceQuits} 100000", "quit"));
        // The sign-up below needs a service that answers, and the second window must find one
        // already running.
        await WaitUntil(Answers, "the first window's service never answered");

        // Budi's account is made through the first window's service.
        var signUp = new TestGame(serviceAt);
        var budi = signUp.SignUp("budi" + Guid.NewGuid().ToString("N")[..6]);
        budiSettings.SetString(SettingsKeys.CurrentUser, WireJson.Write(budi));
        budiSettings.SetString(SettingsKeys.SessionToken, signUp.Rt.Settings.GetString(SettingsKeys.SessionToken));
        budiSettings.SetInt(SettingsKeys.Highscore, 5);
        budiSettings.SetInt(SettingsKeys.Star, 40); // the service holds 0 and gets what the game earned

        using var second = Window("budi", "--seed", "7", "--scene", "Main", "--script", Script("budi",
            $"wait-file {budiPlays} 100000",
            "tilt 0.4",
            "wait-active Canvas/GameOverPanel 100000",
            "print-int star",
            "quit"));
        // Confirms that the second window began as a guest of the first one's service; otherwise
        // closing the first would prove nothing.
        await WaitUntil(() => Task.FromResult(second.Err.Contains("already running")), "the second window did not find the first one's service");

        File.WriteAllText(aliceQuits, "");
        Assert.True(alice.WaitForExit() == 0, alice.Err);
        // The address must be dead before the second window plays, so that its upload meets no
        // listener.
        Assert.False(await Answers(), "the first window's service outlived its window");

        // Only now may the second game play and reach its game over, with nothing listening at the
        // address.
        File.WriteAllText(budiPlays, "");
        Assert.True(second.WaitForExit() == 0, second.Err);

        // Together these lines trace the recovery: the second window starts the service itself,
        // repeats the request that found no listener, and exits with nothing pending.
        Assert.Contains("starting it here", second.Err);
        Assert.Contains("nobody listened; sent once more", second.Err);
        Assert.DoesNotContain("ERROR", second.Err);
        Assert.Contains("0 still pending", second.Err);

        // Both windows wrote to one database: the upload of the second is there with the account of the first.
        await using var again = new EmbeddedService(serviceAt, DataDir, Log.Captured());
        // Both windows have closed, so the address is free again and the service starts here on
        // the same data directory.
        Assert.True(await again.StartUnlessAnsweredAsync());
        var (reply, failure) = new TestGame(serviceAt).Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, budi.username, "pass-1234", ok, fail));
        Assert.True(reply is { status: true }, failure ?? reply?.message);
        // The game began with 40 stars unknown to the service: if the service holds 7, the window
        // must have printed star=47.
        Assert.Contains($"star={reply!.data!.star + 40}", second.Out);
        // An entry left in the outbox would be sent again at the next start, so delivery also has
        // to clear it.
        Assert.Empty(new Outbox(Path.Combine(DataDir, "profiles", "budi", Outbox.FileName)).Entries);
    }

    /// <summary>
    /// Probes the address over the network, so it does not matter which process runs the service.
    /// </summary>
    private Task<bool> Answers()
    {
        var uri = new Uri(serviceAt);
        return EmbeddedService.AnswersAsync(uri.Host, uri.Port);
    }

    private static Task WaitUntil(Func<Task<bool>> done, string why) => GameProcess.WaitUntil(done, why, TimeSpan.FromSeconds(60));
}
