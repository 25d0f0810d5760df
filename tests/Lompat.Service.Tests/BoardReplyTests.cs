/*
 * Checks that the reply a Scoreboard writes is, byte for byte, what JsonSerializer makes of the
 * same list. Each case puts a Scoreboard over the fake Board, serializes the list from GetAsync
 * inside a WebResponse, then runs the result of ReplyAsync against an in-memory response. Both
 * calls go to one Scoreboard with a maximum age of 60,000 ms, so they work from the same snapshot.
 */
using System.Text;
using System.Text.Json;
using Lompat.Service.Storage;
using Microsoft.AspNetCore.Http;

namespace Lompat.Service.Tests;

/// <summary>A scoreboard reply written from the snapshot's pieces is the JSON of the whole list, byte for byte.</summary>
public sealed class BoardReplyTests
{
    /// <summary>150 users, user n scoring 10 × (151 − n); the caller's fresh row is given per case.</summary>
    private sealed class Board(User? caller) : IBoardSource
    {
        /// <summary>
        /// Quotes and é in the name make both ways of writing agree on escaping. Scores run from
        /// 1500 for id 1 down to 10 for id 150.
        /// </summary>
        private static User Row(int id) => new() { id_user = id, username = $"Player \"{id}\" é", highscore = 10L * (151 - id), star = id, status = "guest", ip_address = "10.0.0.1" };

        public Task<List<User>> TopAsync(int count) => Task.FromResult(Enumerable.Range(1, count).Select(Row).ToList());

        public Task<RankEntry[]> RankingAsync() => Task.FromResult(Enumerable.Range(1, 150).Select(id => new RankEntry(10L * (151 - id), id)).ToArray());

        public Task<User?> OwnRowAsync(int idUser) => Task.FromResult(caller is null ? null : new User
        {
            id_user = caller.id_user, username = caller.username, highscore = caller.highscore, status = "member", ip_address = "10.0.0.2",
        });
    }

    /// <summary>
    /// 1005 falls between id 50 (1010) and id 51 (1000), so caller 120 climbs to place 51; 20 keeps
    /// caller 140 below the top, and 99,999 beats the leading 1500.
    /// </summary>
    public static TheoryData<string, int?, long> Callers => new()
    {
        { "no token", null, 0 },
        { "in the top, moved up", 120, 1005 },
        { "below the top", 140, 20 },
        { "first place", 150, 99_999 },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task The_pieced_reply_is_the_serialized_envelope(string label, int? callerId, long score)
    {
        var caller = callerId is int id ? new User { id_user = id, username = $"Player \"{id}\" é", highscore = score } : null;
        var board = new Scoreboard(new Board(caller), 60_000);
        var expected = JsonSerializer.Serialize(new WebResponse<List<User>> { data = await board.GetAsync(callerId), status = true, message = "" }, WireJson.Options);

        var context = new DefaultHttpContext();
        using var body = new MemoryStream();
        context.Response.Body = body;
        await (await board.ReplyAsync(callerId)).ExecuteAsync(context);

        Assert.True(expected == Encoding.UTF8.GetString(body.ToArray()), label);
        Assert.Equal(body.Length, context.Response.ContentLength);
        Assert.Equal("application/json; charset=utf-8", context.Response.ContentType);
    }
}
