using System.Globalization;
using System.Threading.RateLimiting;
using Lompat.Service.Storage;
using Microsoft.Extensions.Primitives;

namespace Lompat.Service;

/// <summary>The game's nine operations, the daily climb's three and "claim_guest", behind /api.php?p=NAME.</summary>
public sealed partial class Api
{
    /// <summary>Reply header carrying the session token after guest login, login and register.</summary>
    public const string TokenHeader = "X-Session-Token";

    public const string WrongCredentials = "Wrong username or password.";
    public const string NoToken = "Not signed in: the request carries no session token. Please log in again.";
    public const string UnknownToken = Sessions.UnknownToken;
    public const string OtherUsersToken = "The session token belongs to another user.";
    public const string TooManyAttempts = "Too many sign-in attempts from your address. Please wait a minute and try again.";

    private readonly IStore store;
    private readonly Scoreboard scoreboard;
    private readonly DailyBoards daily;
    private readonly Sessions sessions;
    private readonly ServiceOptions options;
    private readonly FaultLog faults;
    private readonly TimeProvider clock;
    private readonly ServiceMetrics? metrics;
    private readonly PartitionedRateLimiter<string>? authLimiter;
    private readonly DailyRunVerifier verifier;
    private readonly IDailyRunStore runs;
    private readonly Dictionary<string, (string Method, bool TakesForm, Func<Call, Task<IResult>> Run)> operations;

    public Api(IStore store, Scoreboard scoreboard, DailyBoards daily, Sessions sessions, ServiceOptions options, FaultLog faults, TimeProvider clock,
        DailyRunVerifier verifier, IDailyRunStore runs, ServiceMetrics? metrics = null)
    {
        this.verifier = verifier;
        this.runs = runs;
        this.metrics = metrics;
        this.store = store;
        this.scoreboard = scoreboard;
        this.daily = daily;
        this.sessions = sessions;
        this.options = options;
        this.faults = faults;
        this.clock = clock;
        if (options.AuthRateLimitPerMinute > 0)
        {
            authLimiter = PartitionedRateLimiter.Create<string, string>(address =>
                RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.AuthRateLimitPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        }
        operations = new(StringComparer.Ordinal)
        {
            ["login_guest"] = ("POST", false, LoginGuestAsync),
            ["login"] = ("POST", true, LoginAsync),
            ["register"] = ("POST", true, RegisterAsync),
            ["get_scoreboard"] = ("GET", false, GetScoreboardAsync),
            ["invite_match"] = ("POST", true, InviteMatchAsync),
            ["set_star"] = ("POST", true, SetStarAsync),
            ["set_highscore"] = ("POST", true, SetHighscoreAsync),
            ["set_topi_unlock"] = ("POST", true, SetTopiUnlockAsync),
            ["set_topi_current"] = ("POST", true, SetTopiCurrentAsync),
            ["set_daily"] = ("POST", true, SetDailyAsync),
            ["get_daily_scoreboard"] = ("GET", false, GetDailyScoreboardAsync),
            ["get_daily_run"] = ("GET", false, GetDailyRunAsync),
            ["claim_guest"] = ("POST", true, ClaimGuestAsync),
        };
    }

    /// <summary>One request: its context, its form and the client's address.</summary>
    private sealed record Call(HttpContext Context, IFormCollection Form, string Address);

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        IDisposable? admission = null;
        // Filled in once the session is known; the store checks it inside each write.
        WriteGuard.Begin();
        try
        {
            var p = context.Request.Query["p"];
            if (p.Count != 1 || string.IsNullOrEmpty(p[0]))
            {
                return Error(400, "Missing operation: use /api.php?p=NAME.");
            }
            if (!operations.TryGetValue(p[0]!, out var operation))
            {
                return Error(404, "Unknown operation.", ReplyCodes.NotFound);
            }
            if (!string.Equals(context.Request.Method, operation.Method, StringComparison.OrdinalIgnoreCase))
            {
                return Error(405, $"This operation takes {operation.Method}.");
            }
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var ok = false;
            try
            {
                var bodyLimit = options.MaxBodyBytes;
                if (p[0] == "set_daily" && options.DailyRuns.Verify)
                {
                    // Admitted before a byte of the body is read: a full queue costs nothing to refuse.
                    admission = verifier.TryAdmit(context.Request.ContentLength);
                    if (admission is null)
                    {
                        context.Response.Headers.RetryAfter = "2";
                        return Error(503, "The service is busy verifying daily runs; please try again shortly.", ReplyCodes.Busy);
                    }
                    bodyLimit = verifier.BodyLimit;
                }
                var form = await FormBody.ReadAsync(context, operation.TakesForm, bodyLimit);
                var result = await operation.Run(new Call(context, form, LompatService.ClientAddress(context)));
                ok = true;
                return result;
            }
            finally
            {
                metrics?.Request(p[0]!, ok, System.Diagnostics.Stopwatch.GetElapsedTime(started));
                if (operation.Method == "POST" && WriteGuard.Current is { IdUser: > 0 } writer)
                {
                    // Before the reply goes out, so the writer's next board shows what they wrote.
                    scoreboard.ForgetOwnRow(writer.IdUser);
                    daily.ForgetOwnRow(writer.IdUser);
                }
            }
        }
        catch (RefusedException refused)
        {
            if (refused.Code == ReplyCodes.RateLimited)
            {
                metrics?.RateLimited("sign_in");
            }
            return Refuse(refused.Message, refused.Code);
        }
        catch (BuildLimitException limited)
        {
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(limited.RetryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return Error(StatusCodes.Status429TooManyRequests, limited.Message, ReplyCodes.RateLimited);
        }
        catch (BadRequestException bad)
        {
            await DrainAsync(context);
            return Error(bad.Status, bad.Message, bad.Code);
        }
        catch (BadHttpRequestException bad)
        {
            await DrainAsync(context);
            return Error(bad.StatusCode, bad.StatusCode == 413 ? FormBody.TooLarge : "Malformed request.", bad.StatusCode == 413 ? ReplyCodes.TooLarge : ReplyCodes.BadField);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Only the exception: forms may hold passwords and are never logged.
            faults.Write(e, "api.php?p=" + OperationName(context));
            return Error(500, "The service failed to carry out the request.", ReplyCodes.ServerError);
        }
        finally
        {
            admission?.Dispose();
        }
    }

    /// <summary>
    /// Reads and drops what is left of a refused body, so the client gets the refusal instead
    /// of a reset connection. Kestrel's own limit (<see cref="LompatService.HardBodyLimit"/>) bounds it.
    /// </summary>
    private static async Task DrainAsync(HttpContext context)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (await context.Request.Body.ReadAsync(buffer, context.RequestAborted) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException or InvalidOperationException or OperationCanceledException)
        {
            // Beyond the hard limit the connection is closed after the reply; nothing more to do.
        }
    }

