using System.Xml;
using System.Xml.Linq;
using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>
/// One loaded language table: the entries of one section of a language file, key to text. Every
/// load leaves a table in place; whatever goes wrong (no resource, bad XML, no section) leaves it
/// empty and writes an error line, so callers may always ask <see cref="getString"/>.
/// </summary>
public sealed class LanguageReader
{
    /// <summary>Resource name of the app's own files: this prefix and the file code ("ENG", "IDN").</summary>
    public const string ResourcePrefix = LanguageFiles.Prefix;

    private readonly Log log;

    /// <summary>Raised when the table has just been loaded; the manager lowers it shortly after.</summary>
    public bool update;
    private Dictionary<string, string> XML_Strings = new(StringComparer.Ordinal);

    /// <summary>
    /// With <paramref name="isLocal"/> true, <paramref name="xml"/> is a file code of the app's own
    /// files; otherwise it is the text of a language file.
    /// </summary>
    public LanguageReader(string xml, string language, bool isLocal, Log log)
    {
        this.log = log;
        if (isLocal)
        {
            SetLocalLanguage(xml, language);
        }
        else
        {
            SetLanguageOnWeb(xml, language);
        }
    }

    /// <summary>An empty table, for a load that had nothing to read (a failed download).</summary>
    internal LanguageReader(Log log) => this.log = log;

    /// <summary>Number of entries held.</summary>
    public int Count => XML_Strings.Count;

    /// <summary>The keys held, in no particular order.</summary>
    public IEnumerable<string> Keys => XML_Strings.Keys;

    /// <summary>The texts held, in no particular order.</summary>
    public IEnumerable<string> Values => XML_Strings.Values;

    public void SetLocalLanguage(string path, string language)
    {
        var text = LanguageFiles.ReadText(LanguageFiles.FileName(path));
        if (text == null)
        {
            XML_Strings = new Dictionary<string, string>(StringComparer.Ordinal);
            log.Error("The language file resource does not exist: " + ResourcePrefix + path);
            return;
        }

        Load(text, language, "The specified language does not exist: ");
    }

    public void SetLanguageOnWeb(string xmlText, string language) => Load(xmlText, language, "Language does not exists: ");

    /// <summary>Whether the table holds the key (asking does not log a missing one).</summary>
    public bool HasKey(string key) => XML_Strings.ContainsKey(key);

    public string getString(string _name)
    {
        if (XML_Strings.TryGetValue(_name, out var text))
        {
            return text;
        }

        log.Error("This string is not present in the XML file where you're reading: " + _name);
        return "";
    }

    private void Load(string xmlText, string language, string missingSectionLine)
    {
        XML_Strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var document = Parse(xmlText);
        if (document?.Root == null)
        {
            return;
        }

        var section = document.Root.Elements().FirstOrDefault(e => e.Name.LocalName == language && e.Name.NamespaceName.Length == 0);
        if (section == null)
        {
            log.Error(missingSectionLine + language);
            return;
        }

        foreach (var node in section.Nodes())
        {
            if (node is XElement entry)
            {
                var key = entry.Attribute("name")?.Value ?? "";
                if (!XML_Strings.TryAdd(key, entry.Value))
                {
                    log.Error($"The key \"{key}\" is in the language {language} twice; the first one is kept");
                }
            }
            else if (!(node is XText text && string.IsNullOrWhiteSpace(text.Value) && node is not XCData))
            {
                log.Error($"A node that is not an entry was skipped in the language {language}: {node.NodeType}");
            }
        }

        update = true;
    }

    private XDocument? Parse(string xmlText)
    {
        // No document type and no outside entities: a language file may come from the web.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = false,
        };

        try
        {
            using var reader = XmlReader.Create(new StringReader(xmlText), settings);
            return XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }
        catch (XmlException e)
        {
            log.Error("The language file could not be read as XML: " + e.Message);
            return null;
        }
    }
}
