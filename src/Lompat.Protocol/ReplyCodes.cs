namespace Lompat.Protocol;

/// <summary>What the game's outbox does with a result the service refused.</summary>
public enum OutboxAction
{
    /// <summary>Try again later (after a new login, a backoff or the next start).</summary>
    Resend,

    /// <summary>Give it up for good and tell the player.</summary>
    Drop,

    /// <summary>Keep it, unsent, until the game is updated.</summary>
    Keep,
}

/// <summary>
/// The reply codes: why a request was refused, in the reply's "code" beside its message. The
/// game shows the language table's text under <see cref="LanguageKey"/> for a code it knows.
/// docs/service.md lists them with the outbox's action.
/// </summary>
public static class ReplyCodes
{
    /// <summary>Success.</summary>
    public const string None = "";

    /// <summary>A field is missing, repeated, too long or out of its range.</summary>
    public const string BadField = "bad_field";

    /// <summary>The request carries no session token.</summary>
    public const string NoSession = "no_session";

    /// <summary>The session token is unknown or expired: log in again.</summary>
    public const string InvalidSession = "invalid_session";

    /// <summary>The token belongs to another user than the form's "username".</summary>
    public const string OtherUser = "other_user";

    /// <summary>Login refused: wrong name or password.</summary>
    public const string WrongCredentials = "wrong_credentials";

    /// <summary>Too many attempts from one address; the reply may carry Retry-After.</summary>
    public const string RateLimited = "rate_limited";

    /// <summary>The name breaks the name rule.</summary>
    public const string NameRule = "name_rule";

    /// <summary>The name is taken, or differs from a taken one only in ways a reader cannot see.</summary>
    public const string NameTaken = "name_taken";

    /// <summary>The password is too short or too long.</summary>
    public const string PasswordRule = "password_rule";

    /// <summary>"claim_guest" on an account that is not a guest.</summary>
    public const string NotGuest = "not_guest";

    /// <summary>The named user does not exist.</summary>
    public const string UnknownUser = "unknown_user";

    /// <summary>Not enough stars for the hat.</summary>
    public const string NotEnoughStars = "not_enough_stars";

    /// <summary>Hats are bought in order; this is not the next one.</summary>
    public const string HatOrder = "hat_order";

    /// <summary>The price sent is not the hat's price.</summary>
    public const string HatPrice = "hat_price";

    /// <summary>The hat worn in a run is not owned.</summary>
    public const string HatNotOwned = "hat_not_owned";

    /// <summary>"set_daily" for a day that is neither today nor yesterday.</summary>
    public const string DayClosed = "day_closed";

    /// <summary>A daily result without a recorded run (older games).</summary>
    public const string RunMissing = "run_missing";

    /// <summary>The recording is malformed or over the limits; refused before any replay.</summary>
    public const string RunInvalid = "run_invalid";

    /// <summary>The replay did not reach the score sent.</summary>
    public const string RunMismatch = "run_mismatch";

    /// <summary>The run was made by another game version: update the game.</summary>
    public const string Update = "update";

    /// <summary>The account is banned from the boards.</summary>
    public const string Banned = "banned";

    /// <summary>Nothing found (an unknown day's run, an unknown route).</summary>
    public const string NotFound = "not_found";

    /// <summary>The request body is over the size limit.</summary>
    public const string TooLarge = "too_large";

    /// <summary>The service is busy (a full queue); the reply carries Retry-After.</summary>
    public const string Busy = "busy";

    /// <summary>The service failed; nothing was changed.</summary>
    public const string ServerError = "server_error";

    private static readonly Dictionary<string, OutboxAction> Actions = new(StringComparer.Ordinal)
    {
        [BadField] = OutboxAction.Drop,
        [NoSession] = OutboxAction.Resend,
        [InvalidSession] = OutboxAction.Resend,
        [OtherUser] = OutboxAction.Drop,
        [WrongCredentials] = OutboxAction.Drop,
        [RateLimited] = OutboxAction.Resend,
        [NameRule] = OutboxAction.Drop,
        [NameTaken] = OutboxAction.Drop,
        [PasswordRule] = OutboxAction.Drop,
        [NotGuest] = OutboxAction.Drop,
        [UnknownUser] = OutboxAction.Drop,
        [NotEnoughStars] = OutboxAction.Drop,
        [HatOrder] = OutboxAction.Drop,
        [HatPrice] = OutboxAction.Drop,
        [HatNotOwned] = OutboxAction.Drop,
        [DayClosed] = OutboxAction.Drop,
        [RunMissing] = OutboxAction.Drop,
        [RunInvalid] = OutboxAction.Drop,
        [RunMismatch] = OutboxAction.Drop,
        [Update] = OutboxAction.Keep,
        [Banned] = OutboxAction.Drop,
        [NotFound] = OutboxAction.Drop,
        [TooLarge] = OutboxAction.Drop,
        [Busy] = OutboxAction.Resend,
        [ServerError] = OutboxAction.Resend,
    };

    /// <summary>Every code but <see cref="None"/>.</summary>
    public static IReadOnlyCollection<string> All => Actions.Keys;

    /// <summary>Whether the code is one of ours.</summary>
    public static bool IsKnown(string code) => Actions.ContainsKey(code);

    /// <summary>
    /// What the outbox does with a refusal carrying this code. A refusal with no code or an
    /// unknown one (an older or newer service) is dropped: sending the same form again would
    /// meet the same refusal.
    /// </summary>
    public static OutboxAction ActionOf(string code) => Actions.TryGetValue(code, out var action) ? action : OutboxAction.Drop;

    /// <summary>The language table's key of a code's text for the player.</summary>
    public static string LanguageKey(string code) => "code_" + code;
}
