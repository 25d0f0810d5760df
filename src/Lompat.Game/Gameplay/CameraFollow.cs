using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>Carries the view up with the best height reached, one point per frame of climbing.</summary>
public class CameraFollow : Component
{
    /// <summary>The followed character and the score's keeper; the builder (or the versus character) sets
    /// them, else they are found by name.</summary>
    public IClimber? target;
    public IScoreKeeper? levelController;

    protected override void OnStart()
    {
        target ??= SceneLookup.Component<IClimber>(Runtime, MainSceneNames.Player, nameof(CameraFollow));
        levelController ??= SceneLookup.Component<IScoreKeeper>(Runtime, MainSceneNames.LevelController, nameof(CameraFollow));
    }

    // After every other frame call, so the player's move of this frame is already done.
    protected override void OnAfterFrame()
    {
        if (target == null)
        {
            return;
        }

        var py = target.GameObject.Transform.Position.Y;
        var cam = Transform.Position;
        if (py > cam.Y)
        {
            Transform.Position = new Vector2(cam.X, py);
            levelController?.AddScore();
        }
    }
}
