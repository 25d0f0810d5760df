/*
 * Loads real scenes in each language and measures their status labels without drawing them. Areas
 * lists a label's path together with the language keys it may show; the test puts each text into
 * the label and compares its wrapped height with the label's rectangle. It then activates the
 * label's ancestors, steps a frame and compares that rectangle with the controls around it.
 * NewGame prepares the settings before the game is installed, so the language and the user are in
 * place when the scenes load.
 */
using Lompat.Engine;
using Lompat.Game.Account;
using Lompat.Game.Account.Login;
using Lompat.Game.Account.Score;
using Lompat.Game.Account.Shop;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Account;

/// <summary>
/// Every status area holds the longest text it can show, in English and in Indonesian, wrapped
/// inside its height, and never lies over a control.
/// </summary>
public class StatusLineFitTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Texts every area that shows refusals may show: each reply code's words.</summary>
    private static IEnumerable<string> CodeKeys => ReplyCodes.All.Select(ReplyCodes.LanguageKey);

    /// <summary>
    /// Five areas in two languages give ten rows. A new message for one of these areas has to be
    /// added to its list here, or its length goes unchecked.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Areas()
    {
        var data = new TheoryData<string, string, string, string[]>();
        foreach (var language in new[] { LanguageManager.English, LanguageManager.Indonesia })
        {
            data.Add(language, LoginSceneBuilder.SceneName, "Canvas/LoginChoicePanel/LoadingText", ["loading", "error", "guest_unreachable", .. CodeKeys]);
            data.Add(language, LoginSceneBuilder.SceneName, "Canvas/LoginPanel/LoadingText", ["login_here", "loading", "complete_form", "error", "session_ended", .. CodeKeys]);
            data.Add(language, ShopSceneBuilder.SceneName, "Canvas/LoadingText/Text", ["loading", "error", .. CodeKeys]);
            data.Add(language, ScoreSceneBuilder.SceneName, "Canvas/Board/LoadingText", ["loading", "error", "no_daily_yet", .. CodeKeys]);
            data.Add(language, SettingSceneBuilder.SceneName, "Canvas/KeepAccountDialog/Card/LoadingText", ["loading", "error", "complete_form", .. CodeKeys]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_longest_status_text_fits_its_area_and_the_area_lies_over_no_control(string language, string scene, string path, string[] keys)
    {
        var rt = NewGame(language, scene);
        var reader = SharedInstance.Of<LanguageManager>(rt)!.langReader!;
        var holder = rt.FindIncludingInactive(path)!;
        var label = holder.GetComponent<Label>()!;
        var rect = holder.GetComponent<UIRect>()!;
        foreach (var key in keys)
        {
            // The key itself is the failure message, so a missing translation is named before its
            // text is measured.
            Assert.True(reader.HasKey(key), key);
            label.Text = reader.getString(key);
            // Measuring at the area's width gives the height after wrapping, so a long text shows
            // up as too many lines and not as too much width.
            var size = label.MeasureApprox(rect.Size.X);
            Assert.True(size.Y <= rect.Size.Y, $"{language} {key}: \"{label.Text}\" needs {size.Y:F0} of {rect.Size.Y:F0}");
        }

        // The shop's pill lies over the list's top on purpose, drawn above it while it shows.
        if (scene == ShopSceneBuilder.SceneName)
        {
            return;
        }

        // Shown with its card, the area's rectangle meets none of the card's buttons and fields.
        for (var o = holder; o != null; o = o.Parent)
        {
            // Activates the label and every ancestor up to the root, because a single inactive
            // parent would leave the controls out of the ActiveInHierarchy filter below.
            o.SetActive(true);
        }

        rt.Step(Dt);
        var area = rect.Rect;
        // Searches everything under the label's parent, which takes in the label's siblings and
        // their descendants.
        var controls = Below(holder.Parent!).Where(o => o.ActiveInHierarchy && o.GetComponent<Selectable>() != null && o.GetComponent<UIRect>() != null).ToList();
        // Guards against an empty search, with which the loop below would pass without comparing
        // anything.
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var r = control.GetComponent<UIRect>()!.Rect;
            // Strict comparisons let edges touch: an area ending at 140 and a button starting at
            // 140 do not overlap, while a button starting at 139 does.
            var overlaps = r.X < area.Right && area.X < r.Right && r.Y < area.Bottom && area.Y < r.Bottom;
            Assert.False(overlaps, $"{language} {path} lies over {control.Path}");
        }
    }

    /// <summary>
    /// Recursive and depth first: a child comes directly before its own descendants, and the parent
    /// itself is left out.
    /// </summary>
    private static IEnumerable<GameObject> Below(GameObject parent) =>
        parent.Children.SelectMany(c => new[] { c }.Concat(Below(c)));

    private static GameRuntime NewGame(string language, string scene)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(SettingsKeys.Lang, language);
        // Scenes other than the login one are opened with a guest already stored as the current
        // user.
        if (scene != LoginSceneBuilder.SceneName)
        {
            settings.SetString(SettingsKeys.CurrentUser, """{"username":"Tester","status":"guest"}""");
        }

        // A loopback address keeps any request a scene makes on this machine.
        settings.SetString(WebServiceFactory.BasePathKey, "http://127.0.0.1:9");
        var rt = new GameRuntime(settings, Log.Captured());
        LompatGame.Install(rt);
        // The game's first scene is loaded and given a frame before the scene under test, as in a
        // normal start.
        rt.Scenes.Load(LompatGame.FirstScene);
        rt.Step(Dt);
        rt.Scenes.Load(scene);
        rt.Step(Dt);
        rt.Step(Dt);
        return rt;
    }
}
