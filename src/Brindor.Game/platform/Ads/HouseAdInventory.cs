using Brindor.Engine;

namespace Brindor.Game.Platform.Ads;

/// <summary>
/// The cards the house ads draw from: the game's own features, nobody else's. Each load takes the next
/// card in turn, so a player sees them all before one repeats.
/// </summary>
public sealed class HouseAdInventory
{
    public static IReadOnlyList<HouseAdCard> Promotions { get; } =
    [
        new("private-room", "Play with friends in a private room", "Open a room, share its eight-digit code and sit down together.",
            HouseAdIcon.PrivateRoom, Color.FromHex(0x1E6F73), Color.FromHex(0x7FE0C9)),
        new("fortune-wheel", "Spin the fortune wheel", "A free spin comes round again and again. Come back and win coins!",
            HouseAdIcon.FortuneWheel, Color.FromHex(0x8A3B12), Color.FromHex(0xFFC04D)),
        new("four-seats", "Four seats, one winner", "Take on three rivals at a four-player table.",
            HouseAdIcon.FourSeats, Color.FromHex(0x1F3F8A), Color.FromHex(0x8DB4FF)),
        new("tournament", "Win a tournament", "Eight matches stand between you and the trophy.",
            HouseAdIcon.Tournament, Color.FromHex(0x4B2A7A), Color.FromHex(0xE2B6FF)),
        new("chat-packs", "New quick-chat and emoji packs", "Cheer, tease and laugh with packs from the coin shop.",
            HouseAdIcon.ChatPacks, Color.FromHex(0x25612F), Color.FromHex(0xA6E37A)),
        new("pass-and-play", "Pass and play", "Two to four players, one screen: play together at home.",
            HouseAdIcon.PassAndPlay, Color.FromHex(0x7D1F2B), Color.FromHex(0xFF9AA5)),
    ];

    private readonly List<HouseAdCard> _cards;
    private int _next;

    public HouseAdInventory(IEnumerable<HouseAdCard>? cards = null) => _cards = (cards ?? Promotions).ToList();

    public IReadOnlyList<HouseAdCard> Cards => _cards;
    public bool IsEmpty => _cards.Count == 0;

    /// <summary>The next card in turn, or null when there is nothing to show.</summary>
    public HouseAdCard? Next()
    {
        if (_cards.Count == 0) return null;
        var card = _cards[_next % _cards.Count];
        _next = (_next + 1) % _cards.Count;
        return card;
    }
}
