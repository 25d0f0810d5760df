using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Gameplay;
using Lompat.Game.Versus;

namespace Lompat.Game.Scenes;

/// <summary>The versus character, built by the networking layer once per connected device.</summary>
public static class VersusTemplates
{
    public const string PlayerMultiPath = "Prefabs/PlayerMulti";

    /// <summary>Copies are named "PlayerMulti(Clone)", the name the other device's character keeps.</summary>
    public const string PlayerMultiName = VersusSceneNames.PlayerTemplate;

    public static void Register(GameRuntime rt) => rt.Templates.Register(PlayerMultiPath, PlayerMultiTemplate());

    public static Template PlayerMultiTemplate() => new(PlayerMultiName, rt =>
    {
        var art = GameArt.Instance;
        var obj = rt.CreateObject(PlayerMultiName);
        obj.Tag = MainSceneNames.PlayerTag;
        obj.Transform.Position = Tuning.PlayerStart;
        obj.AddComponent(new Rigidbody { GravityScale = 1f, FreezeRotation = true });
        obj.AddComponent(new BoxCollider { Size = Tuning.PlayerBoxSize, Offset = Tuning.PlayerBoxOffset });
        obj.AddComponent(new SpriteRenderer { Sprite = art.PlayerNormal, SortingOrder = 10 });
        var spawn = obj.CreateChild(MainSceneNames.DustSpawnPoint, Tuning.DustSpawnOffset);
        obj.AddComponent(new NetworkIdentity());
        obj.AddComponent(new PlayerMulti
        {
            dust = rt.Templates.Load(GameTemplates.DustPath),
            dustSpawnPoint = spawn,
            normalSprite = art.PlayerNormal,
            jumpingSprite = art.PlayerJumping,
            hitSprite = art.PlayerHit,
        });
        // Above the head: the other device's character carries its player's name.
        var name = obj.CreateChild(VersusSceneNames.NameText, Tuning.VersusNameOffset);
        name.AddComponent(new WorldText { Size = Tuning.VersusNameSize, Color = UiTheme.TextLight, SortingOrder = 11 });

        // After the character, so the layer's position is the last word in each step.
        obj.AddComponent(new NetworkTransform { SendRate = Tuning.VersusSendRate });
        return obj;
    });
}
