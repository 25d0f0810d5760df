/*
 * Tests ScriptRunner, which plays a text script of commands against a running game, by giving it
 * small scripts and checking output, error text, exit code and the state of the game. Most tests
 * build a scene with one button through Setup and play the script through Run, which hands the
 * runner to a HeadlessHost. The screenshot test calls the runner's hooks by hand, and the tilt
 * tests use probe components that note the input the game sees on each frame.
 */
using Lompat.Engine;

namespace Lompat.Engine.Tests.Core;

public class ScriptRunnerTests
{
    /// <summary>
    /// Carries both the text and the click interface, so one object serves expect-text, type, click
    /// and click-text.
    /// </summary>
    private sealed class TextThing : Component, IHasText, IClickable
    {
        public string Text { get; set; } = "";

        public bool Interactable { get; set; } = true;

        public int Clicks { get; private set; }

        public void Click() => Clicks++;
    }

    /// <summary>
    /// Loads scene A with its button at Canvas/Panel/Button and gives back fresh writers. Scene B
    /// is empty: it is there only to be loaded, or to be waited for in vain.
    /// </summary>
    private static (GameRuntime Rt, StringWriter Out, StringWriter Err, TextThing Thing) Setup()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        rt.Scenes.Register("A", r =>
        {
            var panel = r.CreateObject("Canvas").CreateChild("Panel");
            panel.CreateChild("Button").AddComponent(new TextThing { Text = "Play now" });
        });
        rt.Scenes.Register("B", _ => { });
        rt.Scenes.LoadImmediately("A");
        return (rt, new StringWriter(), new StringWriter(), rt.FindIncludingInactive("Canvas/Panel/Button")!.GetComponent<TextThing>()!);
    }

    private static ScriptRunner Run(GameRuntime rt, string script, StringWriter o, StringWriter e, int maxFrames = 200)
    {
        var runner = new ScriptRunner(script.Split('\n'), maxFrames, o, e) { QuitWhenFinished = true };
        // The handler asks for the scene and reports Done without checking that it has arrived, so
        // a script has to follow load with wait-scene before it expects the new scene.
        runner.Register("load", c =>
        {
            c.Runtime.Scenes.Load(c.Args[0]);
            return ScriptResult.Done;
        });
        new HeadlessHost(rt).Run(runner);
        return runner;
    }

    [Fact]
    public void A_passing_script_runs_in_order_and_prints()
    {
        var (rt, o, e, thing) = Setup();
        // click and click-text both hit the one button, hence two clicks below. type has to come
        // after click-text, because it replaces the text by which click-text finds the button.
        var runner = Run(rt, """
            # comment
            expect-text Canvas/Panel/Button Play now
            click Canvas/Panel/Button
            click-text Play now
            type Canvas/Panel/Button hello world
            print Canvas/Panel/Button
            set-int highscore 5
            set-string lang "Indonesia"
            wait 3
            load B
            wait-scene B 5
            expect-scene B
            """, o, e);
        Assert.Null(runner.Failure);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(2, thing.Clicks);
        Assert.Contains("Canvas/Panel/Button=hello world", o.ToString());
        Assert.Equal(5, rt.Settings.GetInt("highscore", 0));
        Assert.Equal("Indonesia", rt.Settings.GetString("lang"));
    }

    [Theory]
    [InlineData("expect-text Canvas/Panel/Button Other", 1, "shows \"Play now\"")]
    [InlineData("wait 1\nclick Canvas/Nope", 2, "not found")]
    [InlineData("expect-active Canvas/Panel false", 1, "expected inactive")]
    [InlineData("wait-scene B 3", 1, "not loaded after 3 frames")]
    [InlineData("frobnicate", 1, "unknown command")]
    [InlineData("key Nokey", 1, "unknown key")]
    public void A_failed_command_reports_its_line_and_exit_code_3(string script, int line, string message)
    {
        var (rt, o, e, _) = Setup();
        var runner = Run(rt, script, o, e);
        Assert.Equal(3, runner.ExitCode);
        Assert.StartsWith($"script: line {line}: ", e.ToString());
        Assert.Contains(message, e.ToString());
    }

    [Fact]
    public void Click_refuses_a_control_that_is_not_interactable_or_inactive()
    {
        // Two separate games give each refusal a single cause: the first button is active but not
        // interactable, the second is interactable but sits under a panel that is switched off.
        var (rt, o, e, thing) = Setup();
        thing.Interactable = false;
        Assert.Equal(3, Run(rt, "click Canvas/Panel/Button", o, e).ExitCode);
        Assert.Contains("not interactable", e.ToString());

        var (rt2, o2, e2, _) = Setup();
        rt2.FindIncludingInactive("Canvas/Panel")!.SetActive(false);
        Assert.Equal(3, Run(rt2, "click Canvas/Panel/Button", o2, e2).ExitCode);
        Assert.Contains("inactive", e2.ToString());
    }

    [Fact]
    public void A_screenshot_shows_the_frame_before_the_commands_after_it()
    {
        var (rt, _, _, thing) = Setup();
        var runner = new ScriptRunner(new[] { "screenshot a.png", "click Canvas/Panel/Button", "screenshot b.png", "screenshot c.png" }, 0, new StringWriter(), new StringWriter());
        var shots = new List<(string? File, int Clicks)>();
        // Calls the hooks in the host's place, so the click count can be read beside each request.
        // A screenshot command ends the commands of its frame: a.png is taken with 0 clicks, the
        // click and b.png share the second frame, and c.png gets the third. Taking a request also
        // clears it, so the fourth frame yields null.
        for (var i = 0; i < 4; i++)
        {
            runner.BeforeFrame(rt);
            rt.Step(0.02f);
            shots.Add((runner.TakeScreenshotRequest(), thing.Clicks));
        }

        Assert.Equal(new (string?, int)[] { ("a.png", 0), ("b.png", 1), ("c.png", 1), (null, 1) }, shots);
    }

    [Fact]
    public void Dump_marks_inactive_objects_and_shows_texts()
    {
        var (rt, o, e, _) = Setup();
        rt.FindIncludingInactive("Canvas/Panel")!.SetActive(false);
        Run(rt, "dump", o, e);
        // Trimming removes the carriage return that a StringWriter puts before the line feed on
        // Windows, so whole lines can be compared.
        var lines = o.ToString().Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("Canvas", lines);
        Assert.Contains("Canvas/Panel (inactive)", lines);
        // Only the panel was switched off, yet the button beneath it is marked too: the mark
        // follows the state inherited from the parents.
        Assert.Contains("Canvas/Panel/Button (inactive) \"Play now\"", lines);
    }

    [Fact]
    public void Tilt_is_held_until_changed_and_keys_last_one_frame()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var seen = new List<(float Tilt, bool Enter)>();
        rt.CreateObject("probe").AddComponent(new ActionOnFrame(() => seen.Add((rt.Input.AccelerationX, rt.Input.WasPressed(Key.Enter)))));
        // tilt and key use up no frame of their own, so both already act on the first frame,
        // together with the start of "wait 3".
        var runner = new ScriptRunner(new[] { "tilt 0.3", "key Enter", "wait 3", "tilt -0.1", "wait 1" }, 0, new StringWriter(), new StringWriter()) { QuitWhenFinished = true };
        new HeadlessHost(rt).Run(runner);
        Assert.Equal(0.3f, seen[0].Tilt);
        Assert.True(seen[0].Enter);
        Assert.False(seen[1].Enter);
        // "wait 3" lets three frames pass with the tilt still held, then the new tilt applies.
        Assert.Equal(new[] { 0.3f, 0.3f, 0.3f, -0.1f }, seen.Take(4).Select(s => s.Tilt));
        Assert.Equal(-0.1f, seen[^1].Tilt);
    }

    [Fact]
    public void A_tilt_source_wins_over_input_written_before_the_frame_and_a_held_tilt_wins_over_it()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var seen = new List<float>();
        // Reads in the physics step, while the component below writes 0 after each frame. From the
        // second frame on the input therefore stands at 0 when the runner gets its turn, and
        // seeing 0.25 proves that the source is applied before physics runs. From the fourth frame
        // the held 0.1 takes its place.
        rt.CreateObject("probe").AddComponent(new PhysicsProbe(() => seen.Add(rt.Input.AccelerationX)));
        // Stands in for a window host that writes the keyboard's (level) tilt every frame.
        rt.CreateObject("host").AddComponent(new AfterFrameAction(() => rt.Input.AccelerationX = 0f));
        var runner = new ScriptRunner(new[] { "wait 3", "tilt 0.1", "wait 2" }, 0, new StringWriter(), new StringWriter())
        {
            QuitWhenFinished = true,
            TiltSource = () => 0.25f,
        };
        new HeadlessHost(rt, 0.02f).Run(runner);
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f, 0.1f, 0.1f }, seen.Take(5));
    }

    /// <summary>
    /// Inside quotes a backslash escapes a quote or another backslash, but before the d and n of
    /// C:\dir\n it stays as written and makes no line break. Outside quotes it is a plain
    /// character: plain\"text is stored as plain\text, and the quote itself is dropped.
    /// </summary>
    [Theory]
    [InlineData("""set-string k "{\"id_user\":7,\"username\":\"bob b\"}" """, """{"id_user":7,"username":"bob b"}""")]
    [InlineData("""set-string k "a\\b" """, """a\b""")]
    [InlineData("""set-string k "a\\\"b" """, """a\"b""")]
    [InlineData("""set-string k "C:\dir\n" """, """C:\dir\n""")]
    [InlineData("""set-string k plain\"text""", """plain\text""")]
    [InlineData("""set-string k "" """, "")]
    public void Quoted_arguments_take_escaped_quotes_and_backslashes(string line, string stored)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var runner = Run(rt, line, new StringWriter(), new StringWriter());

        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(stored, rt.Settings.GetString("k"));
    }

    [Fact]
    public void Wait_file_holds_the_script_until_the_file_appears()
    {
        var path = Path.Combine(Path.GetTempPath(), "lompat-wait-" + Guid.NewGuid().ToString("N"));
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var frame = 0;
        rt.CreateObject("probe").AddComponent(new ActionOnFrame(() =>
        {
            // Counts the frames and creates the file on the fifth, from inside the game, so the
            // script is already waiting when it appears.
            if (++frame == 5)
            {
                File.WriteAllText(path, "");
            }
        }));
        try
        {
            var runner = Run(rt, $"wait-file {path} 100\nset-int after 1", new StringWriter(), new StringWriter());
            Assert.Equal(0, runner.ExitCode);
            Assert.Equal(1, rt.Settings.GetInt("after", 0));
            // The run must not end before the file exists on frame 5; the two frames above that
            // leave the runner room to notice it and finish.
            Assert.InRange(frame, 5, 7);

            var e = new StringWriter();
            // A fresh game without the probe waits for a path that nothing writes, so the limit of
            // 3 frames runs out and the script fails.
            Assert.Equal(3, Run(new GameRuntime(new MemorySettingsStore(), Log.Captured()), $"wait-file {path}.missing 3", new StringWriter(), e).ExitCode);
            Assert.Contains("did not appear within 3 frames", e.ToString());
        }
        finally
        {
            // Delete does nothing when the file is absent, so a run that fails before frame 5
            // still shows its own error.
            File.Delete(path);
        }
    }

    private sealed class PhysicsProbe(Action onStep) : Component
    {
        protected internal override void OnPhysicsStep() => onStep();
    }

    private sealed class AfterFrameAction(Action action) : Component
    {
        protected internal override void OnAfterFrame() => action();
    }
}
