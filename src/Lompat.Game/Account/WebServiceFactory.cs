using System.Globalization;
using Lompat.Engine;

namespace Lompat.Game.Account;

/// <summary>The empty service interface; nothing implements or asks for it.</summary>
public interface WebService
{
}

/// <summary>
/// The requests to the account service. Each returns at once; on the main thread later either
/// the success handler runs with the reply read as its record (also for a refusal: check
/// <c>status</c>), or the failure handler runs with the failure (no reply, HTTP status of 400 or
/// above, a reply that is not the record's JSON, or a fault inside the success handler); a request
/// sent without a failure handler has its failure logged by the web client.
/// </summary>
public static class WebServiceFactory
{
    /// <summary>The service address when the settings name none: the embedded service on this machine.</summary>
    public const string DefaultBasePath = "http://127.0.0.1:5080";

    /// <summary>Stored string key that overrides <see cref="DefaultBasePath"/>.</summary>
    public const string BasePathKey = "base_path";

    /// <summary>Reply header that carries the session token after guest login, login and registration.</summary>
    public const string SessionTokenHeader = "X-Session-Token";

    public const string ApiPath = "/api.php?p=";

    /// <summary>Never set; kept only so the shared instance exists as a name.</summary>
    public static WebService? _instance;

    public static WebService? Create() => _instance;

    /// <summary>The service's base address, with no slash at its end: stored "base_path", else the default.</summary>
    public static string BASE_PATH(GameRuntime runtime)
    {
        var stored = runtime.Settings.HasKey(BasePathKey) ? runtime.Settings.GetString(BasePathKey) : "";
        return stored.Length > 0 ? stored : DefaultBasePath;
    }

    /// <summary>Plain concatenation: nothing is added or removed between the base and the path.</summary>
    public static string Address(GameRuntime runtime, string operation) => AddressAt(BASE_PATH(runtime), operation);

    public static void LoginGuest(GameRuntime runtime, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "login_guest", null, onSuccess, onFailure);

    public static void Login(GameRuntime runtime, string username, string password, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "login", Form(("username", username), ("password", password)), onSuccess, onFailure);

    public static void Register(GameRuntime runtime, string username, string password, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "register", Form(("username", username), ("password", password)), onSuccess, onFailure);

    /// <summary>The scoreboard in display order, each row with its <c>no_urut</c>.</summary>
    public static void GetScoreboard(GameRuntime runtime, Action<WebResponse<List<User>>> onSuccess, Action<WebFailure> onFailure) =>
        Send(runtime, "get_scoreboard", isGet: true, null, onSuccess, onFailure);

    /// <summary>One day's daily board (yyyy-MM-dd, UTC): the top 100 and the caller's row when the caller played that day.</summary>
    public static void GetDailyScoreboard(GameRuntime runtime, DateOnly day, Action<WebResponse<List<User>>> onSuccess, Action<WebFailure> onFailure) =>
        Send(runtime, "get_daily_scoreboard&day=" + Gameplay.DailyClimb.Text(day), isGet: true, null, onSuccess, onFailure);

    /// <summary>A kept run of a day: the player's at a place of the board (1: the leader's), to race as a ghost.</summary>
    public static void GetDailyRun(GameRuntime runtime, DateOnly day, int place, Action<WebResponse<DailyRun>> onSuccess, Action<WebFailure> onFailure) =>
        Send(runtime, "get_daily_run&day=" + Gameplay.DailyClimb.Text(day) + "&top=" + Text(place), isGet: true, null, onSuccess, onFailure);

    /// <summary>A daily climb's score for its day; the service keeps the best of the day.</summary>
    public static void SetDaily(GameRuntime runtime, string username, DateOnly day, long score, string run, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "set_daily", Form(("username", username), ("day", Gameplay.DailyClimb.Text(day)), ("score", Text(score)), (FormFields.Run, run)), onSuccess, onFailure);

    /// <summary>Invites a listed user; <paramref name="port"/> is where this device hosts, should the reply make it host.</summary>
    public static void InviteMatch(GameRuntime runtime, string username, string username2, int port, Action<WebResponse<Match>> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "invite_match", Form(("username", username), ("username2", username2), (FormFields.Port, Text(port))), onSuccess, onFailure);

    /// <summary>Sends the account's new star total (not an increment), as older games did; game overs go through the outbox with <c>earned</c>.</summary>
    public static void SetStar(GameRuntime runtime, string username, int star, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "set_star", Form(("username", username), ("star", Text(star))), onSuccess, onFailure);

    public static void SetHighscore(GameRuntime runtime, string username, long score, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "set_highscore", Form(("username", username), ("score", Text(score))), onSuccess, onFailure);

    /// <summary>Records a bought hat; with no <paramref name="onFailure"/> a failure is only logged.</summary>
    public static void SetTopiUnlock(GameRuntime runtime, string username, int topiUnlock, int topiStar, Action<WebResponseUser> onSuccess, Action<WebFailure>? onFailure = null) =>
        Post(runtime, "set_topi_unlock", Form(("username", username), ("topi_unlock", Text(topiUnlock)), ("topi_star", Text(topiStar))), onSuccess, onFailure);

    /// <summary>
    /// A guest keeps its account: <paramref name="username"/> is the guest's name (for the token),
    /// the reply is the renamed account with a fresh token.
    /// </summary>
    public static void ClaimGuest(GameRuntime runtime, string username, string newUsername, string password, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "claim_guest", Form(("username", username), (FormFields.NewUsername, newUsername), ("password", password)), onSuccess, onFailure);

