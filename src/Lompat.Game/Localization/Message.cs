using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>A popup with one label; Enter closes it while it is shown.</summary>
public class Message : Component
{
    /// <summary>The label that shows the message.</summary>
    public Label? _text;

    /// <summary>Shows a text as given, untranslated; the popup stays as it is.</summary>
    public void ChangeMessage(string message)
    {
        if (_text != null)
        {
            _text.Text = message;
        }
    }

    /// <summary>Shows the popup with the current table's text of a key.</summary>
    public void ChangeMultiLanguageMessage(string code)
    {
        GameObject.SetActive(true);
        var reader = LanguageManager.instance?.langReader;
        if (_text != null && reader != null)
        {
            _text.Text = reader.getString(code);
        }
    }

    public void CloseButton() => GameObject.SetActive(false);

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter))
        {
            CloseButton();
        }
    }
}
