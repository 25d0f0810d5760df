using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>Turns a walking or flying enemy's picture (painted facing right) the way it goes.</summary>
internal static class EnemyFacing
{
    public static void FaceAlong(this Enemy enemy, float speedX)
    {
        var sr = enemy.GetComponent<SpriteRenderer>();
        if (sr != null && speedX != 0f)
        {
            sr.FlipX = speedX < 0f;
        }
    }
}
