using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>Base of the hazards a platform may carry; each kind supplies its own setup and motion.</summary>
public abstract class Enemy : Component, IPooledPiece
{
    public bool isVisible = true;

    private bool isPaused;

    /// <summary>Where its starting values are drawn from: the generator's stream (the day's in a daily climb).</summary>
    internal SeededRandom? stream;

    /// <summary>The generator the starting values come from; the shared one for an enemy placed by hand.</summary>
    protected SeededRandom Draws => stream ?? Runtime.Random;

    private bool begun;

    internal bool IsPaused => isPaused;

    TemplatePool? IPooledPiece.Pool { get; set; }

    // The player hides a hit enemy's sprite; such an enemy is destroyed after its effect.
    bool IPooledPiece.MayGoBack => GetComponent<SpriteRenderer>()?.Enabled ?? true;

    /// <summary>
    /// A kind's start steps: its starting values, drawn from <see cref="Draws"/>. The engine's own start
    /// hook is sealed here, so a kind cannot override it by mistake for this one; the generator may
    /// run these steps before the engine's start comes.
    /// </summary>
    protected abstract void onStart();

    /// <summary>A kind's motion, once a frame while not paused (the engine's frame hook is sealed here).</summary>
    protected abstract void onUpdate();

    public void Pause()
    {
        isPaused = true;
        SetAnimator(false);
    }

    public void Resume()
    {
        isPaused = false;
        SetAnimator(true);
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
    }

    void IPooledPiece.Revive()
    {
        isVisible = true;
        isPaused = false;
        begun = false;
        SetAnimator(true);
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            sr.FlipX = false;
            sr.FlipY = false;
        }
    }

    protected sealed override void OnFrame()
    {
        if (!isPaused)
        {
            onUpdate();
        }
    }

    protected sealed override void OnBecameInvisible() => isVisible = false;

    private void SetAnimator(bool on)
    {
        var animator = GetComponent<Animation>();
        if (animator != null)
        {
            animator.Enabled = on;
        }
    }
}
