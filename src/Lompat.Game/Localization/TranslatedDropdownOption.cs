using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>Fills the dropdown on its object with the texts of its keys, again after every table load.</summary>
public class TranslatedDropdownOption : Component
{
    /// <summary>Set when the options have been rebuilt; cleared while the table's flag is raised.</summary>
    public bool updated;

    public LanguageManager? lang;

    /// <summary>The keys of the options, in display order.</summary>
    public List<string> OptionsKeys = new();

    /// <summary>The texts of those keys, rebuilt on every update.</summary>
    public List<string> TranslatedKeys = new();

    protected override void OnStart()
    {
        lang = Runtime.FindWithTag(LanguageManager.Tag)?.GetComponent<LanguageManager>();
        if (lang?.langReader != null)
        {
            UpdateDropDown();
        }
    }

    protected override void OnFrame()
    {
        if (lang?.langReader is { update: true } && !updated)
        {
            UpdateDropDown();
        }

        if (lang?.langReader is { update: true } && updated)
        {
            updated = false;
        }
    }

    public void UpdateDropDown()
    {
        var reader = lang?.langReader;
        if (reader == null)
        {
            return;
        }

        TranslatedKeys.Clear();
        foreach (var key in OptionsKeys)
        {
            TranslatedKeys.Add(reader.getString(key));
        }

        if (GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.Options.Clear();
            dropdown.Options.AddRange(TranslatedKeys);
        }

        updated = true;
    }
}
