using System.Net.Http.Headers;

namespace Lompat.Engine;

/// <summary>A reply that arrived with a status below 400 and a body that could be read as text.</summary>
public sealed class WebReply
{
    internal WebReply(int statusCode, string body, IReadOnlyDictionary<string, string> headers)
    {
        StatusCode = statusCode;
        Body = body;
        Headers = headers;
    }

    public int StatusCode { get; }

    public string Body { get; }

    /// <summary>Reply and content headers by name (case-insensitive); repeated values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>A header's value, or null when the reply has none.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The Retry-After header as a wait (seconds or an HTTP date), when the reply has one.</summary>
    public TimeSpan? RetryAfter => WebClient.ParseRetryAfter(Header("Retry-After"));
}

/// <summary>
/// Form POST and GET over one shared HTTP client. The call returns at once; later, on the main
/// thread between frames, exactly one of the continuations runs — or the success one and then
/// the failure one when the success continuation throws. A status of 400 or above, no reply within
/// the time-out, or a body that cannot be read count as failures. A failure with no failure
/// continuation is logged here, once.
/// </summary>
public sealed class WebClient
{
    /// <summary>Time allowed for a reply, body included, unless the constructor is given another.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    // One client for the whole process, so connections are pooled instead of exhausting ports.
    // Redirects are not followed: a request must reach only the address it was checked against.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly GameRuntime runtime;
    private int outstanding;

    public WebClient(GameRuntime runtime, TimeSpan? timeout = null)
    {
        this.runtime = runtime;
        Timeout = timeout ?? DefaultTimeout;
    }

    public TimeSpan Timeout { get; }

    /// <summary>Requests sent whose continuations have not run yet.</summary>
    public int Outstanding => Volatile.Read(ref outstanding);

    /// <summary>
    /// Asked off the main thread when a request found nobody listening at its address (connection
    /// refused, so nothing was received there). True means someone listens now — for instance a
    /// service was just started at that address — and the request is sent once more.
    /// </summary>
    public Func<Uri, CancellationToken, Task<bool>>? WhenRefused { get; set; }

    /// <summary>The runtime's web client, created and registered as a service on first use.</summary>
    public static WebClient For(GameRuntime runtime)
    {
        var client = runtime.Services.Get<WebClient>();
        if (client == null)
        {
            client = new WebClient(runtime);
            runtime.Services.Set(client);
        }

        return client;
    }

    /// <summary>A GET with an empty body marked "application/json".</summary>
    public void Get(
        string url,
        Action<WebReply> onSuccess,
        Action<WebFailure>? onFailure,
        IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        Send(HttpMethod.Get, url, null, headers, onSuccess, onFailure);

    /// <summary>
    /// A POST of the fields, URL-encoded in the order given. With no fields (null) the body is empty
    /// and marked "application/json".
    /// </summary>
    public void PostForm(
        string url,
        IEnumerable<KeyValuePair<string, string>>? fields,
        Action<WebReply> onSuccess,
        Action<WebFailure>? onFailure,
        IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        Send(HttpMethod.Post, url, fields?.ToList(), headers, onSuccess, onFailure);

    private void Send(
        HttpMethod method,
        string url,
        List<KeyValuePair<string, string>>? fields,
        IEnumerable<KeyValuePair<string, string>>? headers,
        Action<WebReply> onSuccess,
        Action<WebFailure>? onFailure)
    {
        Interlocked.Increment(ref outstanding);
        var headerList = headers?.ToList();

        // Built afresh for each attempt: a request message can be sent only once.
        HttpRequestMessage Build()
        {
            var request = new HttpRequestMessage(method, url) { Content = ContentFor(fields) };
            foreach (var (name, value) in headerList ?? [])
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Dispose();
                    throw new ArgumentException($"header \"{name}\" cannot be set on a request");
                }
            }

            return request;
        }

        // Describes the request without its headers or body, which may carry secrets.
        var what = $"{method} {url}";
        HttpRequestMessage first;
        try
        {
            first = Build();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            var failure = new WebFailure(what, "not sent", e);
            runtime.Dispatcher.Post(() => Finish(() => Fail(onFailure, failure)));
            return;
        }

        _ = RunAsync(what, first, Build, onSuccess, onFailure);
    }

