using System.Globalization;
using Brindor.Game.Session;

namespace Brindor.Game.Online;

/// <summary>The custom properties a room's creator sets, and the matchmaking key "m".</summary>
public static class RoomProperties
{
    /// <summary>Mode, type and stake of a random room, matched exactly by random joins.</summary>
    public const string Match = "m";
    /// <summary>The shared bot dice and delay lists.</summary>
    public const string BotMoves = "bt";
    /// <summary>The seat that moves first.</summary>
    public const string FirstPlayer = "fp";
    /// <summary>The stake of a private or tournament room.</summary>
    public const string PayoutCoins = "pc";

    /// <summary>e.g. Classic, TwoPlayer, 100 give "ClassicTwoPlayer100".</summary>
    public static string MatchValue(MyGameMode mode, MyGameType type, int payoutCoins) =>
        mode.ToString() + type.ToString() + payoutCoins.ToString(CultureInfo.InvariantCulture);
}
