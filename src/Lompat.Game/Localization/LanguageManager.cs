using Lompat.Engine;
using Lompat.Game.Menus;

namespace Lompat.Game.Localization;

/// <summary>
/// The shared language manager, kept across loads: knows the current language, loads its table
/// from the app's own files or from the web, and hands it out as <see cref="langReader"/>.
/// </summary>
public class LanguageManager : Component
{
    /// <summary>The tag of the manager's object, by which some components find it.</summary>
    public const string Tag = "LanguageManager";

    public const string English = "English";
    public const string Indonesia = "Indonesia";
    public const string Espanol = "Espanol";
    public const string Italian = "Italian";

    /// <summary>How long a freshly loaded table keeps its <see cref="LanguageReader.update"/> flag raised.</summary>
    public const float UpdateSeconds = 0.01f;

    /// <summary>The manager of the game running on this thread.</summary>
    public static LanguageManager? instance => SharedInstance.Current<LanguageManager>();

    /// <summary>A message popup the scene may connect; nothing here uses it.</summary>
    public Message? _message;

    /// <summary>True: the table at start comes from the app's own files; false: from the web.</summary>
    public bool isLocal = true;

    /// <summary>The table of the current language; null while a load is in progress.</summary>
    public LanguageReader? langReader { get; private set; }

    /// <summary>True once a table is in place; false while a load is in progress.</summary>
    public bool opened { get; private set; }

    /// <summary>The current language's name; null while a load is in progress.</summary>
    public string? CurrentLanguage { get; set; } = English;

    protected override void OnCreated()
    {
        if (!SharedInstance.Claim(this))
        {
            return;
        }

        var settings = Runtime.Settings;
        if (settings.HasKey(SettingsKeys.Lang))
        {
            CurrentLanguage = settings.GetString(SettingsKeys.Lang);
        }
        else
        {
            settings.SetString(SettingsKeys.Lang, CurrentLanguage ?? "");
        }
    }

    protected override void OnStart()
    {
        if (isLocal)
        {
            OpenLocalXML(CurrentLanguage);
        }
        else
        {
            StartSequence(OpenWebXML(CurrentLanguage));
        }
    }

    protected override void OnDestroyed() => SharedInstance.Release(this);

    /// <summary>Switches to a language unless it is the current one; the caller stores the choice if it wants it kept.</summary>
    public void SelectLanguage(string Language, bool isLocal)
    {
        if (Language == CurrentLanguage)
        {
            return;
        }

        if (isLocal)
        {
            OpenLocalXML(Language);
        }
        else
        {
            StartSequence(OpenWebXML(Language));
        }
    }

    /// <summary>Loads the table from the app's own files, at once; an unknown name gets the English table.</summary>
    public void OpenLocalXML(string? Language)
    {
        langReader = null;
        opened = false;
        CurrentLanguage = null;

        var (code, section) = Language == Indonesia ? ("IDN", Indonesia) : ("ENG", English);
        var table = new LanguageReader(code, section, isLocal: true, Runtime.Log);

        CurrentLanguage = Language;
        langReader = table;
        opened = true;
        StartSequence(ResetUpdateState());
    }

    /// <summary>Downloads a language file and loads its table; a failed download leaves an empty table.</summary>
    public IEnumerator<Wait?> OpenWebXML(string? Language)
    {
        opened = false;
        langReader = null;
        CurrentLanguage = null;

        var address = LanguageWebAddresses.For(Runtime, Language);
        string? body = null;
        string? failure = null;
        WebClient.For(Runtime).Get(address, reply => body = reply.Body, reason => failure = reason.ToString());
        yield return Wait.Until(() => body != null || failure != null);

        CurrentLanguage = Language;
        if (body != null)
        {
            langReader = new LanguageReader(body, Language ?? "", isLocal: false, Runtime.Log);
        }
        else
        {
            Runtime.Log.Error("The language file could not be downloaded: " + failure);
            langReader = new LanguageReader(Runtime.Log);
        }

        opened = true;
        StartSequence(ResetUpdateState());
    }

    /// <summary>Lowers the flag of the table that is current by then, a moment after a load.</summary>
    public IEnumerator<Wait?> ResetUpdateState()
    {
        yield return Wait.Seconds(UpdateSeconds);
        if (langReader != null)
        {
            langReader.update = false;
        }
    }
}