    private static HttpContent ContentFor(List<KeyValuePair<string, string>>? fields)
    {
        if (fields != null)
        {
            return new FormUrlEncodedContent(fields);
        }

        var empty = new ByteArrayContent(Array.Empty<byte>());
        empty.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return empty;
    }

    private async Task RunAsync(
        string what,
        HttpRequestMessage first,
        Func<HttpRequestMessage> build,
        Action<WebReply> onSuccess,
        Action<WebFailure>? onFailure)
    {
        WebReply? reply = null;
        WebFailure? failure = null;
        using (var timeout = new CancellationTokenSource(Timeout))
        {
            var request = first;
            for (var retried = false; ; retried = true)
            {
                try
                {
                    using (request)
                    {
                        reply = await SendOnceAsync(request, timeout.Token).ConfigureAwait(false);
                    }

                    break;
                }
                catch (HttpStatusFailure e)
                {
                    failure = new WebFailure(what, $"HTTP {e.Status} ({e.Message})", statusCode: e.Status, retryAfter: ParseRetryAfter(e.RetryAfter));
                    break;
                }
                catch (OperationCanceledException) when (timeout.IsCancellationRequested)
                {
                    failure = new WebFailure(what, $"no reply within {Timeout.TotalSeconds:0.###} s");
                    break;
                }
                catch (Exception e)
                {
                    if (!retried && IsRefused(e) && await ListensNowAsync(first.RequestUri!, timeout.Token).ConfigureAwait(false))
                    {
                        runtime.Log.Info($"{what}: nobody listened; sent once more");
                        request = build();
                        continue;
                    }

                    // No reply (refused, reset, name not found) or a body that could not be read.
                    failure = new WebFailure(what, "no usable reply", e);
                    break;
                }
            }
        }

        if (reply != null)
        {
            runtime.Dispatcher.Post(() => Finish(() => Deliver(what, reply, onSuccess, onFailure)));
        }
        else
        {
            runtime.Dispatcher.Post(() => Finish(() => Fail(onFailure, failure!)));
        }
    }

    private static async Task<WebReply> SendOnceAsync(HttpRequestMessage request, CancellationToken token)
    {
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status >= 400)
        {
            var retryAfter = response.Headers.TryGetValues("Retry-After", out var values) ? string.Join(", ", values) : null;
            throw new HttpStatusFailure(status, response.ReasonPhrase ?? "", retryAfter);
        }

        var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
        return new WebReply(status, body, HeadersOf(response));
    }

    private static bool IsRefused(Exception e) =>
        e is HttpRequestException { InnerException: System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused } };

    private async Task<bool> ListensNowAsync(Uri address, CancellationToken token)
    {
        if (WhenRefused is not { } recover)
        {
            return false;
        }

        try
        {
            return await recover(address, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception e)
        {
            runtime.Log.Error($"recovering from a refused connection to {address.GetLeftPart(UriPartial.Authority)} failed: {e}");
            return false;
        }
    }

    private void Finish(Action continuation)
    {
        try
        {
            continuation();
        }
        finally
        {
            Interlocked.Decrement(ref outstanding);
        }
    }

    private void Deliver(string what, WebReply reply, Action<WebReply> onSuccess, Action<WebFailure>? onFailure)
    {
        try
        {
            onSuccess(reply);
        }
        catch (Exception e)
        {
            Fail(onFailure, new WebFailure(what, "the reply's handler failed", e));
        }
    }

    private void Fail(Action<WebFailure>? onFailure, WebFailure failure)
    {
        if (onFailure == null)
        {
            runtime.Log.Error(failure.ToString());
        }
        else
        {
            onFailure(failure);
        }
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            all[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers)
        {
            all[name] = string.Join(", ", values);
        }

        return all;
    }

    /// <summary>A Retry-After value (delay seconds or an HTTP date) as a wait from now; null when absent or unreadable.</summary>
    public static TimeSpan? ParseRetryAfter(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        if (int.TryParse(value.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
        {
            return TimeSpan.FromSeconds(seconds);
        }

        if (DateTimeOffset.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var at))
        {
            var wait = at - DateTimeOffset.UtcNow;
            return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
        }

        return null;
    }

    /// <summary>A reply of 400 or above: its body is not read.</summary>
    private sealed class HttpStatusFailure(int status, string reason, string? retryAfter) : Exception(reason)
    {
        public int Status { get; } = status;

        public string? RetryAfter { get; } = retryAfter;
    }
}
