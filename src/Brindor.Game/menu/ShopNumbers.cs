using System.Globalization;

namespace Brindor.Game.Menu;

/// <summary>How the shop and the coin counters write amounts: at least two digits, thousands groups split by blanks.</summary>
public static class ShopNumbers
{
    /// <summary>1000 → "1 000", 250000 → "250 000", 5 → "05".</summary>
    public static string Format(int amount) => amount.ToString("#,00", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>A balance: "0" when empty, otherwise as <see cref="Format"/>.</summary>
    public static string Counter(int amount) => amount == 0 ? "0" : Format(amount);
}
