using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Lompat.Service;

/// <summary>A refusal of the request as a whole (HTTP status of 400 and above).</summary>
internal sealed class BadRequestException(int status, string message, string code = ReplyCodes.BadField) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>Why, as one of <see cref="ReplyCodes"/>.</summary>
    public string Code { get; } = code;
}

/// <summary>
/// Reads a request's body: at most the byte limit whatever the transfer encoding, UTF-8 only,
/// and only as a URL-encoded form. Nothing of an operation runs before this has passed.
/// </summary>
internal static class FormBody
{
    public const string FormType = "application/x-www-form-urlencoded";
    public const string TooLarge = "Request too large.";
    public const string NotAForm = "This operation takes a form sent as application/x-www-form-urlencoded.";
    public const string TakesNoBody = "This operation takes no form.";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The form of a request. <paramref name="takesForm"/> false: the body must be empty and
    /// the form is empty (content type not looked at, as the game marks an empty body as JSON).
    /// </summary>
    public static async Task<IFormCollection> ReadAsync(HttpContext context, bool takesForm, int maxBytes)
    {
        var request = context.Request;
        if (request.ContentLength > maxBytes)
        {
            throw new BadRequestException(413, TooLarge);
        }
        var hasBody = context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody ?? request.ContentLength > 0;
        var buffer = hasBody ? ArrayPool<byte>.Shared.Rent(maxBytes + 1) : [];
        try
        {
            var length = hasBody ? await ReadAtMostAsync(request.Body, buffer, maxBytes + 1, context.RequestAborted) : 0;
            // Counted on the bytes read, so a chunked body cannot pass where a declared length would not.
            if (length > maxBytes)
            {
                throw new BadRequestException(413, TooLarge);
            }
            if (!takesForm)
            {
                return length == 0 ? FormCollection.Empty : throw new BadRequestException(400, TakesNoBody);
            }
            if (request.ContentType is null && length == 0)
            {
                return FormCollection.Empty;
            }
            CheckContentType(request.ContentType);
            string text;
            try
            {
                text = StrictUtf8.GetString(buffer, 0, length);
            }
            catch (DecoderFallbackException)
            {
                throw new BadRequestException(400, "Malformed form: the body is not UTF-8.");
            }
            return Parse(text);
        }
        finally
        {
            if (buffer.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private static async Task<int> ReadAtMostAsync(Stream body, byte[] buffer, int count, CancellationToken ct)
    {
        var total = 0;
        while (total < count)
        {
            var read = await body.ReadAsync(buffer.AsMemory(total, count - total), ct);
            if (read == 0)
            {
                break;
            }
            total += read;
        }
        return total;
    }

    /// <summary>Only URL-encoded forms, and only in UTF-8 (the charset may be left out).</summary>
    internal static void CheckContentType(string? contentType)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var type)
            || !type.MediaType.Equals(FormType, StringComparison.OrdinalIgnoreCase))
        {
            throw new BadRequestException(415, NotAForm);
        }
        var charset = HeaderUtilities.RemoveQuotes(type.Charset);
        if (charset.HasValue && !charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            && !charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            // The name is the client's own text: cut it short and keep it to plain characters.
            string shown = new(charset.Value!.Take(40).Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '?').ToArray());
            throw new BadRequestException(415, $"Unsupported charset \"{shown}\": forms must be sent in UTF-8.");
        }
    }

    private static IFormCollection Parse(string text)
    {
        var reader = new FormReader(text)
        {
            KeyLengthLimit = 64,
            ValueCountLimit = 32,
            ValueLengthLimit = text.Length,
        };
        try
        {
            return new FormCollection(reader.ReadForm());
        }
        catch (InvalidDataException)
        {
            throw new BadRequestException(400, "Malformed form.");
        }
    }
}
