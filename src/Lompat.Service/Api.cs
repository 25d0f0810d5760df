using System.Globalization;
using System.Threading.RateLimiting;
using Lompat.Service.Storage;
using Microsoft.Extensions.Primitives;

namespace Lompat.Service;

/// <summary>The game's nine operations and the daily climb's two, behind /api.php?p=NAME.</summary>
public sealed class Api
{
    /// <summary>Reply header carrying the session token after guest login, login and register.</summary>
    public const string TokenHeader = "X-Session-Token";

    public const string WrongCredentials = "Wrong username or password.";
    public const string NoToken = "Not signed in: the request carries no session token. Please log in again.";
    public const string UnknownToken = Sessions.UnknownToken;
    public const string OtherUsersToken = "The session token belongs to another user.";
    public const string TooManyAttempts = "Too many sign-in attempts from your address. Please wait a minute and try again.";

    private readonly IStore _store;
    private readonly Scoreboard _scoreboard;
    private readonly DailyBoards _daily;
    private readonly Sessions _sessions;
    private readonly ServiceOptions _options;
    private readonly FaultLog _faults;
    private readonly TimeProvider _clock;
    private readonly PartitionedRateLimiter<string>? _authLimiter;
    private readonly Dictionary<string, (string Method, bool TakesForm, Func<Call, Task<IResult>> Run)> _operations;

    public Api(IStore store, Scoreboard scoreboard, DailyBoards daily, Sessions sessions, ServiceOptions options, FaultLog faults, TimeProvider clock)
    {
        _store = store;
        _scoreboard = scoreboard;
        _daily = daily;
        _sessions = sessions;
        _options = options;
        _faults = faults;
        _clock = clock;
        if (options.AuthRateLimitPerMinute > 0)
        {
            _authLimiter = PartitionedRateLimiter.Create<string, string>(address =>
                RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.AuthRateLimitPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        }
        _operations = new(StringComparer.Ordinal)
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
        };
    }

