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
}

/// <summary>
/// Form POST and GET over one shared HTTP client. The call returns at once; later, on the main
/// thread between frames, exactly one of the continuations runs — or the success one and then
/// the failure one when the success continuation throws. A status of 400 or above, no reply within
/// the time-out, or a body that cannot be read count as failures; the failure gets a reason text.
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

    /// <summary>A GET with no body.</summary>
    public void Get(
        string url,
        Action<WebReply> onSuccess,
        Action<string> onFailure,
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
        Action<string> onFailure,
        IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        HttpContent content;
        if (fields == null)
        {
            content = new ByteArrayContent(Array.Empty<byte>());
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        else
        {
            content = new FormUrlEncodedContent(fields.ToList());
        }

        Send(HttpMethod.Post, url, content, headers, onSuccess, onFailure);
    }

    private void Send(
        HttpMethod method,
        string url,
        HttpContent? content,
        IEnumerable<KeyValuePair<string, string>>? headers,
        Action<WebReply> onSuccess,
        Action<string> onFailure)
    {
        Interlocked.Increment(ref outstanding);
        HttpRequestMessage request;
        try
        {
            request = new HttpRequestMessage(method, url) { Content = content };
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (!request.Headers.TryAddWithoutValidation(name, value))
                    {
                        throw new ArgumentException($"header \"{name}\" cannot be set on a request");
                    }
                }
            }
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            content?.Dispose();
            var reason = $"{method} {url}: not sent: {e}";
            runtime.Dispatcher.Post(() => Finish(() => onFailure(reason)));
            return;
        }

        _ = RunAsync(request, onSuccess, onFailure);
    }

    private async Task RunAsync(HttpRequestMessage request, Action<WebReply> onSuccess, Action<string> onFailure)
    {
        // Describes the request without its headers or body, which may carry secrets.
        var what = $"{request.Method} {request.RequestUri}";
        WebReply? reply = null;
        string? failure = null;
        using (request)
        using (var timeout = new CancellationTokenSource(Timeout))
        {
            try
            {
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status >= 400)
                {
                    failure = $"{what}: HTTP {status} ({response.ReasonPhrase})";
                }
                else
                {
                    var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                    reply = new WebReply(status, body, HeadersOf(response));
                }
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                failure = $"{what}: no reply within {Timeout.TotalSeconds:0.###} s";
            }
            catch (Exception e)
            {
                // No reply (refused, reset, name not found) or a body that could not be read.
                failure = $"{what}: {e}";
            }
        }

        if (reply != null)
        {
            runtime.Dispatcher.Post(() => Finish(() => Deliver(what, reply, onSuccess, onFailure)));
        }
        else
        {
            runtime.Dispatcher.Post(() => Finish(() => onFailure(failure!)));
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

    private void Deliver(string what, WebReply reply, Action<WebReply> onSuccess, Action<string> onFailure)
    {
        try
        {
            onSuccess(reply);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"{what}: the reply's handler failed: {e}");
            onFailure($"{what}: the reply's handler failed: {e}");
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
}
