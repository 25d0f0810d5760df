/*
 * Drives the game with script lines, as a scripted run would, and checks the printed output, the
 * error text and the exit code. RunScript feeds the lines to a ScriptRunner that has the gameplay
 * commands registered and steps the given world until the runner is done. The world is prepared
 * first, since its settings and loaded scene decide what the commands find.
 */
using System.Text.RegularExpressions;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Menus;

namespace Lompat.Game.Tests.Gameplay;

public class ScriptCommandsTests
{
    private static (string Output, string Errors, int Exit) RunScript(GameWorld w, params string[] lines)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The limit of 12000 frames is 200 seconds at 60 frames a second, so a wait that is never
        // met cannot hang the test.
        var runner = new ScriptRunner(lines, frameLimit: 60 * 200, output, errors) { QuitWhenFinished = true };
        GameplayScriptCommands.Register(runner);
        // The runner acts before and after each step, and its AfterFrame decides whether another
        // frame follows. At least one frame always runs.
        do
        {
            runner.BeforeFrame(w.Rt);
            w.Rt.Step(GameWorld.Dt);
        }
        while (runner.AfterFrame(w.Rt));

        return (output.ToString(), errors.ToString(), runner.ExitCode);
    }

    [Fact]
    public void The_steered_climb_then_a_held_tilt_ends_in_game_over_with_a_new_best()
    {
        var w = new GameWorld(s => GameWorld.StoreHighscore(s, 5));
        // Seeded before the scene loads, so that the column is built from the same random numbers
        // on each run.
        w.Rt.Random.Seed(7);
        w.Rt.Scenes.Load("Main");

        var (output, errors, exit) = RunScript(w,
            "autopilot on",
            "wait 900",
            "print-state",
            "autopilot off",
            "tilt 0.4",
            "wait-active Canvas/GameOverPanel 3600",
            "print-state",
            "print-int highscore");

        Assert.True(exit == 0, errors);
        var states = Regex.Matches(output, @"score=(\d+) star=(\d+) health=(\d+) paused=(\w+) gameover=(\w+) platforms=(\d+)");
        Assert.Equal(2, states.Count);
        Assert.Equal("False", states[0].Groups[5].Value);
        var score = int.Parse(states[1].Groups[1].Value);
        // The game has to beat the stored 5, otherwise the highscore checks below would not show a
        // new best.
        Assert.True(score > 5, output);
        Assert.Equal("True", states[1].Groups[5].Value);
        Assert.Contains($"highscore={score}", output);
        Assert.Equal(score, w.Settings.GetInt(SettingsKeys.Highscore, 0));
    }

    /// <summary>
    /// A key that was never stored reads as 0, so expecting 0 of it passes. A wrong value and an
    /// unknown autopilot mode both end with exit code 3.
    /// </summary>
    [Theory]
    [InlineData("expect-int star 43", 0, "")]
    [InlineData("expect-int star 42", 3, "star=43, expected 42")]
    [InlineData("expect-int missing 0", 0, "")]
    [InlineData("autopilot sideways", 3, "autopilot takes on, enemy (steers into enemies) or off")]
    public void Stored_ints_are_expected_and_bad_arguments_fail_the_script(string line, int exit, string error)
    {
        var w = new GameWorld(s => s.SetInt(SettingsKeys.Star, 43));
        // The print comes first, so its output is there even when the second line fails the
        // script.
        var (output, errors, code) = RunScript(w, "print-int star", line);
        Assert.Equal(exit, code);
        Assert.Contains("star=43", output);
        Assert.Contains(error, errors);
    }

    [Fact]
    public void Print_state_without_a_running_level_fails()
    {
        // No scene is loaded here, so there is no level whose state could be printed.
        var w = new GameWorld();
        var (_, errors, code) = RunScript(w, "print-state");
        Assert.Equal(ScriptRunner.FailureExitCode, code);
        Assert.Contains("no single-player level", errors);
    }
}
