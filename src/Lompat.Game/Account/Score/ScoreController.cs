using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account.Score;

/// <summary>
/// The scoreboard, all-time or today's daily climb: the own entry in a row of its own, every other
/// listed user below it. Its screen objects are set by <see cref="ScoreSceneBuilder"/>.
/// </summary>
public class ScoreController : Component
{
    public Label loadingText = null!;

    /// <summary>Today's daily board instead of the all-time one.</summary>
    public bool daily;
    public Button allTimeTab = null!;
    public Button todayTab = null!;
    public GameObject listUserContent = null!;
    public Template listUserItem = null!;
    public GameObject myUserItem = null!;

    /// <summary>Shown under the status text after a failed or refused request: asks for the board again.</summary>
    public Button retryButton = null!;
    public UISoundController? UISoundController;

    protected override void OnStart()
    {
        if (AccountSession.SendToLoginIfEnded(Runtime))
        {
            return;
        }

        ShowLoading();
        LoadListUser();
        UISoundController = Menus.UISoundController.instance;
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.RequestIklanBanner(false);
    }

    public void LoadListUser()
    {
        Mark(allTimeTab, !daily);
        Mark(todayTab, daily);

        // A reply for the board no longer chosen is dropped.
        var forDaily = daily;
        void Reply(WebResponse<List<User>> reply)
        {
            if (forDaily == daily)
            {
                OnReply(reply);
            }
        }

        if (daily)
        {
            WebServiceFactory.GetDailyScoreboard(Runtime, Gameplay.DailyClimb.Today(Runtime), Reply, f => OnFailure(f.ToString()));
        }
        else
        {
            WebServiceFactory.GetScoreboard(Runtime, Reply, f => OnFailure(f.ToString()));
        }
    }

    /// <summary>The board shown has its tab in the play colour and takes no click; the other stays blue.</summary>
    private static void Mark(Button tab, bool shown)
    {
        tab.Interactable = !shown;
        tab.DisabledColor = Color.White;
        if (tab.TargetGraphic != null)
        {
            tab.TargetGraphic.Color = shown ? Content.UiTheme.Primary.Face : Content.UiTheme.Secondary.Face;
        }
    }

    public void OnAllTimeClick() => Switch(false);

    public void OnTodayClick() => Switch(true);

    private void Switch(bool toDaily)
    {
        if (daily == toDaily)
        {
            return;
        }

        UISoundController?.PlayClick();
        daily = toDaily;
        myUserItem.SetActive(false);
        ClearRows();
        ShowLoading();
        LoadListUser();
    }

    private void ShowLoading()
    {
        retryButton.GameObject.SetActive(false);
        StatusLine.Hint(loadingText, ScreenText.Get(Runtime, "loading"));
        loadingText.GameObject.SetActive(true);
    }

    /// <summary>The board could not be had: the status says why and Retry asks again.</summary>
    private void ShowProblem(string text)
    {
        StatusLine.Error(loadingText, text);
        loadingText.GameObject.SetActive(true);

        retryButton.GameObject.SetActive(true);
    }

    /// <summary>Asks for the board shown again after a failure.</summary>
    public void OnRetryClick()
    {
        UISoundController?.PlayClick();
        myUserItem.SetActive(false);
        ClearRows();
        ShowLoading();
        LoadListUser();
    }

    private void ClearRows()
    {
        foreach (var child in listUserContent.Children.ToList())
        {
            Runtime.Destroy(child);
        }
    }

    /// <summary>
    /// Builds the rows; on the all-time board throws when the list lacks the own user, which ends in
    /// the failure handler. The daily board lists the own user only after a daily climb today.
    /// </summary>
    public void ShowListUser(List<User> items)
    {
        var me = AccountSession.CurrentUser(Runtime)?.username;
        var index = items.FindIndex(u => u.username == me);
        if (index < 0 && !daily)
        {
            throw new InvalidOperationException($"the scoreboard does not list the own user \"{me}\"");
        }

        if (index >= 0)
        {
            var own = items[index];
            items.RemoveAt(index);
            var row = myUserItem.GetComponent<ListUserItemController>()!;
            row.user = own;
            myUserItem.SetActive(true);
            row.Show();
        }

        ClearRows();

        foreach (var entry in items)
        {
            var row = Runtime.Instantiate(listUserItem, listUserContent);
            row.GetComponent<ListUserItemController>()!.user = entry;
        }
    }

    public void OnMenuClick()
    {
        UISoundController?.PlayClick();
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.HideIklanBanner();
    }

    private void OnReply(WebResponse<List<User>> reply)
    {
        // A reply after the screen was left changes nothing.
        if (GameObject.IsDestroyed)
        {
            return;
        }

        if (!reply.status)
        {
            ShowProblem(ScreenText.Refusal(Runtime, reply.code, reply.message));
            return;
        }

        var rows = reply.data ?? new List<User>();
        ShowListUser(rows);

        // "No climbs yet" only on a board that is empty: never beside the player's own row.
        if (daily && rows.Count == 0 && !myUserItem.ActiveSelf)
        {
            StatusLine.Hint(loadingText, ScreenText.Get(Runtime, "no_daily_yet"));
            return;
        }

        loadingText.GameObject.SetActive(false);
    }

    private void OnFailure(string failure)
    {
        if (!GameObject.IsDestroyed)
        {
            Runtime.Log.Info(failure);
            ShowProblem(ScreenText.Get(Runtime, "error"));
        }
    }
}
