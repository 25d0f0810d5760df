using System.Globalization;
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>
/// Builds the endless column of platforms in batches from the seeded random generator and removes
/// the ones that report themselves finished. The draws of one platform always happen in the same
/// order, so one seed gives one column.
/// </summary>
public class LevelGenerator : Component, Platform.PlatformDestroyedListener
{
    public const string PlayerName = "Player_Local";

    public Template? platformPrefab;
    public int randomSeed = -1;
    private GameObject? player;
    public int numberOfPlatforms = 20;
    public float levelWidth = 3f;
    public float minY = 0.2f;
    public float maxY = 1.5f;
    public int generateThreshold = 10;
    private int platformId;
    private int lastMovingId;
    private int lastFragileId;
    private int lastItemId;
    private int lastEnemyId;
    private int lastJamurId;
    private Vector3 lastPlatformPos;
    private readonly List<GameObject> listPlatform = new();

    /// <summary>Living platforms in creation order (tests, the steering bot, the state printout).</summary>
    internal IReadOnlyList<GameObject> Platforms => listPlatform;

    internal int PlatformId => platformId;

    internal (int Moving, int Fragile, int Item, int Enemy, int Jamur) LastIds =>
        (lastMovingId, lastFragileId, lastItemId, lastEnemyId, lastJamurId);

    internal Vector3 LastPlatformPos => lastPlatformPos;

    protected override void OnActivated()
    {
        player ??= Runtime.Find(PlayerName);
    }

    protected override void OnStart()
    {
        // One of 100 first columns; a versus game has seeded the generator just before.
        Runtime.Random.Seed(Runtime.Random.Range(0, 100));
        player ??= Runtime.Find(PlayerName);
        GenerateLevel();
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

        var rnd = Runtime.Random;
        var y = lastPlatformPos.Y;
        var z = lastPlatformPos.Z;
        for (var i = 0; i < numberOfPlatforms; i++)
        {
            var gap = rnd.Range(minY, maxY);
            var x = rnd.Range(-levelWidth, levelWidth);
            y += gap;
            var copy = Runtime.Instantiate(platformPrefab, GameObject, new Vector2(x, y));
            copy.Name = "Platform" + platformId.ToString(CultureInfo.InvariantCulture);
            var platform = copy.GetComponent<Platform>()!;
            platform.listener = this;

            if (platformId > 20)
            {
                var moving = platformId - lastMovingId >= 5 && rnd.Value > 0.5f;
                var item = platformId - lastItemId >= 15 && rnd.Value > 0.5f;
                var fragile = platformId - lastFragileId >= 8 && rnd.Value > 0.5f;
                platform.moveSpeed = moving ? rnd.Range(1f, 1.5f) : 0f;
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

                if (platformId > 25)
                {
                    var jamur = false;
                    var enemy = false;
                    if (!fragile)
                    {
                        jamur = platformId - lastJamurId >= 50 && rnd.Value > 0.5f;
                        enemy = platformId - lastEnemyId >= 8 && rnd.Value > 0.5f;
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
        }
    }

    /// <summary>How many entries of a platform's enemy list its id allows.</summary>
    public static int EnemyTier(int id) => id >= 150 ? 4 : id >= 80 ? 3 : id >= 40 ? 2 : 1;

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
        Runtime.Destroy(platform);
    }
}