    /// <summary>The operation's name when it is one of ours, for log lines; the client's text never reaches the log.</summary>
    private string OperationName(HttpContext context)
    {
        var p = context.Request.Query["p"].Count == 1 ? context.Request.Query["p"][0] : null;
        return p is not null && operations.ContainsKey(p) ? p : "?";
    }

    private static IResult Reply<T>(T data, string message = "") =>
        Results.Json(new WebResponse<T> { data = data, status = true, message = message }, WireJson.Options);

    private static IResult Refuse(string message, string code) =>
        Results.Json(new WebResponse<object> { data = null, status = false, message = message, code = code }, WireJson.Options);

    private static IResult Error(int status, string message, string code = ReplyCodes.BadField) =>
        Results.Json(new WebResponse<object> { data = null, status = false, message = message, code = code }, WireJson.Options, statusCode: status);

    private string Field(Call call, string name) => Field(call, name, options.MaxFieldChars, ReplyCodes.BadField);

    private static string Field(Call call, string name, int maxChars, string missingCode)
    {
        var values = call.Form[name];
        if (values.Count == 0 || values[0] is null)
        {
            throw new RefusedException($"Missing field \"{name}\".", missingCode);
        }
        if (values.Count > 1)
        {
            throw new RefusedException($"Field \"{name}\" given more than once.");
        }
        var value = values[0]!;
        if (value.Length > maxChars)
        {
            throw new RefusedException($"Field \"{name}\" is too long.");
        }
        if (value.Contains('\0'))
        {
            throw new RefusedException($"Field \"{name}\" contains a NUL character (%00), which is not allowed.");
        }
        return value;
    }

