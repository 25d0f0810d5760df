using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;

namespace Lompat.Game.Scenes;

/// <summary>The object templates of the single-player game: platform, its enemies and star, hats and dust.</summary>
public static class GameTemplates
{
    public const string PlatformPath = "Prefabs/Platform";
    public const string DustPath = "Prefabs/DustSprite";

    public static void Register(GameRuntime rt)
    {
        HazardTemplates.Register(rt);
        rt.Templates.Register(PlatformPath, Platform(HazardTemplates.EnemiesInOrder(rt), HazardTemplates.Items(rt)));
        rt.Templates.Register(DustPath, DustTemplate());
        for (var n = 1; n <= HatTable.Count; n++)
        {
            rt.Templates.Register(Topi.PathPrefix + n, Hat(n));
        }
    }

    /// <param name="enemies">the kinds a platform picks from; the generator's tiers allow the first 1, 2, 3 or 4 as the climb goes up.</param>
    /// <param name="items">the pickups a platform picks from.</param>
    public static Template Platform(Template[]? enemies = null, Template[]? items = null)
    {
        // The break's keys are built once, with the first platform: their frames are among the
        // pictures painted after the first frame, and registering must not wait for them. Each copy
        // adds the event that reports that copy.
        var breakKeys = new Lazy<AnimationClip>(() => BreakClip(GameArt.Instance));
        return new(MainSceneNames.PlatformTemplate, rt => BuildPlatform(rt, enemies, items, breakKeys.Value));
    }

    private static AnimationClip BreakClip(GameArt art)
    {
        var frames = art.PlatformBreakFrames;
        var step = Tuning.PlatformBreakSeconds / frames.Count;
        var keys = new (float, Sprite?)[frames.Count];
        for (var i = 0; i < frames.Count; i++)
        {
            keys[i] = (i * step, frames[i]);
        }

        return new AnimationClip(MainSceneNames.BreakClip, Tuning.PlatformBreakSeconds)
            .Sprites("", keys)
            .Tint("", (0f, Color.White), (Tuning.PlatformBreakSeconds, Color.White.WithAlpha(0f)));
    }

    private static GameObject BuildPlatform(GameRuntime rt, Template[]? enemies, Template[]? items, AnimationClip breakKeys)
    {
        var art = GameArt.Instance;
        var obj = rt.CreateObject(MainSceneNames.PlatformTemplate);
        obj.Tag = MainSceneNames.GroundTag;
        obj.AddComponent(new SpriteRenderer { Sprite = art.PlatformNormal, SortingOrder = 5 });

        // A thin one-way box whose top is the painted walkable top.
        var size = art.PlatformNormal.WorldSize;
        var box = new BoxCollider
        {
            OneWay = true,
            Size = new Vector2(size.X * 0.92f, Tuning.PlatformBoxHeight),
            Offset = new Vector2(0f, GameArt.PlatformTop - Tuning.PlatformBoxHeight / 2f),
        };
        obj.AddComponent(box);

        var platform = obj.AddComponent(new Platform
        {
            normalSprite = art.PlatformNormal,
            hitSprite = art.PlatformHit,
            fragileSprite = art.PlatformFragile,
            jamurNormalSprite = art.PlatformJamur,
            jamurHitSprite = art.PlatformJamurHit,
            maxItemId = 1,
            enemies = enemies ?? [],
            items = items ?? [],
        });

        var clip = breakKeys.WithOwnEvents().Event(Tuning.PlatformBreakSeconds, platform.OnPlatformDestroyed);
        var breakAnimation = obj.AddComponent(new Animation());
        breakAnimation.AddClip(clip);
        breakAnimation.Enabled = false;
        return obj;
    }

    public static Template Hat(int n) => new("Topi_" + n, rt =>
    {
        var art = GameArt.Instance;
        var obj = rt.CreateObject("Topi_" + n);
        obj.Transform.LocalPosition = GameArt.HatAnchor;
        obj.AddComponent(new SpriteRenderer { Sprite = art.HatNormal(n), SortingOrder = 11 });
        obj.AddComponent(HatRecord(n));
        return obj;
    });

    /// <summary>Hat n as the hat table and its art give it: the worn hat's component, and the shop's record of the hat.</summary>
    public static Topi HatRecord(int n)
    {
        var art = GameArt.Instance;
        return new Topi
        {
            name = HatTable.NameKey(n),
            star = HatTable.Price(n),
            health = HatTable.Health(n),
            normalSprite = art.HatNormal(n),
            jumpingSprite = art.HatJumping(n),
        };
    }

    public static Template DustTemplate() => new(MainSceneNames.DustTemplate, rt =>
    {
        var obj = rt.CreateObject(MainSceneNames.DustTemplate);
        obj.AddComponent(new ParticleEffect
        {
            Sprite = GameArt.Instance.Dust,
            SortingOrder = 4,
            Duration = 0.1f,
            Loop = false,
            Rate = 0f,
            BurstCount = 7,
            LifetimeMin = Tuning.DustSeconds * 0.6f,
            LifetimeMax = Tuning.DustSeconds,
            SpeedMin = 0.4f,
            SpeedMax = 1.1f,
            AngleMin = 10f,
            AngleMax = 170f,
            StartSize = 0.32f,
            EndSize = 0.08f,
            EmissionBox = new Vector2(0.4f, 0.05f),
            StartColor = Color.White,
            EndColor = Color.White.WithAlpha(0f),
        });
        obj.AddComponent<Dust>();
        return obj;
    });
}
