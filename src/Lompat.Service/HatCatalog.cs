namespace Lompat.Service;

/// <summary>
/// The hats for sale and their prices in stars. The game's hat templates carry the same
/// prices; a purchase whose price disagrees with this table is refused.
/// </summary>
public static class HatCatalog
{
    /// <summary>Number of hats on offer (hat numbers 1..Count).</summary>
    public const int Count = 16;

    /// <summary>Price of hat n: 25 × n(n+1)/2, so 25, 75, 150, 250, … 3400 for hat 16.</summary>
    public static int Price(int hat)
    {
        if (hat < 1 || hat > Count)
        {
            throw new ArgumentOutOfRangeException(nameof(hat));
        }
        return 25 * hat * (hat + 1) / 2;
    }

    /// <summary>All prices, index 0 for hat 1.</summary>
    public static IReadOnlyList<int> Prices { get; } = Enumerable.Range(1, Count).Select(Price).ToArray();
}
