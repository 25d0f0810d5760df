namespace Lompat.Game.Scenes;

/// <summary>
/// The sixteen hats: number, language key of the name, price in stars and enemy contacts absorbed.
/// The one place these numbers live in the game; the service charges the same prices.
/// </summary>
public static class HatTable
{
    public const int Count = 16;

    /// <summary>Language key of hat n's name.</summary>
    public static string NameKey(int n) => "topi_" + n;

    /// <summary>Price of hat n in stars: 25 × n(n+1)/2, so 25, 75, 150, … 3400.</summary>
    public static int Price(int n) => 25 * n * (n + 1) / 2;

    /// <summary>Enemy contacts hat n absorbs: 1 for hats 1–3, then one more every three hats, 6 for hat 16.</summary>
    public static int Health(int n) => 1 + (n - 1) / 3;
}
