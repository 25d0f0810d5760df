using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Lompat.Service;

/// <summary>
/// The public scoreboard page: the all-time top 100 and one day's daily top 100, written on
/// the server with every name escaped. A rendered page is kept until one of the two snapshots
/// it was made from is replaced, so a page costs what a scoreboard request costs. Its ETag is a
/// hash of what it shows, so it holds across restarts and across rebuilds that change nothing.
/// </summary>
public sealed class WebPage(Scoreboard allTime, DailyBoards daily, Storage.IDailyRunStore runs)
{
    /// <summary>Seconds between the page's own refreshes of its boards.</summary>
    public const int RefreshSeconds = 30;

    // Rendered pages kept, by their bytes; past days' pages are as cheap to keep as to serve.
    private const long PagesBytesKept = 64L * 1024 * 1024;

    /// <summary>Scripts and styles from this service only; nothing inline can run.</summary>
    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src data:; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private readonly LruCache<DateOnly, Rendered> pages = new(PagesBytesKept);

    /// <summary>A written page, plain and gzip-compressed (browsers ask for that; phones load less).</summary>
    private sealed record Rendered(object AllTimeVersion, object DailyVersion, byte[] Html, byte[] Gzip, string ETag);

    public void Map(WebApplication app)
    {
        app.MapGet("/", context => ServeAsync(context, null, null));
        app.MapGet("/daily/{day}", (HttpContext context, string day) =>
            DailyBoards.TryParse(day, out var d) && d <= daily.Today ? ServeAsync(context, d, LompatService.ClientAddress(context)) : NotFound(context));
        app.MapGet("/web/page.css", context => ServeAsset(context, "web/page.css", "text/css; charset=utf-8"));
        app.MapGet("/web/page.js", context => ServeAsset(context, "web/page.js", "text/javascript; charset=utf-8"));
    }

