using Lompat.Game.Account;

namespace Lompat.EndToEnd.Tests.Account;

/// <summary>How the game reads replies the real service never sends: odd bodies and statuses.</summary>
public class ReplyReadingTests
{
    [Theory]
    [InlineData(200, """{"data":{"username":"bob","highscore":9000000000,"hat_colour":"red"},"status":true,"message":"","server_time":1}""", true)]
    [InlineData(500, """{"data":{"username":"bob","highscore":1},"status":true,"message":""}""", false)]
    [InlineData(404, """{"data":null,"status":false,"message":"no"}""", false)]
    [InlineData(200, "", false)]
    [InlineData(200, "<html><body>proxy error</body></html>", false)]
    [InlineData(200, """{"data":{"username":"bob","highscore":"9000000000"},"status":true}""", false)]
    public async Task Only_a_reply_below_400_that_is_the_record_s_json_reaches_the_success_handler(int status, string body, bool read)
    {
        await using var canned = await CannedService.StartAsync(status, body);
        var game = new Game(canned.Url);

        var (reply, failure) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.SetHighscore(rt, "bob", 1, ok, fail));

        Assert.Equal(read, reply != null);
        Assert.Equal(!read, failure != null);
        if (read)
        {
            Assert.Equal(("bob", 9_000_000_000L), (reply!.data!.username, reply.data.highscore));
        }
    }

    [Fact]
    public async Task The_session_token_of_a_sign_in_reply_is_taken_from_its_header()
    {
        await using var canned = await CannedService.StartAsync(
            200, """{"data":{"username":"guest-1"},"status":true,"message":""}""", ("X-Session-Token", "t-42"));
        var game = new Game(canned.Url);

        var (reply, _) = game.Call<WebResponseUser>((rt, ok, fail) => WebServiceFactory.LoginGuest(rt, ok, fail));
        AccountSession.StoreToken(game.Rt, reply!);
        WebServiceFactory.SetStar(game.Rt, "guest-1", 0, _ => { }, _ => { });
        game.StepUntilQuiet();

        Assert.Equal("t-42", reply!.SessionToken);
        Assert.Equal([null, "Bearer t-42"], canned.Seen.Select(s => s.Authorization));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("t-42"));
    }

    [Theory]
    [InlineData(200, """{"data":{"username":"bob","star":99},"status":false,"message":"Not today."}""", "Not today.")]
    [InlineData(500, """{"data":null,"status":false,"message":"Not today."}""", "HTTP 500")]
    public async Task Game_over_uploads_log_a_refusal_s_message_and_a_failure_s_reason(int status, string body, string logged)
    {
        await using var canned = await CannedService.StartAsync(status, body);
        var game = new Game(canned.Url);

        GameOverUploads.Send(game.Rt, "bob", 13, 70);
        game.StepUntilQuiet();

        Assert.Equal(2, canned.Seen.Count);
        Assert.Equal(2, game.Log.Lines.Count);
        Assert.All(game.Log.Lines, l => Assert.True(status == 200 ? l == logged : l.Contains(logged), l));
    }
}
