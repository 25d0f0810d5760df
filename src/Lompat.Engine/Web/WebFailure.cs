namespace Lompat.Engine;

/// <summary>
/// Why a request ended without a usable reply: the request line, a short reason, and the error
/// itself when there was one (no reply, an unreadable body, a fault in the reply's handler).
/// </summary>
public sealed class WebFailure
{
    public WebFailure(string request, string reason, Exception? error = null, int? statusCode = null, TimeSpan? retryAfter = null)
    {
        Request = request;
        Reason = reason;
        Error = error;
        StatusCode = statusCode;
        RetryAfter = retryAfter;
    }

    /// <summary>Method and address ("POST http://…"), never headers or body, which may carry secrets.</summary>
    public string Request { get; }

    public string Reason { get; }

    /// <summary>The exception behind the failure, with its type, message and stack; null for an HTTP status or a time-out.</summary>
    public Exception? Error { get; }

    /// <summary>The HTTP status of a reply of 400 or above.</summary>
    public int? StatusCode { get; }

    /// <summary>How long the service asked to be left alone (its Retry-After header), when it said so.</summary>
    public TimeSpan? RetryAfter { get; }

    /// <summary>One log text: the request, the reason and, when there is one, the whole exception.</summary>
    public override string ToString() => Error == null ? $"{Request}: {Reason}" : $"{Request}: {Reason}: {Error}";
}
