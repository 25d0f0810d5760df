using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Menus;
using Lompat.Game.Versus;

namespace Lompat.Game.Account.Score;

/// <summary>One scoreboard row: place badge, name, best score and the invitation to a versus game.</summary>
public class ListUserItemController : Component
{
    public const string UserTextPath = "Names/UserText";
    public const string ScoreTextPath = "Names/ScoreText";
    public const string NoPanelPath = "NoPanel";
    public const string NoTextPath = "NoPanel/NoText";
    public const string InviteButtonPath = "InviteButton";

    /// <summary>The scene the invitation opens; while it is not built, the load is refused and logged.</summary>
    public const string VersusScene = "MainMultiPlayer";

    public User? user;
    public Sprite? firstBg;
    public Sprite? secondBg;
    public Sprite? thirdBg;
    public User? myUser;

    /// <summary>The row's own pieces, set by <see cref="UserRow"/>.</summary>
    public UIImage noPanel = null!;
    public Label noText = null!;
    public Label userText = null!;
    public Label scoreText = null!;
    public GameObject inviteButton = null!;
    private Sprite? plainBg;
    private bool plainKept;

    protected override void OnStart() => Show();

    /// <summary>Writes the row from <see cref="user"/>; the scoreboard calls it again when it gives the row another user.</summary>
    public void Show()
    {
        var u = user ?? new User();
        userText.Text = u.username;
        scoreText.Text = u.highscore.ToString(CultureInfo.InvariantCulture);
        noText.Text = u.no_urut.ToString(CultureInfo.InvariantCulture);
        var badge = u.no_urut switch
        {
            1 => firstBg,
            2 => secondBg,
            3 => thirdBg,
            _ => null,
        };
        if (!plainKept)
        {
            plainBg = noPanel.Sprite;
            plainKept = true;
        }

        noPanel.Sprite = badge ?? plainBg;

        myUser = AccountSession.CurrentUser(Runtime);
        if (myUser != null && u.username == myUser.username)
        {
            inviteButton.SetActive(false);
        }
    }

    public void OnInviteClick()
    {
        var runtime = Runtime;
        var me = myUser?.username ?? AccountSession.CurrentUser(runtime)?.username ?? "";
        WebServiceFactory.InviteMatch(runtime, me, user?.username ?? "", VersusSettings.Port(runtime), reply => OnInviteReply(runtime, reply), f => runtime.Log.Info(f.ToString()));
    }

    public void OnAcceptClick()
    {
    }

    public void OnRejectClick()
    {
    }

    // Handled whether or not the scoreboard is still open.
    private static void OnInviteReply(GameRuntime runtime, WebResponse<Match> reply)
    {
        if (!reply.status)
        {
            runtime.Log.Info(reply.message);
            return;
        }

        var match = reply.data ?? new Match();
        runtime.Log.Info("inviteMatch " + WireJson.Write(WithoutSecret(reply, match)));
        // The secret and the host's port reach the versus scene in memory only.
        VersusMatch.Offer(runtime, new VersusMatch { Secret = match.match_secret, HostPort = match.host_port, OpponentName = match.friend_user?.username ?? "" });
        if (match.id_match != 0)
        {
            runtime.Settings.SetString(SettingsKeys.CurrentVersus, WireJson.Write(match.friend_user ?? new User()));
        }
        else
        {
            runtime.Settings.DeleteKey(SettingsKeys.CurrentVersus);
        }

        runtime.Scenes.Load(VersusScene);
    }

    // The log line keeps the reply's form, with the secret left out.
    private static WebResponse<Match> WithoutSecret(WebResponse<Match> reply, Match match) => new()
    {
        data = new Match { id_match = match.id_match, friend_user = match.friend_user, match_secret = "", host_port = match.host_port },
        status = reply.status,
        message = reply.message,
        code = reply.code,
    };
}
