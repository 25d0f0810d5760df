/*
 * Builds labelled requests that probe input handling: hostile names and numbers, unknown
 * operations, wrong methods, oversized or badly encoded bodies and odd credentials. A caller gives
 * Build a username and a token, and Build draws its cases from the lazy iterator All. All shapes
 * most bodies with Form when a proper form will do, and with Raw when the exact bytes or content
 * type matter. Nothing is sent here: each case pairs its label with a function that makes a new
 * message per call, because HttpClient refuses to send the same message twice.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Lompat.Service.Tests;

/// <summary>Malformed and hostile requests, each of which the service must refuse cleanly.</summary>
public static class HostileRequests
{
    /// <summary>
    /// Used as username and as username2. Beside SQL and markup there are a NUL, a line break, a
    /// text-direction control and a 300-character name, so more than quoting is tried.
    /// </summary>
    private static readonly string[] HostileNames =
    [
        "' OR '1'='1", "\"; DROP TABLE users; --", "Robert'); DROP TABLE sessions;--", "%' --", "1; SELECT pg_sleep(5)",
        "a\0b", "x\r\nX-Injected: 1", "<script>alert(1)</script>", "../../etc/passwd", "\u202Eevil", "ab", new string('z', 300),
    ];

    /// <summary>
    /// None is a bare run of ASCII digits within the range of a long: 9223372036854775808 is
    /// long.MaxValue + 1, and " 5" is a number only to a parser that allows leading white space.
    /// </summary>
    private static readonly string[] HostileNumbers =
    [
        "1 OR 1=1", "'; DROP TABLE users;--", "1e3", "0x10", "\uFF12", "", "9223372036854775808", "NaN", " 5", "5;",
    ];

    public static IEnumerable<(string Label, Func<HttpRequestMessage> Make)> Build(string username, string token)
    {
        // The cases in All add up to exactly 200: 84 + 40 + 12 with hostile fields, 24 + 5 + 8 + 3
        // for operation and method, and 24 for bodies and Authorization headers. One more case
        // pushes the last one out unless this limit grows with it.
        return All(username, token).Take(200);
    }

    /// <summary>
    /// FormUrlEncodedContent escapes the values, so a hostile one arrives whole in its own field
    /// instead of breaking the form apart. A null token leaves the Authorization header out.
    /// </summary>
    private static HttpRequestMessage Form(string operation, string? token, params (string, string)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=" + operation)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return request;
    }

    private static HttpRequestMessage Raw(string operation, byte[] body, string contentType = "application/x-www-form-urlencoded", string? token = null)
    {
        var content = new ByteArrayContent(body);
        // Skipping validation sends the content type as given, even one that does not suit the
        // body.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var request = new HttpRequestMessage(HttpMethod.Post, "/api.php?p=" + operation) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return request;
    }

    private static IEnumerable<(string, Func<HttpRequestMessage>)> All(string username, string token)
    {
        string[] named = ["login", "register", "invite_match", "set_star", "set_highscore", "set_topi_unlock", "set_topi_current"];
        foreach (var op in named)
        {
            foreach (var name in HostileNames)
            {
                // One field set serves all seven operations, with ordinary values beside the
                // username, so a refusal points at the name. Only login and register go without a
                // token.
                yield return ($"{op} username={name}", () => Form(op, op is "login" or "register" ? null : token,
                    ("username", name), ("password", "pw12345"), ("username2", username), ("star", "1"), ("score", "1"),
                    ("topi_unlock", "1"), ("topi_star", "25"), ("topi_current", "0")));
            }
        }

        (string Op, string Field, (string, string)[] Others)[] numeric =
        [
            ("set_star", "star", []),
            ("set_highscore", "score", []),
            ("set_topi_unlock", "topi_unlock", [("topi_star", "25")]),
            ("set_topi_current", "topi_current", []),
        ];
        foreach (var (op, field, others) in numeric)
        {
            foreach (var value in HostileNumbers)
            {
                yield return ($"{op} {field}={value}", () => Form(op, token, [("username", username), (field, value), .. others]));
            }
        }

        foreach (var name in HostileNames)
        {
            // The reverse of the invite_match cases above: the inviting name is real and the
            // invited one is hostile.
            yield return ($"invite_match username2={name}", () => Form("invite_match", token, ("username", username), ("username2", name)));
        }

        string[] unknown = ["drop", "LOGIN", "login_guest\0", "../etc/passwd", "get_scoreboard;--", "' OR 1=1", "set_star ", "%00", "p", "api", "SET_STAR", "login\r\nX: 1"];
        foreach (var op in unknown)
        {
            // Escaping keeps the URL valid and delivers the text itself: "%00" goes out as %2500
            // and is read back as three characters, not as a NUL.
            var p = Uri.EscapeDataString(op);
            yield return ($"GET p={op}", () => new HttpRequestMessage(HttpMethod.Get, "/api.php?p=" + p));
            yield return ($"POST p={op}", () => new HttpRequestMessage(HttpMethod.Post, "/api.php?p=" + p) { Content = new StringContent("username=x", Encoding.UTF8, "application/x-www-form-urlencoded") });
        }

        foreach (var path in new[] { "/api.php", "/api.php?p=", "/api.php?x=login", "/api.php?p=login&p=register", "/api.php?P=login" })
        {
            yield return ($"missing p {path}", () => new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent("") });
        }

        foreach (var op in new[] { "login_guest", "login", "register", "invite_match", "set_star", "set_highscore", "set_topi_unlock", "set_topi_current" })
        {
            yield return ($"GET {op}", () => new HttpRequestMessage(HttpMethod.Get, "/api.php?p=" + op));
        }
        foreach (var method in new[] { HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete })
        {
            yield return ($"{method} get_scoreboard", () => new HttpRequestMessage(method, "/api.php?p=get_scoreboard"));
        }

        yield return ("field of 5000 chars", () => Form("login", null, ("username", new string('a', 5000)), ("password", "x")));
        yield return ("password of 7000 chars", () => Form("login", null, ("username", username), ("password", new string('p', 7000))));
        yield return ("body of 20 KB", () => Raw("register", Encoding.ASCII.GetBytes("username=" + new string('a', 20_000) + "&password=x")));
        yield return ("body of 1 MB", () => Raw("login_guest", new byte[1 << 20]));
        yield return ("chunked body of 64 KB", () =>
        {
            var request = Raw("set_star", Encoding.ASCII.GetBytes("username=" + new string('b', 64 * 1024)), token: token);
            request.Headers.TransferEncodingChunked = true;
            // With the length cleared, the 65,545 bytes go out without a Content-Length, so the
            // receiver learns the size only by reading.
            request.Content!.Headers.ContentLength = null;
            return request;
        });
        // Only about 1.3 KB in all, so it is the number of fields that is tested here, not the
        // size.
        yield return ("many fields", () => Raw("set_star", Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Range(0, 200).Select(i => $"f{i}=1"))), token: token));

        // Some bodies hold the bad bytes raw and others as percent escapes, so both ways of
        // reaching the text decoder are covered.
        byte[][] invalidUtf8 =
        [
            [.. "username="u8, 0xFF, 0xFE, .. "&password=abc"u8],
            [.. "username="u8, 0xC0, 0xAF, 0x41, 0x42, .. "&password=abc"u8],
            [.. "username=%FF%FEabc&password=abc"u8],
            [.. "username=%ED%A0%80abc&password=abc"u8],
            [.. "username=%C0%AFabc&password=%80"u8],
            [.. "username=abc"u8, 0xE2, 0x82, .. "&password=abc"u8],
        ];
        foreach (var body in invalidUtf8)
        {
            yield return ($"invalid UTF-8 {Convert.ToHexString(body)}", () => Raw("register", body));
        }

        yield return ("garbage form", () => Raw("login", "====&&&%"u8.ToArray()));
        yield return ("bad percent escapes", () => Raw("login", "username=%zz%&password=%"u8.ToArray()));
        yield return ("json body", () => Raw("login", """{"username":"a","password":"b"}"""u8.ToArray(), "application/json"));
        yield return ("multipart without boundary", () => Raw("login", "--x\r\n\r\n"u8.ToArray(), "multipart/form-data"));
        yield return ("multipart torn", () => Raw("register", "--b\r\nContent-Disposition: form-data; name=\"username\"\r\n\r\nabc"u8.ToArray(), "multipart/form-data; boundary=b"));
        yield return ("no body at all", () => new HttpRequestMessage(HttpMethod.Post, "/api.php?p=set_star"));

        string[] authorizations = ["Bearer " + new string('t', 1000), "Basic dXNlcjpwYXNz", "Bearer ' OR 1=1 --", "Bearer", "bearer " + token + "x", token];
        foreach (var authorization in authorizations)
        {
            yield return ($"Authorization: {authorization[..Math.Min(20, authorization.Length)]}", () =>
            {
                // The null token leaves Authorization free for the odd value added next; the form
                // itself names a real user, so the header alone decides.
                var request = Form("set_star", null, ("username", username), ("star", "999"));
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
                return request;
            });
        }
    }
}
