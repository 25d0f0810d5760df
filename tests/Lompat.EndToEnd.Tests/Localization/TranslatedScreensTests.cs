using Lompat.Desktop.Window;
using Lompat.EndToEnd.Tests.Window;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Account;
using Lompat.Game.Localization;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;

namespace Lompat.EndToEnd.Tests.Localization;

/// <summary>
/// Every scene, and every panel of it shown in turn, drawn in a window in each language with the
/// real font: no label's text may leave its box. Set LOMPAT_SHOT_DIR to keep the screenshots.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class TranslatedScreensTests
{
    /// <summary>Frames from a scene load to its view being drawn and measured: long enough for a panel's pop-in to settle.</summary>
    private const int FramesPerView = 36;

    private sealed record View(string Scene, string? Panel)
    {
        public string Name => Panel == null ? Scene : Scene + "-" + Panel;
    }

    [SkippableTheory]
    [InlineData("English")]
    [InlineData("Indonesia")]
    public void No_text_leaves_its_box_on_any_screen_or_panel(string language)
    {
        Screens.SkipWithoutDisplay();
        var settings = new MemorySettingsStore();
        settings.SetString(SettingsKeys.Lang, language);
        settings.SetString(WebServiceFactory.BasePathKey, "http://127.0.0.1:9");

        // A port of this run's own, so the versus scene hosts in each language and shows its seed line.
        settings.SetInt(VersusSettings.PortKey, LoopbackPorts.Udp());
        var rt = new GameRuntime(settings, Log.Captured());
        LompatGame.Install(rt);

        var views = new List<View>();
        foreach (var scene in rt.Scenes.Names.ToList())
        {
            views.Add(new View(scene, null));
            views.AddRange(HiddenPanels(scene).Select(p => new View(scene, p)));
        }

        var keep = Environment.GetEnvironmentVariable("LOMPAT_SHOT_DIR");
        using var temp = new TempFolder();
        var dir = string.IsNullOrEmpty(keep) ? temp.Path : keep;
        Directory.CreateDirectory(dir);

        var problems = new List<string>();
        var measured = new List<string>();
        List<GameObject> builtHidden = new();
        View? current = null;
        var hooks = new CountingHooks(1 + views.Count * FramesPerView)
        {
            OnBeforeFrame = (frame, game) =>
            {
                if (frame == 1)
                {
                    game.Scenes.Load(LompatGame.FirstScene);
                    return;
                }

                var index = (frame - 2) / FramesPerView;
                var step = (frame - 2) % FramesPerView;
                if (index >= views.Count)
                {
                    return;
                }

                var view = views[index];
                if (step == 0)
                {
                    current = null;
                    game.Scenes.Load(view.Scene);
                }
                else if (step == 1)
                {
                    builtHidden = CanvasChildren(game).Where(c => !c.ActiveSelf).ToList();
                }
                else if (step == 3 && view.Panel != null)
                {
                    // The panel alone over what the scene shows by itself; the versus waiting
                    // panel, up until a second player comes, would cover it.
                    foreach (var c in builtHidden)
                    {
                        c.SetActive(c.Name == view.Panel);
                    }

                    game.FindIncludingInactive(VersusSceneNames.LoadingPanelPath)?.SetActive(false);

                    // The versus end writes its score line as it shows the panel.
                    if (view.Panel == "GameOverPanel" && game.FindIncludingInactive(MainSceneNames.LevelController)?.GetComponent<LevelControllerMulti>() is { } multi)
                    {
                        multi.GameOver();
                    }
                }
                else if (step == FramesPerView - 1)
                {
                    // The countdown's last word is the widest thing it shows.
                    if (view.Panel == "GetReadyPanel" && game.FindIncludingInactive("Canvas/GetReadyPanel/CountText")?.GetComponent<Label>() is { } count)
                    {
                        count.Text = SharedInstance.Of<LanguageManager>(game)!.langReader!.getString("go");
                    }

                    current = view;
                }
            },
        };

        for (var i = 0; i < views.Count; i++)
        {
            hooks.Shots[1 + (i + 1) * FramesPerView] = Path.Combine(dir, $"{language}-{views[i].Name}.png");
        }

        var host = new DesktopHost(rt, new DesktopHostOptions())
        {
            DrawFrame = b =>
            {
                rt.Rendering.Draw(b);
                if (current != null)
                {
                    measured.Add(current.Name);
                    problems.AddRange(Overflows(rt, b).Select(p => $"{language} {current.Name}: {p}"));
                    current = null;
                }
            },
        };
        host.Run(hooks, null);

        Assert.Equal(views.Select(v => v.Name), measured);
        Assert.Contains("Main-PausePanel", measured);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The canvas children that a scene builds hidden, found in a game of its own.</summary>
    private static List<string> HiddenPanels(string scene)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        LompatGame.Install(rt);
        rt.Scenes.LoadImmediately(scene);
        return CanvasChildren(rt).Where(c => !c.ActiveSelf).Select(c => c.Name).Distinct().ToList();
    }

    private static IEnumerable<GameObject> CanvasChildren(GameRuntime rt) =>
        rt.Rendering.Canvases.SelectMany(c => c.GameObject.Children).Where(c => !c.IsDestroyed);

    /// <summary>Labels shown now whose text, wrapped as the label wraps it, is wider or taller than their box.</summary>
    private static IEnumerable<string> Overflows(GameRuntime rt, IRenderBackend b)
    {
        foreach (var canvas in rt.Rendering.Canvases)
        {
            var scale = canvas.ScaleFor(b.Width, b.Height);
            foreach (var label in canvas.GameObject.GetComponentsInChildren<Label>())
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0 || label.Color.A == 0)
                {
                    continue;
                }

                var size = label.FontSize * scale;
                var box = label.LastRect;
                var width = box.Width * scale;
                var lines = label.WordWrap ? Wrap(label.Text, w => b.MeasureText(w, size).X, width) : [label.Text];
                var widest = lines.Max(l => b.MeasureText(l, size).X);
                var height = size + (lines.Count - 1) * size * label.LineSpacing;
                if (widest > width + 1 || height > box.Height * scale + 1)
                {
                    yield return $"{label.GameObject.Path} \"{label.Text}\" needs {widest / scale:0}×{height / scale:0} in a {box.Width:0}×{box.Height:0} box";
                }
            }
        }
    }

    /// <summary>Greedy word wrap, as labels wrap.</summary>
    private static List<string> Wrap(string text, Func<string, float> measure, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        return lines;
    }
}
