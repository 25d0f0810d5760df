using Lompat.Engine;

namespace Lompat.Game.Menus;

/// <summary>
/// The shared sound controller. Gameplay calls it through <see cref="instance"/>, the one of the
/// game running on this thread; while that game has none, every call is skipped. The sound work
/// fills in the bodies.
/// </summary>
public class UISoundController : Component
{
    public static UISoundController? instance => SharedInstance.Current<UISoundController>();

    protected override void OnCreated() => SharedInstance.Claim(this);

    protected override void OnDestroyed() => SharedInstance.Release(this);

    // The sound work fills in every operation below.
    public void PlayBackgroundMenu() { }

    public void PlayBackgroundMain() { }

    public void StopBackgroundMenu() { }

    public void StopBackgroundMenuMain() { }

    public void PlayClick() { }

    public void PlayClickPlay() { }

    public void PlayGameOver() { }

    public void PlayItemStarHit() { }

    public void PlayPlatformHit() { }

    public void PlayPlatformFragileHit() { }

    public void PlayPlatformJamurHit() { }

    public void PlayPlayerJump(bool isJamur) { }

    public void PlayEnemyHit() { }
}
