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
}
