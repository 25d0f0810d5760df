using Lompat.Game.Localization;

namespace Lompat.Game.Menus;

/// <summary>The current language's text of a key, for status texts that screens write themselves.</summary>
public static class ScreenText
{
    /// <summary>Empty while no table is loaded, as a missing key is.</summary>
    public static string Get(string key) => LanguageManager.instance?.langReader?.getString(key) ?? "";
}
