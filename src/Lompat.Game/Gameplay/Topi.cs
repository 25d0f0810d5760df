using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>A hat: worn by the player, absorbs enemy contacts; also the shop's record of the hat.</summary>
public class Topi : Component
{
    /// <summary>Hat n's template lies at this path followed by n.</summary>
    public const string PathPrefix = "Prefabs/Topi/Topi_";

    public string name = "";
    public int star = 5;
    public int health = 1;
    public Sprite? normalSprite;
    public Sprite? jumpingSprite;
    private SpriteRenderer? sr;

    protected override void OnStart() => sr = GetComponent<SpriteRenderer>();

    public void Jump() => Show(jumpingSprite);

    public void Fall() => Show(normalSprite);

    private void Show(Sprite? sprite)
    {
        // The player may switch the look before the hat's own start has run.
        sr ??= GetComponent<SpriteRenderer>();
        if (sr != null && sprite != null)
        {
            sr.Sprite = sprite;
        }
    }
}
