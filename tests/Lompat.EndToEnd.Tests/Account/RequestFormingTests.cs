/*
 * Sends account operations through WebServiceFactory to a recording loopback server and checks the
 * requests that arrive. Each test starts the server, builds a Game on a base address, makes the
 * call, lets the game run on, and only then reads what the server saw. The Operations table
 * supplies the call for each operation name, and the theory rows hold the expected method, content
 * type and fields. Further tests cover a missing session token and a plain-http address that must
 * be refused before anything is sent.
 */
using System.Web;
using Lompat.Engine;
using Lompat.Game.Account;

namespace Lompat.EndToEnd.Tests.Account;

/// <summary>What the game puts on the wire for each operation, seen by a recording loopback server.</summary>
public class RequestFormingTests
{
    /// <summary>
    /// Leading, trailing and doubled inner spaces show that the name travels exactly as typed,
    /// neither trimmed nor collapsed.
    /// </summary>
    private const string Spaced = " Ayu  Putri ";
    /// <summary>
    /// Null data with a true status still counts as success for these operations, so the tests can
    /// demand that no failure is reported.
    /// </summary>
    private const string EmptyReply = """{"data":null,"status":true,"message":""}""";

    /// <summary>
    /// Each key is both the theory's lookup name and the "p" value expected in the request target,
    /// so a renamed key needs its InlineData row changed too. The score of 5,000,000,000 is above
    /// the 32-bit limit of 2,147,483,647, which shows that large scores are not cut off.
    /// </summary>
    private static readonly Dictionary<string, Action<Game, Action<WebFailure>>> Operations = new()
    {
        ["login_guest"] = (g, fail) => WebServiceFactory.LoginGuest(g.Rt, _ => { }, fail),
        ["login"] = (g, fail) => WebServiceFactory.Login(g.Rt, Spaced, "p w&d=1", _ => { }, fail),
        ["register"] = (g, fail) => WebServiceFactory.Register(g.Rt, Spaced, "p w&d=1", _ => { }, fail),
        ["get_scoreboard"] = (g, fail) => WebServiceFactory.GetScoreboard(g.Rt, _ => { }, fail),
        ["invite_match"] = (g, fail) => WebServiceFactory.InviteMatch(g.Rt, Spaced, "other one", 7790, _ => { }, fail),
        ["set_star"] = (g, fail) => WebServiceFactory.SetStar(g.Rt, Spaced, 13, _ => { }, fail),
        ["set_highscore"] = (g, fail) => WebServiceFactory.SetHighscore(g.Rt, Spaced, 5_000_000_000, _ => { }, fail),
        ["set_topi_unlock"] = (g, fail) => WebServiceFactory.SetTopiUnlock(g.Rt, Spaced, 2, 150, _ => { }, fail),
        ["set_topi_current"] = (g, fail) => WebServiceFactory.SetTopiCurrent(g.Rt, Spaced, 0, _ => { }, fail),
    };

    [Theory]
    [InlineData("login_guest", "POST", "application/json", "")]
    [InlineData("login", "POST", "application/x-www-form-urlencoded", "username= Ayu  Putri &password=p w&d=1")]
    [InlineData("register", "POST", "application/x-www-form-urlencoded", "username= Ayu  Putri &password=p w&d=1")]
    [InlineData("get_scoreboard", "GET", "application/json", "")]
    [InlineData("invite_match", "POST", "application/x-www-form-urlencoded", "username= Ayu  Putri &username2=other one&port=7790")]
    [InlineData("set_star", "POST", "application/x-www-form-urlencoded", "username= Ayu  Putri &star=13")]
    [InlineData("set_highscore", "POST", "application/x-www-form-urlencoded", "username= Ayu  Putri &score=5000000000")]
    [InlineData("set_topi_unlock", "POST", "application/x-www-form-urlencoded", "username= Ayu  Putri &topi_unlock=2&topi_star=150")]
    [InlineData("set_topi_current", "POST", "application/x-www-form-urlencoded", "username= Ayu  Putri &topi_current=0")]
    public async Task Each_operation_goes_to_the_base_path_plus_its_name_with_its_fields_in_order(
        string operation, string method, string? contentType, string fieldsAsTyped)
    {
        await using var canned = await CannedService.StartAsync(200, EmptyReply);
        var game = new Game(canned.Url + "/games/lompat");
        // Stored before the call, because the Authorization header is expected to carry this
        // token.
        game.Rt.Settings.SetString(Lompat.Game.Menus.SettingsKeys.SessionToken, "tok-1");
        string? failure = null;

        Operations[operation](game, f => failure = f.ToString());
        game.StepUntilQuiet();

        Assert.Null(failure);
        var seen = Assert.Single(canned.Seen);
        Assert.Equal(method, seen.Method);
        // The base path's own folders must survive: "/games/lompat" and set_star give
        // "/games/lompat/api.php?p=set_star".
        Assert.Equal("/games/lompat/api.php?p=" + operation, seen.Target);
        Assert.Equal(contentType, seen.ContentType);
        Assert.Equal("Bearer tok-1", seen.Authorization);
        // Decoded splits at '&' and '=' before unescaping, so escaped separators inside a value
        // stay part of it: "password=p+w%26d%3D1" becomes "password=p w&d=1".
        Assert.Equal(fieldsAsTyped, Decoded(seen.Body));
        // Decoding leaves a raw space unchanged, so the comparison above would not notice one; the
        // undecoded body is checked for that here.
        Assert.DoesNotContain(' ', seen.Body);
    }

    [Fact]
    public async Task Without_a_stored_token_no_authorization_is_sent()
    {
        await using var canned = await CannedService.StartAsync(200, EmptyReply);
        var game = new Game(canned.Url);

        WebServiceFactory.SetStar(game.Rt, "bob", 1, _ => { }, _ => { });
        game.StepUntilQuiet();

        // Single first proves that a request arrived, so the null means a missing header and not a
        // missing request.
        Assert.Null(Assert.Single(canned.Seen).Authorization);
    }

    [Fact]
    public async Task Plain_http_to_an_address_that_is_not_loopback_sends_nothing()
    {
        // 0.0.0.0 reaches this machine's listeners, so a send would show up at the recording server.
        await using var canned = await CannedService.StartAsync(200, EmptyReply);
        // Both games aim at the same server and port; only the host in the address differs.
        var refused = new Game($"http://0.0.0.0:{canned.Port}");
        var allowed = new Game(canned.Url);

        var (reply, failure) = refused.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, "bob", "secret-pw", ok, fail));
        Assert.Null(reply);
        Assert.Contains("not a loopback address", failure);
        Assert.Contains(refused.Log.Lines, l => l.StartsWith("ERROR ") && l.Contains("not a loopback address"));
        // The refusal is logged, but the password given to the call must not appear in any log
        // line.
        Assert.DoesNotContain(refused.Log.Lines, l => l.Contains("secret-pw"));
        Assert.Empty(canned.Seen);

        // The same login by the loopback address gets through, which shows that the empty record
        // above came from the refusal and not from a server that was not listening.
        Assert.NotNull(allowed.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.Login(rt, "bob", "secret-pw", ok, fail)).Reply);
        Assert.Single(canned.Seen);
    }

    /// <summary>The form decoded back to "name=value" pairs, to compare with what was typed.</summary>
    private static string Decoded(string body) =>
        body.Length == 0 ? "" : string.Join("&", body.Split('&').Select(p => string.Join("=", p.Split('=').Select(HttpUtility.UrlDecode))));
}
