using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Localization;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay.Panels;

/// <summary>What the game-over card's results show: a single-player game's score and best, or a versus game's final score.</summary>
public enum GameOverResults
{
    ScoreAndBest,
    FinalScore,
}

/// <summary>
/// The game-over card of a climb, single-player or versus: the title, the results as rows of the card's
/// stack, Play again and Menu. It pops in (the whole card, its rows with it) every time it shows. The card
/// is built the first time it shows; its texts are here from then on.
/// </summary>
public sealed class GameOverCard : Component
{
    public const string Name = "GameOverPanel";
    public const string Title = "Title";
    public const string Results = "Container";
    public const string ScoreRow = "ScoreRow";
    public const string BestRow = "BestRow";
    public const string ScoreLabel = "ScoreLabel";
    private const string ScoreTextName = "ScoreText";
    private const string HighScoreLabelName = "HighScoreLabel";
    private const string HighScoreTextName = "HighScoreText";
    public const string Trophy = "Trophy";
    private const string NewBestName = "NewBest";
    public const string RestartButton = "RestartButton";
    public const string MenuButton = PauseDialog.MenuButton;
    public const string AppearClip = "Appear";
    public const string RibbonText = "Text";

    /// <summary>Where a versus game's "Final score" line stands below the panel.</summary>
    public const string FinalScorePath = UiTheme.CardName + "/" + Results + "/" + ScoreTextName;

    /// <summary>Where a single-player game's score and best stand below the panel, and the new-best ribbon.</summary>
    public const string ScorePath = UiTheme.CardName + "/" + Results + "/" + ScoreRow + "/" + ScoreTextName;
    public const string HighScorePath = UiTheme.CardName + "/" + Results + "/" + BestRow + "/" + HighScoreTextName;
    public const string HighScoreLabelPath = UiTheme.CardName + "/" + Results + "/" + BestRow + "/" + HighScoreLabelName;
    public const string NewBestPath = UiTheme.CardName + "/" + Results + "/" + NewBestName;

    /// <summary>The key of the best's caption when this game set a new one: the card then shows the best before it.</summary>
    public const string PreviousBestKey = "previous_best";
    public const string BestKey = "best";

    /// <summary>The score (single-player: digits; versus: "Final score: " and digits).</summary>
    public Label? scoreText;

    /// <summary>The best before this game (single-player only).</summary>
    public Label? highScoreText;

    /// <summary>The best's caption: "Best", or "Previous best" once this game beat it.</summary>
    public TranslatedText? highScoreLabel;

    /// <summary>The ribbon over the results when this game set a new best.</summary>
    public GameObject? newBest;

    /// <summary>The card (the overlay's child "Card").</summary>
    public GameObject? card;

    /// <summary>Writes a single-player result: the score, and the best as it stood before this game.</summary>
    public void ShowScoreAndBest(int score, int previousBest, bool setNewBest)
    {
        scoreText?.SetNumber(score);
        highScoreText?.SetNumber(previousBest);
        newBest?.SetActive(setNewBest);
        if (highScoreLabel != null)
        {
            highScoreLabel.param = setNewBest ? PreviousBestKey : BestKey;
            highScoreLabel.UpdateText();
        }
    }

    /// <summary>Writes a versus result line.</summary>
    public void ShowFinalScore(string text)
    {
        if (scoreText != null)
        {
            scoreText.Text = text;
        }
    }

