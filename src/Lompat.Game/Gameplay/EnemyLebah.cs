using System.Numerics;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>The bee: flies around its platform, turning at the edges of a box in the platform's own space.</summary>
public class EnemyLebah : Enemy
{
    private float moveSpeed;
    private float moveSpeedY;

    protected override void onStart()
    {
        moveSpeed = Draws.Range(Tuning.LebahSpeedMin, Tuning.LebahSpeedMax);
        moveSpeedY = Draws.Range(Tuning.LebahSpeedYMin, Tuning.LebahSpeedYMax);
    }

    protected override void onUpdate()
    {
        var local = Transform.LocalPosition;
        if (local.X < -Tuning.LebahHalfWidth || local.X > Tuning.LebahHalfWidth)
        {
            moveSpeed = -moveSpeed;
        }

        if (local.Y < Tuning.LebahBottom || local.Y > Tuning.LebahTop)
        {
            moveSpeedY = -moveSpeedY;
        }

        var dt = Runtime.Time.DeltaTime;
        Transform.LocalPosition = new Vector2(local.X + moveSpeed * dt, local.Y + moveSpeedY * dt);
        this.FaceAlong(moveSpeed);
    }

    /// <summary>Its speeds, sign = direction (tests).</summary>
    internal Vector2 MoveSpeed => new(moveSpeed, moveSpeedY);
}
