/*
 * Checks how WebClient turns network outcomes into callbacks on the main thread, using small local
 * servers that answer with prepared raw text. A typical test builds a runtime with NewRuntime,
 * gets a pair of recording handlers from Track, sends a request and then calls StepUntil, which
 * steps frames until the outcome is in. Handlers run while frames are stepped, so an assertion
 * made before the first Step sees no result yet. The Outcome object is the shared state: the
 * handlers write to it and the test reads its counts, reply, error and thread afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lompat.Engine;

namespace Lompat.Engine.Tests.Web;

public class WebClientTests
{
    /// <summary>What one request ended in, as seen from the main thread.</summary>
    private sealed class Outcome
    {
        /// <summary>
        /// Stays null until the success handler runs. Together with Failure it decides Done, so a
        /// request that has not ended shows null in both.
        /// </summary>
        public WebReply? Reply;
        public string? Failure;
        public WebFailure? Error;
        public int SuccessCalls;
        public int FailureCalls;
        /// <summary>
        /// Managed id of the thread on which the latest handler ran, to be compared with the test's
        /// own thread; null while neither handler has run.
        /// </summary>
        public int? Thread;

        public bool Done => Reply != null || Failure != null;
    }

    /// <summary>
    /// Returns the log beside the runtime so that a test can read the captured lines. The settings
    /// live in memory, so tests share no stored state.
    /// </summary>
    private static (GameRuntime Runtime, Log Log) NewRuntime()
    {
        var log = Log.Captured();
        return (new GameRuntime(new MemorySettingsStore(), log), log);
    }

    /// <summary>
    /// The counters are raised rather than set to one, so a handler that is called twice shows up
    /// as 2. The returned object is the same one both closures write to.
    /// </summary>
    private static Outcome Track(out Action<WebReply> onSuccess, out Action<WebFailure> onFailure, Action<WebReply>? inside = null)
    {
        var o = new Outcome();
        onSuccess = r =>
        {
            o.SuccessCalls++;
            o.Reply = r;
            o.Thread = Environment.CurrentManagedThreadId;
            // Runs last on purpose: if the callback throws, the call, the reply and the thread
            // have already been recorded, and the exception still travels on to the client.
            inside?.Invoke(r);
        };
        onFailure = f =>
        {
            o.FailureCalls++;
            o.Failure = f.ToString();
            o.Error = f;
            o.Thread = Environment.CurrentManagedThreadId;
        };
        return o;
    }

    /// <summary>Steps frames until the request ended (then one frame more, to see nothing else arrives).</summary>
    private static void StepUntil(GameRuntime rt, Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time, not stepped time, because the network answers at its own
            // pace. Without it a lost callback would hang the test run instead of failing it.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the continuation never ran");
            rt.Step(1f / 60f);
            Thread.Sleep(1);
        }

        // The pause gives a late second callback time to be queued and the extra frame delivers
        // it, which is what makes the exact call counts in the tests meaningful.
        Thread.Sleep(50);
        rt.Step(1f / 60f);
    }

    /// <summary>
    /// Each row pairs a label with the raw bytes to serve. The 500 row carries a body saying status
    /// true, so the HTTP status has to win over the body. The cut-short row promises 100 bytes but
    /// sends the 5 of {"sta before closing, so a good status line alone must not count as success.
    /// </summary>
    public static TheoryData<string, string> FailingReplies => new()
    {
        { "status 400", RawHttpServer.Reply("400 Bad Request", """{"status":false}""") },
        { "status 500 with a JSON body", RawHttpServer.Reply("500 Internal Server Error", """{"data":{},"status":true,"message":""}""") },
        { "status 503", RawHttpServer.Reply("503 Service Unavailable", "") },
        { "body cut short", "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100\r\nConnection: close\r\n\r\n{\"sta" },
        { "unknown charset", RawHttpServer.Reply("200 OK", "{}", "text/plain; charset=no-such-charset") },
        { "not HTTP at all", "SSH-2.0-hello\r\n" },
    };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void Replies_that_are_not_usable_go_to_the_failure_handler_only(string what, string raw)
    {
        using var server = new RawHttpServer(raw);
        var (rt, _) = NewRuntime();
        var outcome = Track(out var ok, out var fail);

        new WebClient(rt).Get(server.Url + "/x", ok, fail);
        StepUntil(rt, () => outcome.Done);

        // The label is passed as the assertion message so that a failing run names the row.
        Assert.True(outcome.SuccessCalls == 0, what);
        Assert.Equal(1, outcome.FailureCalls);
        Assert.StartsWith($"GET {server.Url}/x", outcome.Failure);
    }

    [Fact]
    public void A_closed_connection_a_refused_port_and_silence_are_failures()
    {
        var (rt, _) = NewRuntime();
        using var closing = new RawHttpServer(null, closeWithoutReply: true);
        using var silent = new RawHttpServer(null);
        var refusedUrl = $"http://127.0.0.1:{UnusedPort()}/x";
        // The time-out is set short here: 300 ms is what the failure text later reports as 0.3 s.
        var client = new WebClient(rt, TimeSpan.FromMilliseconds(300));

        var closed = Track(out var ok1, out var fail1);
        var refused = Track(out var ok2, out var fail2);
        var timedOut = Track(out var ok3, out var fail3);
        client.Get(closing.Url + "/x", ok1, fail1);
        client.Get(refusedUrl, ok2, fail2);
        var sent = Stopwatch.StartNew();
        client.PostForm(silent.Url + "/x", [new("a", "1")], ok3, fail3);
        // All three still count as outstanding even if the refused connection has already failed,
        // because no frame has been stepped to deliver an ending.
        Assert.Equal(3, client.Outstanding);
        StepUntil(rt, () => closed.Done && refused.Done && timedOut.Done);
        Assert.Equal(0, client.Outstanding);

        foreach (var o in new[] { closed, refused, timedOut })
        {
            Assert.Equal((0, 1), (o.SuccessCalls, o.FailureCalls));
        }

        Assert.Contains("no reply within 0.3 s", timedOut.Failure);
        // StepUntil alone would tolerate 15 seconds, so this tighter bound is what shows that the
        // 300 ms limit ended the request.
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5), "the time-out did not end the silent request");
    }

    [Fact]
    public void A_reply_reaches_the_success_handler_on_the_main_thread_between_frames()
    {
        var raw = RawHttpServer.Reply("200 OK", """{"ok":1}""", "application/json", "X-Session-Token: abc");
        using var server = new RawHttpServer(raw);
        var (rt, _) = NewRuntime();
        var outcome = Track(out var ok, out var fail);

        new WebClient(rt).Get(server.Url + "/api?p=a", ok, fail);
        // The reply is queued for the main thread; nothing runs until frames are stepped.
        var waited = Stopwatch.StartNew();
        // Waits without stepping, so that the reply is known to be queued before the next
        // assertion. After 10 seconds it gives up, and StepUntil then reports the missing
        // continuation.
        while (rt.Dispatcher.Pending == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }

        // With the reply already queued, a false Done shows that the handler was not called
        // directly from a network thread.
        Assert.False(outcome.Done);
        StepUntil(rt, () => outcome.Done);

        Assert.Equal((1, 0), (outcome.SuccessCalls, outcome.FailureCalls));
        Assert.Equal(Environment.CurrentManagedThreadId, outcome.Thread);
        Assert.Equal(200, outcome.Reply!.StatusCode);
        Assert.Equal("""{"ok":1}""", outcome.Reply.Body);
        // The server sent X-Session-Token, so finding it in lower case requires a lookup that
        // ignores case.
        Assert.Equal("abc", outcome.Reply.Header("x-session-token"));
        Assert.Null(outcome.Reply.Header("X-Missing"));
        Assert.StartsWith("GET /api?p=a HTTP/1.1", server.Requests.Single());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fault_in_the_success_handler_is_reported_once_with_the_error_itself(bool withFailureHandler)
    {
        using var server = new RawHttpServer(RawHttpServer.Reply("200 OK", "not json"));
        var (rt, log) = NewRuntime();
        var outcome = Track(out var ok, out var fail, inside: _ => throw new FormatException("cannot read the reply"));
        var client = new WebClient(rt);

        client.Get(server.Url + "/x", ok, withFailureHandler ? fail : null);
        // Waits on Outstanding rather than Done, because Track sets Reply before the exception is
        // thrown: Done would already be true although the fault may not have been dealt with.
        StepUntil(rt, () => client.Outstanding == 0);

        Assert.Equal(1, outcome.SuccessCalls);
        if (withFailureHandler)
        {
            // The handler owns the failure: it gets the exception and the client adds no line of its own.
            Assert.Equal(1, outcome.FailureCalls);
            // IsType demands the exact type, so an exception wrapped in another one would fail
            // here.
            Assert.IsType<FormatException>(outcome.Error!.Error);
            Assert.Contains("cannot read the reply", outcome.Failure);
            Assert.Empty(log.Lines);
        }
        else
        {
            var line = Assert.Single(log.Lines);
            Assert.StartsWith("ERROR ", line);
            Assert.Contains("System.FormatException: cannot read the reply", line);
            Assert.Contains(" at ", line); // the stack
        }
    }

    [Fact]
    public void A_get_carries_an_empty_body_marked_json()
    {
        using var server = new RawHttpServer(RawHttpServer.Reply("200 OK", "{}"));
        var (rt, _) = NewRuntime();
        var outcome = Track(out var ok, out var fail);

        new WebClient(rt).Get(server.Url + "/api.php?p=get_scoreboard", ok, fail);
        StepUntil(rt, () => outcome.Done);

        var request = server.Requests.Single();
        Assert.StartsWith("GET /api.php?p=get_scoreboard HTTP/1.1", request);
        Assert.Contains("\r\nContent-Type: application/json", request, StringComparison.OrdinalIgnoreCase);
        // The blank line that closes the headers is also the end of the request, which shows that
        // the body is empty.
        Assert.EndsWith("\r\n\r\n", request);
    }

    /// <summary>What the refusal hook does: nothing, start a server at the refused port, or claim one without starting it.</summary>
    public enum OnRefusal
    {
        SayNoOne,
        StartAServer,
        ClaimWithoutServer,
    }

    [Theory]
    [InlineData(OnRefusal.SayNoOne, false)]
    [InlineData(OnRefusal.StartAServer, true)]
    [InlineData(OnRefusal.ClaimWithoutServer, false)]
    public void A_refused_request_is_sent_once_more_when_the_hook_says_someone_listens_now(OnRefusal onRefusal, bool answered)
    {
        var (rt, _) = NewRuntime();
        var port = UnusedPort();
        RawHttpServer? started = null;
        var asked = new List<Uri>();
        var client = new WebClient(rt)
        {
            WhenRefused = (address, _) =>
            {
                // The hook may be called on another thread than the test's, so access to the list
                // is guarded.
                lock (asked)
                {
                    asked.Add(address);
                }

                if (onRefusal == OnRefusal.StartAServer)
                {
                    // Listens on the very port that was just refused, and does so before the hook
                    // answers true, so the second attempt finds a server there.
                    started = new RawHttpServer(RawHttpServer.Reply("200 OK", "{}"), port: address.Port);
                }

                return Task.FromResult(onRefusal != OnRefusal.SayNoOne);
            },
        };
        var outcome = Track(out var ok, out var fail);
        try
        {
            client.PostForm($"http://127.0.0.1:{port}/api.php?p=set_star", [new("star", "3")], ok, fail);
            StepUntil(rt, () => outcome.Done);

            Assert.Equal(answered, outcome.Reply != null);
            // Single also bounds the retries: with ClaimWithoutServer the second attempt is
            // refused as well, and the hook must not be asked again.
            Assert.Equal(new Uri($"http://127.0.0.1:{port}/api.php?p=set_star"), Assert.Single(asked));
            if (answered)
            {
                // The second attempt is a whole new request, form included.
                Assert.EndsWith("\r\n\r\nstar=3", started!.Requests.Single());
            }
            else
            {
                Assert.Contains("refused", outcome.Failure, StringComparison.OrdinalIgnoreCase);
            }
        }
        finally
        {
            started?.Dispose();
        }
    }

    /// <summary>
    /// In the first row spaces become +, &amp; becomes %26 and = becomes %3D, so "  a b&amp;c=d "
    /// is sent as ++a+b%26c%3Dd+ with its outer spaces kept. The username goes before a, which
    /// shows that fields are not sorted. Null fields switch the content type to JSON.
    /// </summary>
    public static TheoryData<string, List<KeyValuePair<string, string>>?, string, string> Posts => new()
    {
        {
            "fields in the order given, URL-encoded",
            [new("username", "  a b&c=d "), new("a", "1")],
            "application/x-www-form-urlencoded",
            "username=++a+b%26c%3Dd+&a=1"
        },
        { "no fields: an empty body", null, "application/json", "" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void Posts_send_the_form_and_the_extra_headers(string what, List<KeyValuePair<string, string>>? fields, string contentType, string body)
    {
        using var server = new RawHttpServer(RawHttpServer.Reply("200 OK", "{}"));
        var (rt, _) = NewRuntime();
        var outcome = Track(out var ok, out var fail);

        new WebClient(rt).PostForm(server.Url + "/api.php?p=op", fields, ok, fail, [new("Authorization", "Bearer t0k")]);
        StepUntil(rt, () => outcome.Done);

        Assert.True(outcome.Reply != null, what + ": " + outcome.Failure);
        var request = server.Requests.Single();
        // Splits at the first blank line; the 4 skips the two CR LF pairs, so the body starts
        // right after them and may be empty.
        var (head, sentBody) = (request[..request.IndexOf("\r\n\r\n")], request[(request.IndexOf("\r\n\r\n") + 4)..]);
        Assert.StartsWith("POST /api.php?p=op HTTP/1.1", head);
        Assert.Contains("\r\nContent-Type: " + contentType, head, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("\r\nAuthorization: Bearer t0k", head);
        Assert.Equal(body, sentBody);
    }

    [Fact]
    public void A_redirect_is_not_followed()
    {
        using var target = new RawHttpServer(RawHttpServer.Reply("200 OK", "{}"));
        // A 307 asks the client to repeat the same method and body at the new address, so
        // following it would hand the password form to the second server.
        using var server = new RawHttpServer(RawHttpServer.Reply("307 Temporary Redirect", "", "text/plain", $"Location: {target.Url}/elsewhere"));
        var (rt, _) = NewRuntime();
        var outcome = Track(out var ok, out var fail);

        new WebClient(rt).PostForm(server.Url + "/x", [new("password", "secret")], ok, fail);
        StepUntil(rt, () => outcome.Done);

        // The redirect arrives at the success handler with its own status, unlike the 400, 500 and
        // 503 replies above, so callers have to look at StatusCode.
        Assert.Equal(307, outcome.Reply?.StatusCode);
        Assert.Empty(target.Requests);
    }

    [Fact]
    public void An_address_that_cannot_be_sent_to_fails_on_the_next_frame()
    {
        var (rt, _) = NewRuntime();
        var outcome = Track(out var ok, out var fail);

        // The text is no absolute address, yet Get must neither throw nor call back at once. One
        // frame is enough, as there is no network to wait for.
        new WebClient(rt).Get("not an address", ok, fail);
        Assert.False(outcome.Done);
        rt.Step(1f / 60f);

        Assert.Equal((0, 1), (outcome.SuccessCalls, outcome.FailureCalls));
    }

    [Fact]
    public void For_registers_one_client_per_runtime()
    {
        var (a, _) = NewRuntime();
        var (b, _) = NewRuntime();

        // Asking twice must give the same instance, and that instance must be the one registered
        // in the runtime's services; a second runtime gets its own.
        Assert.Same(WebClient.For(a), WebClient.For(a));
        Assert.Same(WebClient.For(a), a.Services.Get<WebClient>());
        Assert.NotSame(WebClient.For(a), WebClient.For(b));
    }

    private static int UnusedPort()
    {
        // Port 0 lets the system pick a free port. Stopping the listener before returning leaves
        // nobody listening there, so a connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
