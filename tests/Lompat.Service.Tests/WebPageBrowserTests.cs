/*
 * Drives the scoreboard page in headless Chromium against the test service and reads back what a
 * visitor would see. The single test fills both boards with known scores, compares the ranks,
 * takes screenshots, then posts a new best and polls until the open page shows it. The order
 * matters: a mark is left in the page before that post, and script markup stored as a name stays
 * on the boards throughout, so the closing checks cover the refresh as well as the first load.
 */
using System.Drawing;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Lompat.Service.Tests;

/// <summary>
/// The scoreboard page in a real browser: Debian's chromium and chromedriver, driven over
/// WebDriver. Missing browser: skipped on a developer's machine, a failure under CI.
/// </summary>
public sealed class WebPageBrowserTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    private const string Browser = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    private DateOnly Today => DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime);

    private static ChromeDriver StartBrowser()
    {
        // Both programs must be there. The CI check comes first because Assert.Fail throws, so a
        // missing browser there cannot slip through as a skip; the variable has to be exactly
        // "true".
        var installed = File.Exists(Browser) && File.Exists(Driver);
        if (!installed && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("CI needs Debian's chromium and chromium-driver (.ci/run installs them).");
        }
        Skip.IfNot(installed, "chromium and chromium-driver are not installed (apt-get install chromium chromium-driver).");

        var options = new ChromeOptions { BinaryLocation = Browser };
        // Chromium's sandbox often cannot start in a container or as root, and a container's
        // /dev/shm is often too small for it; the second and third switches avoid both.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu", "--window-size=1280,900",
            "--no-first-run", "--disable-extensions", "--disable-background-networking");
        // Asks for console entries of every level, which the check at the end of the test reads.
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    /// <summary>(rank, name) of a board's rows, read in one script call so a refresh cannot land in between.</summary>
    private static List<(string Rank, string Name)> Ranks(ChromeDriver browser, string board)
    {
        // The board's id goes straight into the selector, so it must be a plain element id.
        // textContent gives a name with markup back as its literal characters, ready to compare.
        var cells = (IReadOnlyCollection<object>)browser.ExecuteScript(
            $"return [...document.querySelectorAll('#{board} tbody tr')].map(r => [r.querySelector('.rank').textContent, r.querySelector('.name').textContent]);")!;
        return [.. cells.Cast<IReadOnlyCollection<object>>().Select(pair => ((string)pair.First(), (string)pair.Last()))];
    }

    /// <summary>Where screenshots go: LOMPAT_SCREENSHOTS, else the test output folder.</summary>
    private static string ScreenshotFolder()
    {
        // An empty variable counts as unset and leads to the default folder.
        var folder = Environment.GetEnvironmentVariable("LOMPAT_SCREENSHOTS") is { Length: > 0 } set
            ? set
            : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [SkippableFact]
    public async Task Page_shows_the_ranks_refreshes_to_a_new_best_without_reloading_and_logs_no_script_error()
    {
        using var browser = StartBrowser();
        var api = fixture.Api;
        var today = DailyBoards.Format(Today);

        // Five climbers with all-time and daily scores, one of them with markup for a name.
        var climbers = new List<(User User, string Token)>();
        // All-time scores run 5000, 4300, 3600, 2900, 2200 and daily ones 900 down to 500, so the
        // order of the guests is the same on both boards.
        for (var i = 0; i < 5; i++)
        {
            var guest = await api.GuestAsync();
            climbers.Add(guest);
            await api.PostAsync<User>("set_highscore", guest.Token, ("username", guest.User.username), ("score", (5000 - 700 * i).ToString()));
            await api.PostAsync<User>("set_daily", guest.Token, ("username", guest.User.username), ("day", today), ("score", (900 - 100 * i).ToString()));
        }
        const string hostile = "<script>window.hacked=1</script><img src=x onerror=\"window.hacked=2\">";
        // 4500 falls between 5000 and 4300, which makes this name second of all time; the 10 below
        // puts it sixth and last for the day. The expected lists rest on these two places.
        var hostileId = await StoredRows.AddUserAsync(fixture, hostile, 4500, 9);
        await StoredRows.AddDailyAsync(fixture, hostileId, Today, 10);

        browser.Navigate().GoToUrl(api.Http.BaseAddress!);
        Assert.Equal("Lompat scoreboards", browser.Title);
        string[] allTime = [climbers[0].User.username, hostile, .. climbers.Skip(1).Select(c => c.User.username)];
        Assert.Equal(allTime.Select((name, i) => ((i + 1).ToString(), name)), Ranks(browser, "alltime"));
        Assert.Equal([.. climbers.Select((c, i) => ((i + 1).ToString(), c.User.username)), ("6", hostile)], Ranks(browser, "daily"));
        Assert.Equal("Top hat", browser.FindElement(By.CssSelector("#alltime tbody tr:nth-child(2) .hat")).Text);

        browser.Manage().Window.Size = new Size(390, 844);
        browser.GetScreenshot().SaveAsFile(Path.Combine(ScreenshotFolder(), "scoreboard-phone.png"));
        browser.Manage().Window.Size = new Size(1280, 900);
        browser.GetScreenshot().SaveAsFile(Path.Combine(ScreenshotFolder(), "scoreboard-desktop.png"));

        // A mark in the page's own state survives only if the page is never loaded again.
        browser.ExecuteScript("window.keptAcrossRefresh = 'yes';");
        var last = climbers[^1];
        // The climber in fifth place gets the score, so the top row has to change for the wait
        // below to end.
        var best = await api.PostAsync<User>("set_daily", last.Token, ("username", last.User.username), ("day", today), ("score", "777777"));
        Assert.True(best.Body.status, best.Raw);

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // While the board has no rows the name is null, so the loop goes on instead of failing.
        while (Ranks(browser, "daily").FirstOrDefault().Name != last.User.username)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(35), "the page did not show the new best within 35 s");
            await Task.Delay(250);
        }
        Assert.Equal("yes", browser.ExecuteScript("return window.keptAcrossRefresh;"));
        // Either half of the markup would have set this variable, to 1 or to 2; an undefined one
        // comes back as null.
        Assert.Null(browser.ExecuteScript("return window.hacked;"));

        // Warnings count too, and their messages go into the failure text.
        var severe = browser.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= OpenQA.Selenium.LogLevel.Warning).ToList();
        Assert.True(severe.Count == 0, string.Join("\n", severe.Select(e => e.Message)));
    }
}
