using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>The language manager's kept object, and the scenes' way of putting a key on a label.</summary>
public static class LanguageObjects
{
    public const string ManagerName = "LanguageManager";

    /// <summary>The manager's object, tagged for the components that look it up; tables from the app's own files.</summary>
    public static GameObject BuildManager(GameRuntime rt)
    {
        var obj = rt.CreateObject(ManagerName);
        obj.Tag = LanguageManager.Tag;
        obj.AddComponent(new LanguageManager { isLocal = true });
        return obj;
    }

    /// <summary>
    /// Makes a label show the text of a key: the label's scene text is the key, and a
    /// <see cref="TranslatedText"/> replaces it with the current language's text.
    /// </summary>
    public static Label Translated(this Label label)
    {
        var key = label.Text;
        label.GameObject.AddComponent(new TranslatedText { param = key });

        // Filled now as well: a label built late in a frame (an advert that just loaded) is drawn
        // once before its start, and must not show its key for that frame.
        if (SharedInstance.Of<LanguageManager>(label.GameObject.Runtime)?.langReader is { } reader)
        {
            label.Text = reader.getString(key);
        }

        return label;
    }

    /// <summary>Makes a button's text (its child "Text", built from a key) show that key's text.</summary>
    public static Button Translated(this Button button)
    {
        button.GameObject.Find("Text")!.GetComponent<Label>()!.Translated();
        return button;
    }
}
