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
    bool IPooledPiece.IsPristine => GetComponent<SpriteRenderer>()?.Enabled ?? true;

    protected abstract void onStart();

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

    protected override void OnStart()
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

    protected override void OnFrame()
    {
        if (!isPaused)
        {
            onUpdate();
        }
    }

    protected override void OnBecameInvisible() => isVisible = false;

    private void SetAnimator(bool on)
    {
        var animator = GetComponent<Animation>();
        if (animator != null)
        {
            animator.Enabled = on;
        }
    }
}
