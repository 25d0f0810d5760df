/*
 * Checks how a language table is read from XML and what is logged when something is wrong with it.
 * A reader takes either the XML text itself or, with isLocal set, the short code of a built-in
 * resource, plus the name of the section to load. Each test builds one reader and compares three
 * things: the texts, the update flag that tells a table was loaded, and the exact error lines. Bad
 * input is expected to end in an empty table and a log line, not in an exception.
 */
using Lompat.Engine;
using Lompat.Game.Localization;

namespace Lompat.Game.Tests.Localization;

public class LanguageReaderTests
{
    /// <summary>
    /// New for each test, as xUnit makes an instance per case, so the error lists can be compared
    /// whole.
    /// </summary>
    private readonly Log log = Log.Captured();

    private IEnumerable<string> Errors => log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    /// <summary>
    /// The English section comes twice to show that the first one counts. The root's name and the
    /// entries' element names vary because neither matters to the lookup. The closing quotes set
    /// the indentation that is stripped, which puts the XML declaration at the very start of the
    /// text, where XML requires it.
    /// </summary>
    private const string TwoSections = """
        <?xml version="1.0" encoding="utf-8"?>
        <anything>
          <English>
            <s name="hello">Hello</s>
            <s name="only_english">Only here</s>
            <t name="padded">  two spaces each side  </t>
            <s name="mixed">Tap <b>here</b> now</s>
            <s>no name</s>
          </English>
          <Indonesia>
            <s name="hello">Halo</s>
          </Indonesia>
          <English>
            <s name="hello">Not the first section</s>
          </English>
        </anything>
        """;

    [Fact]
    public void A_section_gives_its_entries_text_exactly_as_written()
    {
        var table = new LanguageReader(TwoSections, "English", isLocal: false, log);

        Assert.True(table.update);
        Assert.Equal("Hello", table.getString("hello"));
        Assert.Equal("  two spaces each side  ", table.getString("padded"));
        // Markup inside an entry is dropped and its text kept, so the three pieces join into one
        // string.
        Assert.Equal("Tap here now", table.getString("mixed"));
        // An entry without a name attribute is kept under the empty key.
        Assert.Equal("no name", table.getString(""));
        // Keys are case-sensitive. A failed lookup returns an empty text and logs one line; the
        // lookups before it log nothing.
        Assert.Equal("", table.getString("HELLO"));
        Assert.Equal(["ERROR This string is not present in the XML file where you're reading: HELLO"], Errors);
    }

    [Fact]
    public void A_key_missing_in_one_language_shows_empty_with_the_missing_key_line()
    {
        var table = new LanguageReader(TwoSections, "Indonesia", isLocal: false, log);

        Assert.Equal("Halo", table.getString("hello"));
        // The key does exist in the English section of the same text, but a table does not fall
        // back on another section.
        Assert.Equal("", table.getString("only_english"));
        Assert.Equal(["ERROR This string is not present in the XML file where you're reading: only_english"], Errors);
    }

    [Theory]
    [InlineData(false, "ERROR Language does not exists: Italian")]
    [InlineData(true, "ERROR The specified language does not exist: Italian")]
    public void A_missing_section_logs_its_line_and_leaves_an_empty_table_without_update(bool local, string line)
    {
        // The two sources word the error differently. The local case opens the built-in English
        // resource and asks it for a section it does not have.
        var table = local
            ? new LanguageReader("ENG", "Italian", isLocal: true, log)
            : new LanguageReader(TwoSections, "Italian", isLocal: false, log);

        Assert.False(table.update);
        Assert.Equal(0, table.Count);
        Assert.Equal([line], Errors);
    }

    [Fact]
    public void A_missing_resource_leaves_an_empty_table_and_an_error_line()
    {
        var table = new LanguageReader("XYZ", "English", isLocal: true, log);

        // The code becomes part of the resource name, so "XYZ" is looked for as Lang_XYZ.
        Assert.Equal(0, table.Count);
        Assert.False(table.update);
        Assert.Equal(["ERROR The language file resource does not exist: Lang_XYZ"], Errors);
    }

    /// <summary>
    /// The first string only labels the case in a failure message. The "cut off" text lacks its
    /// closing root tag. In "entity expansion" a is 10 characters, b 100 and c 1,000, so the entry
    /// would grow to 10,000. That text is well formed, so a reader that accepted the document type
    /// would hold one entry and fail the count.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "cut off", "<l><English><s name=\"a\">A</s></English>" },
        { "not XML at all", "Hello, world" },
        { "empty", "" },
        {
            "entity expansion",
            """
            <?xml version="1.0"?>
            <!DOCTYPE l [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]>
            <l><English><s name="boom">&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;</s></English></l>
            """
        },
        {
            "outside entity",
            """
            <?xml version="1.0"?>
            <!DOCTYPE l [<!ENTITY secret SYSTEM "file:///etc/hostname">]>
            <l><English><s name="leak">&secret;</s></English></l>
            """
        },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Text_that_is_not_well_formed_or_declares_a_document_type_leaves_an_empty_table(string what, string text)
    {
        var table = new LanguageReader(text, "English", isLocal: false, log);

        Assert.True(table.Count == 0, what);
        Assert.False(table.update);
        // Exactly one line is allowed, but only its start is compared, which leaves the detail
        // after the colon free.
        var line = Assert.Single(Errors);
        Assert.StartsWith("ERROR The language file could not be read as XML: ", line);
    }

    [Fact]
    public void Comments_and_bare_text_in_a_section_are_skipped_with_a_line_each_and_a_repeated_key_keeps_the_first()
    {
        const string text = """
            <l>
              <English>
                <!-- a note -->
                <s name="a">first</s>
                stray words
                <s name="a">second</s>
                <![CDATA[raw]]>
                <s name="b">bee</s>
              </English>
            </l>
            """;
        var table = new LanguageReader(text, "English", isLocal: false, log);

        // Skipped nodes and a repeated key are logged as errors, yet the table still counts as
        // loaded.
        Assert.True(table.update);
        Assert.Equal("first", table.getString("a"));
        Assert.Equal("bee", table.getString("b"));
        Assert.Equal(2, table.Count);
        // The lines follow the order of the nodes in the section. The white space between entries
        // gives no line; only text with words in it does.
        Assert.Equal(
            [
                "ERROR A node that is not an entry was skipped in the language English: Comment",
                "ERROR A node that is not an entry was skipped in the language English: Text",
                "ERROR The key \"a\" is in the language English twice; the first one is kept",
                "ERROR A node that is not an entry was skipped in the language English: CDATA",
            ],
            Errors);
    }
}
