using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Scenes;

namespace Lompat.Game;

/// <summary>The game's entry: registers its scenes, templates and script commands on a runtime.</summary>
public static class LompatGame
{
    /// <summary>The scene a start opens with; it creates the shared objects kept across loads.</summary>
    public const string FirstScene = MenuPlaceholderSceneBuilder.SceneName;

    public static void Install(GameRuntime runtime)
    {
        GameTemplates.Register(runtime);
        VersusTemplates.Register(runtime);
        runtime.Scenes.Register(MenuPlaceholderSceneBuilder.SceneName, MenuPlaceholderSceneBuilder.Build);
        runtime.Scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        runtime.Scenes.Register(DemoSceneBuilder.SceneName, DemoSceneBuilder.Build);
        runtime.Scenes.Register(VersusSceneBuilder.SceneName, VersusSceneBuilder.Build);
    }

    /// <summary>Adds the game's own test-script commands.</summary>
    public static void RegisterScriptCommands(ScriptRunner runner) => GameplayScriptCommands.Register(runner);
}
