using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>
/// Builds the endless column of platforms in batches from the seeded random generator and removes
/// the ones that report themselves finished. The draws of one platform always happen in the same
/// order, so one seed gives one column. Finished platforms, and their enemies and stars, wait in pools
/// to be taken again by later batches.
/// </summary>
public class LevelGenerator : Component, Platform.PlatformDestroyedListener
{
    public Template? platformPrefab;
    public int randomSeed = -1;

    /// <summary>The day of a daily climb (none: the usual game); its column draws from a stream of its own.</summary>
    public DateOnly? dailyDay;
    private SeededRandom? dailyStream;

    /// <summary>The local player's object; the builder sets it, else it is found by name.</summary>
    public GameObject? player;
    public int numberOfPlatforms = Tuning.PlatformsPerBatch;
    public float levelWidth = Tuning.LevelHalfWidth;
    public float minY = Tuning.MinGap;
    public float maxY = Tuning.MaxGap;
    public int generateThreshold = Tuning.GenerateThreshold;
    private int platformId;
    private int lastMovingId;
    private int lastFragileId;
    private int lastItemId;
    private int lastEnemyId;
    private int lastJamurId;
    private Vector3 lastPlatformPos;
    private readonly List<GameObject> listPlatform = new();

    /// <summary>
    /// Enemies or stars of one kind kept waiting for reuse: all of them, as a copy taken again acts as a
    /// fresh one (tests set 0 to play every piece fresh and compare).
    /// </summary>
    internal int idlePiecesPerKind = int.MaxValue;

    private TemplatePool? platformPool;
    private readonly Dictionary<Template, TemplatePool> piecePools = new();

    // A batch's platforms run their start steps once the whole batch is placed, then its enemies
    // and stars run theirs: the order in which fresh copies would start.
    private readonly List<Platform> platformsToBegin = new();
    private readonly List<IPooledPiece> piecesToBegin = new();

    /// <summary>Living platforms in creation order (tests, the steering bot, the state printout).</summary>
    internal IReadOnlyList<GameObject> Platforms => listPlatform;

    internal int PlatformId => platformId;

    /// <summary>The enemy and star pools by template (tests).</summary>
    internal IReadOnlyDictionary<Template, TemplatePool> PiecePools => piecePools;

    internal (int Moving, int Fragile, int Item, int Enemy, int Jamur) LastIds =>
        (lastMovingId, lastFragileId, lastItemId, lastEnemyId, lastJamurId);

    internal Vector3 LastPlatformPos => lastPlatformPos;

    /// <summary>
    /// Where the column's draws come from: the shared generator, or in a daily climb the day's own
    /// stream, which nothing else draws from (steering, sounds and effects cannot shift it).
    /// </summary>
    internal SeededRandom Stream => dailyDay is { } day ? dailyStream ??= new SeededRandom(DailyClimb.SeedOf(day)) : Runtime.Random;

    protected override void OnActivated()
    {
        player ??= Runtime.Find(MainSceneNames.Player);
    }

    protected override void OnStart()
    {
        // One of 100 first columns; a versus game has seeded the generator just before. A daily
        // climb's column has its own stream and leaves the shared generator alone.
        if (dailyDay == null)
        {
            Runtime.Random.Seed(Runtime.Random.Range(0, 100));
        }

        player ??= Runtime.Find(MainSceneNames.Player);
        if (player == null)
        {
            Runtime.Log.Error($"LevelGenerator: no \"{MainSceneNames.Player}\"; only the first batch is made");
        }

        GenerateLevel();
        MakePiecesReady();
    }

    // Copies are made now, while the column starts, rather than while it is climbed.
    private void MakePiecesReady()
    {
        var platform = listPlatform.Count > 0 ? listPlatform[0].GetComponent<Platform>() : null;
        if (platform == null)
        {
            return;
        }

        foreach (var template in platform.enemies)
        {
            PoolOf(template).Fill(Runtime, Tuning.EnemiesReadyPerKind);
        }

        foreach (var template in platform.items)
        {
            PoolOf(template).Fill(Runtime, Tuning.StarsReady);
        }
    }

    private TemplatePool PoolOf(Template template)
    {
        if (!piecePools.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(template, GameObject, idlePiecesPerKind, reissue: true);
            piecePools[template] = pool;
        }

        return pool;
    }

    protected override void OnFrame()
    {
        if (player != null && lastPlatformPos.Y - player.Transform.Position.Y <= generateThreshold)
        {
            GenerateLevel();
        }
    }

