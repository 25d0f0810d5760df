using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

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

    public float jumpForce = Tuning.PlainThrow;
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

    /// <summary>The generator that reuses this platform and its pieces; none: built and destroyed as is.</summary>
    internal LevelGenerator? owner;

    internal TemplatePool? pool;

    private bool begun;
    private long heldFrame = -1;
    private float baseJumpForce;
    private Sprite? templateSprite;

    protected override void OnCreated()
    {
        baseJumpForce = jumpForce;
        templateSprite = GetComponent<SpriteRenderer>()?.Sprite;
    }

    protected override void OnStart()
    {
        if (!begun)
        {
            Begin();
        }
    }

    /// <summary>Back to the template's state, as a fresh copy before the generator writes its kind.</summary>
    internal void Revive()
    {
        jumpForce = baseJumpForce;
        moveSpeed = 0f;
        isItem = false;
        isEnemy = false;
        isVisible = true;
        autoDestruct = true;
        isPaused = false;
        isFragile = false;
        isJamur = false;
        maxEnemyId = 0;
        allVisible = true;
        bornTime = 0f;
        enemy = null;
        item = null;
        begun = false;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.Sprite = templateSprite;
            renderer.Color = Color.White;
        }

        var breakAnimation = GetComponent<Animation>();
        if (breakAnimation != null)
        {
            breakAnimation.Enabled = false;
        }

        // Taken out during this frame's work, it moves from the next frame on, as a fresh copy does.
        heldFrame = Runtime.Time.FrameCount;
    }

    /// <summary>The start steps: look, enemy, star, jamur force. The generator runs them right after a batch.</summary>
    internal void Begin()
    {
        begun = true;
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
            var index = (owner?.Stream ?? Runtime.Random).Range(0, maxEnemyId);
            if (index < enemies.Length)
            {
                enemy = Spawn(enemies[index]);
            }
        }

        if (isItem)
        {
            var index = (owner?.Stream ?? Runtime.Random).Range(0, maxItemId);
            if (index < items.Length)
            {
                item = Spawn(items[index]);
                var pickup = item.GetComponent<Item>();
                if (pickup != null)
                {
                    pickup.isRandomPosition = !isFragile && moveSpeed == 0f;
                }
            }
        }

        if (isJamur)
        {
            jumpForce *= Tuning.JamurFactor;
        }
    }

    private GameObject Spawn(Template template) =>
        owner != null ? owner.TakePiece(template, GameObject) : Runtime.Instantiate(template, GameObject);

    /// <summary>The platform's own enemy or star, unless it has left (collected, or back in a pool).</summary>
    private GameObject? Own(GameObject? piece) =>
        piece != null && !piece.IsDestroyed && piece.Parent == GameObject ? piece : null;

    public void Pause()
    {
        isPaused = true;
        Own(enemy)?.GetComponent<Enemy>()?.Pause();
        Own(item)?.GetComponent<Item>()?.Pause();
    }

    public void Resume()
    {
        isPaused = false;
        Own(enemy)?.GetComponent<Enemy>()?.Resume();
        Own(item)?.GetComponent<Item>()?.Resume();
    }

    /// <summary>Hook for the break animation's last event.</summary>
    public void OnPlatformDestroyed() => listener?.OnPlatformDestroyed(GameObject);

    protected override void OnContactBegin(Contact contact)
    {
        if (isPaused || contact.RelativeVelocity.Y > 0f)
        {
            return;
        }

        var climber = contact.OtherObject.GetComponentInParent<IClimber>();
        if (climber == null || climber.IsGameOver || !climber.IsSteeredHere)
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
                climber.ThrownByJamur();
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
        if (isPaused || IClimber.IsSteeredElsewhere(contact.OtherObject))
        {
            return;
        }

        SetSprite(isFragile ? fragileSprite : isJamur ? jamurNormalSprite : normalSprite);
    }

    protected override void OnFrame()
    {
        if (isPaused || heldFrame == Runtime.Time.FrameCount)
        {
            return;
        }

        var dt = Runtime.Time.DeltaTime;
        var pos = Transform.Position;

        // The bounds are the band's, whatever half-width a generator places platforms in.
        if (pos.X <= -Tuning.LevelHalfWidth || pos.X >= Tuning.LevelHalfWidth)
        {
            moveSpeed = -moveSpeed;
        }

        Transform.Position = new Vector2(pos.X + moveSpeed * dt, pos.Y);

        if (bornTime < Tuning.PlatformGraceTime)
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
