/*
 * Pins MoneyText.Of to one format: a minus before the dollar sign, commas between thousands, no
 * decimals, and correct text at both ends of the int range.
 */
using Dentwave.Game.State;

namespace Dentwave.Game.Tests.State;

public class MoneyTextTests
{
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(999, "$999")]
    [InlineData(1000, "$1,000")]
    [InlineData(6900, "$6,900")]
    [InlineData(10000000, "$10,000,000")]
    [InlineData(int.MaxValue, "$2,147,483,647")]
    [InlineData(-2500, "-$2,500")]
    [InlineData(int.MinValue, "-$2,147,483,648")]
    public void Every_amount_is_written_one_way(long amount, string text) => Assert.Equal(text, MoneyText.Of(amount));
}
