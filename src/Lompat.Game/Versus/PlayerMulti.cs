using System.Globalization;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Localization;
using Lompat.Game.Scenes;

namespace Lompat.Game.Versus;

/// <summary>
/// The character of a versus game. Each device steers its own ("Player_Local"); the other device's
/// ("PlayerMulti(Clone)") is kept in step by the networking layer. The own character switches on the
/// scene's level, agrees on the level seed with the host's character, and both are released once
/// two player objects have started on the device.
/// </summary>
public class PlayerMulti : NetworkBehaviour, IClimber
{
    /// <summary>Below this screen y (pixels from the play field's bottom edge) a character that left the view is lost.</summary>
    public const float LostScreenY = -57f;

    /// <summary>Past this world x a character that left the view comes back on the other side, at <see cref="WrapTargetX"/>.</summary>
    public const float WrapEdgeX = 3.7f;

    public const float WrapTargetX = 3.6f;

    /// <summary>What the owner's character shows, sent with its position.</summary>
    public const int PoseNormal = 0, PoseJumping = 1, PoseHit = 2;

    public static readonly Color OtherTint = new(255, 255, 255, 140);

    public float movementSpeed = 15f;
    public Template? dust;
    public GameObject? dustSpawnPoint;
    public Sprite? normalSprite;
    public Sprite? jumpingSprite;
    public Sprite? hitSprite;
    public bool isJumping;
    public bool gameOver;
    private readonly SyncInt randomSeedSync = new(-1);
    private Rigidbody? rb;
    private SpriteRenderer? sr;
    private float movement;
    private float jumpTimer;
    private float prevVelocity;
    private bool dustCreated;

    // Out of view and not lost yet. A falling character leaves the view with its middle still above
    // the loss line, and no second notice would come, so the line is watched every frame until then.
    private bool outOfView;
    public PlayerListener? playerListener;

    // The versus level controller, for the own character only.
    private LevelControllerMulti? level;

    /// <summary>The level seed of this character's device; the host's value reaches the clients.</summary>
    public int randomSeed
    {
        get => randomSeedSync.Value;
        set => randomSeedSync.Value = value;
    }

    bool IClimber.IsGameOver => gameOver;

    bool IClimber.IsSteeredHere => IsOwner;

    IScoreKeeper? IClimber.ScoreKeeper => IsOwner ? level : null;

    // An enemy contact is always fatal to this character: a jamur throw shields nothing.
    void IClimber.ThrownByJamur() { }

    /// <summary>The vertical speed at the end of the last physics step.</summary>
    internal float PrevVelocity => prevVelocity;

    protected override void OnStart() => TakeParts();

    protected override void OnOwnerStart()
    {
        GameObject.Name = MainSceneNames.Player;
        TakeParts();

        var cameraFollow = Runtime.Rendering.MainCamera?.GetComponent<CameraFollow>();
        level = Runtime.FindIncludingInactive(MainSceneNames.LevelController)?.GetComponent<LevelControllerMulti>();
        var generator = Runtime.FindIncludingInactive(MainSceneNames.LevelGenerator)?.GetComponent<LevelGenerator>();
        if (cameraFollow != null)
        {
            // The camera climbs with this device's character and scores through the versus controller.
            cameraFollow.target = this;
            cameraFollow.levelController = level;
            cameraFollow.Enabled = true;
        }

        if (level != null)
        {
            level.Enabled = true;
        }

        if (generator != null)
        {
            generator.Enabled = true;
        }

        var other = Runtime.Find(VersusSceneNames.OtherPlayer)?.GetComponent<PlayerMulti>();
        var seed = other != null && other.randomSeed != -1 ? other.randomSeed : Runtime.Random.Range(10, 50);
        randomSeed = seed;
        Runtime.Random.Seed(randomSeed);
        if (generator != null)
        {
            generator.randomSeed = randomSeed;
        }

        if (Runtime.FindIncludingInactive(VersusSceneNames.RandomSeedTextPath)?.GetComponent<IHasText>() is { } text)
        {
            text.Text = SharedInstance.Of<LanguageManager>(Runtime)?.langReader?.getString("random_seed") + randomSeed.ToString(CultureInfo.InvariantCulture);
        }

        if (IsHost && rb != null)
        {
            rb.IsKinematic = true;
        }
    }