    /// <summary>The page for <paramref name="day"/> (null: today), as bytes of UTF-8 HTML.</summary>
    internal async Task<(byte[] Html, byte[] Gzip, string ETag)> RenderAsync(DateOnly? day, string? address = null)
    {
        var today = daily.Today;
        var shown = day ?? today;
        var (allVersion, allRows, allBuilt) = await allTime.TopRowsAsync();
        var board = await daily.ForAsync(shown, address);
        var (dayVersion, dayRows, dayBuilt) = await board.TopRowsAsync();
        if (pages.TryGet(shown, out var page)
            && ReferenceEquals(page.AllTimeVersion, allVersion) && ReferenceEquals(page.DailyVersion, dayVersion))
        {
            return (page.Html, page.Gzip, page.ETag);
        }
        // Every daily row is a verified run; its length is shown beside the score.
        var lengths = await runs.DailyRunLengthsAsync(DailyBoards.Format(shown));
        var boards = Write(shown, today, allRows, dayRows, lengths);
        // The tag hashes the page but for its "Updated" line: that moves with every rebuild and
        // restart though what the page shows does not.
        var etag = "W/\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(boards)))[..32] + "\"";
        var built = allBuilt > dayBuilt ? allBuilt : dayBuilt;
        var html = Encoding.UTF8.GetBytes(boards.Replace(UpdatedMark, built.ToString("HH:mm:ss", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        page = new Rendered(allVersion, dayVersion, html, Compress(html), etag);
        pages.Set(shown, page, html.Length + page.Gzip.Length);
        return (page.Html, page.Gzip, page.ETag);
    }

    private static byte[] Compress(byte[] html)
    {
        using var output = new MemoryStream(html.Length / 4);
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.Optimal))
        {
            gzip.Write(html);
        }
        return output.ToArray();
    }

    private async Task ServeAsync(HttpContext context, DateOnly? day, string? address)
    {
        byte[] html, gzip;
        string etag;
        try
        {
            (html, gzip, etag) = await RenderAsync(day, address);
        }
        catch (BuildLimitException limited)
        {
            SecurityHeaders(context.Response);
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(limited.RetryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(limited.Message);
            return;
        }
        var zipped = AcceptsGzip(context.Request);
        // Each form of the page has a tag of its own.
        var tag = zipped ? etag[..^1] + "-gz\"" : etag;
        var response = context.Response;
        SecurityHeaders(response);
        response.Headers.CacheControl = "no-cache";
        response.Headers.ETag = tag;
        response.Headers.Vary = "Accept-Encoding";
        if (Matches(context.Request.Headers.IfNoneMatch, tag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.ContentType = "text/html; charset=utf-8";
        if (zipped)
        {
            response.Headers.ContentEncoding = "gzip";
        }
        var body = zipped ? gzip : html;
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>If-None-Match by the weak comparison GET uses: the W/ mark aside, the same tag, or *.</summary>
    private static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string tag)
    {
        var opaque = tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag;
        foreach (var value in ifNoneMatch)
        {
            foreach (var one in (value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (one == "*" || (one.StartsWith("W/", StringComparison.Ordinal) ? one[2..] : one) == opaque)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool AcceptsGzip(HttpRequest request)
    {
        foreach (var value in request.Headers.AcceptEncoding)
        {
            if (value is not null && value.Contains("gzip", StringComparison.OrdinalIgnoreCase) && !value.Contains("gzip;q=0", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    private static Task NotFound(HttpContext context)
    {
        SecurityHeaders(context.Response);
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync("No such day: use /daily/YYYY-MM-DD (UTC), today or earlier.");
    }

    private static void SecurityHeaders(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = Policy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
    }

    private static Task ServeAsset(HttpContext context, string name, string type)
    {
        SecurityHeaders(context.Response);
        context.Response.ContentType = type;
        context.Response.Headers.CacheControl = "public, max-age=3600";
        return context.Response.Body.WriteAsync(Assets.Get(name), context.RequestAborted).AsTask();
    }

    private static string Write(DateOnly shown, DateOnly today, IReadOnlyList<User> allRows, IReadOnlyList<User> dayRows, Dictionary<int, long> runLengths)
    {
        var day = DailyBoards.Format(shown);
        var html = new StringBuilder(16 * 1024);
        html.Append("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>Lompat scoreboards</title><link rel=\"icon\" href=\"data:,\">")
            .Append("<link rel=\"stylesheet\" href=\"/web/page.css\"><script src=\"/web/page.js\" defer></script></head>\n")
            .Append("<body data-refresh=\"").Append(RefreshSeconds).Append("\">\n")
            .Append("<header><h1>Lompat scoreboards</h1><p>The best climbers of all time and of the daily climb. ")
            .Append("This page updates itself every ").Append(RefreshSeconds).Append(" seconds.</p></header>\n")
            .Append("<main id=\"boards\">\n");
        Board(html, "alltime", "All time", null, allRows, "No scores yet.", null);
        var nav = new StringBuilder();
        nav.Append("<nav><a href=\"/daily/").Append(DailyBoards.Format(shown.AddDays(-1))).Append("\">&larr; ")
            .Append(DailyBoards.Format(shown.AddDays(-1))).Append("</a>");
        if (shown != today)
        {
            nav.Append(" &middot; <a href=\"/\">today</a>");
        }
        nav.Append("</nav>");
        Board(html, "daily", "Daily climb " + day + (shown == today ? " (today)" : ""), nav.ToString(), dayRows,
            shown == today ? "No daily climbs yet today." : "No daily climbs that day.", runLengths);
        html.Append("<p class=\"note\">Updated ").Append(UpdatedMark)
            .Append(" UTC</p>\n</main>\n")
            .Append("<footer>Daily climb: one column a day, the same for everyone (UTC date). Scores of a day count for that day only.</footer>\n")
            .Append("</body></html>\n");
        return html.ToString();
    }

    // Stands for the build time while the page is hashed; no name can hold it (names are ASCII).
    private const string UpdatedMark = "\u0001updated\u0001";

    private static void Board(StringBuilder html, string id, string title, string? nav, IReadOnlyList<User> rows, string empty, Dictionary<int, long>? runLengths)
    {
        html.Append("<section class=\"board\" id=\"").Append(id).Append("\"><h2>").Append(WebUtility.HtmlEncode(title)).Append("</h2>");
        if (nav is not null)
        {
            html.Append(nav);
        }
        if (rows.Count == 0)
        {
            html.Append("<p class=\"note empty\">").Append(WebUtility.HtmlEncode(empty)).Append("</p></section>\n");
            return;
        }
        html.Append("<table><thead><tr><th class=\"rank\">#</th><th class=\"name\">Name</th><th class=\"hat\">Hat</th><th class=\"score\">Score</th>").Append(runLengths is null ? "" : "<th class=\"run\">Run</th>").Append("</tr></thead><tbody>\n");
        foreach (var row in rows)
        {
            html.Append("<tr><td class=\"rank\">").Append(row.no_urut)
                .Append("</td><td class=\"name\">").Append(WebUtility.HtmlEncode(row.username))
                .Append("</td><td class=\"hat\">").Append(row.topi_current == 0 ? "&ndash;" : WebUtility.HtmlEncode(HatNames.Of(row.topi_current)))
                .Append("</td><td class=\"score\">").Append(row.highscore);
            if (runLengths is not null)
            {
                html.Append("</td><td class=\"run\">").Append(runLengths.TryGetValue(row.id_user, out var ms) ? RunLength(ms) : "&ndash;");
            }
            html.Append("</td></tr>\n");
        }
        html.Append("</tbody></table></section>\n");
    }

    /// <summary>A run's length as minutes and seconds, "4:07".</summary>
    internal static string RunLength(long ms)
    {
        var seconds = (ms + 500) / 1000;
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    /// <summary>The page's script and styles, embedded from web/.</summary>
    private static class Assets
    {
        private static readonly ConcurrentDictionary<string, byte[]> Loaded = new();

        public static byte[] Get(string name) => Loaded.GetOrAdd(name, n =>
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(n)
                ?? throw new InvalidOperationException("missing embedded " + n);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        });
    }
}

/// <summary>Hat names as the English web language file gives them (topi_1 … topi_16).</summary>
public static class HatNames
{
    private static readonly Lazy<string[]> Names = new(Load);

    /// <summary>The name of hat <paramref name="hat"/>; empty for none or an unknown number.</summary>
    public static string Of(int hat) => hat >= 1 && hat <= HatTable.Count ? Names.Value[hat - 1] : "";

    private static string[] Load()
    {
        using var stream = LanguageFiles.Open(LanguageFiles.FileName("ENG"))
            ?? throw new InvalidOperationException("missing embedded Lang_ENG.xml");
        var strings = XDocument.Load(stream).Descendants("string")
            .GroupBy(e => (string?)e.Attribute("name") ?? "")
            .ToDictionary(g => g.Key, g => g.First().Value, StringComparer.Ordinal);
        return [.. Enumerable.Range(1, HatTable.Count).Select(n => strings.TryGetValue("topi_" + n, out var name) ? name : "Hat " + n)];
    }
}