    public void GenerateLevel()
    {
        if (numberOfPlatforms < 1 || platformPrefab == null)
        {
            return;
        }

        var rnd = Stream;
        var y = lastPlatformPos.Y;
        var z = lastPlatformPos.Z;
        for (var i = 0; i < numberOfPlatforms; i++)
        {
            var gap = rnd.Range(minY, maxY);
            var x = rnd.Range(-levelWidth, levelWidth);
            y += gap;
            platformPool ??= new TemplatePool(platformPrefab, GameObject);
            var copy = platformPool.Take(Runtime, GameObject, new Vector2(x, y), out var reused);
            copy.SetNumberedName(MainSceneNames.PlatformPrefix, platformId);
            var platform = copy.GetComponent<Platform>()!;
            if (reused)
            {
                platform.Revive();
            }

            platform.pool = platformPool;
            platform.owner = this;
            platform.listener = this;

            if (platformId > Tuning.PlainUpToId)
            {
                var moving = platformId - lastMovingId >= Tuning.MovingSpacing && rnd.Value > Tuning.KindChance;
                var item = platformId - lastItemId >= Tuning.ItemSpacing && rnd.Value > Tuning.KindChance;
                var fragile = platformId - lastFragileId >= Tuning.FragileSpacing && rnd.Value > Tuning.KindChance;
                platform.moveSpeed = moving ? rnd.Range(Tuning.MoveSpeedMin, Tuning.MoveSpeedMax) : 0f;
                platform.isItem = item;
                platform.isFragile = fragile;
                if (moving)
                {
                    lastMovingId = platformId;
                }

                if (item)
                {
                    lastItemId = platformId;
                }

                if (fragile)
                {
                    lastFragileId = platformId;
                }

                if (platformId > Tuning.NoEnemyUpToId)
                {
                    var jamur = false;
                    var enemy = false;
                    if (!fragile)
                    {
                        jamur = platformId - lastJamurId >= Tuning.JamurSpacing && rnd.Value > Tuning.KindChance;
                        enemy = platformId - lastEnemyId >= Tuning.EnemySpacing && rnd.Value > Tuning.KindChance;
                    }

                    platform.isJamur = jamur;
                    platform.isEnemy = enemy;
                    platform.maxEnemyId = EnemyTier(platformId);
                    if (jamur)
                    {
                        lastJamurId = platformId;
                    }

                    if (enemy)
                    {
                        lastEnemyId = platformId;
                    }
                }
            }

            platformId++;
            if (i == numberOfPlatforms - 1)
            {
                lastPlatformPos = new Vector3(x, y, z);
            }

            listPlatform.Add(copy);
            platformsToBegin.Add(platform);
        }

        BeginBatch();
    }

    private void BeginBatch()
    {
        for (var i = 0; i < platformsToBegin.Count; i++)
        {
            platformsToBegin[i].Begin();
        }

        platformsToBegin.Clear();
        for (var i = 0; i < piecesToBegin.Count; i++)
        {
            piecesToBegin[i].Begin();
        }

        piecesToBegin.Clear();
    }

    /// <summary>An enemy or star for a platform of this generator: a waiting one, or a fresh copy.</summary>
    internal GameObject TakePiece(Template template, GameObject platform)
    {
        var pool = PoolOf(template);

        // A waiting copy is brought back to the template's state before it is activated, as a fresh
        // one is built before its activation.
        var obj = pool.Take(Runtime, platform, null, out _, static o => PieceOf(o)?.Revive());
        var piece = PieceOf(obj);
        if (piece != null)
        {
            piece.Pool = pool;
            piecesToBegin.Add(piece);
        }

        if (obj.GetComponent<Item>() is { } pickup)
        {
            pickup.stream = Stream;
        }

        if (obj.GetComponent<Enemy>() is { } enemy)
        {
            enemy.stream = Stream;
        }

        return obj;
    }

    private static IPooledPiece? PieceOf(GameObject obj) => (IPooledPiece?)obj.GetComponent<Enemy>() ?? obj.GetComponent<Item>();

    /// <summary>How many entries of a platform's enemy list its id allows.</summary>
    public static int EnemyTier(int id) =>
        id >= Tuning.EnemyTier4Id ? 4 : id >= Tuning.EnemyTier3Id ? 3 : id >= Tuning.EnemyTier2Id ? 2 : 1;

    public void Pause()
    {
        for (var i = 0; i < listPlatform.Count; i++)
        {
            listPlatform[i].GetComponent<Platform>()?.Pause();
        }
    }

    public void Resume()
    {
        for (var i = 0; i < listPlatform.Count; i++)
        {
            listPlatform[i].GetComponent<Platform>()?.Resume();
        }
    }

    public void Clear()
    {
        // The fragile, star and jamur counters are kept on purpose: a fresh column does not
        // open with those kinds right away.
        platformId = 0;
        lastMovingId = 0;
        lastEnemyId = 0;
        lastPlatformPos = Vector3.Zero;
        var children = GameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var p = children[i].GetComponent<Platform>();
            if (p != null && p.autoDestruct)
            {
                Runtime.Destroy(children[i]);
            }
        }

        // Waiting platforms were among those children; waiting pieces stay and are taken again.
        platformPool?.Forget();
        listPlatform.Clear();
    }

    public void Reset()
    {
        Clear();
        GenerateLevel();
    }

    public void OnPlatformDestroyed(GameObject platform)
    {
        listPlatform.Remove(platform);
        var p = platform.GetComponent<Platform>();
        if (p?.pool == null || p.owner != this || platform.IsDestroyed || !platform.ActiveSelf)
        {
            Runtime.Destroy(platform);
            return;
        }

        // Its enemy and star go with it: back to their pools (a collected star too), or destroyed
        // when it is an enemy the player has hit (on its way out after its effect).
        var children = platform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            var piece = PieceOf(child);
            if (piece?.Pool != null && piece.MayGoBack)
            {
                piece.Pool.Put(child);
            }
            else
            {
                Runtime.Destroy(child);
            }
        }

        p.pool.Put(platform);
    }
}
