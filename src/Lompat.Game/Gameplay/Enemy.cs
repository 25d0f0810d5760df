using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>Base of the hazards a platform may carry; each kind supplies its own setup and motion.</summary>
public abstract class Enemy : Component
{
    public bool isVisible = true;

    private bool isPaused;

    internal bool IsPaused => isPaused;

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

    protected override void OnStart() => onStart();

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
