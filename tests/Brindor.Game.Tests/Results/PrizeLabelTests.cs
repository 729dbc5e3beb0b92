/*
 * Checks PrizeLabel.Format around its plain, k and M ranges, where decimals are cut and not
 * rounded: 999999 gives 999.9k, and 2050 gives 2.0k while an exact 2000 gives 2k.
 */
using Brindor.Game.Menu;

namespace Brindor.Game.Tests.Results;

public sealed class PrizeLabelTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(200, "200")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1500, "1.5k")]
    [InlineData(2000, "2k")]
    [InlineData(2500, "2.5k")]
    [InlineData(5000, "5k")]
    [InlineData(2050, "2.0k")]
    [InlineData(999999, "999.9k")]
    [InlineData(1000000, "1M")]
    [InlineData(1500000, "1.5M")]
    [InlineData(30000000, "30M")]
    [InlineData(4294967294, "4294.9M")]
    public void Prizes_read_plain_below_a_thousand_then_in_k_and_M_with_at_most_one_decimal(long coins, string shown) =>
        Assert.Equal(shown, PrizeLabel.Format(coins));
}
