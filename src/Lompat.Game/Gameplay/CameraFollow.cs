using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>Carries the view up with the best height reached, one point per frame of climbing.</summary>
public class CameraFollow : Component
{
    public const string LevelControllerName = "LevelController";

    private Player? target;
    private LevelController? levelController;

    protected override void OnActivated() => Bind();

    protected override void OnStart() => Bind();

    private void Bind()
    {
        target ??= Runtime.Find(LevelGenerator.PlayerName)?.GetComponent<Player>();
        levelController = Runtime.Find(LevelControllerName)?.GetComponent<LevelController>();
    }

    // After every other frame call, so the player's move of this frame is already done.
    protected override void OnAfterFrame()
    {
        if (target == null)
        {
            return;
        }

        var py = target.Transform.Position.Y;
        var cam = Transform.Position;
        if (py > cam.Y)
        {
            Transform.Position = new Vector2(cam.X, py);
            levelController?.AddScore();
        }
    }
}
