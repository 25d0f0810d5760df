/*
 * Checks how WebServiceFactory builds request addresses and which base paths it agrees to send to.
 * The base path comes from the settings, with a loopback default, and MaySendTo judges it: https
 * to any host in these cases, plain http to loopback alone. The last test follows a refused
 * address through Login, from the call to the failure handler one frame later.
 */
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Menus;

namespace Lompat.Game.Tests.Account;

public class WebServiceFactoryTests
{
    private static GameRuntime NewRuntime(Log? log = null) => new(new MemorySettingsStore(), log ?? Log.Captured());

    [Fact]
    public void The_address_is_the_stored_base_path_or_the_default_followed_directly_by_the_operation()
    {
        var rt = NewRuntime();
        Assert.Equal("http://127.0.0.1:5080/api.php?p=login", WebServiceFactory.Address(rt, "login"));

        rt.Settings.SetString(WebServiceFactory.BasePathKey, "https://games.example/lompat/v1");
        Assert.Equal("https://games.example/lompat/v1/api.php?p=get_scoreboard", WebServiceFactory.Address(rt, "get_scoreboard"));
    }

    [Theory]
    [InlineData("https://accounts.example", true)]
    [InlineData("https://192.168.1.5:8443/x", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.200.3.4:1/folder", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://LocalHost:5080", true)]
    [InlineData("http://192.168.1.5:5080", false)]
    [InlineData("http://accounts.example", false)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://localhost.accounts.example", false)]
    [InlineData("http://127.0.0.1.accounts.example", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("", false)]
    public void Plain_http_is_allowed_only_to_loopback(string basePath, bool allowed)
    {
        Assert.Equal(allowed, WebServiceFactory.MaySendTo(basePath, out var why));
        // The reason is empty exactly when sending is allowed, so callers can show it whenever the
        // answer is no.
        Assert.Equal(allowed, why.Length == 0);
    }

    [Fact]
    public void A_refused_address_fails_on_the_next_frame_with_an_error_line_that_names_no_secret()
    {
        var log = Log.Captured();
        var rt = NewRuntime(log);
        rt.Settings.SetString(WebServiceFactory.BasePathKey, "http://accounts.example");
        rt.Settings.SetString(SettingsKeys.SessionToken, "tok-123");
        string? failure = null;
        var successes = 0;

        WebServiceFactory.Login(rt, "bob", "hunter2", _ => successes++, f => failure = f.ToString());
        // The refusal is known at once but must not be reported inside the call; the handler runs
        // with the next Step.
        Assert.Null(failure);
        rt.Step(1f / 60f);

        Assert.Equal(0, successes);
        Assert.Contains("not a loopback address", failure);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("ERROR ", line);
        Assert.Contains("\"login\"", line);
        Assert.DoesNotContain("hunter2", line);
        Assert.DoesNotContain("tok-123", line);
        // No client was registered in the services, which shows that the refusal comes before
        // WebClient is involved.
        Assert.Null(rt.Services.Get<WebClient>());
    }
}
