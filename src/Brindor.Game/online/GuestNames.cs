using System.Text;
using Brindor.Engine;

namespace Brindor.Game.Online;

/// <summary>Names given to new guest accounts and to computer seats.</summary>
public static class GuestNames
{
    /// <summary>"Guest" and six digits, each from 0 to 8.</summary>
    public static string NewGuest(IRandomSource random)
    {
        var name = new StringBuilder("Guest", 11);
        for (int i = 0; i < 6; i++) name.Append((char)('0' + random.Range(0, 9)));
        return name.ToString();
    }

    /// <summary>"Guest" and a number from 100000 to 999998.</summary>
    public static string NewBot(IRandomSource random) => "Guest" + random.Range(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string BotIdPrefix = "_BOT";

    public static bool IsBot(string? id) => id is not null && id.Contains(BotIdPrefix, StringComparison.Ordinal);
}