    /// <summary>An outbox entry's form, as stored; the success handler also gets the raw reply for its Retry-After.</summary>
    internal static void SendResult(GameRuntime runtime, string operation, IReadOnlyList<KeyValuePair<string, string>> fields, Action<WebResponseUser, WebReply> onSuccess, Action<WebFailure> onFailure) =>
        Send<WebResponseUser>(runtime, operation, isGet: false, fields.ToList(), (record, _) => { }, onFailure, onSuccess);

    /// <summary>Records the hat worn, 0 for none; with no <paramref name="onFailure"/> a failure is only logged.</summary>
    public static void SetTopiCurrent(GameRuntime runtime, string username, int topiCurrent, Action<WebResponseUser> onSuccess, Action<WebFailure>? onFailure = null) =>
        Post(runtime, "set_topi_current", Form(("username", username), ("topi_current", Text(topiCurrent))), onSuccess, onFailure);

    /// <summary>
    /// Whether requests may go to this base address: HTTPS anywhere, plain HTTP only to a loopback
    /// address, because passwords travel in the forms.
    /// </summary>
    internal static bool MaySendTo(string basePath, out string why)
    {
        if (!Uri.TryCreate(basePath, UriKind.Absolute, out var uri))
        {
            why = "it is not an absolute address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            why = "";
            return true;
        }

        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            why = $"its scheme \"{uri.Scheme}\" is neither https nor http";
            return false;
        }

        var host = uri.IdnHost;
        var loopback = string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));
        why = loopback ? "" : $"it is plain http to {host}, which is not a loopback address (passwords travel in the forms; use https)";
        return loopback;
    }

    private static List<KeyValuePair<string, string>> Form(params (string Name, string Value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();

    // The request reuses the base it has just checked rather than reading the settings again.
    private static string AddressAt(string basePath, string operation) => basePath + ApiPath + operation;

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Post<T>(GameRuntime runtime, string operation, List<KeyValuePair<string, string>>? form, Action<T> onSuccess, Action<WebFailure>? onFailure)
        where T : class => Send(runtime, operation, isGet: false, form, onSuccess, onFailure);

    private static void Send<T>(GameRuntime runtime, string operation, bool isGet, List<KeyValuePair<string, string>>? form, Action<T> onSuccess, Action<WebFailure>? onFailure)
        where T : class => Send<T>(runtime, operation, isGet, form, (record, _) => onSuccess(record), onFailure, null);

    /// <summary>Whether and why a reply refused: status and code of any of the envelopes.</summary>
    private static (bool Status, string Code)? Outcome(object record) => record switch
    {
        WebResponse<User> r => (r.status, r.code),
        WebResponse<List<User>> r => (r.status, r.code),
        WebResponse<Match> r => (r.status, r.code),
        _ => null,
    };

    /// <summary>
    /// What every reply tells the account: a refused session (sent with the token still stored)
    /// ends it; a request carried out says the service is reached, so the outbox sends now.
    /// </summary>
    private static void Observe(GameRuntime runtime, string operation, string tokenSent, object record)
    {
        if (Outcome(record) is not { } outcome)
        {
            return;
        }

        if (!outcome.Status && outcome.Code is ReplyCodes.InvalidSession or ReplyCodes.NoSession
            && runtime.Settings.HasKey(Menus.SettingsKeys.CurrentUser)
            && runtime.Settings.GetString(Menus.SettingsKeys.SessionToken) == tokenSent)
        {
            AccountSession.EndSession(runtime);
        }
        else if (outcome.Status && !IsResult(operation))
        {
            OutboxSender.For(runtime).ServiceReached();
        }
    }

    /// <summary>The operations the outbox carries; their replies are the sender's to handle.</summary>
    private static bool IsResult(string operation) => operation is "set_star" or "set_highscore" or "set_daily";

    private static void Send<T>(
        GameRuntime runtime,
        string operation,
        bool isGet,
        List<KeyValuePair<string, string>>? form,
        Action<T, WebReply> onSuccess,
        Action<WebFailure>? onFailure,
        Action<WebResponseUser, WebReply>? onResult)
        where T : class
    {
        var basePath = BASE_PATH(runtime);
        if (!MaySendTo(basePath, out var why))
        {
            // A setting that points requests somewhere unsafe is worth an error line of its own.
            var failure = new WebFailure($"\"{operation}\"", $"not sent to the service at {basePath}: {why}");
            runtime.Log.Error(failure.ToString());
            if (onFailure != null)
            {
                runtime.Dispatcher.Post(() => onFailure(failure));
            }

            return;
        }

        var url = AddressAt(basePath, operation);
        var headers = AccountSession.AuthorizationHeaders(runtime);
        var tokenSent = runtime.Settings.GetString(Menus.SettingsKeys.SessionToken);
        var client = WebClient.For(runtime);

        // Parsing runs inside the success continuation, so an unreadable body reaches the failure handler.
        void Read(WebReply reply)
        {
            var record = WireJson.Read<T>(reply.Body);
            if (record is WebResponseUser signed)
            {
                var token = reply.Header(SessionTokenHeader);
                signed.SessionToken = string.IsNullOrEmpty(token) ? null : token;
            }

            Observe(runtime, operation, tokenSent, record);
            if (onResult != null && record is WebResponseUser result)
            {
                onResult(result, reply);
            }
            else
            {
                onSuccess(record, reply);
            }
        }

        if (isGet)
        {
            client.Get(url, Read, onFailure, headers);
        }
        else
        {
            client.PostForm(url, form, Read, onFailure, headers);
        }
    }
}
