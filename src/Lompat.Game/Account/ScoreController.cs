/*
 * Fills the scoreboard screen from one service request: OnStart asks for the board, OnReply checks
 * the envelope, and ShowListUser splits the list into the own row and the rows below it. A refused
 * reply puts its message into loadingText, while an accepted one hides that text only after the
 * rows are built. The screen objects may be null: without myUserItem the own row is skipped, and
 * without the content or the template the list is.
 */
using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Account;

/// <summary>The scoreboard: the own entry in a row of its own, every other listed user below it.</summary>
public class ScoreController : Component
{
    public Label? loadingText;
    public GameObject? listUserContent;
    public Template? listUserItem;
    public GameObject? myUserItem;
    public UISoundController? UISoundController;

    protected override void OnStart()
    {
        LoadListUser();
        UISoundController = Menus.UISoundController.instance;
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.RequestIklanBanner(false);
    }

    public void LoadListUser() => WebServiceFactory.GetScoreboard(Runtime, OnReply, OnFailure);

    /// <summary>Builds the rows; throws when the list lacks the own user, which ends in the failure handler.</summary>
    public void ShowListUser(List<User> items)
    {
        var me = AccountSession.CurrentUser(Runtime)?.username;
        var index = items.FindIndex(u => u.username == me);
        if (index < 0)
        {
            throw new InvalidOperationException($"the scoreboard does not list the own user \"{me}\"");
        }

        var own = items[index];
        // Taken out of the caller's own list, so the loop below does not show this user twice: 5
        // entries leave 4 rows.
        items.RemoveAt(index);
        if (myUserItem != null)
        {
            myUserItem.GetComponent<ListUserItemController>()!.user = own;
            myUserItem.SetActive(true);
        }

        if (listUserContent == null || listUserItem == null)
        {
            return;
        }

        // Iterates over a copy, since destroying a child may change Children during the loop.
        foreach (var child in listUserContent.Children.ToList())
        {
            Runtime.Destroy(child);
        }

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
            if (loadingText != null)
            {
                loadingText.Text = reply.message;
            }

            return;
        }

        // Null data counts as an empty list, which has no own user, so ShowListUser throws and the
        // loading text is not hidden.
        ShowListUser(reply.data ?? new List<User>());
        loadingText?.GameObject.SetActive(false);
    }

    private void OnFailure(string failure)
    {
        if (!GameObject.IsDestroyed)
        {
            Runtime.Log.Info(failure);
        }
    }
}
