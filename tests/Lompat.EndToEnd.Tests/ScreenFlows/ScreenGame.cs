using Lompat.EndToEnd.Tests.Account;
using Lompat.Engine;
using Lompat.Game;
using Lompat.Game.Account;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;
using AccountGame = Lompat.EndToEnd.Tests.Account.Game;

namespace Lompat.EndToEnd.Tests.ScreenFlows;

/// <summary>A headless game with every scene and the shared objects, pointed at a service on loopback.</summary>
public sealed class ScreenGame
{
    public ScreenGame(string basePath)
    {
        Game = new AccountGame(basePath);
        LompatGame.Install(Rt);
    }

    public AccountGame Game { get; }

    public GameRuntime Rt => Game.Rt;

    public IKeyValueStore Settings => Rt.Settings;

    /// <summary>Opens the first scene as a start does and runs its first frame.</summary>
    public ScreenGame Start()
    {
        Rt.Scenes.LoadImmediately(LompatGame.FirstScene);
        Frames(2);
        return this;
    }

    /// <summary>Brings up the kept objects (as the first scene would) and opens a scene.</summary>
    public ScreenGame Open(string scene)
    {
        using (Rt.MakeCurrent())
        {
            SharedObjectsBuilder.Build(Rt);
        }

        Rt.Scenes.LoadImmediately(scene);
        Frames(2);
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Rt.Step(1f / 60f);
        }
    }

    /// <summary>Steps until no request waits for its handler, then one more frame for the scene load it asked for.</summary>
    public void Settle()
    {
        Game.StepUntilQuiet();
        Frames(2);
    }

    public GameObject Obj(string path) => Rt.FindIncludingInactive(path) ?? throw new Xunit.Sdk.XunitException(path + " not found");

    public T Get<T>(string path) where T : class => Obj(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException(path + " has no " + typeof(T).Name);

    public string Text(string path) => ScriptRunner.TextOf(Obj(path)) ?? "";

    /// <summary>The current language's text of a key.</summary>
    public string Tr(string key) => ScreenText.Get(Rt, key);

    /// <summary>Stores a signed-in account as the login screen does.</summary>
    public void StoreUser(User user, WebResponseUser? reply = null)
    {
        Settings.SetString(SettingsKeys.CurrentUser, WireJson.Write(user));
        if (reply != null)
        {
            AccountSession.StoreToken(Rt, reply);
        }
    }

    public static string Name(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];
}
