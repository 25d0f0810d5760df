using Lompat.Engine;
using Lompat.Game.Localization;

namespace Lompat.Game.Scenes;

/// <summary>
/// The objects kept across scene loads (sound, language, ads). Built by the first scene only;
/// each controller removes a second copy of itself, so building them twice is harmless.
/// </summary>
public static class SharedObjectsBuilder
{
    public static void Build(GameRuntime rt)
    {
        // Each shared controller adds its kept object here, one call per controller.
        LanguageObjects.BuildManager(rt);
    }
}
