using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>Base of the pickups a platform may carry.</summary>
public class Item : Component
{
    /// <summary>Half-width of the band a randomly placed pickup is put in.</summary>
    public const float RandomBand = 3f;

    public bool isRandomPosition;
    public bool isVisible = true;

    private bool isPaused;

    internal bool IsPaused => isPaused;

    protected virtual void onStart() { }

    protected virtual void onUpdate() { }

    protected virtual void onPlayerHit(GameObject player) { }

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

    protected override void OnStart()
    {
        onStart();
        if (isRandomPosition)
        {
            var x = Runtime.Random.Range(-RandomBand, RandomBand);
            Transform.Position = new Vector2(x, Transform.Position.Y);
        }
    }

    protected override void OnFrame()
    {
        if (!isPaused)
        {
            onUpdate();
        }
    }

    // A paused pickup can still be collected.
    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.Tag == "Player")
        {
            onPlayerHit(other.GameObject);
        }
    }

    protected override void OnBecameInvisible() => isVisible = false;

    private void SetAnimators(bool on)
    {
        var own = GetComponent<Animation>();
        if (own != null)
        {
            own.Enabled = on;
        }

        var first = GetComponentInChildren<Animation>();
        if (first != null)
        {
            first.Enabled = on;
        }
    }
}
