using System.Text.RegularExpressions;
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Ads;
using Lompat.Game.Gameplay;
using Lompat.Game.Localization;
using Lompat.Game.Menus;

namespace Lompat.Game.Tests.Localization;

/// <summary>
/// Every text a player reads comes from a key of both language files: the keys the game's code asks
/// for, the keys its scenes put on labels, and the hats' names. Found by building every scene.
/// </summary>
public partial class LanguageKeysTests
{
    private const float Dt = 1f / 60f;

    public static readonly string[] Languages = [LanguageManager.English, LanguageManager.Indonesia];

    /// <summary>What is shown untranslated: numbers (a score, "+1", a price), the unknown hat's "???", the game's own name.</summary>
    [GeneratedRegex(@"^(?:[+\-]?[0-9]+(?:\.[0-9]+)?|\+?\?\?\?|Lompat)?$")]
    private static partial Regex NotTranslated();

    /// <summary>A number written after a table's text ("Final score: 12").</summary>
    [GeneratedRegex(@"[0-9]+$")]
    private static partial Regex TrailingNumber();

    /// <summary>Calls that take keys; every string literal in their arguments is a key.</summary>
    [GeneratedRegex(@"\b(?:getString|ScreenText\.Get|ChangeMultiLanguageMessage)\(")]
    private static partial Regex KeyCall();

    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Literal();

    private static Dictionary<string, HashSet<string>> FileKeys()
    {
        var log = Log.Captured();
        var files = new Dictionary<string, HashSet<string>>
        {
            ["Lang_ENG"] = new LanguageReader("ENG", LanguageManager.English, true, log).Keys.ToHashSet(),
            ["Lang_IDN"] = new LanguageReader("IDN", LanguageManager.Indonesia, true, log).Keys.ToHashSet(),
        };
        Assert.Empty(log.Lines);
        return files;
    }

    [Fact]
    public void Every_key_used_by_code_or_a_scene_is_in_both_local_files()
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        used.UnionWith(CodeKeys());
        foreach (var language in Languages)
        {
            foreach (var (_, _, obj) in EveryObjectOfEveryScene(language))
            {
                if (obj.GetComponent<TranslatedText>() is { } t)
                {
                    used.Add(t.param);
                }

                if (obj.GetComponent<TranslatedDropdownOption>() is { } d)
                {
                    used.UnionWith(d.OptionsKeys);
                }
            }
        }

        var rt = NewGame(LanguageManager.English);
        foreach (var path in rt.Templates.Paths)
        {
            if (rt.Instantiate(rt.Templates.Load(path)!).GetComponent<Topi>() is { } hat)
            {
                used.Add(hat.name);
            }
        }

