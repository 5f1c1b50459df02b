using System.Globalization;

namespace Dentwave.Game.State;

/// <summary>How every screen writes an amount of money: "$6,900".</summary>
public static class MoneyText
{
    public static string Of(long amount) =>
        amount < 0 ? "-$" + (-amount).ToString("#,0", CultureInfo.InvariantCulture) : "$" + amount.ToString("#,0", CultureInfo.InvariantCulture);
}
