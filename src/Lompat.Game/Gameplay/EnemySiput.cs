using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>
/// The snail: crawls up and down beside its platform, pinned a little inside the left or right edge
/// of the view, however wide the view is.
/// </summary>
public class EnemySiput : Enemy
{
    private float moveSpeedY;
    private bool isRight;

    /// <summary>Which edge it clings to (tests).</summary>
    internal bool IsRight => isRight;

    internal float MoveSpeedY => moveSpeedY;

    /// <summary>A drawn value above one half (not equal) sends the snail to the right edge.</summary>
    internal static bool ClingsRight(float value) => value > 0.5f;

    protected override void onStart()
    {
        moveSpeedY = Draws.Range(Tuning.SiputSpeedYMin, Tuning.SiputSpeedYMax);
        isRight = ClingsRight(Draws.Value);
        PinToEdge();
        Flip();
    }

    protected override void onUpdate()
    {
        var local = Transform.LocalPosition;
        if (local.Y < -Tuning.SiputReach || local.Y > Tuning.SiputReach)
        {
            moveSpeedY = -moveSpeedY;
        }

        Flip();
        Transform.LocalPosition = new Vector2(0f, local.Y + moveSpeedY * Runtime.Time.DeltaTime);
        PinToEdge();
    }

    private void PinToEdge()
    {
        var cam = Player.MainCamera(Runtime);
        if (cam == null)
        {
            return;
        }

        var s = Runtime.Screen;
        var edge = cam.ScreenToWorld(new Vector2(s.Width, s.Height)).X;
        var x = isRight ? edge - Tuning.SiputEdgeInset : Tuning.SiputEdgeInset - edge;
        Transform.Position = new Vector2(x, Transform.Position.Y);
    }

    // The picture is painted already turned onto the right-hand wall, head up: the side it clings to
    // is its left-right mirror and its heading its top-bottom mirror.
    private void Flip()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            sr.FlipX = !isRight;
            sr.FlipY = moveSpeedY < 0f;
        }
    }
}
