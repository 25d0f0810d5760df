using Lompat.Engine;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>
/// The star pickup. It sits on the copy's root (with a kinematic body, so the touches of its child's
/// trigger reach it); the child draws the star, and a second child holds the collect burst.
/// </summary>
public class ItemStar : Item
{
    private SpriteRenderer? sprite;
    private GameObject? burst;

    /// <summary>Taken already: hidden, its burst playing.</summary>
    public bool IsCollected => Sprite is { Enabled: false };

    private SpriteRenderer? Sprite => sprite ??= GameObject.Find(MainSceneNames.StarSprite)?.GetComponent<SpriteRenderer>();

    private GameObject? Burst => burst ??= GameObject.Find(MainSceneNames.ItemStarHit);

    protected override void onPlayerHit(GameObject player)
    {
        var sr = Sprite;
        if (sr == null || !sr.Enabled)
        {
            return; // collected already
        }

        UISoundController.instance?.PlayItemStarHit();
        sr.Enabled = false;
        var hit = Burst;
        hit?.SetActive(true);

        // Counted where the touching character keeps its stars (single-player or versus); a tagged
        // object that keeps none takes the star and counts nothing.
        ScoreKeeperOf(player)?.AddStar();
        RemoveAfter(hit?.GetComponent<ParticleEffect>()?.Duration ?? 0f);
    }

    protected override void onRevive()
    {
        if (Sprite != null)
        {
            Sprite.Enabled = true;
        }

        Burst?.SetActive(false);
    }
}