    protected override void OnNetworkStart()
    {
        // The other player's character is drawn see-through and behind, so each player tells their own at a glance.
        TakeParts();
        if (!IsOwner && sr != null)
        {
            sr.Color = OtherTint;
            sr.SortingOrder -= 1;
        }

        // The other device's character is drawn where its owner has it: no gravity or platform of
        // this device moves it.
        if (!IsOwner && rb != null)
        {
            rb.IsKinematic = true;
        }

        PassThroughOtherCharacters();

        var counter = Runtime.Find(VersusSceneNames.NetworkManager)?.GetComponent<MultiPlayerController>();
        if (counter == null)
        {
            return;
        }

        counter.numPlayerConnected += 1;
        Runtime.Log.Info("start client" + counter.numPlayerConnected.ToString(CultureInfo.InvariantCulture));
        if (counter.numPlayerConnected != 2)
        {
            return;
        }

        Runtime.FindIncludingInactive(VersusSceneNames.LoadingPanelPath)?.SetActive(false);
        Release(Runtime.Find(MainSceneNames.Player));
    }

    /// <summary>The two characters never push each other: their boxes ignore each other from the moment both exist.</summary>
    private void PassThroughOtherCharacters()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null)
        {
            return;
        }

        foreach (var other in Runtime.AllObjects())
        {
            if (other != GameObject && other.GetComponent<PlayerMulti>() != null && other.GetComponent<BoxCollider>() is { } otherBox)
            {
                Runtime.Physics.IgnorePair(box, otherBox);
            }
        }
    }

    protected override void OnFrame()
    {
        if (outOfView)
        {
            TryLose();
        }

        var net = GetComponent<NetworkTransform>();
        if (gameOver)
        {
            SetSprite(hitSprite);
            if (net != null && IsOwner)
            {
                net.State = PoseHit;
            }

            return;
        }

        if (IsOwner)
        {
            movement = Runtime.Input.GetAxis("Horizontal") * movementSpeed;
            TellSteering(net);
        }

        if (!IsOwner && net != null)
        {
            TellWrap(net);
        }

        if (!IsOwner && net is { IsDriven: true, State: PoseHit })
        {
            SetSprite(hitSprite);
        }
        else
        {
            SetSprite(isJumping ? jumpingSprite : normalSprite);
        }

        if (net != null && IsOwner)
        {
            net.State = isJumping ? PoseJumping : PoseNormal;
        }

        if (jumpTimer > 0.1f)
        {
            dustCreated = false;
        }

        jumpTimer += Runtime.Time.DeltaTime;
    }

    protected override void OnPhysicsStep()
    {
        if (gameOver || rb == null)
        {
            if (IsOwner && GetComponent<NetworkTransform>() is { } gone)
            {
                gone.ThrowSpeed = 0f; // colliders off: it falls through everything
            }

            return;
        }

        var v = rb.Velocity;
        rb.Velocity = new Vector2(movement, v.Y);
        if (v.Y >= 10f && !dustCreated)
        {
            if (dust != null)
            {
                var at = dustSpawnPoint != null ? dustSpawnPoint.Transform.Position : Transform.Position;
                Runtime.Instantiate(dust, null, at);
            }

            dustCreated = true;
        }

        isJumping = v.Y >= 0f;
        prevVelocity = rb.Velocity.Y;
        if (IsOwner)
        {
            TellLanding();
        }
    }

    /// <summary>
    /// The other device's character wraps where its owner's does: the owner wraps it once its sprite
    /// has left the view at the side, and every device has the same view across.
    /// </summary>
    private void TellWrap(NetworkTransform net)
    {
        if (Runtime.Rendering.MainCamera is not { } cam || sr == null || !sr.TryGetBounds(out var min, out var max))
        {
            return;
        }

        net.WrapAt = MathF.Max(WrapEdgeX, cam.ViewSize.X * 0.5f + (max.X - min.X) * 0.5f);
        net.WrapTo = WrapTargetX;
    }

    /// <summary>
    /// The owner says where its steering goes when the input knows (an eased axis), so the other
    /// device moves the character sideways as this one will instead of guessing.
    /// </summary>
    private void TellSteering(NetworkTransform? net)
    {
        if (net == null)
        {
            return;
        }

        var input = Runtime.Input;
        var eased = float.IsFinite(input.HorizontalTarget) && float.IsFinite(input.HorizontalRate) && input.HorizontalRate > 0;
        net.SideTarget = eased ? Math.Clamp(input.HorizontalTarget, -1f, 1f) * movementSpeed : movement;
        net.SideRate = eased ? input.HorizontalRate * movementSpeed : 0f;
    }

    /// <summary>
    /// The owner says where its character will be thrown up next (the highest platform under its
    /// feet) and how fast, so the other device's view bounces there: that device's platforms are
    /// not this one's.
    /// </summary>
    private void TellLanding()
    {
        var net = GetComponent<NetworkTransform>();
        var box = GetComponent<BoxCollider>();
        var generator = level?.levelGenerator;
        if (net == null || box == null || generator == null)
        {
            return;
        }

        var (min, max) = box.WorldBounds;
        var best = float.NegativeInfinity;
        var speed = 0f;
        foreach (var obj in generator.GameObject.Children)
        {
            if (obj.GetComponent<Platform>() is not { } platform || obj.GetComponent<BoxCollider>() is not { Enabled: true } top
                || (platform.isFragile && platform.isPaused))
            {
                continue; // a broken platform throws no more
            }

            var (pmin, pmax) = top.WorldBounds;
            if (pmax.Y <= min.Y + 0.01f && pmax.Y > best && pmax.X >= min.X && pmin.X <= max.X)
            {
                best = pmax.Y;
                speed = platform.jumpForce;
            }
        }

        var feetBelowCentre = Transform.Position.Y - min.Y;
        net.ThrowSpeed = best > float.NegativeInfinity ? speed : 0f;
        net.LandingY = best > float.NegativeInfinity ? best + feetBelowCentre : 0f;
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Tag == MainSceneNames.PlayerTag)
        {
            if (GetComponent<BoxCollider>() is { } box)
            {
                Runtime.Physics.IgnorePair(contact.Other, box);
            }
        }
        else if (other.Tag == MainSceneNames.GroundTag)
        {
            jumpTimer = 0f;
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.Tag != MainSceneNames.EnemyTag)
        {
            return;
        }

        gameOver = true;
        if (rb != null)
        {
            rb.Velocity = Tuning.DeathHop;
        }

        foreach (var collider in GameObject.GetComponents<BoxCollider>())
        {
            collider.Enabled = false;
        }

        playerListener?.OnPlayerDead(GameObject);
    }

    protected override void OnBecameVisible() => outOfView = false;

    protected override void OnBecameInvisible()
    {
        if (TryLose())
        {
            return;
        }

        outOfView = true;
        if (!IsOwner && GetComponent<NetworkTransform>() is { IsDriven: true })
        {
            return; // its owner wraps it, and the view here follows
        }

        var pos = Transform.Position;
        if (pos.X >= WrapEdgeX)
        {
            Transform.Position = new Vector2(-WrapTargetX, pos.Y);
        }
        else if (pos.X <= -WrapEdgeX)
        {
            Transform.Position = new Vector2(WrapTargetX, pos.Y);
        }
    }

    /// <summary>The leaving step's loss: below the line, the own character's game ends; the other's does nothing.</summary>
    private bool TryLose()
    {
        // From the field's own bottom edge, which a banner below it raises.
        var cam = Runtime.Rendering.MainCamera;
        if (cam == null || cam.WorldToScreen(Transform.Position).Y - cam.Viewport.Y * Runtime.Screen.Height > LostScreenY)
        {
            return false;
        }

        outOfView = false;
        if (IsOwner)
        {
            playerListener?.OnGameOver(GameObject);
            gameOver = true;
            Runtime.Log.Info("GameOver");
        }

        return true;
    }

    public void Pause() => ClimberBody.Hold(rb, true);

    public void Resume() => ClimberBody.Hold(rb, false);

    public void Reset()
    {
        ClimberBody.BackToStart(GameObject, rb);
        gameOver = false;
    }

    public void AddScore() => Runtime.Find(MainSceneNames.LevelController)?.GetComponent<LevelControllerMulti>()?.AddScore();

    public void AddScore(int score) => Runtime.Find(MainSceneNames.LevelController)?.GetComponent<LevelControllerMulti>()?.AddScore(score);

    private void TakeParts()
    {
        rb = GetComponent<Rigidbody>();
        sr = GetComponent<SpriteRenderer>();
    }

    private static void Release(GameObject? character)
    {
        if (character?.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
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
