using System.Globalization;
using Lompat.Engine;

namespace Lompat.Game.Account;

/// <summary>The empty service interface; nothing implements or asks for it.</summary>
public interface WebService
{
}

/// <summary>
/// The nine requests to the account service. Each returns at once; on the main thread later either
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

    /// <summary>A daily climb's score for its day; the service keeps the best of the day.</summary>
    public static void SetDaily(GameRuntime runtime, string username, DateOnly day, long score, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "set_daily", Form(("username", username), ("day", Gameplay.DailyClimb.Text(day)), ("score", Text(score))), onSuccess, onFailure);

    /// <summary>Invites a listed user; <paramref name="port"/> is where this device hosts, should the reply make it host.</summary>
    public static void InviteMatch(GameRuntime runtime, string username, string username2, int port, Action<WebResponse<Match>> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "invite_match", Form(("username", username), ("username2", username2), (FormFields.Port, Text(port))), onSuccess, onFailure);

    /// <summary>Sends the account's new star total (not an increment).</summary>
    public static void SetStar(GameRuntime runtime, string username, int star, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "set_star", Form(("username", username), ("star", Text(star))), onSuccess, onFailure);

    public static void SetHighscore(GameRuntime runtime, string username, long score, Action<WebResponseUser> onSuccess, Action<WebFailure> onFailure) =>
        Post(runtime, "set_highscore", Form(("username", username), ("score", Text(score))), onSuccess, onFailure);

    /// <summary>Records a bought hat; with no <paramref name="onFailure"/> a failure is only logged.</summary>
    public static void SetTopiUnlock(GameRuntime runtime, string username, int topiUnlock, int topiStar, Action<WebResponseUser> onSuccess, Action<WebFailure>? onFailure = null) =>
        Post(runtime, "set_topi_unlock", Form(("username", username), ("topi_unlock", Text(topiUnlock)), ("topi_star", Text(topiStar))), onSuccess, onFailure);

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

    private static void Send<T>(
        GameRuntime runtime,
        string operation,
        bool isGet,
        List<KeyValuePair<string, string>>? form,
        Action<T> onSuccess,
        Action<WebFailure>? onFailure)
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

            onSuccess(record);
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
