/*
 * Returns to the main menu with a click sound; at start, an ended session is sent to the login
 * instead.
 */
using Lompat.Engine;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus.About;

/// <summary>The about screen; it only leads back.</summary>
public class AboutController : Component
{
    private UISoundController? UISoundManager;

    protected override void OnStart()
    {
        if (!Account.AccountSession.SendToLoginIfEnded(Runtime))
        {
            UISoundManager = UISoundController.instance;
        }
    }

    public void OnMenuClick()
    {
        // Silent when no sound controller was found; the menu still loads.
        UISoundManager?.PlayClick();
        Runtime.Scenes.Load(MainMenuSceneBuilder.SceneName);
    }
}
