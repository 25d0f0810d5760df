using System.Numerics;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>The beetle: walks along world x and turns once it is past either side of the middle band.</summary>
public class EnemyKumbang : Enemy
{
    private float moveSpeed;

    protected override void onStart() => moveSpeed = Draws.Range(Tuning.KumbangSpeedMin, Tuning.KumbangSpeedMax);

    protected override void onUpdate()
    {
        var pos = Transform.Position;

        // Strictly outside: exactly on the bound keeps going. Outside for good (a platform at the
        // side) it turns every frame and so stays where it is.
        if (pos.X < -Tuning.KumbangTurnX || pos.X > Tuning.KumbangTurnX)
        {
            moveSpeed = -moveSpeed;
        }

        Transform.Position = new Vector2(pos.X + moveSpeed * Runtime.Time.DeltaTime, pos.Y);
        this.FaceAlong(moveSpeed);
    }

    /// <summary>Its speed, sign = direction (tests).</summary>
    internal float MoveSpeed => moveSpeed;
}
