using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Menus;

namespace Lompat.Game.Gameplay;

/// <summary>
/// One platform of the column: throws a player landing on it, slides when moving, breaks when
/// fragile, carries its enemy and star, and reports itself once it and they have left the view.
/// </summary>
public class Platform : Component
{
    /// <summary>Receives a platform that is finished; the generator removes and destroys it.</summary>
    public interface PlatformDestroyedListener
    {
        void OnPlatformDestroyed(GameObject platform);
    }

    /// <summary>The sliding band is fixed; it matches the generator's default half-width.</summary>
    public const float SlideBound = 3f;

    /// <summary>Seconds of unpaused life before the platform may report itself.</summary>
    public const float GraceTime = 0.5f;

    public const float JamurFactor = 2.25f;

    public float jumpForce = 10f;
    public float moveSpeed;
    public bool isItem;
    public bool isEnemy;
    public bool isVisible = true;
    public bool autoDestruct = true;
    public bool isPaused;
    public bool isFragile;
    public bool isJamur;
    public int maxEnemyId;
    public int maxItemId;
    public Sprite? normalSprite;
    public Sprite? hitSprite;
    public Sprite? fragileSprite;
    public Sprite? jamurNormalSprite;
    public Sprite? jamurHitSprite;
    public Template[] enemies = Array.Empty<Template>();
    public Template[] items = Array.Empty<Template>();
    public PlatformDestroyedListener? listener;

    private SpriteRenderer? sr;
    private bool allVisible = true;
    private float bornTime;
    private GameObject? enemy;
    private GameObject? item;

    protected override void OnStart()
    {
        sr = GetComponent<SpriteRenderer>();
        if (isFragile)
        {
            SetSprite(fragileSprite);
        }
        else if (isJamur)
        {
            SetSprite(jamurNormalSprite);
        }

        // The index is drawn even when the template lacks that entry, so the draws stay in step
        // with templates that do carry the lists.
        if (isEnemy)
        {
            var index = Runtime.Random.Range(0, maxEnemyId);
            if (index < enemies.Length)
            {
                enemy = Runtime.Instantiate(enemies[index], GameObject);
            }
        }

        if (isItem)
        {
            var index = Runtime.Random.Range(0, maxItemId);
            if (index < items.Length)
            {
                item = Runtime.Instantiate(items[index], GameObject);
                var pickup = item.GetComponent<Item>();
                if (pickup != null)
                {
                    pickup.isRandomPosition = !isFragile && moveSpeed == 0f;
                }
            }
        }

        if (isJamur)
        {
            jumpForce *= JamurFactor;
        }
    }

    public void Pause()
    {
        isPaused = true;
        enemy?.GetComponent<Enemy>()?.Pause();
        item?.GetComponent<Item>()?.Pause();
    }

    public void Resume()
    {
        isPaused = false;
        enemy?.GetComponent<Enemy>()?.Resume();
        item?.GetComponent<Item>()?.Resume();
    }

    /// <summary>Hook for the break animation's last event.</summary>
    public void OnPlatformDestroyed() => listener?.OnPlatformDestroyed(GameObject);

    protected override void OnContactBegin(Contact contact)
    {
        if (isPaused || contact.RelativeVelocity.Y > 0f)
        {
            return;
        }

        var player = contact.OtherObject.GetComponentInParent<Player>();
        if (player == null || player.gameOver)
        {
            return;
        }

        var body = contact.Other.AttachedBody;
        if (body != null)
        {
            // The throw replaces the vertical speed, whatever the fall was.
            body.Velocity = new Vector2(body.Velocity.X, jumpForce);
            var sound = UISoundController.instance;
            if (isJamur)
            {
                player.isInvisible = true;
                sound?.PlayPlatformJamurHit();
            }
            else if (isFragile)
            {
                sound?.PlayPlatformFragileHit();
            }
            else
            {
                sound?.PlayPlatformHit();
            }
        }

        if (isFragile)
        {
            Pause();
            var breakAnimation = GetComponent<Animation>();
            if (breakAnimation != null)
            {
                breakAnimation.Enabled = true;
            }
        }
        else
        {
            SetSprite(isJamur ? jamurHitSprite : hitSprite);
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        if (isPaused)
        {
            return;
        }

        SetSprite(isFragile ? fragileSprite : isJamur ? jamurNormalSprite : normalSprite);
    }

    protected override void OnFrame()
    {
        if (isPaused)
        {
            return;
        }

        var dt = Runtime.Time.DeltaTime;
        var pos = Transform.Position;
        if (pos.X <= -SlideBound || pos.X >= SlideBound)
        {
            moveSpeed = -moveSpeed;
        }

        Transform.Position = new Vector2(pos.X + moveSpeed * dt, pos.Y);

        if (bornTime < GraceTime)
        {
            bornTime += dt;
            return;
        }

        var children = GameObject.Children;
        if (children.Count == 0)
        {
            allVisible = isVisible;
        }
        else
        {
            // The last enemy-or-star child decides; the star is made after the enemy.
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var e = child.GetComponent<Enemy>();
                if (e != null)
                {
                    allVisible = isVisible || e.isVisible;
                    continue;
                }

                var it = child.GetComponent<Item>();
                if (it != null)
                {
                    allVisible = isVisible || it.isVisible;
                }
            }
        }

        if (!allVisible && autoDestruct)
        {
            listener?.OnPlatformDestroyed(GameObject);
        }
    }

    protected override void OnBecameInvisible()
    {
        if (!isPaused)
        {
            isVisible = false;
        }
    }

    private void SetSprite(Sprite? sprite)
    {
        if (sr != null && sprite != null)
        {
            sr.Sprite = sprite;
        }
    }
}
