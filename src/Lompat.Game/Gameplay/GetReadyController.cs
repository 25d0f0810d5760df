using Lompat.Engine;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>The get-ready countdown panel; its animation calls <see cref="PlaySound"/> and, at its end, <see cref="Play"/>.</summary>
public class GetReadyController : Component
{
    public const float CountdownSpeed = 0.7f;

    /// <summary>The level released at the countdown's end; the builder sets it, else it is found by name.</summary>
    public LevelController? level;

    protected override void OnStart()
    {
        var animation = GetComponent<Animation>();
        if (animation != null)
        {
            animation.Speed = CountdownSpeed;
        }
    }

    public void PlaySound() => UISoundController.instance?.PlayClickPlay();

    public void Play()
    {
        level ??= SceneLookup.Component<LevelController>(Runtime, MainSceneNames.LevelController, nameof(GetReadyController));
        level?.ReadyPlay();
    }
}
