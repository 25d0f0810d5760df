using System.Globalization;
using Lompat.Engine;
using Lompat.Engine.Transitions;
using Lompat.Game.Account.Score;
using Lompat.Game.Account.Shop;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus.About;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus.MainMenu;

/// <summary>The main menu: the best score, the mascot in the worn hat, and the ways to every screen.</summary>
public class MainMenuController : Component
{
    public const string MascotHatPath = "Topi";
    public const float MascotSpeed = 0.6f;
    public const float PlayFadeSpeed = 1.0f;

    public GameObject Mascot = null!;
    public GameObject HighscoreText = null!;
    public GameObject clickParticle = null!;

    /// <summary>The line under the best score while results wait for the service; hidden when none wait.</summary>
    public Label waitingText = null!;

    /// <summary>The line that tells of a dropped result or of scores that cannot be reached; hidden otherwise.</summary>
    public Label noticeText = null!;
    private UISoundController? UISoundManager;
    private int shownWaiting = -1;

    protected override void OnStart()
    {
        // A session the service no longer knows opens the login first, never mid-game.
        if (Account.AccountSession.SendToLoginIfEnded(Runtime))
        {
            return;
        }

        ShowNotice();
        ShowWaiting();
        var s = Runtime.Settings;
        HighscoreText.GetComponent<Label>()!.Text = s.GetInt(SettingsKeys.Highscore, SettingsKeys.HighscoreDefault).ToString(CultureInfo.InvariantCulture);

        UISoundManager = UISoundController.instance;
        UISoundManager?.PlayBackgroundMenu();
        var worn = s.GetInt(SettingsKeys.TopiCurrent, SettingsKeys.TopiCurrentDefault);
        if (worn != 0 && Mascot.Find(MascotHatPath) is { } hat)
        {
            var template = Runtime.Templates.Load(Topi.PathPrefix + worn.ToString(CultureInfo.InvariantCulture));
            if (template != null)
            {
                // Read from a copy that is never shown: the template's record holds the picture.
                var copy = Runtime.Instantiate(template, GameObject);
                copy.SetActive(false);
                var picture = copy.GetComponent<Topi>()?.normalSprite;
                Runtime.Destroy(copy);
                SetHatPicture(hat, picture);
            }
        }

        Mascot.GetComponent<Animation>()!.Speed = MascotSpeed;
    }

    protected override void OnFrame() => ShowWaiting();

