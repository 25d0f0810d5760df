using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>Turns the button on its object into a switch to one language, for this run of the app only.</summary>
public class FlagSelectLanguage : Component
{
    public LanguageManager? lang;

    /// <summary>The language name (a section of the language files) this button selects.</summary>
    public string Language = "";

    protected override void OnStart()
    {
        lang = Runtime.FindWithTag(LanguageManager.Tag)?.GetComponent<LanguageManager>();
        GetComponent<Button>()?.AddListener(OnClick);
    }

    private void OnClick() => lang?.SelectLanguage(Language, lang.isLocal);
}
