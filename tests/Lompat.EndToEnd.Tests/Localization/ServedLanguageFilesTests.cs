/*
 * Checks that the language manager, set to non-local files, fetches its texts from the running
 * service and can switch language afterwards. The test waits for the first load, selects the row's
 * language, waits again, then compares one looked-up text and the errors logged on the way. The
 * service comes from a class fixture, so the rows share one instance.
 */
using Lompat.EndToEnd.Tests.Account;
using Lompat.Game.Localization;

namespace Lompat.EndToEnd.Tests.Localization;

/// <summary>The game's language manager downloading the web language files from the real service on loopback.</summary>
public class ServedLanguageFilesTests(RealService service) : IClassFixture<RealService>
{
    public static TheoryData<string, string, string> Cases => new()
    {
        { LanguageManager.English, "play_again", "Play again" },
        { LanguageManager.Espanol, "play_again", "Jugar otra vez" },
        { LanguageManager.Italian, "tutor_bounce", "Atterra sulle piattaforme per saltare più in alto." },

        // No file of its own: looked for in the English file, which holds only its own section.
        { LanguageManager.Indonesia, "play", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_web_language_is_downloaded_from_the_service_under_its_base_address(string language, string key, string text)
    {
        var game = new Account.Game(service.BasePath);
        var obj = game.Rt.CreateObject("LanguageManager");
        obj.Tag = LanguageManager.Tag;
        var manager = obj.AddComponent(new LanguageManager { isLocal = false });
        game.Rt.Step(1f / 60f);
        game.StepUntil(() => manager.opened);
        // Confirms that the starting language is loaded and readable before the switch, so the
        // later checks concern the selected language.
        Assert.Equal("Play", manager.langReader!.getString("play"));

        manager.SelectLanguage(language, false);
        game.StepUntil(() => manager.opened);

        // Holds for Indonesia too: the chosen name is kept even though the English file is read in
        // its place.
        Assert.Equal(language, manager.CurrentLanguage);
        Assert.Equal(text, manager.langReader!.getString(key));
        // Collected after the lookup above, since getString itself logs the second of the two
        // errors expected for Indonesia.
        var errors = game.Log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal)).ToList();
        if (text.Length > 0)
        {
            Assert.Empty(errors);
        }
        else
        {
            // Order matters: the missing language is reported while selecting it, the missing key
            // only when the text is looked up.
            Assert.Equal(
                ["ERROR Language does not exists: Indonesia", "ERROR This string is not present in the XML file where you're reading: play"],
                errors);
        }
    }
}