    /// <summary>"One result is waiting…" / "N results are waiting…" while the outbox holds this user's results.</summary>
    private void ShowWaiting()
    {
        var waiting = Account.OutboxSender.For(Runtime).Waiting();
        if (waiting == shownWaiting)
        {
            return;
        }

        shownWaiting = waiting;
        PillOf(waitingText).SetActive(waiting > 0);
        if (waiting == 0)
        {
            return;
        }

        var line = waiting == 1 ? ScreenText.Get(Runtime, "results_waiting_one")
            : ScreenText.Get(Runtime, "results_waiting_many").Replace("{0}", waiting.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        StatusLine.Hint(waitingText, line);
    }

    /// <summary>A result the service refused for good (which and why), or scores that cannot be reached; told once.</summary>
    private void ShowNotice()
    {
        var outbox = Account.Outbox.For(Runtime);
        var lines = new List<string>();
        if (Runtime.Services.Get<Account.ServiceUnreachable>() != null)
        {
            lines.Add(ScreenText.Get(Runtime, "scores_unreachable"));
        }

        if (outbox.Dropped is { } dropped)
        {
            var which = dropped.Operation switch
            {
                "set_highscore" => ScreenText.Get(Runtime, "result_set_highscore"),
                "set_daily" => ScreenText.Get(Runtime, "result_set_daily"),
                _ => ScreenText.Get(Runtime, "result_set_star"),
            };
            var why = ScreenText.Refusal(Runtime, dropped.Code, dropped.Message);
            lines.Add(ScreenText.Get(Runtime, "result_dropped").Replace("{0}", which, StringComparison.Ordinal).Replace("{1}", why, StringComparison.Ordinal));
            outbox.ClearDropped();
        }

        StatusLine.Error(noticeText, string.Join(" ", lines));
        PillOf(noticeText).SetActive(lines.Count > 0);
    }

    // Each line sits on a pill of its own, its label's parent.
    private static GameObject PillOf(Label label) => label.GameObject.Parent ?? label.GameObject;

    public void OnPlayClick(GameObject playButton) => StartGame(playButton, daily: false);

    /// <summary>The daily start card: today's column, and the ghost to race.</summary>
    public GameObject dailyCard = null!;
    public GameObject? dailyButton;

    /// <summary>The card's day line; the card builds its rows the first time it shows, this among them.</summary>
    public Label? dailyDayText;

    /// <summary>The card's ghost buttons, by <see cref="Runs.GhostChoice"/>.</summary>
    public readonly Button?[] ghostButtons = new Button?[3];

    /// <summary>The ghost the daily climb will race.</summary>
    public Runs.GhostChoice ghost = Runs.GhostChoice.None;

    /// <summary>"Daily": the start card, where the ghost is chosen.</summary>
    public void OnDailyClick(GameObject dailyButton)
    {
        UISoundManager?.PlayClick();
        this.dailyButton = dailyButton;
        dailyCard.SetActive(true);
        if (dailyDayText != null)
        {
            dailyDayText.Text = DailyClimb.Text(DailyClimb.Today(Runtime));
        }

        OnGhostPick(ghost);
    }

    /// <summary>A ghost button of the start card.</summary>
    public void OnGhostPick(Runs.GhostChoice choice)
    {
        ghost = choice;
        for (var i = 0; i < ghostButtons.Length; i++)
        {
            if (ghostButtons[i] is { } button)
            {
                var chosen = i == (int)choice;
                button.Interactable = !chosen;
                button.DisabledColor = Color.White;
                if (button.TargetGraphic != null)
                {
                    button.TargetGraphic.Color = chosen ? Content.UiTheme.Primary.Face : Content.UiTheme.Secondary.Face;
                }
            }
        }
    }

    /// <summary>"Main" in daily mode: today's column, the same for every player, with the chosen ghost.</summary>
    public void OnDailyStartClick() => StartGame(dailyButton ?? GameObject, daily: true);

    public void OnDailyCardClose()
    {
        UISoundManager?.PlayClick();
        dailyCard.SetActive(false);
    }

    private void StartGame(GameObject playButton, bool daily)
    {
        DailyClimb.Choose(Runtime, daily, daily ? ghost : Runs.GhostChoice.None);
        UISoundManager?.PlayClick();
        UISoundManager?.PlayItemStarHit();
        if (playButton.GetComponent<Animation>() is { } moving)
        {
            moving.Enabled = false;
        }

        clickParticle.SetActive(true);
        var effect = clickParticle.GetComponent<ParticleEffect>()!;
        effect.Clear();
        effect.Play();

        SceneFade.Start(Runtime, MainSceneBuilder.SceneName, Color.White, PlayFadeSpeed);
        UISoundManager?.StopBackgroundMenu();
    }

    public void OnScoreClick() => Go(ScoreSceneBuilder.SceneName);

    public void OnShopClick() => Go(ShopSceneBuilder.SceneName);

    public void OnSettingClick() => Go(SettingSceneBuilder.SceneName);

    public void OnInfoClick() => Go(AboutSceneBuilder.SceneName);

    private void Go(string scene)
    {
        UISoundManager?.PlayClick();
        Runtime.Scenes.Load(scene);
    }

    // The mascot's hat is either a world sprite or a UI picture, whichever the scene gives it.
    private static void SetHatPicture(GameObject hat, Sprite? picture)
    {
        if (picture == null)
        {
            return;
        }

        if (hat.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Sprite = picture;
        }

        if (hat.GetComponent<UIImage>() is { } image)
        {
            image.Sprite = picture;
        }
    }
}
