using System.Buffers;
using System.Text.Json;

namespace Lompat.Service;

/// <summary>
/// A scoreboard reply written from pieces of JSON: the envelope around the list, and one piece
/// per row. The snapshot's rows are written to JSON once when it is built, so a request only
/// writes its own row (and the rows its place moved); the bytes are those the envelope of the
/// list would serialize to.
/// </summary>
public sealed class BoardReply(List<byte[]> rows) : IResult
{
    private static readonly byte[] Before, After;

    static BoardReply()
    {
        var empty = JsonSerializer.SerializeToUtf8Bytes(new WebResponse<List<User>> { data = [], status = true, message = "" }, WireJson.Options);
        var list = empty.AsSpan().IndexOf("[]"u8);
        Before = empty[..(list + 1)];
        After = empty[(list + 1)..];
    }

    /// <summary>One row as it goes on the wire.</summary>
    public static byte[] Row(User row) => JsonSerializer.SerializeToUtf8Bytes(row, WireJson.Options);

    /// <summary>The rows as their JSON pieces, in order.</summary>
    public IReadOnlyList<byte[]> Rows => rows;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.ContentType = "application/json; charset=utf-8";
        long length = Before.Length + After.Length + Math.Max(0, rows.Count - 1);
        foreach (var row in rows)
        {
            length += row.Length;
        }
        response.ContentLength = length;
        var body = response.BodyWriter;
        body.Write(Before);
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0)
            {
                body.Write(","u8);
            }
            body.Write(rows[i]);
        }
        body.Write(After);
        await body.FlushAsync(httpContext.RequestAborted);
    }
}
