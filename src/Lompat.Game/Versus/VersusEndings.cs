using Lompat.Engine;
using Lompat.Game.Ads;
using Lompat.Game.Content;
using Lompat.Game.Localization;
using Lompat.Game.Scenes;

namespace Lompat.Game.Versus;

/// <summary>
/// Says how a versus game stands when it does not go on as it should: the waiting card tells a
/// joining player after a while that the opponent could not be reached or refused this device;
/// when the other device leaves or drops, its character fades and a card says the opponent left,
/// with Play again and Menu, until it comes back. It also writes the opponent's name over their
/// character, and takes the banner down when the scene is left.
/// </summary>
public class VersusEndings : Component
{
    /// <summary>The scene's network manager, whose view of the other device this follows.</summary>
    public NetworkManager? manager;

    /// <summary>The versus level, restarted by Play again.</summary>
    public LevelControllerMulti? level;

    /// <summary>The waiting card.</summary>
    public GameObject? loadingPanel;

    /// <summary>The card that says the opponent left.</summary>
    public GameObject? opponentLeftPanel;

    private bool met;
    private bool waitFailed;
    private bool leftShown;
    private float presence = 1f;
    private string shownName = "";

    /// <summary>The opponent is gone (for now or for good) and the card says so.</summary>
    public bool OpponentLeftShown => leftShown;

    /// <summary>Play again without the opponent: this device's climb starts afresh in place.</summary>
    public void OnPlayAgainClick()
    {
        UISoundControllerClick();
        opponentLeftPanel?.SetActive(false);
        if (level != null)
        {
            level.ShowIklan();
            level.OnRestartClick();
        }
    }

    protected override void OnFrame()
    {
        if (manager == null)
        {
            return;
        }

        var here = manager.Presence == PeerPresence.Present;
        met |= here;
        WatchWaiting();
        WatchPresence(here);
        WriteName();
    }

    protected override void OnDestroyed()
    {
        // Leaving by any way: the scoreboard's banner must not follow onto the menu.
        SharedInstance.Of<GoogleMobileAdsController>(Runtime)?.HideIklanBanner();
    }

    private void WatchWaiting()
    {
        if (met || waitFailed || manager!.Role != NetworkRole.Client || manager.SinceStarted < Tuning.VersusWaitSeconds)
        {
            return;
        }

        waitFailed = true;
        if (Runtime.FindIncludingInactive(VersusSceneNames.WaitTextPath)?.GetComponent<TranslatedText>() is { } text)
        {
            text.param = manager.Refusal == NetRefusal.None ? VersusSceneNames.UnreachableKey : VersusSceneNames.RefusedKey;
            text.UpdateText();
        }

        Runtime.Log.Info("Versus: opponent not reached" + (manager.Refusal == NetRefusal.None ? "" : " (refused: " + manager.Refusal + ")"));
    }

    private void WatchPresence(bool here)
    {
        var gone = met && !here;
        if (gone != leftShown)
        {
            leftShown = gone;
            opponentLeftPanel?.SetActive(gone);
            Runtime.Log.Info(gone ? "Versus: opponent left" : "Versus: opponent back");
        }

        var target = gone ? 0f : 1f;
        var step = Runtime.Time.DeltaTime / Tuning.VersusFadeSeconds;
        presence = presence < target ? MathF.Min(target, presence + step) : MathF.Max(target, presence - step);
        if (Runtime.Find(VersusSceneNames.OtherPlayer) is { } other && other.GetComponent<SpriteRenderer>() is { } sr)
        {
            var tint = PlayerMulti.OtherTint;
            sr.Color = new Color(tint.R, tint.G, tint.B, (byte)(tint.A * presence));
            if (other.Find(VersusSceneNames.NameText)?.GetComponent<WorldText>() is { } name)
            {
                var c = UiTheme.TextLight;
                name.Color = new Color(c.R, c.G, c.B, (byte)(c.A * presence));
            }
        }
    }

    private void WriteName()
    {
        var name = manager!.PeerName;
        if (name == shownName || Runtime.Find(VersusSceneNames.OtherPlayer)?.Find(VersusSceneNames.NameText)?.GetComponent<WorldText>() is not { } text)
        {
            return;
        }

        text.Text = name;
        shownName = name;
    }

    private static void UISoundControllerClick() => Menus.UISoundController.instance?.PlayClick();
}
