namespace Lompat.Protocol;

/// <summary>
/// The sixteen hats: number, language key of the name, price in stars and enemy contacts absorbed.
/// The one place these numbers live: the shop shows them, the service charges them.
/// </summary>
public static class HatTable
{
    /// <summary>Number of hats on offer (hat numbers 1..Count).</summary>
    public const int Count = 16;

    /// <summary>Language key of hat n's name.</summary>
    public static string NameKey(int n) => "topi_" + n;

    /// <summary>Price of hat n in stars: 25 × n(n+1)/2, so 25, 75, 150, … 3400.</summary>
    public static int Price(int n) => 25 * n * (n + 1) / 2;

    /// <summary>Enemy contacts hat n absorbs: 1 for hats 1–3, then one more every three hats, 6 for hat 16.</summary>
    public static int Health(int n) => 1 + (n - 1) / 3;

    /// <summary>All prices, index 0 for hat 1.</summary>
    public static IReadOnlyList<int> Prices { get; } = Enumerable.Range(1, Count).Select(Price).ToArray();
}
