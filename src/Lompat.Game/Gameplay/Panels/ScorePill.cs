using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;

namespace Lompat.Game.Gameplay.Panels;

/// <summary>The climb's score at the top middle of the play field, single-player or versus.</summary>
public static class ScorePill
{
    public const string Name = "ScorePanel";
    public const string Text = "ScoreText";

    /// <summary>The path of the score text below the panel that holds the pill.</summary>
    public const string TextPath = Name + "/" + Text;

    private const float Width = 220f;

    /// <summary>The pill's height; the corner pills of single-player stand level with its middle.</summary>
    public const float Height = 96f;
    private const float TextWidth = 200f;
    private const float TextHeight = 90f;
    private const float Inset = 30f;

    /// <summary>The pill pinned to the top of <paramref name="panel"/>; hands back its number.</summary>
    public static Label Build(Ui panel)
    {
        Label text = null!;
        var pill = panel.Row(Name, row => text = row.Text(Text, "0", TextHeight, UiTheme.FontHud, width: TextWidth), width: Width, height: Height, main: StackAlign.Center);
        Fill(pill);
        pill.Pin(UiTheme.Anchor.Top, Inset);
        return text;
    }

    /// <summary>Paints a play-time pill: fully rounded (its radius half its height), outlined in ink.</summary>
    public static Panel Fill(GameObject pill) =>
        UiTheme.Fill(pill, UiTheme.HudColor, pill.GetComponent<UIRect>()!.Size.Y / 2f, UiTheme.Outline);
}
