/*
 * Checks the scoreboard page by fetching it over HTTP from a running service that keeps its data
 * in SQLite. Data goes in through plain SQL or through the API, then the board snapshots are
 * rebuilt by hand, and only then is the page requested; without the rebuild a snapshot up to a
 * minute old could be served. The returned HTML is cut into tuples by regular expressions, which
 * have to change together with the table markup. xUnit gives each test class its own fixture
 * instance, so rows stored by the page tests don't reach the cache tests, while tests inside one
 * class share theirs.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Lompat.Service.Tests;

/// <summary>Rows stored straight into the fixture's SQLite file, past the service's name rule.</summary>
internal static class StoredRows
{
    public static async Task<int> AddUserAsync(SqliteFixture fixture, string name, long highscore, int hat)
    {
        await using var c = new SqliteConnection(fixture.Options.Database);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO users (username, status, highscore, topi_current, created_ms) VALUES ($n, 'member', $h, $t, 0) RETURNING id_user";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$h", highscore);
        cmd.Parameters.AddWithValue("$t", hat);
        // SQLite hands integers back as a boxed long, so a direct cast to int would throw; Convert
        // unboxes it and fails on overflow.
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    public static async Task AddDailyAsync(SqliteFixture fixture, int idUser, DateOnly day, long score)
    {
        await using var c = new SqliteConnection(fixture.Options.Database);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO daily_scores (day, id_user, score) VALUES ($d, $u, $s)";
        // The tests build their /daily/ addresses with the same formatter, so the stored day and
        // the requested day have the same text form.
        cmd.Parameters.AddWithValue("$d", DailyBoards.Format(day));
        cmd.Parameters.AddWithValue("$u", idUser);
        cmd.Parameters.AddWithValue("$s", score);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>Snapshots kept a minute, so the page's cache is seen; tests rebuild where they say.</summary>
public sealed class MinuteCacheFixture : SqliteFixture
{
    protected override void Configure(ServiceOptions options) => options.ScoreboardCacheMilliseconds = 60_000;
}

/// <summary>The scoreboard page over HTTP: escaping, order, hats, days and its cache.</summary>
public sealed class WebPageTests(MinuteCacheFixture fixture) : IClassFixture<MinuteCacheFixture>
{
    /// <summary>
    /// Worked out at each use from the fixture's clock in UTC, so the machine's time zone plays no
    /// part.
    /// </summary>
    private DateOnly Today => DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Needed after rows are stored and before the page is fetched. It covers the all-time board
    /// and today's board; boards of other days are left as they are.
    /// </summary>
    private async Task RebuildAsync()
    {
        await fixture.App.Services.GetRequiredService<Scoreboard>().RebuildNowAsync();
        await fixture.App.Services.GetRequiredService<DailyBoards>().For(Today).RebuildNowAsync();
    }

    /// <summary>(rank, name, hat, score) of each row of one board, names unescaped.</summary>
    internal static List<(int Rank, string Name, string Hat, long Score)> Rows(string html, string board)
    {
        // Singleline lets the dot cross line breaks, and the lazy group stops at the first closing
        // tag, so one board's rows never mix with the other's. The board id goes into the pattern
        // unescaped and must be plain text.
        var section = Regex.Match(html, $"<section class=\"board\" id=\"{board}\">(.*?)</section>", RegexOptions.Singleline);
        Assert.True(section.Success, board);
        // The run cell is optional, so rows with and without it both match. A row of any other
        // shape is left out of the list, which the callers' comparisons then show. Names are
        // decoded after the cells are split, so &lt;b&gt; is still text while the tags are being
        // matched.
        return [.. Regex.Matches(section.Groups[1].Value,
                "<tr><td class=\"rank\">(\\d+)</td><td class=\"name\">(.*?)</td><td class=\"hat\">(.*?)</td><td class=\"score\">(\\d+)</td>(?:<td class=\"run\">[^<]*</td>)?</tr>")
            .Select(m => (int.Parse(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value), WebUtility.HtmlDecode(m.Groups[3].Value), long.Parse(m.Groups[4].Value)))];
    }

    [Fact]
    public async Task Page_lists_both_boards_ranked_with_hats_and_every_name_as_text()
    {
        string[] hostile = ["<script>alert(1)</script>", "<img src=x onerror=alert(2)>", "Ani & \"Budi\" 'x'"];
        // Stored as 900, 700, 800, the users must come out ranked 1, 3, 2, so insertion order
        // can't pass for sorting.
        var a = await StoredRows.AddUserAsync(fixture, hostile[0], 900, 16);
        var b = await StoredRows.AddUserAsync(fixture, hostile[1], 700, 0);
        var c = await StoredRows.AddUserAsync(fixture, hostile[2], 800, 3);
        // The daily scores turn the first two users round (50 against 40), which shows that the
        // daily board doesn't borrow the all-time order.
        await StoredRows.AddDailyAsync(fixture, b, Today, 50);
        await StoredRows.AddDailyAsync(fixture, a, Today, 40);
        // This user played only yesterday and so must be absent from today's board.
        await StoredRows.AddDailyAsync(fixture, c, Today.AddDays(-1), 60);
        await RebuildAsync();

        using var response = await fixture.Api.Http.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        // Single also fails if the header is sent twice.
        Assert.Contains("script-src 'self'", response.Headers.GetValues("Content-Security-Policy").Single());

        // The page's own script tag is the only one; no hostile tag survives as markup.
        Assert.Single(Regex.Matches(html, "<script"));
        Assert.DoesNotContain("<img", html);
        // Looks at the raw HTML because Rows decodes names and would return the same text for an
        // escaped and an unescaped one.
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);

        // Hat 16 shows as Royal crown, 3 as Party hat, and 0, no hat, as a dash.
        Assert.Equal([(1, hostile[0], "Royal crown", 900L), (2, hostile[2], "Party hat", 800L), (3, hostile[1], "–", 700L)], Rows(html, "alltime"));
        Assert.Equal([(1, hostile[1], "–", 50L), (2, hostile[0], "Royal crown", 40L)], Rows(html, "daily"));
        Assert.Contains($"Daily climb {DailyBoards.Format(Today)} (today)", html);

        var yesterday = await fixture.Api.Http.GetStringAsync("/daily/" + DailyBoards.Format(Today.AddDays(-1)));
        Assert.Equal([(1, hostile[2], "Party hat", 60L)], Rows(yesterday, "daily"));
        Assert.Contains("href=\"/\"", yesterday);
    }

    [Theory]
    [InlineData("2026-02-30")]
    [InlineData("2026-1-5")]
    [InlineData("..%2F..%2Fetc")]
    [InlineData("9999-12-31")]
    [InlineData("<b>")]
    public async Task Page_of_a_day_that_cannot_be_shown_is_not_found(string day)
    {
        using var response = await fixture.Api.Http.GetAsync("/daily/" + day);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // With no angle bracket in the body, the answer can't be echoing the <b> case back as
        // markup.
        Assert.DoesNotContain("<", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Script_and_styles_are_served_and_hat_names_come_from_the_web_language_file()
    {
        Assert.Contains("setInterval", await fixture.Api.Http.GetStringAsync("/web/page.js"));
        Assert.Contains("@media", await fixture.Api.Http.GetStringAsync("/web/page.css"));
        // Number 17 has no name and gives an empty string instead of throwing.
        Assert.Equal(("Baseball cap", "Royal crown", ""), (HatNames.Of(1), HatNames.Of(16), HatNames.Of(17)));
    }
}

/// <summary>The page's cache, on a database of its own.</summary>
public sealed class WebPageCacheTests(MinuteCacheFixture fixture) : IClassFixture<MinuteCacheFixture>
{
    private DateOnly Today => DateOnly.FromDateTime(fixture.Clock.GetUtcNow().UtcDateTime);

    private async Task RebuildAsync()
    {
        await fixture.App.Services.GetRequiredService<Scoreboard>().RebuildNowAsync();
        await fixture.App.Services.GetRequiredService<DailyBoards>().For(Today).RebuildNowAsync();
    }

    [Fact]
    public async Task Page_is_kept_until_a_board_changes_and_answers_a_known_copy_with_304()
    {
        // The guest is created before the first rebuild, so the new account can't be what changes
        // the tag later on.
        var guest = await fixture.Api.GuestAsync();
        await RebuildAsync();
        using var first = await fixture.Api.Http.GetAsync("/");
        using var second = await fixture.Api.Http.GetAsync("/");
        var etag = first.Headers.ETag!.Tag;
        Assert.Equal(etag, second.Headers.ETag!.Tag);

        var conditional = new HttpRequestMessage(HttpMethod.Get, "/");
        conditional.Headers.TryAddWithoutValidation("If-None-Match", etag);
        using var notModified = await fixture.Api.Http.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        // Asked for gzip, as browsers do, the same page comes compressed.
        var zipped = new HttpRequestMessage(HttpMethod.Get, "/");
        zipped.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
        using var compressed = await fixture.Api.Http.SendAsync(zipped);
        // Holds only while the client doesn't decompress by itself, since HttpClient would then
        // remove this header.
        Assert.Equal("gzip", compressed.Content.Headers.ContentEncoding.Single());
        await using (var unzip = new System.IO.Compression.GZipStream(await compressed.Content.ReadAsStreamAsync(), System.IO.Compression.CompressionMode.Decompress))
        using (var reader = new StreamReader(unzip))
        {
            Assert.Equal(await first.Content.ReadAsStringAsync(), await reader.ReadToEndAsync());
        }

        // A new daily best shows once the day's snapshot is rebuilt, under a new tag.
        var set = await fixture.Api.PostAsync<User>("set_daily", guest.Token, ("username", guest.User.username), ("day", DailyBoards.Format(Today)), ("score", "123456"));
        Assert.True(set.Body.status, set.Raw);
        await RebuildAsync();
        using var changed = await fixture.Api.Http.GetAsync("/");
        Assert.NotEqual(etag, changed.Headers.ETag!.Tag);
        // No other test in this class stores a score, so 123456 has to be in first place.
        Assert.Equal((1, guest.User.username, 123456L), WebPageTests.Rows(await changed.Content.ReadAsStringAsync(), "daily").Select(r => (r.Rank, r.Name, r.Score)).First());
    }

    /// <summary>
    /// Compares only responses fetched here, so it doesn't matter whether the other test has
    /// already stored a score in the shared database.
    /// </summary>
    [Fact]
    public async Task The_tag_holds_across_a_rebuild_that_changes_nothing_and_across_a_restart()
    {
        await RebuildAsync();
        using var first = await fixture.Api.Http.GetAsync("/");
        var etag = first.Headers.ETag!.Tag;
        var html = await first.Content.ReadAsStringAsync();
        // The "Updated" time is the snapshot's, not the render's.
        Assert.Equal(html, await fixture.Api.Http.GetStringAsync("/"));

        // More than a full second, so a real-time stamp precise to the second would differ at the
        // next rebuild and show up if the tag depended on it.
        await Task.Delay(1100);
        await RebuildAsync();
        using var rebuilt = await fixture.Api.Http.GetAsync("/");
        Assert.Equal(etag, rebuilt.Headers.ETag!.Tag);

        // A fresh instance on the same database knows nothing of the first one's pages.
        await using var restarted = await fixture.StartInstanceAsync();
        using var other = new ApiClient(LompatService.BoundAddress(restarted));
        var conditional = new HttpRequestMessage(HttpMethod.Get, "/");
        // ToString keeps a W/ prefix if the tag is weak, whereas Tag gives only the quoted part.
        conditional.Headers.TryAddWithoutValidation("If-None-Match", first.Headers.ETag!.ToString());
        using var notModified = await other.Http.SendAsync(conditional);
        // A 304 to the new instance's first page request means the tag follows from the stored
        // data, not from anything held in one process.
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        await restarted.StopAsync();
    }
}
