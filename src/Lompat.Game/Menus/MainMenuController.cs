/*
 * Fills the main menu when it starts and carries its clicks on to other scenes. OnStart writes the
 * stored best score, starts the menu music, dresses the mascot in the worn hat and sets its
 * animation speed. Both play clicks meet in StartGame, which tells them apart by the daily flag
 * and leaves through a white fade; the other clicks pass through Go, which loads a scene without
 * one. Scene objects may be null, and a step that needs a missing one is skipped.
 */
using System.Globalization;
using Lompat.Engine;
using Lompat.Engine.Transitions;
using Lompat.Game.Gameplay;
using Lompat.Game.Scenes;

namespace Lompat.Game.Menus;

/// <summary>The main menu: the best score, the mascot in the worn hat, and the ways to every screen.</summary>
public class MainMenuController : Component
{
    public const string MascotHatPath = "Topi";
    public const float MascotSpeed = 0.6f;
    public const float PlayFadeSpeed = 1.0f;

    public GameObject? Mascot;
    public GameObject? HighscoreText;
    public GameObject? clickParticle;
    private UISoundController? UISoundManager;

    protected override void OnStart()
    {
        var s = Runtime.Settings;
        if (HighscoreText?.GetComponent<Label>() is { } best)
        {
            best.Text = s.GetInt(SettingsKeys.Highscore, SettingsKeys.HighscoreDefault).ToString(CultureInfo.InvariantCulture);
        }

        UISoundManager = UISoundController.instance;
        UISoundManager?.PlayBackgroundMenu();
        var worn = s.GetInt(SettingsKeys.TopiCurrent, SettingsKeys.TopiCurrentDefault);
        // Zero means no hat is worn, so nothing is loaded; a worn value of 3 loads the template
        // whose path is the prefix followed by "3".
        if (worn != 0 && Mascot?.Find(MascotHatPath) is { } hat)
        {
            var template = Runtime.Templates.Load(Topi.PathPrefix + worn.ToString(CultureInfo.InvariantCulture));
            if (template != null)
            {
                // Read from a copy that is never shown: the template's record holds the picture.
                var copy = Runtime.Instantiate(template, GameObject);
                copy.SetActive(false);
                // Taken before the copy is destroyed; null when the template carries no Topi
                // component.
                var picture = copy.GetComponent<Topi>()?.normalSprite;
                Runtime.Destroy(copy);
                SetHatPicture(hat, picture);
            }
        }

        if (Mascot?.GetComponent<Animation>() is { } animation)
        {
            animation.Speed = MascotSpeed;
        }
    }

    public void OnPlayClick(GameObject playButton) => StartGame(playButton, daily: false);

    /// <summary>"Main" in daily mode: today's column, the same for every player.</summary>
    public void OnDailyClick(GameObject dailyButton) => StartGame(dailyButton, daily: true);

    private void StartGame(GameObject playButton, bool daily)
    {
        // Comes before the fade, so the mode is already set when the main scene loads.
        DailyClimb.Choose(Runtime, daily);
        UISoundManager?.PlayClick();
        UISoundManager?.PlayItemStarHit();
        if (playButton.GetComponent<Animation>() is { } moving)
        {
            // Holds the button still while the screen fades out.
            moving.Enabled = false;
        }

        if (clickParticle != null)
        {
            clickParticle.SetActive(true);
            if (clickParticle.GetComponent<ParticleEffect>() is { } effect)
            {
                // Clears what an earlier click left, so the effect starts over.
                effect.Clear();
                effect.Play();
            }
        }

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
        // With no picture to give, the hat keeps the one it has rather than being blanked.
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
