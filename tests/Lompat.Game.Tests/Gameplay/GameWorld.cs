using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Menus.MainMenu;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Gameplay;

/// <summary>A headless runtime with the game's templates and scenes, and short ways into "Main".</summary>
internal sealed class GameWorld
{
    public const float Dt = 1f / 60f;

    public GameWorld(Action<IKeyValueStore>? settings = null)
    {
        Settings = new MemorySettingsStore();
        settings?.Invoke(Settings);
        Rt = new GameRuntime(Settings, Log.Captured());
        GameTemplates.Register(Rt);
        Rt.Scenes.Register(MainSceneBuilder.SceneName, MainSceneBuilder.Build);
        Rt.Scenes.Register(MainMenuSceneBuilder.SceneName, MainMenuSceneBuilder.Build);
    }

    public GameRuntime Rt { get; }

    public MemorySettingsStore Settings { get; }

    public LevelController Level => Rt.Find("LevelController")!.GetComponent<LevelController>()!;

    public LevelGenerator Generator => Rt.Find("LevelGenerator")!.GetComponent<LevelGenerator>()!;

    public Player Player => Rt.Find("Player_Local")!.GetComponent<Player>()!;

    public Rigidbody PlayerBody => Rt.Find("Player_Local")!.GetComponent<Rigidbody>()!;

    public Platform Floor => Rt.Find("LevelGenerator/StartFloor")!.GetComponent<Platform>()!;

    public Camera Camera => Rt.Rendering.MainCamera!;

    /// <summary>Builds "Main"; its objects exist but have not started yet, so fields can still be set.</summary>
    public GameWorld Load()
    {
        Rt.Scenes.Load(MainSceneBuilder.SceneName);
        Rt.Step(Dt);
        return this;
    }

    /// <summary>Builds and starts "Main" (the first frame runs the starts).</summary>
    public GameWorld Start(Action<GameWorld>? beforeStart = null)
    {
        Load();
        beforeStart?.Invoke(this);
        Rt.Step(Dt);
        return this;
    }

    /// <summary>Starts "Main" and releases the level as the countdown's end would.</summary>
    public GameWorld Play(Action<GameWorld>? beforeStart = null)
    {
        Start(beforeStart);
        Level.ReadyPlay();
        return this;
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Rt.Step(Dt);
        }
    }

    /// <summary>Steps until the condition holds; false if it never did within the frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Rt.Step(Dt);
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    public string Text(GameObject? panel, string path) => panel!.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>An enemy like the templates' ones: tagged, a trigger box, a sprite and the "EnemyHit" effect.</summary>
    public GameObject Enemy(Vector2 at)
    {
        var obj = Rt.CreateObject("TestEnemy");
        obj.Tag = "Enemy";
        obj.Transform.Position = at;
        obj.AddComponent(new SpriteRenderer { Sprite = Lompat.Game.Content.GameArt.Instance.Star });
        obj.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(0.6f, 0.6f) });
        obj.AddComponent<StillEnemy>();
        var hit = obj.CreateChild("EnemyHit");
        hit.AddComponent(new ParticleEffect { Duration = 0.2f, BurstCount = 3, Rate = 0f });
        hit.SetActive(false);
        return obj;
    }

    public static void StoreHighscore(IKeyValueStore s, int v) => s.SetInt(SettingsKeys.Highscore, v);
}

/// <summary>An enemy kind that stands still, for tests of what every enemy shares.</summary>
internal sealed class StillEnemy : Enemy
{
    protected override void onStart() { }

    protected override void onUpdate() { }
}

/// <summary>Records the notices a character sends, passing them on to the real receiver.</summary>
internal sealed class RecordingListener(PlayerListener? inner) : PlayerListener
{
    public List<string> Notices { get; } = new();

    public void OnPlayerDead(GameObject player)
    {
        Notices.Add("dead");
        inner?.OnPlayerDead(player);
    }

    public void OnGameOver(GameObject player)
    {
        Notices.Add("gameover");
        inner?.OnGameOver(player);
    }
}