    /// <summary>
    /// The card over the whole canvas, hidden. <paramref name="whenStood"/>, if given, runs once the card has
    /// stood <see cref="Tuning.InterstitialAfterCardSeconds"/>, so what covers it comes after the result was read.
    /// </summary>
    public static GameOverCard Build(Ui canvas, GameOverResults results, Action onRestart, Action onMenu, Action? whenStood = null)
    {
        var art = GameArt.Instance;
        GameOverCard piece = null!;
        var overlay = canvas.DeferredDialog(Name, CardWidth, Insets.All(Padding), Spacing, card =>
        {
            piece.card = card.Parent;
            card.Label(Title, "game_over", TitleHeight, UiTheme.FontHeading, width: TitleWidth);

            // A double gap sets the results apart from the heading.
            var rows = card.Column(Results, r =>
            {
                if (results == GameOverResults.ScoreAndBest)
                {
                    piece.ScoreAndBestRows(r, art);
                }
                else
                {
                    piece.scoreText = r.Text(ScoreTextName, "", FinalScoreHeight, UiTheme.FontHud, UiTheme.Coral);
                }
            }, padding: ResultsPadding, width: ResultsWidth);
            UiTheme.Fill(rows, UiTheme.RowColor, UiTheme.RadiusRow).After(Spacing);
            if (results == GameOverResults.ScoreAndBest)
            {
                piece.newBest = Ribbon(new Ui(rows));
            }

            card.Button(RestartButton, "play_again", onRestart, UiTheme.Primary, art.Icon(IconKind.Restart), width: ButtonWidth);
            card.Button(MenuButton, "menu", onMenu, UiTheme.Back, art.Icon(IconKind.Home), width: ButtonWidth);
        });
        piece = overlay.AddComponent(new GameOverCard());

        // The card pops in as one: its rows scale with it, so nothing stands outside it on the way.
        var pop = new AnimationClip(AppearClip, Tuning.InterstitialAfterCardSeconds)
            .Scale(UiTheme.CardName, (0f, Vector2.One * PopFrom), (PopPeakAt, Vector2.One * PopPeak), (PopSettledAt, Vector2.One));
        if (whenStood != null)
        {
            pop.Event(Tuning.InterstitialAfterCardSeconds, whenStood);
        }

        overlay.AddComponent(new Animation()).AddClip(pop);
        overlay.SetActive(false);
        return piece;
    }

    // Score on one row, the best on the next: each caption on the left, its number on the right.
    private void ScoreAndBestRows(Ui results, GameArt art)
    {
        results.Row(ScoreRow, row =>
        {
            row.Label(ScoreLabel, "score", NumberHeight, align: TextAlign.Left, width: CaptionWidth).After(IconWidth + RowGap);
            scoreText = row.Text(ScoreTextName, "0", NumberHeight, UiTheme.FontScore, UiTheme.Coral, TextAlign.Right, NumberWidth);
        }, RowGap, height: NumberHeight);
        results.Row(BestRow, row =>
        {
            row.Icon(Trophy, art.Icon(IconKind.Trophy), IconWidth, IconWidth, UiTheme.Gold);
            var caption = row.Label(HighScoreLabelName, BestKey, NumberHeight, align: TextAlign.Left, width: CaptionWidth);
            highScoreLabel = caption.GameObject.GetComponent<TranslatedText>();
            highScoreText = row.Text(HighScoreTextName, "0", NumberHeight, UiTheme.FontScore, UiTheme.Blue, TextAlign.Right, NumberWidth);
        }, RowGap, height: NumberHeight);
    }

    // Shown only when this game beat the best; it sits on the results' top edge and pulses.
    private static GameObject Ribbon(Ui results)
    {
        var ribbon = results.Row(NewBestName, r => r.Label(RibbonText, "new_best", RibbonHeight - 4f, RibbonFont, UiTheme.Ink, width: RibbonWidth - 10f), width: RibbonWidth, height: RibbonHeight, main: StackAlign.Center);
        UiTheme.Fill(ribbon, UiTheme.Gold, RibbonHeight / 2f, UiTheme.Outline);
        ribbon.Pin(UiTheme.Anchor.Top);
        ribbon.GetComponent<UIRect>()!.Position = Vector2.UnitY * -RibbonRise;
        ribbon.AddComponent(new Animation()).AddClip(new AnimationClip("Pulse", 0.8f, loop: true)
            .Scale("", (0f, Vector2.One), (0.4f, Vector2.One * 1.08f), (0.8f, Vector2.One)));
        ribbon.SetActive(false);
        return ribbon;
    }

    private const float CardWidth = 600f;
    private const float Padding = 40f;
    private const float Spacing = 30f;
    private const float TitleWidth = 540f;
    private const float TitleHeight = 100f;
    private const float ButtonWidth = 420f;
    private const float ResultsWidth = 520f;
    private static readonly Insets ResultsPadding = new(30f, 10f, 30f, 10f);
    private const float FinalScoreHeight = 90f;
    private const float NumberHeight = 100f;
    private const float NumberWidth = 150f;

    // Room for a two-line caption ("Previous best" in a long language) beside its number.
    private const float CaptionWidth = 234f;
    private const float IconWidth = 44f;
    private const float RowGap = 16f;
    private const float RibbonWidth = 270f;
    private const float RibbonHeight = 58f;
    private const float RibbonFont = 30f;
    private const float RibbonRise = 39f;
    private const float PopFrom = 0.5f;
    private const float PopPeak = 1.06f;
    private const float PopPeakAt = 0.2f;
    private const float PopSettledAt = 0.35f;
}
