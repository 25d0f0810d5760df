using Lompat.Engine;

namespace Lompat.Game.Localization;

/// <summary>
/// Marks a label whose text is the same in every language on purpose: a proper name such as a
/// library's or a licence's, or a version number.
/// </summary>
public sealed class UntranslatedText : Component
{
}