    /// <summary>One request: its context, its form and the client's address.</summary>
    private sealed record Call(HttpContext Context, IFormCollection Form, string Address);

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        try
        {
            StringValues p = context.Request.Query["p"];
            if (p.Count != 1 || string.IsNullOrEmpty(p[0]))
            {
                return Error(400, "Missing operation: use /api.php?p=NAME.");
            }
            if (!_operations.TryGetValue(p[0]!, out var operation))
            {
                return Error(404, "Unknown operation.");
            }
            if (!string.Equals(context.Request.Method, operation.Method, StringComparison.OrdinalIgnoreCase))
            {
                return Error(405, $"This operation takes {operation.Method}.");
            }
            IFormCollection form = await FormBody.ReadAsync(context, operation.TakesForm, _options.MaxBodyBytes);
            return await operation.Run(new Call(context, form, LompatService.ClientAddress(context)));
        }
        catch (RefusedException refused)
        {
            return Refuse(refused.Message, refused.Code);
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
            _faults.Write(e, "api.php?p=" + OperationName(context));
            return Error(500, "The service failed to carry out the request.", ReplyCodes.ServerError);
        }
    }

    /// <summary>
    /// Reads and drops what is left of a refused body, so the client gets the refusal instead
    /// of a reset connection. Kestrel's own limit (<see cref="LompatService.HardBodyLimit"/>) bounds it.
    /// </summary>
    private static async Task DrainAsync(HttpContext context)
    {
        byte[] buffer = new byte[16 * 1024];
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
        string? p = context.Request.Query["p"].Count == 1 ? context.Request.Query["p"][0] : null;
        return p is not null && _operations.ContainsKey(p) ? p : "?";
    }

    private static IResult Reply<T>(T data, string message = "") =>
        Results.Json(new WebResponse<T> { data = data, status = true, message = message }, WireJson.Options);

    private static IResult Refuse(string message, string code) =>
        Results.Json(new WebResponse<object> { data = null, status = false, message = message, code = code }, WireJson.Options);

    private static IResult Error(int status, string message, string code = ReplyCodes.BadField) =>
        Results.Json(new WebResponse<object> { data = null, status = false, message = message, code = code }, WireJson.Options, statusCode: status);

    private string Field(Call call, string name)
    {
        StringValues values = call.Form[name];
        if (values.Count == 0 || values[0] is null)
        {
            throw new RefusedException($"Missing field \"{name}\".");
        }
        if (values.Count > 1)
        {
            throw new RefusedException($"Field \"{name}\" given more than once.");
        }
        string value = values[0]!;
        if (value.Length > _options.MaxFieldChars)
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
        string text = Field(call, name);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new RefusedException($"Field \"{name}\" must be a whole number from {min} to {max}.");
        }
        return value;
    }

    private void CheckAuthRate(Call call)
    {
        if (_authLimiter is null)
        {
            return;
        }
        using RateLimitLease lease = _authLimiter.AttemptAcquire(call.Address);
        if (!lease.IsAcquired)
        {
            throw new RefusedException(TooManyAttempts, ReplyCodes.RateLimited);
        }
    }

    private IResult Signed(Call call, User user, string token)
    {
        _sessions.Started(SessionTokens.HashOf(token), user);
        call.Context.Response.Headers[TokenHeader] = token;
        return Reply(user);
    }

    /// <summary>The bearer token's user; null without a token; refuses an unknown or expired one.</summary>
    private async Task<(int Id, string Name)?> SessionAsync(HttpContext context)
    {
        string? header = context.Request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) || header.Length > 200)
        {
            return null;
        }
        return await _sessions.UserOfAsync(SessionTokens.HashOf(header["Bearer ".Length..].Trim()));
    }

    /// <summary>The id of the form's "username" when the request's token is that user's.</summary>
    private async Task<int> AuthorizeAsync(Call call)
    {
        string username = Field(call, "username");
        var session = await SessionAsync(call.Context) ?? throw new RefusedException(NoToken, ReplyCodes.NoSession);
        if (!string.Equals(session.Name, username, StringComparison.Ordinal))
        {
            throw new RefusedException(OtherUsersToken, ReplyCodes.OtherUser);
        }
        return session.Id;
    }

    private async Task<IResult> LoginGuestAsync(Call call)
    {
        CheckAuthRate(call);
        string token = SessionTokens.NewToken();
        User user = await _store.CreateGuestAsync(call.Address, SessionTokens.HashOf(token));
        return Signed(call, user, token);
    }

    private async Task<IResult> LoginAsync(Call call)
    {
        CheckAuthRate(call);
        string username = Field(call, "username");
        string password = Field(call, "password");
        Credentials? credentials = username.Length <= NameRule.MaxLength ? await _store.FindCredentialsAsync(username) : null;
        // Verified even for an unknown name, so timing does not tell which names exist.
        bool match = PasswordHashing.Verify(password[..Math.Min(password.Length, NameRule.MaxPasswordLength)], credentials?.PasswordHash);
        if (!match || credentials is null || password.Length > NameRule.MaxPasswordLength)
        {
            throw new RefusedException(WrongCredentials, ReplyCodes.WrongCredentials);
        }
        string token = SessionTokens.NewToken();
        User user = await _store.StartSessionAsync(credentials.IdUser, call.Address, SessionTokens.HashOf(token));
        return Signed(call, user, token);
    }

    private async Task<IResult> RegisterAsync(Call call)
    {
        CheckAuthRate(call);
        string username = Field(call, "username");
        string password = Field(call, "password");
        if (!NameRule.IsValid(username))
        {
            throw new RefusedException(NameRule.Description, ReplyCodes.NameRule);
        }
        if (password.Length < NameRule.MinPasswordLength || password.Length > NameRule.MaxPasswordLength)
        {
            throw new RefusedException($"Password must be {NameRule.MinPasswordLength} to {NameRule.MaxPasswordLength} characters.", ReplyCodes.PasswordRule);
        }
        string hash = PasswordHashing.Hash(password);
        string token = SessionTokens.NewToken();
        User user = await _store.CreateAccountAsync(username, hash, call.Address, SessionTokens.HashOf(token));
        return Signed(call, user, token);
    }

    private async Task<IResult> GetScoreboardAsync(Call call) =>
        await _scoreboard.ReplyAsync(await ReaderIdAsync(call));

    /// <summary>The caller's id for their own row: it needs a valid token; without one the list is still served.</summary>
    private async Task<int?> ReaderIdAsync(Call call)
    {
        try
        {
            return (await SessionAsync(call.Context))?.Id;
        }
        catch (RefusedException)
        {
            return null;
        }
    }

    private async Task<IResult> SetDailyAsync(Call call)
    {
        int id = await AuthorizeAsync(call);
        DateOnly day = Day(Field(call, "day"));
        // Today or yesterday only: a game started before midnight still counts, a wrong clock cannot post ahead.
        DateOnly today = _daily.Today;
        if (day != today && day != today.AddDays(-1))
        {
            throw new RefusedException(
                $"Field \"day\" must be today or yesterday (UTC): {DailyBoards.Format(today)} or {DailyBoards.Format(today.AddDays(-1))}.", ReplyCodes.DayClosed);
        }
        long score = ScoreField(call, "score");
        User user = await _store.SetDailyAsync(id, DailyBoards.Format(day), score, call.Address);
        _daily.For(day).Invalidate();
        return Reply(user);
    }

    private async Task<IResult> GetDailyScoreboardAsync(Call call)
    {
        // A read: the day comes in the query, as get_scoreboard's caller has no body to send.
        StringValues values = call.Context.Request.Query["day"];
        if (values.Count != 1 || string.IsNullOrEmpty(values[0]))
        {
            throw new RefusedException("Missing field \"day\" (yyyy-MM-dd, UTC): use /api.php?p=get_daily_scoreboard&day=YYYY-MM-DD.");
        }
        DateOnly day = Day(values[0]!);
        return await _daily.For(day).ReplyAsync(await ReaderIdAsync(call));
    }

    private static DateOnly Day(string text) => DailyBoards.TryParse(text, out DateOnly day)
        ? day
        : throw new RefusedException("Field \"day\" must be a date written YYYY-MM-DD (UTC).");

    private long ScoreField(Call call, string name)
    {
        string text = Field(call, name);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score) || score < 0)
        {
            throw new RefusedException($"Field \"{name}\" must be a whole number of 0 or more.");
        }
        return score;
    }

    private async Task<IResult> InviteMatchAsync(Call call)
    {
        int id = await AuthorizeAsync(call);
        string invited = Field(call, "username2");
        Match match = await _store.InviteAsync(id, invited, call.Address,
            _clock.GetUtcNow().ToUnixTimeMilliseconds(), _options.InvitationLifetimeSeconds * 1000L);
        return Reply(match);
    }

    private async Task<IResult> SetStarAsync(Call call)
    {
        int id = await AuthorizeAsync(call);
        int star = IntField(call, "star", 0, int.MaxValue);
        return Reply(await _store.SetStarAsync(id, star, call.Address));
    }

    private async Task<IResult> SetHighscoreAsync(Call call)
    {
        int id = await AuthorizeAsync(call);
        long score = ScoreField(call, "score");
        User user = await _store.SetHighscoreAsync(id, score, call.Address);
        _scoreboard.Invalidate();
        return Reply(user);
    }

    private async Task<IResult> SetTopiUnlockAsync(Call call)
    {
        int id = await AuthorizeAsync(call);
        int hat = IntField(call, "topi_unlock", 1, HatTable.Count);
        int price = IntField(call, "topi_star", 0, int.MaxValue);
        if (price != HatTable.Price(hat))
        {
            throw new RefusedException($"Hat {hat} costs {HatTable.Price(hat)} stars.", ReplyCodes.HatPrice);
        }
        return Reply(await _store.UnlockHatAsync(id, hat, price, call.Address));
    }

    private async Task<IResult> SetTopiCurrentAsync(Call call)
    {
        int id = await AuthorizeAsync(call);
        int hat = IntField(call, "topi_current", 0, HatTable.Count);
        return Reply(await _store.SetCurrentHatAsync(id, hat, call.Address));
    }
}
