/*
 * Checks, against a runtime with in-memory settings, that AccountSession keeps the session token
 * and the signed-in user in the settings, turns the token into a bearer header, and gives null
 * when nothing usable is stored.
 */
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Menus;

namespace Lompat.Game.Tests.Account;

public class AccountSessionTests
{
    [Fact]
    public void The_token_of_a_sign_in_is_stored_and_a_reply_without_one_removes_the_old()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());

        AccountSession.StoreToken(rt, new WebResponseUser { status = true, SessionToken = "t1" });
        Assert.Equal("t1", rt.Settings.GetString(SettingsKeys.SessionToken));
        Assert.Equal([new("Authorization", "Bearer t1")], AccountSession.AuthorizationHeaders(rt)!);

        // The reply succeeds but has no token, so t1 must go; keeping it would send an earlier
        // sign-in's token with later requests.
        AccountSession.StoreToken(rt, new WebResponseUser { status = true });
        Assert.False(rt.Settings.HasKey(SettingsKeys.SessionToken));
        Assert.Null(AccountSession.AuthorizationHeaders(rt));
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("""{"id_user":3,"username":"  spaced  ","star":1}""", "  spaced  ", false)]
    [InlineData("{not json", null, true)]
    public void The_stored_user_is_read_when_present_and_readable(string? stored, string? username, bool errorLogged)
    {
        var log = Log.Captured();
        var rt = new GameRuntime(new MemorySettingsStore(), log);
        if (stored != null)
        {
            rt.Settings.SetString(SettingsKeys.CurrentUser, stored);
        }

        // Nothing stored and broken JSON both give null, but the broken text also logs an error.
        // The spaces around the name must survive.
        Assert.Equal(username, AccountSession.CurrentUser(rt)?.username);
        Assert.Equal(errorLogged, log.Lines.Any(l => l.StartsWith("ERROR ")));
    }
}
