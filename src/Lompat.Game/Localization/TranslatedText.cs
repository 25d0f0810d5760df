using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>
/// Shows the text of one key on the label or world text of its object, and shows it again each
/// time a new table has just been loaded, so a language switch reaches it within a frame.
/// </summary>
public class TranslatedText : Component
{
    private LanguageManager? lang;

    /// <summary>The key of the text in the language table.</summary>
    public string param = "";

    // A label first shown in the middle of a frame (a banner, a panel built hidden) would otherwise
    // be drawn once with its key before it starts. Only the first time: a text hidden during a
    // switch keeps its old words until a later load, as before.
    protected override void OnActivated()
    {
        if (lang == null)
        {
            OnStart();
        }
    }

    protected override void OnStart()
    {
        lang = LanguageManager.instance;
        if (lang?.langReader != null)
        {
            UpdateText();
        }
    }

    protected override void OnFrame()
    {
        if (lang?.langReader is { update: true })
        {
            UpdateText();
        }
    }

    public void UpdateText()
    {
        var reader = lang?.langReader;
        if (reader == null)
        {
            return;
        }

        if (GetComponent<Label>() is { } label)
        {
            label.Text = reader.getString(param);
        }
        else if (GetComponent<WorldText>() is { } mesh)
        {
            mesh.Text = reader.getString(param);
        }
    }
}
