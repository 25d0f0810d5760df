using Lompat.Engine;
using Lompat.Game.Menus;

namespace Lompat.Game.Account;

/// <summary>Which panel the login screen opens on when a menu sends the player there.</summary>
public enum LoginStart
{
    /// <summary>The first start: the language choice.</summary>
    Language,

    /// <summary>After logging out: the choice between an account and a guest.</summary>
    Choice,
}

/// <summary>The stored signed-in user and its session token, and how a session ends.</summary>
public static class AccountSession
{
    /// <summary>
    /// Stores the session token that came with a guest login, login or registration reply; the
    /// login screen calls it where it stores "current_user". A reply without a token removes the
    /// stored one, so no other account's token is sent for the new user.
    /// </summary>
    public static void StoreToken(GameRuntime runtime, WebResponse<User> reply)
    {
        if (string.IsNullOrEmpty(reply.SessionToken))
        {
            runtime.Settings.DeleteKey(SettingsKeys.SessionToken);
        }
        else
        {
            runtime.Settings.SetString(SettingsKeys.SessionToken, reply.SessionToken);
        }
    }

    /// <summary>The stored "current_user", or null when none is stored or it cannot be read (logged).</summary>
    public static User? CurrentUser(GameRuntime runtime)
    {
        if (!runtime.Settings.HasKey(SettingsKeys.CurrentUser))
        {
            return null;
        }

        try
        {
            return WireJson.Read<User>(runtime.Settings.GetString(SettingsKeys.CurrentUser));
        }
        catch (System.Text.Json.JsonException e)
        {
            runtime.Log.Error($"stored \"{SettingsKeys.CurrentUser}\" is not a user record: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether a session token is stored.</summary>
    public static bool HasToken(GameRuntime runtime) => runtime.Settings.GetString(SettingsKeys.SessionToken).Length > 0;

    /// <summary>Whether the user is a guest account (no password to log in again with).</summary>
    public static bool IsGuest(User user) => user.status == "guest";

    /// <summary>
    /// The service no longer knows the session: the device forgets the user and the token (the
    /// outbox and the progress stay) and remembers the name, so the next menu screen opens the
    /// login with it.
    /// </summary>
    public static void EndSession(GameRuntime runtime)
    {
        var user = CurrentUser(runtime);
        var s = runtime.Settings;
        s.DeleteKey(SettingsKeys.CurrentUser);
        s.DeleteKey(SettingsKeys.SessionToken);
        if (user != null)
        {
            s.SetString(SettingsKeys.SessionEndedUser, user.username);
            s.SetInt(SettingsKeys.SessionEndedGuest, IsGuest(user) ? 1 : 0);
            runtime.Log.Info($"session of \"{user.username}\" ended: the service no longer knows its token");
        }
    }

    /// <summary>The name whose session ended, or null.</summary>
    public static string? EndedUser(GameRuntime runtime) =>
        runtime.Settings.HasKey(SettingsKeys.SessionEndedUser) ? runtime.Settings.GetString(SettingsKeys.SessionEndedUser) : null;

    /// <summary>A login or a guest login took over: the ended session is no longer told.</summary>
    public static void ClearEnded(GameRuntime runtime)
    {
        runtime.Settings.DeleteKey(SettingsKeys.SessionEndedUser);
        runtime.Settings.DeleteKey(SettingsKeys.SessionEndedGuest);
    }

    /// <summary>
    /// Called by each menu screen as it starts: when the session ended (and no one is signed in),
    /// loads the login screen instead and says so. Never called mid-game.
    /// </summary>
    public static bool SendToLoginIfEnded(GameRuntime runtime)
    {
        if (EndedUser(runtime) == null || runtime.Settings.HasKey(SettingsKeys.CurrentUser))
        {
            return false;
        }

        runtime.Scenes.Load(Login.LoginSceneBuilder.SceneName);
        return true;
    }

    /// <summary>Logs out: forgets the user and the token (the outbox keeps its results for that user) and opens the account choice.</summary>
    public static void LogOut(GameRuntime runtime)
    {
        var s = runtime.Settings;
        s.DeleteKey(SettingsKeys.CurrentUser);
        s.DeleteKey(SettingsKeys.SessionToken);
        ClearEnded(runtime);
        runtime.Services.Set(new LoginStartRequest(LoginStart.Choice));
        runtime.Scenes.Load(Login.LoginSceneBuilder.SceneName);
    }

    /// <summary>The panel the login screen is to open on this time; taken once.</summary>
    public static LoginStart TakeLoginStart(GameRuntime runtime)
    {
        var request = runtime.Services.Get<LoginStartRequest>();
        runtime.Services.Remove<LoginStartRequest>();
        return request?.Start ?? LoginStart.Language;
    }

    /// <summary>The "Authorization: Bearer" header when a token is stored; none otherwise.</summary>
    internal static List<KeyValuePair<string, string>>? AuthorizationHeaders(GameRuntime runtime)
    {
        var token = runtime.Settings.GetString(SettingsKeys.SessionToken);
        return token.Length == 0 ? null : [new("Authorization", "Bearer " + token)];
    }

    /// <summary>A menu's wish for the login screen's first panel, held in the runtime's services.</summary>
    private sealed record LoginStartRequest(LoginStart Start);
}

/// <summary>Set by the host when another program holds the service's address: the menu says scores cannot be reached.</summary>
public sealed record ServiceUnreachable(string BasePath);
