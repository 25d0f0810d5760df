using Lompat.Engine;
using Lompat.Engine.Transitions;

namespace Lompat.Game.Menus;

/// <summary>Test-script commands of the menu screens.</summary>
public static class ScreenScriptCommands
{
    public static void Register(ScriptRunner runner)
    {
        runner.Register("expect-interactable", ExpectInteractable);

        // Waits until no fading transition runs, at most N frames.
        runner.Register("wait-fade", c => !SceneFade.IsRunning(c.Runtime)
            ? ScriptResult.Done
            : c.FramesWaited >= c.IntArg(0) ? ScriptResult.Fail($"a fade still runs after {c.Args[0]} frames") : ScriptResult.Wait);
        runner.Register("expect-string", ExpectString);
    }

    /// <summary><c>expect-interactable PATH true|false</c>: whether the control at PATH takes clicks.</summary>
    private static ScriptResult ExpectInteractable(ScriptContext c)
    {
        var obj = c.Runtime.FindIncludingInactive(c.Args[0]);
        var control = obj?.GetComponent<Selectable>();
        if (control == null)
        {
            return ScriptResult.Fail($"{c.Args[0]} is not a control");
        }

        var want = bool.Parse(c.Args[1]);
        return control.Interactable == want
            ? ScriptResult.Done
            : ScriptResult.Fail($"{c.Args[0]} is{(control.Interactable ? "" : " not")} interactable, expected {c.Args[1]}");
    }

    /// <summary><c>expect-string KEY TEXT</c>: a stored string (an absent key reads as empty).</summary>
    private static ScriptResult ExpectString(ScriptContext c)
    {
        var key = c.Args[0];
        var want = c.Rest(1);
        var actual = c.Runtime.Settings.GetString(key);
        return actual == want ? ScriptResult.Done : ScriptResult.Fail($"{key}=\"{actual}\", expected \"{want}\"");
    }
}
