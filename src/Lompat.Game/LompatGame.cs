using Lompat.Engine;
using Lompat.Game.Account.Login;
using Lompat.Game.Account.Score;
using Lompat.Game.Account.Shop;
using Lompat.Game.Ads;
using Lompat.Game.Content;
using Lompat.Game.Demo;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Menus.About;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Menus.Settings;
using Lompat.Game.Scenes;
using Lompat.Game.Versus;

namespace Lompat.Game;

/// <summary>The game's entry: registers its scenes, templates and script commands on a runtime.</summary>
public static class LompatGame
{
    /// <summary>The scene a start opens with; it creates the shared objects kept across loads.</summary>
    public const string FirstScene = LoginSceneBuilder.SceneName;

    public static void Install(GameRuntime runtime)
    {
        GameTemplates.Register(runtime);
        VersusTemplates.Register(runtime);
        runtime.Scenes.Register(LoginSceneBuilder.SceneName, LoginSceneBuilder.Build);
        runtime.Scenes.Register(MainMenuSceneBuilder.SceneName, MainMenuSceneBuilder.Build);
        runtime.Scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        runtime.Scenes.Register(ScoreSceneBuilder.SceneName, ScoreSceneBuilder.Build);
        runtime.Scenes.Register(ShopSceneBuilder.SceneName, ShopSceneBuilder.Build);
        runtime.Scenes.Register(SettingSceneBuilder.SceneName, SettingSceneBuilder.Build);
        runtime.Scenes.Register(AboutSceneBuilder.SceneName, AboutSceneBuilder.Build);
        runtime.Scenes.Register(DemoSceneBuilder.SceneName, DemoSceneBuilder.Build);
        runtime.Scenes.Register(VersusSceneBuilder.SceneName, VersusSceneBuilder.Build);
    }

    /// <summary>
    /// Starts what the first scene's build would otherwise wait for on worker threads: painting its
    /// pictures and reading the built-in ad settings (the first JSON read of a process costs tens
    /// of milliseconds). A host opens its window meanwhile; the build waits only for what is not
    /// done by then.
    /// </summary>
    public static void StartPreparingFirstScene()
    {
        Task.Run(() => ScreenArt.Instance);
        Task.Run(() => GameArt.Instance);
        Task.Run(() => AdSettingsFile.Settings);
    }

    /// <summary>Adds the game's own test-script commands.</summary>
    public static void RegisterScriptCommands(ScriptRunner runner)
    {
        GameplayScriptCommands.Register(runner);
        ScreenScriptCommands.Register(runner);
    }
}
