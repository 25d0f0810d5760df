using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;

namespace Lompat.Game.Scenes;

/// <summary>
/// The templates a platform carries: the four enemy kinds and the star. Each enemy is one object
/// (tag, picture, trigger box, kind, idle animation) with its "EnemyHit" burst as an inactive child;
/// the star keeps its behaviour and a kinematic body on the root, its picture and trigger on a
/// child, and its collect burst "ItemStarHit" on another.
/// </summary>
public static class HazardTemplates
{
    public const string KumbangPath = "Prefabs/Enemy/EnemyKumbang";
    public const string LabaPath = "Prefabs/Enemy/EnemyLaba";
    public const string LebahPath = "Prefabs/Enemy/EnemyLebah";
    public const string SiputPath = "Prefabs/Enemy/EnemySiput";
    public const string StarPath = "Prefabs/Item/ItemStar";

    public const string EnemyClip = "Idle";
    public const string StarClip = "Twinkle";

    private const int EnemySortingOrder = 7;
    private const int StarSortingOrder = 6;

    // Where each kind stands on its platform (platform space), its trigger box and frame time.
    private static readonly Vector2 KumbangAt = new(0f, GameArt.PlatformTop + 0.26f);
    private static readonly Vector2 LabaAt = new(0f, -0.5f);
    private static readonly Vector2 LebahAt = new(0f, 0.9f);
    private static readonly Vector2 StarAt = new(0f, GameArt.PlatformTop + 0.42f);

    /// <summary>Where a star sits on its platform unless it floats across the band.</summary>
    public static Vector2 StarPlacement => StarAt;

    /// <summary>
    /// The platform's enemy list, easiest first, since the climb unlocks it from the front: the
    /// spider that only hangs under its platform, then the beetle walking on top, the snail at the
    /// edge of the view, and last the bee roaming around its platform.
    /// </summary>
    public static readonly string[] EnemyOrder = [LabaPath, KumbangPath, SiputPath, LebahPath];

    public static Template[] EnemiesInOrder(GameRuntime rt) => EnemyOrder.Select(p => rt.Templates.Load(p)!).ToArray();

    public static Template[] Items(GameRuntime rt) => [rt.Templates.Load(StarPath)!];

    public static void Register(GameRuntime rt)
    {
        rt.Templates.Register(KumbangPath, Kumbang());
        rt.Templates.Register(LabaPath, Laba());
        rt.Templates.Register(LebahPath, Lebah());
        rt.Templates.Register(SiputPath, Siput());
        rt.Templates.Register(StarPath, Star());
    }

    public static Template Kumbang() => Enemy<EnemyKumbang>("EnemyKumbang", art => art.Kumbang, KumbangAt, new Vector2(0.6f, 0.38f), new Vector2(0.02f, -0.04f), 0.22f, null);

    /// <summary>The spider hangs under the platform and bobs on its thread.</summary>
    public static Template Laba() => Enemy<EnemyLaba>("EnemyLaba", art => art.Laba, LabaAt, new Vector2(0.5f, 0.42f), new Vector2(0f, -0.1f), 0.45f,
        clip => clip.Position("", (0f, LabaAt), (0.45f, LabaAt + new Vector2(0f, -0.06f)), (0.9f, LabaAt)));

    public static Template Lebah() => Enemy<EnemyLebah>("EnemyLebah", art => art.Lebah, LebahAt, new Vector2(0.56f, 0.38f), new Vector2(0f, -0.06f), 0.08f, null);

    /// <summary>The snail is drawn on its wall; its x is set by the view's edge at start.</summary>
    public static Template Siput() => Enemy<EnemySiput>("EnemySiput", art => art.SiputWall, Vector2.Zero, new Vector2(0.42f, 0.66f), Vector2.Zero, 0.35f, null);

    public static Template Star()
    {
        // One clip for every copy: a clip is only read by the animations that play it.
        var twinkle = new AnimationClip(StarClip, 1.2f, loop: true)
            .Position("", (0f, Vector2.Zero), (0.6f, new Vector2(0f, 0.08f)), (1.2f, Vector2.Zero))
            .Scale("", (0f, Vector2.One), (0.3f, new Vector2(1.08f, 1.08f)), (0.6f, Vector2.One), (1.2f, Vector2.One));
        return new("ItemStar", rt => BuildStar(rt, twinkle));
    }

