/*
 * Sends POST requests with hand-built bodies to a running service over loopback, and checks both
 * the reply and, where a star is involved, what was stored. SetStar wraps the bytes from StarForm
 * or Multipart in a raw request, and ApiClient sends it and parses the reply. The tests share one
 * service, database and log through the class fixture. Those that set a star first sign in a guest
 * of their own, so a star read back through StateAsync can only come from that test's requests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Lompat.Service.Tests;

/// <summary>What a body may be: its size counted on the bytes, URL-encoded UTF-8 forms only.</summary>
public sealed class RequestBodyTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    private ApiClient Api => fixture.Api;

    /// <summary>
    /// The bearer token is put on the request here, which is why callers pass null as the token to
    /// SendAsync: it then leaves this header alone.
    /// </summary>
    private static HttpRequestMessage SetStar(string username, string token, byte[] body, string? contentType, bool chunked)
    {
        // A stream of unknown length makes the client send it chunked.
        HttpContent content = chunked ? new StreamContent(new UnseekableStream(body)) : new ByteArrayContent(body);
        if (contentType is not null)
        {
            // Added without validation so that odd values, such as an empty or quoted charset,
            // reach the service exactly as written instead of being parsed by the client first.
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=set_star") { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (chunked)
        {
            request.Headers.TransferEncodingChunked = true;
        }
        return request;
    }

    /// <summary>
    /// The padding comes last, behind both real fields. With a five-digit star the body is the
    /// padding plus 25 bytes plus the escaped name, so 7,000 of padding makes a little over 7,025
    /// bytes.
    /// </summary>
    private static byte[] StarForm(string username, int star, int padding) =>
        Encoding.ASCII.GetBytes($"username={Uri.EscapeDataString(username)}&star={star}&pad={new string('p', padding)}");

    /// <summary>
    /// The boundary must be the one named in the Content-Type header. The pad part carries a
    /// filename, which makes it a file upload rather than a plain field.
    /// </summary>
    private static byte[] Multipart(string username, int star, int padding, string boundary) => Encoding.ASCII.GetBytes(
        $"--{boundary}\r\nContent-Disposition: form-data; name=\"username\"\r\n\r\n{username}\r\n" +
        $"--{boundary}\r\nContent-Disposition: form-data; name=\"star\"\r\n\r\n{star}\r\n" +
        $"--{boundary}\r\nContent-Disposition: form-data; name=\"pad\"; filename=\"pad.bin\"\r\n\r\n{new string('p', padding)}\r\n--{boundary}--\r\n");

    /// <summary>
    /// The form rows put the size limit between 7,000 and 8,200 bytes of padding, with or without a
    /// declared length. Size outranks type: a multipart body with 9,000 bytes of padding gets 413,
    /// while one with 100 gets 415.
    /// </summary>
    public static TheoryData<string, int, bool, HttpStatusCode, bool> Bodies => new()
    {
        // kind, padding bytes, chunked, expected status, applied
        { "form", 240_000, true, HttpStatusCode.RequestEntityTooLarge, false },
        { "form", 8_200, true, HttpStatusCode.RequestEntityTooLarge, false },
        { "form", 8_200, false, HttpStatusCode.RequestEntityTooLarge, false },
        { "form", 7_000, true, HttpStatusCode.OK, true },
        { "form", 100, false, HttpStatusCode.OK, true },
        { "multipart", 1_900_000, true, HttpStatusCode.RequestEntityTooLarge, false },
        { "multipart", 9_000, false, HttpStatusCode.RequestEntityTooLarge, false },
        { "multipart", 100, true, HttpStatusCode.UnsupportedMediaType, false },
        { "json", 100, false, HttpStatusCode.UnsupportedMediaType, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Bodies_are_limited_on_the_bytes_read_and_only_url_encoded_forms_are_applied(
        string kind, int padding, bool chunked, HttpStatusCode expected, bool applied)
    {
        var (user, token) = await Api.GuestAsync();
        // Never 0, the star a refused guest is expected to still have, so a stored value tells the
        // two outcomes apart. Padding of 7,000 gives star 11242.
        var star = 4242 + padding;
        (var body, var type) = kind switch
        {
            "form" => (StarForm(user.username, star, padding), "application/x-www-form-urlencoded"),
            "multipart" => (Multipart(user.username, star, padding, "b0undary"), "multipart/form-data; boundary=b0undary"),
            _ => (Encoding.ASCII.GetBytes($"{{\"username\":\"{user.username}\",\"star\":{star},\"pad\":\"{new string('p', padding)}\"}}"), "application/json"),
        };

        var reply = await Api.SendAsync<User>(SetStar(user.username, token, body, type, chunked), null);

        Assert.Equal(expected, reply.Code);
        Assert.Equal(applied, reply.Body.status);
        if (!applied)
        {
            // A refusal must still be a readable envelope with a message; SendAsync would already
            // have thrown on a reply that is not JSON.
            Assert.False(string.IsNullOrWhiteSpace(reply.Body.message));
        }
        // Reads the star back through the scoreboard, so a request that was refused in its reply
        // but applied anyway would fail here.
        Assert.Equal(applied ? star : 0, (await Api.StateAsync(user.username, token)).star);
    }

    [Fact]
    public async Task A_body_sent_to_an_operation_without_a_form_is_refused_and_creates_nothing()
    {
        // login_guest is posted without fields elsewhere, so a body is never needed. This one is
        // far over the limit and declares no length.
        var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=login_guest")
        {
            Content = new StreamContent(new UnseekableStream(new byte[100_000])),
        };
        request.Headers.TransferEncodingChunked = true;
        var reply = await Api.SendAsync<User>(request, null);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Code);
        Assert.Null(reply.Token);

        // Three bytes are well within the limit, yet the body is still refused, now with 400
        // instead of 413. The missing token shows that no sign-in was handed out.
        var small = await Api.SendAsync<User>(new HttpRequestMessage(HttpMethod.Post, "/api.php?p=login_guest") { Content = new StringContent("x=1") }, null);
        Assert.Equal(HttpStatusCode.BadRequest, small.Code);
        Assert.Null(small.Token);
    }

    /// <summary>
    /// Covers letter case, quotes and aliases on both sides: "utf8" without the hyphen passes,
    /// while an empty charset is refused like an unknown one.
    /// </summary>
    public static TheoryData<string, bool> Charsets => new()
    {
        { "utf-7", false },
        { "UTF-7", false },
        { "\"utf-7\"", false },
        { "unicode-1-1-utf-7", false },
        { "csUnicode11UTF7", false },
        { "utf-16", false },
        { "utf-32BE", false },
        { "iso-8859-1", false },
        { "latin1", false },
        { "windows-1252", false },
        { "x-no-such-charset", false },
        { "", false },
        { "utf-8", true },
        { "UTF-8", true },
        { "\"utf-8\"", true },
        { "utf8", true },
    };

    [Theory]
    [MemberData(nameof(Charsets))]
    public async Task Forms_are_taken_in_utf8_only_and_other_charsets_get_a_clear_refusal(string charset, bool accepted)
    {
        var (user, token) = await Api.GuestAsync();
        // The form is plain ASCII and small, so the charset label is the only thing that can
        // decide the outcome.
        var reply = await Api.SendAsync<User>(SetStar(user.username, token, StarForm(user.username, 77, 0),
            $"application/x-www-form-urlencoded; charset={charset}", chunked: false), null);

        if (accepted)
        {
            Assert.True(reply.Body.status, reply.Raw);
            Assert.Equal(77, reply.Body.data!.star);
        }
        else
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.Code);
            Assert.False(reply.Body.status);
            // The message has to name both the parameter at fault and the encoding to use instead.
            Assert.Contains("charset", reply.Body.message);
            Assert.Contains("UTF-8", reply.Body.message);
            Assert.Equal(0, (await Api.StateAsync(user.username, token)).star);
        }
    }

    [Fact]
    public async Task A_thousand_requests_in_a_charset_that_cannot_be_read_leave_no_warning_or_error_in_the_log()
    {
        var (user, token) = await Api.GuestAsync();
        // Lines copies the queue and entries are only ever appended, so this count marks where the
        // test's own log lines begin.
        var before = fixture.Logs.Lines.Count;
        string[] charsets = ["utf-7", "utf-16", "x-nope", "utf-32"];
        var refused = 0;
        // The index picks both charset and framing: 6 gives "x-nope" sent chunked, 7 gives
        // "utf-32" with a declared length.
        await Parallel.ForAsync(0, 1000, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var reply = await Api.SendAsync<User>(SetStar(user.username, token, StarForm(user.username, i, 0),
                "application/x-www-form-urlencoded; charset=" + charsets[i % charsets.Length], chunked: i % 2 == 0), null);
            Assert.True((int)reply.Code is >= 400 and < 500, reply.Raw);
            // Up to 16 callbacks run at once, so a plain increment could lose counts and fail the
            // total below.
            Interlocked.Increment(ref refused);
        });
        Assert.Equal(1000, refused);
        // Information lines are allowed; a warning or worse would let clients flood the log with
        // bad requests.
        Assert.DoesNotContain(fixture.Logs.Lines.Skip(before), l => l.Level > LogLevel.Information);
    }

    [Theory]
    [InlineData("register", "username")]
    [InlineData("register", "password")]
    [InlineData("login", "password")]
    [InlineData("set_star", "username")]
    public async Task A_nul_in_a_field_is_refused_with_a_message_naming_the_field(string operation, string field)
    {
        var (user, token) = await Api.GuestAsync();
        // All three fields go to every operation and only one is spoiled. set_star gets the
        // guest's real name so that it matches the token.
        var fields = new Dictionary<string, string> { ["username"] = operation == "set_star" ? user.username : "Nul Test", ["password"] = "pw12345", ["star"] = "5" };
        // The NUL goes after the second character, so "pw12345" becomes "pw", NUL, "12345". The
        // form encoder sends it as %00.
        fields[field] = fields[field][..2] + "\0" + fields[field][2..];

        var reply = await Api.PostAsync<User>(operation, operation == "set_star" ? token : null, [.. fields.Select(f => (f.Key, f.Value))]);

        Assert.False(reply.Body.status);
        // The field name is expected in double quotes, so a message that merely uses the word in
        // passing does not count.
        Assert.Contains($"\"{field}\"", reply.Body.message);
        Assert.Contains("NUL", reply.Body.message);
    }

    /// <summary>A stream that will not tell its length.</summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent asks CanSeek before working out a length; false leaves Content-Length
        /// unset, though the memory stream knows its size.
        /// </summary>
        public override bool CanSeek => false;
    }
}
