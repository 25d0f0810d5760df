using Lompat.Engine;
using Lompat.Game.Menus;

namespace Lompat.Game.Gameplay;

/// <summary>The get-ready countdown panel; its animation calls <see cref="PlaySound"/> and, at its end, <see cref="Play"/>.</summary>
public class GetReadyController : Component
{
    public const float CountdownSpeed = 0.7f;

    protected override void OnStart()
    {
        var animation = GetComponent<Animation>();
        if (animation != null)
        {
            animation.Speed = CountdownSpeed;
        }
    }

    public void PlaySound() => UISoundController.instance?.PlayClickPlay();

    public void Play() => Runtime.Find(CameraFollow.LevelControllerName)?.GetComponent<LevelController>()?.ReadyPlay();
}
