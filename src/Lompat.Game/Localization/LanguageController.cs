using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>A marker some scenes carry; it has no behaviour.</summary>
public class LanguageController : Component
{
}
