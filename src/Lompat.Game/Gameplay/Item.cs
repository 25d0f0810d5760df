using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>Base of the pickups a platform may carry.</summary>
public class Item : Component, IPooledPiece
{
    public bool isRandomPosition;

    /// <summary>The column's stream its place is drawn from, when a generator placed it; else the shared one.</summary>
    internal SeededRandom? stream;
    public bool isVisible = true;

    private bool isPaused;

    private bool begun;
    private TemplatePool? pool;
    private double removeAt = -1;

    internal bool IsPaused => isPaused;

    TemplatePool? IPooledPiece.Pool
    {
        get => pool;
        set => pool = value;
    }

    // A taken pickup may go too: put away, its burst ends just as it would if it were destroyed, and
    // the copy is not lost to the pool.
    bool IPooledPiece.MayGoBack => true;

    /// <summary>A kind's start steps; the engine's start hook is sealed here, as on <see cref="Enemy"/>.</summary>
    protected virtual void onStart() { }

    /// <summary>A kind's per-frame work while not paused (the engine's frame hook is sealed here).</summary>
    protected virtual void onUpdate() { }

    /// <summary>The player's character touched it (paused or not).</summary>
    protected virtual void onPlayerHit(GameObject player) { }

    /// <summary>A kind's own reset when a copy is taken out of the pool.</summary>
    protected virtual void onRevive() { }

    public void Pause()
    {
        isPaused = true;
        SetAnimators(false);
    }

    public void Resume()
    {
        isPaused = false;
        SetAnimators(true);
    }

    protected sealed override void OnStart()
    {
        if (!begun)
        {
            ((IPooledPiece)this).Begin();
        }
    }

    void IPooledPiece.Begin()
    {
        begun = true;
        onStart();
        if (isRandomPosition)
        {
            var x = (stream ?? Runtime.Random).Range(-Tuning.LevelHalfWidth, Tuning.LevelHalfWidth);
            Transform.Position = new Vector2(x, Transform.Position.Y);
        }
    }

    void IPooledPiece.Revive()
    {
        isRandomPosition = false;
        isVisible = true;
        isPaused = false;
        begun = false;
        removeAt = -1;
        SetAnimators(true);
        onRevive();
    }

    /// <summary>Where the touching character's stars are counted (single-player or versus).</summary>
    protected static IScoreKeeper? ScoreKeeperOf(GameObject player) => player.GetComponentInParent<IClimber>()?.ScoreKeeper;

    /// <summary>Takes the pickup out of play after a delay: back to its pool, or destroyed.</summary>
    protected void RemoveAfter(float seconds)
    {
        if (pool == null)
        {
            Runtime.Destroy(GameObject, seconds);
        }
        else
        {
            removeAt = Runtime.Time.SinceStart + seconds;
        }
    }

    protected sealed override void OnFrame()
    {
        if (removeAt >= 0 && Runtime.Time.SinceStart >= removeAt - 1e-9)
        {
            removeAt = -1;
            pool?.Put(GameObject);
            return;
        }

        if (!isPaused)
        {
            onUpdate();
        }
    }

    // A paused pickup can still be collected.
    protected sealed override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.Tag == MainSceneNames.PlayerTag && !IClimber.IsSteeredElsewhere(other.GameObject))
        {
            onPlayerHit(other.GameObject);
        }
    }

    protected sealed override void OnBecameInvisible() => isVisible = false;

    private void SetAnimators(bool on)
    {
        var own = GetComponent<Animation>();
        if (own != null)
        {
            own.Enabled = on;
        }

        // Inactive ones too: a copy is revived before it is activated.
        var first = GetComponentInChildren<Animation>(includeInactive: true);
        if (first != null)
        {
            first.Enabled = on;
        }
    }
}
