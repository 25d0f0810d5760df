using Lompat.Game.Scenes;
using Lompat.Service;

namespace Lompat.EndToEnd.Tests.Account;

public class HatPriceAgreementTests
{
    // The shop sends the hat's own price and the service refuses any other, so the two tables must agree.
    [Fact]
    public void Every_hat_costs_the_same_in_the_game_and_the_service()
    {
        Assert.Equal(HatCatalog.Count, HatTable.Count);
        for (var n = 1; n <= HatTable.Count; n++)
        {
            Assert.Equal(HatCatalog.Price(n), HatTable.Price(n));
        }
    }
}
