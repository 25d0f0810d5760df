using System.Reflection;
using Lompat.Engine;
using Lompat.Game.Account;

namespace Lompat.Game.Localization;

/// <summary>
/// Where the web language files are. Each address is a build setting (the MSBuild properties
/// <c>LangWebEnglish</c>, <c>LangWebEspanol</c>, <c>LangWebItalian</c>); left empty it is the file
/// the game's own service serves under its base address.
/// </summary>
public static class LanguageWebAddresses
{
    public const string EnglishFile = "/lang/Lang_ENG.xml";
    public const string EspanolFile = "/lang/Lang_ESP.xml";
    public const string ItalianFile = "/lang/Lang_ITA.xml";

    /// <summary>The address of a language's file; a name without a file of its own gets the English file.</summary>
    public static string For(GameRuntime runtime, string? language) => language switch
    {
        LanguageManager.Espanol => Setting("LangWebEspanol") ?? WebServiceFactory.BASE_PATH(runtime) + EspanolFile,
        LanguageManager.Italian => Setting("LangWebItalian") ?? WebServiceFactory.BASE_PATH(runtime) + ItalianFile,
        _ => Setting("LangWebEnglish") ?? WebServiceFactory.BASE_PATH(runtime) + EnglishFile,
    };

    private static string? Setting(string name)
    {
        foreach (var a in typeof(LanguageWebAddresses).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == name)
            {
                return string.IsNullOrEmpty(a.Value) ? null : a.Value;
            }
        }

        return null;
    }
}
