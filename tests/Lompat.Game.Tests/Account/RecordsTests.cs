/*
 * Pins down the JSON that WireJson writes and reads for the account records. The writing tests
 * compare exact text, so key order, spacing and the handling of nulls are part of the contract.
 * The reading tests feed replies with unknown keys, large numbers and wrong shapes, and expect
 * either exact values or a JsonException.
 */
using System.Text.Json;
using Lompat.Game.Account;

namespace Lompat.Game.Tests.Account;

public class RecordsTests
{
    [Fact]
    public void A_user_is_written_as_compact_json_in_declared_order()
    {
        // The high score of 5,000,000,000 is above the 32-bit limit of 2,147,483,647, so it must
        // be held and written as a 64-bit number.
        var user = new User
        {
            id_user = 7, username = "a b", highscore = 5_000_000_000, star = 13, topi_unlock = 2, topi_current = 1,
            status = "s", ip_address = "127.0.0.1", no_urut = 3,
        };

        Assert.Equal(
            """{"id_user":7,"username":"a b","highscore":5000000000,"star":13,"topi_unlock":2,"topi_current":1,"status":"s","ip_address":"127.0.0.1","no_urut":3}""",
            WireJson.Write(user));
    }

    [Fact]
    public void The_envelopes_are_written_data_status_message_code_without_the_token()
    {
        var reply = new WebResponseUser { data = new User { username = "u" }, status = true, message = "m", SessionToken = "secret" };
        var match = new WebResponse<Match> { data = new Match { id_match = 4, friend_user = null }, status = false };

        // The start and the end are checked separately, which covers the order data, status,
        // message, code without spelling out the whole user.
        Assert.StartsWith("""{"data":{"id_user":0,"username":"u",""", WireJson.Write(reply));
        Assert.EndsWith(""","no_urut":0},"status":true,"message":"m","code":""}""", WireJson.Write(reply));
        Assert.DoesNotContain("secret", WireJson.Write(reply));
        // A null friend_user is written as null rather than left out, while the unset texts come
        // out as empty strings.
        Assert.Equal("""{"data":{"id_match":4,"friend_user":null,"match_secret":"","host_port":0},"status":false,"message":"","code":""}""", WireJson.Write(match));
        Assert.Equal("""{"id_friend":1,"status":"","friend_user":null}""", WireJson.Write(new Friend { id_friend = 1 }));
    }

    [Fact]
    public void A_reply_with_extra_keys_a_64_bit_score_and_odd_case_keys_is_read_by_exact_names()
    {
        // 9007199254740993 is 2 to the 53rd plus 1, which a double would round to an even
        // neighbour. Star and USERNAME come after the real keys, so a reader that ignored case
        // would overwrite 12 with 99 and Bob with x.
        const string json = """
            {"extra":{"deep":[1,2]},"data":{"username":"Bob","highscore":9007199254740993,"star":12,
             "Star":99,"USERNAME":"x","new_field":"?","no_urut":2},"status":true,"message":"","more":null}
            """;

        foreach (var user in new[] { WireJson.Read<WebResponseUser>(json).data!, WireJson.Read<WebResponse<User>>(json).data! })
        {
            Assert.Equal(("Bob", 9007199254740993L, 12, 2), (user.username, user.highscore, user.star, user.no_urut));
        }
    }

    /// <summary>
    /// The text null is valid JSON but must still throw, so callers never receive a null record. A
    /// star given as the string "12" is not converted to a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("<html>oops</html>")]
    [InlineData("""{"data":{"star":"12"},"status":true}""")]
    public void What_is_not_the_record_s_json_cannot_be_read(string body) =>
        Assert.ThrowsAny<JsonException>(() => WireJson.Read<WebResponseUser>(body));

    [Fact]
    public void A_scoreboard_and_a_match_reply_are_read()
    {
        var board = WireJson.Read<WebResponse<List<User>>>("""{"data":[{"username":"a","no_urut":1},{"username":"b","no_urut":2}],"status":true,"message":""}""");
        var match = WireJson.Read<WebResponse<Match>>("""{"data":{"id_match":5,"friend_user":{"username":"f","ip_address":"10.0.0.2"}},"status":true,"message":""}""");

        Assert.Equal(["a", "b"], board.data!.Select(u => u.username));
        Assert.Equal((5, "10.0.0.2"), (match.data!.id_match, match.data.friend_user!.ip_address));
    }
}
