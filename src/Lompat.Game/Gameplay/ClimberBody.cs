using Lompat.Engine;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>How both characters stop where they are, go on, and stand at the start again.</summary>
internal static class ClimberBody
{
    /// <summary>Holds the body in place (or lets it move again); it never turns either way.</summary>
    public static void Hold(Rigidbody? body, bool held)
    {
        if (body != null)
        {
            body.FreezePositionX = held;
            body.FreezePositionY = held;
            body.FreezeRotation = true;
        }
    }

    /// <summary>Colliders on, free to move, at the start point, and the main camera back at its start.</summary>
    public static void BackToStart(GameObject character, Rigidbody? body)
    {
        foreach (var collider in character.GetComponents<BoxCollider>())
        {
            collider.Enabled = true;
        }

        Hold(body, false);
        character.Transform.Position = Tuning.PlayerStart;
        if (character.Runtime.Rendering.MainCamera is { } cam)
        {
            cam.Transform.Position = Tuning.CameraStart;
        }
    }
}
