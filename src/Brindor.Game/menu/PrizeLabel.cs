using System.Globalization;

namespace Brindor.Game.Menu;

/// <summary>The result scene's prize: plain below a thousand, then "k" and "M", whole when exact, else with one decimal.</summary>
public static class PrizeLabel
{
    public static string Format(long coins)
    {
        if (coins < 1000) return coins.ToString(CultureInfo.InvariantCulture);
        return coins < 1_000_000 ? Scaled(coins, 1000) + "k" : Scaled(coins, 1_000_000) + "M";
    }

    // The decimal is cut, not rounded, so 999999 reads "999.9k" and never "1000.0k".
    private static string Scaled(long coins, long unit)
    {
        string whole = (coins / unit).ToString(CultureInfo.InvariantCulture);
        return coins % unit == 0 ? whole : whole + "." + (coins % unit * 10 / unit).ToString(CultureInfo.InvariantCulture);
    }
}