        Assert.Contains("topi_16", used);
        Assert.Contains("go", used);
        foreach (var (file, keys) in FileKeys())
        {
            var missing = used.Where(k => !keys.Contains(k)).ToList();
            Assert.True(missing.Count == 0, $"{file} lacks: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Both_local_files_hold_the_same_keys()
    {
        var files = FileKeys();
        Assert.Equal(files["Lang_ENG"].Order(StringComparer.Ordinal), files["Lang_IDN"].Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string> WebFiles => new()
    {
        { "Lang_ENG.xml", LanguageManager.English },
        { "Lang_IDN.xml", LanguageManager.Indonesia },
        { "Lang_ESP.xml", LanguageManager.Espanol },
        { "Lang_ITA.xml", LanguageManager.Italian },
    };

    /// <summary>What a translation must carry over from the English text: format items such as {0} or %s.</summary>
    [GeneratedRegex(@"\{[^{}]*\}|%[0-9]*[sd]")]
    private static partial Regex Placeholder();

    [Theory]
    [MemberData(nameof(WebFiles))]
    public void Every_web_file_reads_cleanly_and_holds_every_key_of_the_game(string file, string section)
    {
        var log = Log.Captured();
        var web = Texts(WebTable(file, section, log));
        var english = Texts(new LanguageReader("ENG", LanguageManager.English, true, Log.Captured()));

        // A malformed file, a key twice or a stray node in the section each leave a log line.
        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        var missing = english.Keys.Where(k => !web.ContainsKey(k)).ToList();
        var unknown = web.Keys.Where(k => !english.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, $"{file} lacks: {string.Join(", ", missing)}");
        Assert.True(unknown.Count == 0, $"{file} holds keys the game does not know: {string.Join(", ", unknown)}");

        var problems = new List<string>();
        foreach (var (key, text) in english)
        {
            var translated = web[key];
            if (translated.Trim().Length == 0)
            {
                problems.Add($"{key} is empty");
            }

            // "Final score: " is followed by a number in code, so the spaces around a text matter.
            if (Edges(translated) != Edges(text))
            {
                problems.Add($"{key} \"{translated}\" does not keep the spaces around \"{text}\"");
            }

            if (!Placeholders(translated).SequenceEqual(Placeholders(text)))
            {
                problems.Add($"{key} \"{translated}\" does not keep the placeholders of \"{text}\"");
            }
        }

        Assert.True(problems.Count == 0, $"{file}: " + string.Join("\n", problems));
    }

    private static LanguageReader WebTable(string file, string section, Log log) =>
        new(File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Lompat.Protocol", "Lang", file)), section, false, log);

    private static Dictionary<string, string> Texts(LanguageReader table) =>
        table.Keys.ToDictionary(k => k, k => table.getString(k), StringComparer.Ordinal);

    private static (string Before, string After) Edges(string text) =>
        (text[..(text.Length - text.TrimStart().Length)], text[text.TrimEnd().Length..]);

    private static IEnumerable<string> Placeholders(string text) =>
        Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);

    [Fact]
    public void Every_text_of_every_scene_comes_from_a_key_in_both_languages()
    {
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            // A text passes when a translated-text component shows it, when it is not words, or when it
            // is a text of the current table (written by a screen that asked for a key).
            var values = new LanguageReader(language == LanguageManager.English ? "ENG" : "IDN", language, true, Log.Captured()).Values.ToHashSet();
            bool Passes(string text) =>
                NotTranslated().IsMatch(text) || values.Contains(text) || values.Contains(TrailingNumber().Replace(text, ""));

            var seen = EveryObjectOfEveryScene(language).ToList();
            foreach (var (scene, _, obj) in seen)
            {
                var where = $"{language} {scene} {obj.Path}";
                if (obj.GetComponent<TranslatedText>() == null && obj.GetComponent<UntranslatedText>() == null)
                {
                    problems.AddRange(TextsOf(obj).Where(t => !Passes(t)).Select(t => $"{where}: \"{t}\" is written in code"));
                }

                if (obj.GetComponent<Dropdown>() is { } dropdown && obj.GetComponent<TranslatedDropdownOption>() == null)
                {
                    problems.AddRange(dropdown.Options.Where(o => !Passes(o)).Select(o => $"{where}: option \"{o}\" is written in code"));
                }
            }

            foreach (var rt in seen.Select(s => s.Rt).Distinct())
            {
                problems.AddRange(rt.Log.Lines.Where(l => l.Contains("This string is not present", StringComparison.Ordinal)).Select(l => $"{language}: {l}"));
            }
        }

        problems = problems.Distinct().ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static IEnumerable<string> TextsOf(GameObject obj)
    {
        if (obj.GetComponent<Label>() is { } label)
        {
            yield return label.Text;
        }

        if (obj.GetComponent<WorldText>() is { } mesh)
        {
            yield return mesh.Text;
        }

        if (obj.GetComponent<InputField>() is { } field)
        {
            yield return field.Placeholder;
        }
    }

    /// <summary>
    /// Each scene built in a game of its own, looked at twice: as built (every panel, shown or not)
    /// and after a few frames, when the screens have written what they write at start.
    /// </summary>
    private static IEnumerable<(string Scene, GameRuntime Rt, GameObject Obj)> EveryObjectOfEveryScene(string language)
    {
        foreach (var scene in NewGame(language).Scenes.Names.ToList())
        {
            var rt = NewGame(language);
            rt.Step(Dt);
            rt.Scenes.Load(scene);
            rt.Step(Dt);
            foreach (var o in rt.AllObjects().ToList())
            {
                yield return (scene, rt, o);
            }

            for (var i = 0; i < 5; i++)
            {
                rt.Step(Dt);
            }

            foreach (var o in rt.AllObjects().Where(o => !o.IsDestroyed).ToList())
            {
                yield return (scene, rt, o);
            }
        }

        // The adverts the ad network shows over any scene, built once a load answers.
        var ads = NewGame(language);
        ads.Step(Dt);
        var holder = ads.CreateObject("Adverts");

        // Kept, as the ad network's layer is, through the screens' own moves to another scene.
        ads.KeepAcrossLoads(holder);
        var content = new HouseAds();
        content.BuildBanner(holder.CreateChild("Banner"), AdSize.Banner);
        content.BuildInterstitial(holder.CreateChild("Interstitial"));
        for (var i = 0; i < 5; i++)
        {
            ads.Step(Dt);
        }

        foreach (var o in ads.AllObjects().Where(o => o.Path.StartsWith(holder.Name, StringComparison.Ordinal)).ToList())
        {
            yield return ("adverts", ads, o);
        }
    }

    private static GameRuntime NewGame(string language)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(SettingsKeys.Lang, language);
        settings.SetString(SettingsKeys.CurrentUser, "{\"username\":\"Tester\"}");

        // A closed loopback port: the screens' requests fail at once instead of reaching a real service.
        settings.SetString(WebServiceFactory.BasePathKey, "http://127.0.0.1:9");
        var rt = new GameRuntime(settings, Log.Captured());
        LompatGame.Install(rt);
        rt.Scenes.Load(LompatGame.FirstScene);
        return rt;
    }

    /// <summary>String literals in the arguments of key-taking calls in the game's sources.</summary>
    private static IEnumerable<string> CodeKeys()
    {
        var root = RepositoryRoot();
        var keys = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", "Lompat.Game"), "*.cs", SearchOption.AllDirectories))
        {
            var source = File.ReadAllText(file);
            foreach (System.Text.RegularExpressions.Match call in KeyCall().Matches(source))
            {
                var args = Arguments(source, call.Index + call.Length);
                keys.AddRange(Literal().Matches(args).Select(m => m.Groups[1].Value));
            }
        }

        Assert.NotEmpty(keys);
        return keys;
    }

    private static string RepositoryRoot()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lompat.sln")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("the repository root was not found");
        }

        return root;
    }

    /// <summary>The text of a call's arguments, from after its "(" to the matching ")".</summary>
    private static string Arguments(string source, int start)
    {
        var depth = 1;
        for (var i = start; i < source.Length; i++)
        {
            depth += source[i] switch { '(' => 1, ')' => -1, _ => 0 };
            if (depth == 0)
            {
                return source[start..i];
            }
        }

        return source[start..];
    }
}