    private int IntField(Call call, string name, int min, int max)
    {
        var text = Field(call, name);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new RefusedException($"Field \"{name}\" must be a whole number from {min} to {max}.");
        }
        return value;
    }

    private void CheckAuthRate(Call call)
    {
        if (authLimiter is null)
        {
            return;
        }
        using var lease = authLimiter.AttemptAcquire(call.Address);
        if (!lease.IsAcquired)
        {
            var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
            call.Context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            throw new RefusedException(TooManyAttempts, ReplyCodes.RateLimited);
        }
    }

    private IResult Signed(Call call, User user, string token)
    {
        sessions.Started(SessionTokens.HashOf(token), user);
        call.Context.Response.Headers[TokenHeader] = token;
        return Reply(user);
    }

    /// <summary>The bearer token's user; null without a token; refuses an unknown or expired one.</summary>
    private async Task<(int Id, string Name)?> SessionAsync(HttpContext context, bool forWrite = false, bool idOnly = false)
    {
        string? header = context.Request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || header.Length > 200)
        {
            return null;
        }
        return await sessions.UserOfAsync(SessionTokens.HashOf(header["Bearer ".Length..].Trim()), forWrite, idOnly);
    }

    /// <summary>The id of the form's "username" when the request's token is that user's.</summary>
    private async Task<int> AuthorizeAsync(Call call)
    {
        var username = Field(call, "username");
        // Taken before the lookup, so a change from outside during it still makes the write check.
        var epoch = store.ChangeEpoch;
        var session = await SessionAsync(call.Context) ?? throw new RefusedException(NoToken, ReplyCodes.NoSession);
        if (!string.Equals(session.Name, username, StringComparison.Ordinal))
        {
            // The cache may hold a name from before an operator's rename: ask the database.
            session = (await SessionAsync(call.Context, forWrite: true))!.Value;
            if (!string.Equals(session.Name, username, StringComparison.Ordinal))
            {
                throw new RefusedException(OtherUsersToken, ReplyCodes.OtherUser);
            }
        }
        WriteGuard.Current?.For(session.Id, username, epoch);
        return session.Id;
    }

    private async Task<IResult> LoginGuestAsync(Call call)
    {
        CheckAuthRate(call);
        var token = SessionTokens.NewToken();
        var user = await store.CreateGuestAsync(call.Address, SessionTokens.HashOf(token));
        return Signed(call, user, token);
    }

    private async Task<IResult> LoginAsync(Call call)
    {
        CheckAuthRate(call);
        var username = Field(call, "username");
        var password = Field(call, "password");
        var credentials = username.Length <= NameRule.MaxLength ? await store.FindCredentialsAsync(username) : null;
        // Verified even for an unknown name, so timing does not tell which names exist.
        var match = PasswordHashing.Verify(password[..Math.Min(password.Length, NameRule.MaxPasswordLength)], credentials?.PasswordHash);
        if (!match || credentials is null || password.Length > NameRule.MaxPasswordLength)
        {
            throw new RefusedException(WrongCredentials, ReplyCodes.WrongCredentials);
        }
        var token = SessionTokens.NewToken();
        var user = await store.StartSessionAsync(credentials.IdUser, call.Address, SessionTokens.HashOf(token));
        return Signed(call, user, token);
    }

    private async Task<IResult> RegisterAsync(Call call)
    {
        CheckAuthRate(call);
        var username = Field(call, "username");
        var password = Field(call, "password");
        CheckNewAccount(username, password);
        var hash = PasswordHashing.Hash(password);
        var token = SessionTokens.NewToken();
        var user = await store.CreateAccountAsync(username, hash, call.Address, SessionTokens.HashOf(token));
        return Signed(call, user, token);
    }

    /// <summary>
    /// The name and password rules of a new account, for "register" and "claim_guest" alike; the
    /// store then refuses a taken name (<see cref="SqlStore.NameTakenMessage"/>).
    /// </summary>
    private static void CheckNewAccount(string username, string password)
    {
        // Refused before the costly hash; the store checks again, with the names taken, inside its write.
        NameRule.CheckNew(username);
        if (password.Length < NameRule.MinPasswordLength || password.Length > NameRule.MaxPasswordLength)
        {
            throw new RefusedException($"Password must be {NameRule.MinPasswordLength} to {NameRule.MaxPasswordLength} characters.", ReplyCodes.PasswordRule);
        }
    }

    /// <summary>
    /// A guest keeps its account under a name and password of its choice: id, stars, hats and best
    /// stay; the reply is the renamed user with a fresh token, and the guest's old token keeps working.
    /// </summary>
    private async Task<IResult> ClaimGuestAsync(Call call)
    {
        CheckAuthRate(call);
        var id = await AuthorizeAsync(call);
        var newName = Field(call, FormFields.NewUsername);
        var password = Field(call, "password");
        CheckNewAccount(newName, password);
        var hash = PasswordHashing.Hash(password);
        var token = SessionTokens.NewToken();
        var user = await store.ClaimGuestAsync(id, newName, hash, call.Address, SessionTokens.HashOf(token));
        scoreboard.Invalidate();
        return Signed(call, user, token);
    }

    private async Task<IResult> GetScoreboardAsync(Call call) =>
        await scoreboard.ReplyAsync(await ReaderIdAsync(call));

    /// <summary>The caller's id for their own row: it needs a valid token; without one the list is still served.</summary>
    private async Task<int?> ReaderIdAsync(Call call)
    {
        try
        {
            // A board reader needs the id alone: a guest's cached token serves for it.
            return (await SessionAsync(call.Context, idOnly: true))?.Id;
        }
        catch (RefusedException)
        {
            return null;
        }
    }

    private long ScoreField(Call call, string name)
    {
        var text = Field(call, name);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score) || score < 0)
        {
            throw new RefusedException($"Field \"{name}\" must be a whole number of 0 or more.");
        }
        return score;
    }

    /// <summary>Longest game id taken; the game makes 32 hex digits.</summary>
    public const int MaxGameIdLength = 64;

    /// <summary>The form's "game_id": 8 to 64 letters, digits, '-' or '_'; null when absent and not required.</summary>
    private string? GameIdField(Call call, bool required)
    {
        if (!required && !call.Form.ContainsKey(FormFields.GameId))
        {
            return null;
        }
        var id = Field(call, FormFields.GameId);
        if (id.Length < 8 || id.Length > MaxGameIdLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw new RefusedException($"Field \"{FormFields.GameId}\" must be 8 to {MaxGameIdLength} letters, digits, '-' or '_'.");
        }
        return id;
    }

    private long nextPruneMs;

    /// <summary>Forgets game ids older than the kept days, at most once an hour per instance.</summary>
    private async Task PruneAppliedGamesWhenDueAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (!ClaimHourly(ref nextPruneMs, now))
        {
            return;
        }
        var days = Math.Max(30, options.AppliedGameDays);
        await store.PruneAppliedGamesAsync(now - days * 86_400_000L);
    }

    /// <summary>Whether this caller takes an hourly chore now: due, and no other caller took it first.</summary>
    private static bool ClaimHourly(ref long nextMs, long now)
    {
        var due = Interlocked.Read(ref nextMs);
        return now >= due && Interlocked.CompareExchange(ref nextMs, now + 3_600_000, due) == due;
    }

    private async Task<IResult> InviteMatchAsync(Call call)
    {
        var id = await AuthorizeAsync(call);
        var invited = Field(call, "username2");
        // Older games send no port: their joiner falls back to its own stored one.
        var port = call.Form.ContainsKey(FormFields.Port) ? IntField(call, FormFields.Port, 1, 65535) : 0;
        var seat = new MatchSeat(SessionTokens.NewToken(), port);
        var match = await store.InviteAsync(id, invited, call.Address, seat,
            clock.GetUtcNow().ToUnixTimeMilliseconds(), options.InvitationLifetimeSeconds * 1000L);
        return Reply(match);
    }

    private async Task<IResult> SetStarAsync(Call call)
    {
        var id = await AuthorizeAsync(call);
        var star = IntField(call, "star", 0, int.MaxValue);
        // A game that says what it earned is counted once per game, whatever total it carries;
        // without those fields the total is set, as older games expect.
        if (call.Form.ContainsKey(FormFields.Earned) || call.Form.ContainsKey(FormFields.GameId))
        {
            var earned = IntField(call, FormFields.Earned, 0, options.MaxEarnedPerGame);
            var gameId = GameIdField(call, required: true)!;
            await PruneAppliedGamesWhenDueAsync();
            return Reply(await store.AddEarnedStarsAsync(id, earned, gameId, call.Address));
        }
        return Reply(await store.SetStarAsync(id, star, call.Address));
    }

    private async Task<IResult> SetHighscoreAsync(Call call)
    {
        var id = await AuthorizeAsync(call);
        var score = ScoreField(call, "score");
        // Keeping the better score applies a repeated result once already; the id is only checked.
        GameIdField(call, required: false);
        var user = await store.SetHighscoreAsync(id, score, call.Address);
        scoreboard.Invalidate();
        return Reply(user);
    }

    private async Task<IResult> SetTopiUnlockAsync(Call call)
    {
        var id = await AuthorizeAsync(call);
        var hat = IntField(call, "topi_unlock", 1, HatTable.Count);
        var price = IntField(call, "topi_star", 0, int.MaxValue);
        if (price != HatTable.Price(hat))
        {
            throw new RefusedException($"Hat {hat} costs {HatTable.Price(hat)} stars.", ReplyCodes.HatPrice);
        }
        return Reply(await store.UnlockHatAsync(id, hat, price, call.Address));
    }

    private async Task<IResult> SetTopiCurrentAsync(Call call)
    {
        var id = await AuthorizeAsync(call);
        var hat = IntField(call, "topi_current", 0, HatTable.Count);
        return Reply(await store.SetCurrentHatAsync(id, hat, call.Address));
    }
}