    private static GameObject BuildStar(GameRuntime rt, AnimationClip twinkle)
    {
        var art = GameArt.Instance;
        var root = rt.CreateObject("ItemStar");
        root.Transform.LocalPosition = StarAt;
        root.AddComponent(new Rigidbody { IsKinematic = true });
        root.AddComponent<ItemStar>();

        var star = root.CreateChild(MainSceneNames.StarSprite);
        star.AddComponent(new SpriteRenderer { Sprite = art.Star, SortingOrder = StarSortingOrder });
        star.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(0.46f, 0.46f) });

        // A slow bob with a glint of size, so a star reads as something to take.
        star.AddComponent(new Animation { Loop = true }).AddClip(twinkle);

        var hit = root.CreateChild(MainSceneNames.ItemStarHit);
        hit.AddComponent(new ParticleEffect
        {
            Sprite = art.Spark,
            SortingOrder = StarSortingOrder + 1,
            Duration = Tuning.StarBurstSeconds,
            Loop = false,
            Rate = 0f,
            BurstCount = 12,
            LifetimeMin = 0.3f,
            LifetimeMax = Tuning.StarBurstSeconds,
            SpeedMin = 1.2f,
            SpeedMax = 2.4f,
            StartSize = 0.3f,
            EndSize = 0.06f,
            StartColor = Color.Hex("#FFE066"),
            EndColor = Color.Hex("#FFF4C2").WithAlpha(0f),
            Gravity = new Vector2(0f, -2f),
        });
        hit.SetActive(false);
        return root;
    }

    // The frames are read when the first copy is built, so registering the templates does not wait
    // for the art; from then on one idle clip serves every copy of the kind (a clip is only read by
    // the animations that play it).
    private static Template Enemy<T>(string name, Func<GameArt, IReadOnlyList<Sprite>> framesOf, Vector2 at, Vector2 box, Vector2 boxOffset, float frameSeconds, Action<AnimationClip>? more)
        where T : Enemy, new()
    {
        var shared = new Lazy<(IReadOnlyList<Sprite> Frames, AnimationClip Idle)>(() =>
        {
            var frames = framesOf(GameArt.Instance);
            var length = frameSeconds * frames.Count;
            var keys = new (float, Sprite?)[frames.Count + 1];
            for (var i = 0; i < frames.Count; i++)
            {
                keys[i] = (i * frameSeconds, frames[i]);
            }

            keys[^1] = (length, frames[0]);
            var idle = new AnimationClip(EnemyClip, more == null ? length : Math.Max(length, 0.9f), loop: true).Sprites("", keys);
            more?.Invoke(idle);
            return (frames, idle);
        });
        return new(name, rt => BuildEnemy<T>(rt, name, shared.Value.Frames, at, box, boxOffset, shared.Value.Idle));
    }

    private static GameObject BuildEnemy<T>(GameRuntime rt, string name, IReadOnlyList<Sprite> frames, Vector2 at, Vector2 box, Vector2 boxOffset, AnimationClip idle)
        where T : Enemy, new()
    {
        var art = GameArt.Instance;
        var obj = rt.CreateObject(name);
        obj.Tag = MainSceneNames.EnemyTag;
        obj.Transform.LocalPosition = at;
        obj.AddComponent(new SpriteRenderer { Sprite = frames[0], SortingOrder = EnemySortingOrder });
        obj.AddComponent(new BoxCollider { IsTrigger = true, Size = box, Offset = boxOffset });
        obj.AddComponent<T>();
        obj.AddComponent(new Animation { Loop = true }).AddClip(idle);

        // A puff of the kind's colours and white stars, for the moment the hat takes the hit.
        var hit = obj.CreateChild(MainSceneNames.EnemyHit);
        hit.AddComponent(new ParticleEffect
        {
            Sprite = art.Spark,
            SortingOrder = EnemySortingOrder + 1,
            Duration = Tuning.EnemyHitSeconds,
            Loop = false,
            Rate = 0f,
            BurstCount = 10,
            LifetimeMin = 0.25f,
            LifetimeMax = Tuning.EnemyHitSeconds,
            SpeedMin = 1.5f,
            SpeedMax = 3f,
            StartSize = 0.34f,
            EndSize = 0.05f,
            StartColor = Color.White,
            EndColor = Color.Hex("#FF8A8E").WithAlpha(0f),
        });
        hit.SetActive(false);
        return obj;
    }
}
