using Lompat.Engine;
using Lompat.Game.Menus;

namespace Lompat.Game.Account;

/// <summary>The stored signed-in user and its session token.</summary>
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

    /// <summary>The "Authorization: Bearer" header when a token is stored; none otherwise.</summary>
    internal static List<KeyValuePair<string, string>>? AuthorizationHeaders(GameRuntime runtime)
    {
        var token = runtime.Settings.GetString(SettingsKeys.SessionToken);
        return token.Length == 0 ? null : [new("Authorization", "Bearer " + token)];
    }
}
