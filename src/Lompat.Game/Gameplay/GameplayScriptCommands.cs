/*
 * Lets a test script check saved integers, print a level's state, and drive the autopilot and the
 * ad banner. Register binds each command name to a private handler, which reads its arguments from
 * the script context and answers Done or Fail with a message. The handlers keep no state here:
 * they act on the runtime's settings, scene objects and shared ad controller, or on the script
 * runner's tilt fields.
 */
using System.Globalization;
using Lompat.Engine;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>Test-script commands of the single-player game.</summary>
public static class GameplayScriptCommands
{
    public static void Register(ScriptRunner runner)
    {
        runner.Register("expect-int", ExpectInt);
        runner.Register("print-int", PrintInt);
        runner.Register("print-state", PrintState);
        runner.Register("autopilot", SetAutopilot);
        runner.Register("banner", SetBanner);
    }

    // The bottom banner as the scoreboard asks for it, in any scene: a versus game shown with one up.
    private static ScriptResult SetBanner(ScriptContext c)
    {
        // Looked up before the argument is read, so with no controller even a misspelt argument
        // reports the missing controller.
        var ads = SharedInstance.Of<Ads.GoogleMobileAdsController>(c.Runtime);
        if (ads == null)
        {
            return ScriptResult.Fail("no ad controller is running");
        }

        switch (c.Args.Length > 0 ? c.Args[0] : "")
        {
            case "on":
                ads.RequestIklanBanner(false);
                return ScriptResult.Done;
            case "off":
                ads.HideIklanBanner();
                return ScriptResult.Done;
            default:
                return ScriptResult.Fail("banner takes on or off");
        }
    }

    private static ScriptResult ExpectInt(ScriptContext c)
    {
        var key = c.Args[0];
        var expected = c.IntArg(1);
        // An absent key reads as 0, so expecting 0 also passes for a value that was never stored.
        var actual = c.Runtime.Settings.GetInt(key, 0);
        return actual == expected
            ? ScriptResult.Done
            : ScriptResult.Fail($"{key}={actual.ToString(CultureInfo.InvariantCulture)}, expected {expected.ToString(CultureInfo.InvariantCulture)}");
    }

    private static ScriptResult PrintInt(ScriptContext c)
    {
        var key = c.Args[0];
        c.Print(key + "=" + c.Runtime.Settings.GetInt(key, 0).ToString(CultureInfo.InvariantCulture));
        return ScriptResult.Done;
    }

    private static ScriptResult PrintState(ScriptContext c)
    {
        var level = c.Runtime.Find(MainSceneNames.LevelController)?.GetComponent<LevelController>();
        if (level == null)
        {
            return ScriptResult.Fail("no single-player level is running");
        }

        c.Print(StateLine(level));
        return ScriptResult.Done;
    }

    /// <summary>The one-line state of a running level.</summary>
    public static string StateLine(LevelController level)
    {
        // A level without a generator reports platforms=0 instead of failing.
        var platforms = level.levelGenerator?.Platforms.Count ?? 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"score={level.Score} star={level.Star} health={level.Health} paused={level.isPaused} gameover={level.IsGameOver} platforms={platforms}");
    }

    private static ScriptResult SetAutopilot(ScriptContext c)
    {
        // A missing argument becomes the empty string and so ends in the usage message, not an
        // index error.
        switch (c.Args.Length > 0 ? c.Args[0] : "")
        {
            case "on" or "enemy":
                var bot = Autopilot.Enable(c.Runtime);
                bot.seekEnemies = c.Args[0] == "enemy";
                c.Runner.HeldTilt = null;
                // Runs at each read, so it follows the bot's current steering and gives null once
                // its object is destroyed.
                c.Runner.TiltSource = () => bot.GameObject.IsDestroyed ? null : bot.Steering;
                return ScriptResult.Done;
            case "off":
                Autopilot.Disable(c.Runtime);
                // Only the source is cleared; a held tilt dropped when the autopilot went on does
                // not come back.
                c.Runner.TiltSource = null;
                return ScriptResult.Done;
            default:
                return ScriptResult.Fail("autopilot takes on, enemy (steers into enemies) or off");
        }
    }
}
