using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>A floating text; its animation ends by calling <see cref="Hide"/>.</summary>
public class TextAnimController : Component
{
    public void Hide() => GameObject.SetActive(false);
}
