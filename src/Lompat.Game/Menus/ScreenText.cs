using Lompat.Engine;
using Lompat.Game.Localization;

namespace Lompat.Game.Menus;

/// <summary>The current language's text of a key, for status texts that screens write themselves.</summary>
public static class ScreenText
{
    /// <summary>
    /// Empty while no table is loaded, as a missing key is. Asks the given game's manager, so it
    /// also works from a click that a test script or a test makes between frames.
    /// </summary>
    public static string Get(GameRuntime runtime, string key) =>
        SharedInstance.Of<LanguageManager>(runtime)?.langReader?.getString(key) ?? "";

    /// <summary>
    /// What to tell the player about a refusal: the language table's text for a code we know, the
    /// service's own message otherwise (an older or newer service, or a table without the key).
    /// </summary>
    public static string Refusal(GameRuntime runtime, string code, string message)
    {
        if (ReplyCodes.IsKnown(code) && SharedInstance.Of<LanguageManager>(runtime)?.langReader is { } reader
            && reader.HasKey(ReplyCodes.LanguageKey(code)))
        {
            return reader.getString(ReplyCodes.LanguageKey(code));
        }

        return message;
    }
}

/// <summary>A screen's status line: hints and waiting texts in ink, errors and refusals in their own colour.</summary>
public static class StatusLine
{
    /// <summary>A hint or a waiting text.</summary>
    public static void Hint(Label? label, string text) => Show(label, text, Content.UiTheme.TextDark);

    /// <summary>A failure or a refusal.</summary>
    public static void Error(Label? label, string text) => Show(label, text, Content.UiTheme.ErrorText);

    private static void Show(Label? label, string text, Color color)
    {
        if (label != null)
        {
            label.Text = text;
            label.Color = color;
        }
    }
}
