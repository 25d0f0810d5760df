/*
 * Drives one climbing character through engine callbacks. OnFrame turns tilt into a sideways speed
 * and picks the sprites, and OnPhysicsStep applies that speed, throws dust and derives isJumping
 * from the vertical velocity for the next frame to show. Contacts and triggers handle other
 * players, ground and enemies, where a worn hat takes the hit before the player does.
 * OnBecameInvisible wraps the sides or ends the run at the bottom. Once gameOver is set, steering
 * stops until Reset clears it.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>
/// The single-player character: steered by tilt, thrown by platforms, protected by its hat,
/// wrapping at the sides and out of the game below the view.
/// </summary>
public class Player : Component, IClimber
{
    public float movementSpeed = 15f;
    public LevelController? levelController;
    public Template? dust;
    public GameObject? dustSpawnPoint;
    public Sprite? normalSprite;
    public Sprite? jumpingSprite;
    public Sprite? hitSprite;
    public bool isJumping;
    public bool gameOver;
    /// <summary>
    /// A shield, not a visibility flag: while true, OnTriggerBegin ignores enemies. ThrownByJamur
    /// sets it and the first falling physics step clears it.
    /// </summary>
    public bool isInvisible;
    public int randomSeed = -1;
    private Rigidbody? rb;
    private SpriteRenderer? sr;
    private BoxCollider? box;
    private float movement;
    /// <summary>
    /// Seconds since the last ground contact; past Tuning.DustRepeatSeconds, OnFrame lets dust be
    /// thrown again.
    /// </summary>
    private float jumpTimer;
    private float sens = 2f;
    private bool dustCreated;
    /// <summary>
    /// Set at an enemy hit so that overlapping triggers don't count as further hits; the end of any
    /// trigger clears it.
    /// </summary>
    private bool isHittingEnemy;
    public PlayerListener? playerListener;

    /// <summary>A daily climb's recorder (or replay): the tilt goes through it. None in other games.</summary>
    public Runs.RunTrack? track;
    private Topi? topi;

    // Played-out puffs wait here to be thrown again.
    private TemplatePool? dustPool;

    bool IClimber.IsGameOver => gameOver;

    bool IClimber.IsSteeredHere => true;

    IScoreKeeper? IClimber.ScoreKeeper => levelController;

    // Shielded from enemies until the throw is spent.
    void IClimber.ThrownByJamur() => isInvisible = true;

    /// <summary>
    /// A destroyed hat can still be referenced by the field, so callers go through this check.
    /// </summary>
    internal Topi? WornTopi => topi != null && !topi.GameObject.IsDestroyed ? topi : null;

    protected override void OnCreated()
    {
        rb = GetComponent<Rigidbody>();
        sr = GetComponent<SpriteRenderer>();
        box = GetComponent<BoxCollider>();
        // Read once here, so a later change of the setting does not reach this player.
        sens = Runtime.Settings.GetFloat(SettingsKeys.Sens, SettingsKeys.SensDefault);
        // 0 means no hat; 3 would load "Prefabs/Topi/Topi_3".
        var n = Runtime.Settings.GetInt(SettingsKeys.TopiCurrent, 0);
        if (n != 0)
        {
            var template = Runtime.Templates.Load(Topi.PathPrefix + n);
            if (template != null)
            {
                topi = Runtime.Instantiate(template, GameObject).GetComponent<Topi>();
                if (topi != null)
                {
                    // Adds the hat's hits to the level's count, which RemoveHealth lowers by one
                    // per hit. levelController has to be assigned before this runs, or the hat's
                    // health is not added.
                    levelController?.AddHealth(topi.health);
                }
            }
            else
            {
                Runtime.Log.Info($"no hat template for topi_current {n}");
            }
        }
    }

    protected override void OnFrame()
    {
        if (gameOver)
        {
            SetSprite(hitSprite);
            return;
        }

        // With the default movementSpeed of 15 and sens at 2, a tilt of 0.5 gives 0.5 * 15 * 2 =
        // 15.
        movement = (track != null ? track.Tilt(Runtime.Input) : Runtime.Input.AccelerationX) * movementSpeed * sens;
        var hat = WornTopi;
        if (hat != null)
        {
            if (isJumping)
            {
                hat.Jump();
            }
            else
            {
                hat.Fall();
            }
        }

        SetSprite(isJumping ? jumpingSprite : normalSprite);
        if (jumpTimer > Tuning.DustRepeatSeconds)
        {
            dustCreated = false;
        }

        jumpTimer += Runtime.Time.DeltaTime;
    }

    protected override void OnPhysicsStep()
    {
        if (gameOver || rb == null)
        {
            return;
        }

        var vy = rb.Velocity.Y;
        // Sideways speed is replaced at each step, while the vertical part stays with the physics.
        rb.Velocity = new Vector2(movement, vy);
        if (vy >= Tuning.DustThrowSpeed && !dustCreated)
        {
            if (dust != null)
            {
                var at = dustSpawnPoint != null ? dustSpawnPoint.Transform.Position : Transform.Position;
                // Built at the first puff. Puffs are taken with no parent, so they stay where they
                // were thrown instead of following the player; idle ones wait under this object.
                dustPool ??= new TemplatePool(dust, GameObject);
                var puff = dustPool.Take(Runtime, null, at, out var reused).GetComponent<Dust>();
                if (puff != null)
                {
                    puff.pool = dustPool;
                    if (reused)
                    {
                        puff.Replay();
                    }
                }
            }

            dustCreated = true;
        }

        // A speed of exactly 0 still counts as jumping, so the shield lasts through the top of the
        // throw.
        isJumping = vy >= 0f;
        if (!isJumping)
        {
            isInvisible = false;
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Tag == MainSceneNames.PlayerTag)
        {
            if (box != null)
            {
                // Players pass through each other from here on.
                Runtime.Physics.IgnorePair(contact.Other, box);
            }

            return;
        }

        if (other.Tag == MainSceneNames.GroundTag)
        {
            jumpTimer = 0f;
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (isHittingEnemy || isInvisible || other.GameObject.Tag != MainSceneNames.EnemyTag)
        {
            return;
        }

        isHittingEnemy = true;
        var sound = UISoundController.instance;
        var hat = WornTopi;
        // A hat with health 2 survives the first hit with 1 left and is destroyed by the second;
        // the third hit kills the player.
        if (hat != null && hat.health >= 1)
        {
            levelController?.RemoveHealth();
            hat.health -= 1;
            if (hat.health == 0)
            {
                Runtime.Destroy(hat.GameObject);
                topi = null;
            }

            RemoveEnemy(other.GameObject);
            sound?.PlayPlatformFragileHit();
            sound?.PlayPlayerJump(true);
            return;
        }

        levelController?.RemoveHealth();
        gameOver = true;
        if (rb != null)
        {
            // The hop survives because gameOver, set just above, keeps OnPhysicsStep from
            // overwriting the velocity.
            rb.Velocity = Tuning.DeathHop;
        }

        // With its boxes off, the body no longer lands on platforms and can drop out of view,
        // where OnBecameInvisible reports OnGameOver as well.
        foreach (var collider in GameObject.GetComponents<BoxCollider>())
        {
            collider.Enabled = false;
        }

        playerListener?.OnPlayerDead(GameObject);
        sound?.StopBackgroundMenuMain();
        sound?.PlayEnemyHit();
    }

    protected override void OnTriggerEnd(Collider other) => isHittingEnemy = false;

    protected override void OnBecameInvisible()
    {
        var cam = MainCamera(Runtime);
        if (cam == null)
        {
            return;
        }

        var pos = Transform.Position;
        var p = cam.WorldToViewport(pos);
        // Viewport coordinates run from 0 to 1. The bottom is tested first, so leaving through a
        // lower corner ends the run instead of wrapping; leaving through the top alone does
        // nothing.
        if (p.Y <= 0f)
        {
            var sound = UISoundController.instance;
            sound?.StopBackgroundMenuMain();
            sound?.PlayGameOver();
            playerListener?.OnGameOver(GameObject);
            gameOver = true;
        }
        else if (p.X >= 1f)
        {
            // Past the right edge, say at 1.02, the player reappears at the world x of viewport 0
            // with its height unchanged.
            Transform.Position = new Vector2(cam.ViewportToWorld(Vector2.Zero).X, pos.Y);
        }
        else if (p.X <= 0f)
        {
            Transform.Position = new Vector2(cam.ViewportToWorld(new Vector2(1f, 0f)).X, pos.Y);
        }
    }

    public void Pause() => ClimberBody.Hold(rb, true);

    public void Resume() => ClimberBody.Hold(rb, false);

    public void Reset()
    {
        ClimberBody.BackToStart(GameObject, rb);
        gameOver = false;
    }

    /// <summary>The camera tagged as the main one.</summary>
    internal static Camera? MainCamera(GameRuntime rt) => rt.Rendering.MainCamera;

    /// <summary>
    /// Hides the enemy and switches its box off at once, but keeps the object alive for the
    /// duration of its hit effect; without an effect the delay is 0.
    /// </summary>
    private static void RemoveEnemy(GameObject enemy)
    {
        var animator = enemy.GetComponent<Animation>();
        if (animator != null)
        {
            animator.Enabled = false;
        }

        var renderer = enemy.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.Enabled = false;
        }

        var collider = enemy.GetComponent<BoxCollider>();
        if (collider != null)
        {
            collider.Enabled = false;
        }

        var hit = enemy.Find(MainSceneNames.EnemyHit);
        var delay = 0f;
        if (hit != null)
        {
            hit.SetActive(true);
            delay = hit.GetComponent<ParticleEffect>()?.Duration ?? 0f;
        }

        enemy.Runtime.Destroy(enemy, delay);
    }

    private void SetSprite(Sprite? sprite)
    {
        // A missing sprite leaves the current one showing.
        if (sr != null && sprite != null)
        {
            sr.Sprite = sprite;
        }
    }
}
